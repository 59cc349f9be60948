using System.Numerics;
using Raylib_cs;
using Yuffo.Desktop.Hosting;
using Yuffo.Engine.Gui;
using Yuffo.Engine.Maths;

namespace Yuffo.Desktop.Window;

/// <summary>
/// The small bar under a replay being watched, in a strip of its own below the picture so it never covers the play:
/// pause, 1×, 2×, 4× and leave. The watch takes its clicks, its own keys (P pauses, 1, 2 and 4 set the speed) and the
/// menu keys and the pad from the window's queue like the game's input, so a quick click counts; this only draws it.
/// </summary>
internal sealed class ReplayBar(FontFace font)
{
    private static readonly Colour Ink = Colour.FromBytes(0x2b, 0x21, 0x40);
    private static readonly Colour Cream = Colour.FromBytes(0xff, 0xf4, 0xdf);
    private static readonly Colour Orange = Colour.FromBytes(0xff, 0x9f, 0x43);

    // canvas layout (1920 × 1080, origin bottom left): the strip under the picture
    private static readonly Vector2 BarCentre = Watch.BarCentre;
    private static readonly Vector2 BarSize = Watch.BarSize;
    private static readonly Vector2 ButtonSize = Watch.ButtonSize;

    private readonly Label _caption = new() { FontSize = 38f, Colour = Cream, Outline = Colour.Clear };
    private readonly Label _word = new() { FontSize = 40f, Colour = Ink, Outline = Colour.Clear };

    private static Vector2 CentreOf(Watch.Control part) => Watch.CentreOf(part);

    public void Paint(Watch watch, PictureView view, DrawState state)
    {
        state.Scissor(view.PixelsWith(Watch.StripHeight));
        state.Blend(BlendMode.Alpha);
        float u = view.CanvasUnit;
        var bar = view.FromCanvas(BarCentre, BarSize);
        Raylib.DrawRectangleRounded(bar, 0.5f, 12, new Color(43, 33, 64, 215));
        _caption.Text = watch.Playback.Over ? watch.EndCaption : watch.Paused ? "Paused" : "Replay";
        font.Draw(_caption, view.FromCanvas(BarCentre - new Vector2(490, 0)), new Vector2(270, 70) * u, u, 1f);
        foreach (var part in Watch.Controls)
        {
            bool on = part switch
            {
                Watch.Control.Pause => watch.Paused,
                Watch.Control.One => watch.Speed == 1 && !watch.Paused,
                Watch.Control.Two => watch.Speed == 2 && !watch.Paused,
                Watch.Control.Four => watch.Speed == 4 && !watch.Paused,
                _ => false,
            };
            var button = view.FromCanvas(CentreOf(part), ButtonSize);
            Raylib.DrawRectangleRounded(button, 0.5f, 12, Tints.Straight(on ? Orange : Cream));
            Raylib.DrawRectangleRoundedLinesEx(button, 0.5f, 12, MathF.Max(1.5f, 3f * u), Tints.Straight(Ink));
            _word.Text = part switch
            {
                Watch.Control.Pause => watch.Paused ? "Play" : "Pause",
                Watch.Control.One => "1 ×",
                Watch.Control.Two => "2 ×",
                Watch.Control.Four => "4 ×",
                _ => "Leave",
            };
            font.Draw(_word, view.FromCanvas(CentreOf(part)), (ButtonSize - new Vector2(16, 10)) * u, u, 1f);
            if (watch.FocusShown && watch.Focus == part) GuiPainter.DrawRing(view.FromCanvas(CentreOf(part)), ButtonSize * u, u, state);
        }
        state.End();
    }
}
