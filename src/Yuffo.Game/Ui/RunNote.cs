using Yuffo.Engine.Core;
using Yuffo.Engine.Gui;
using Yuffo.Engine.Maths;
using Yuffo.Game.Run;

namespace Yuffo.Game.Ui;

/// <summary>
/// After a death, over the next world's first seconds: what the run scored and the best ("34 — best 57"), or that it
/// set a new best. It sits in the top band, where nothing that kills ever goes, takes no clicks, and fades away.
/// </summary>
public sealed class RunNote : Behaviour
{
    /// <summary>Seconds of play the note stays, the last of them fading.</summary>
    public const float ShownSeconds = 4f, FadeSeconds = 0.75f;

    public SceneObject? plate;
    public Label? text;
    public Colour newBestColour = Colour.FromBytes(0xff, 0xd2, 0x5a);

    private float shownFor;
    private bool showing;
    private Colour textColour;

    /// <summary>The words shown now, or null.</summary>
    public string? Shown => showing ? text?.Text : null;

    protected override void OnFirstFrame()
    {
        plate?.SetActive(false);
        if (Runs.Of(Runtime).TakeLastEnd() is not { } end || plate is null || text is null) return;
        text.Text = end.Text;
        if (end.NewBest) text.Colour = newBestColour;
        textColour = text.Colour;
        plate.SetActive(true);
        showing = true;
    }

    protected override void OnFrame()
    {
        if (!showing) return;
        shownFor += Time.Delta;
        float left = ShownSeconds - shownFor;
        if (left <= 0f)
        {
            plate!.SetActive(false);
            showing = false;
            return;
        }
        float alpha = Mathx.Clamp01(left / FadeSeconds);
        text!.Colour = textColour with { A = textColour.A * alpha };
        if (plate!.Get<UiImage>() is { } image) image.Colour = image.Colour with { A = alpha };
    }
}
