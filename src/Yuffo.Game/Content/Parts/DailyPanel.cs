/*
 * Lays out the daily part of the title's interface with Hud's helpers and wires its clicks: the
 * button starts a daily run, the card's buttons call methods of its DailyCard. Card makes that
 * component before the buttons, since their handlers belong to it, hands it the labels and the
 * button it needs later, and hides the panel last.
 */
using System.Numerics;
using Yuffo.Engine.Core;
using Yuffo.Engine.Gui;
using Yuffo.Engine.Maths;
using Yuffo.Game.Daily;
using Yuffo.Game.Ui;

namespace Yuffo.Game.Content.Parts;

/// <summary>The title's Daily button and the card shown after each daily attempt.</summary>
internal static class DailyPanel
{
    private static readonly Colour Ink = Menus.Ink;

    /// <summary>Where the Daily button stands: right of the start button.</summary>
    public static readonly Vector2 ButtonAt = new(1400, 430);

    public static void Button(Scene s, SceneObject parent)
    {
        var daily = Hud.ButtonWith(s, parent, "DailyButton", "Ui/daily_button", ButtonAt, new Vector2(300, 130));
        Hud.Caption(s, daily, "Daily", ButtonAt + new Vector2(10, 0));
        // The runs are looked up at the click, not while the title is being built.
        daily.Require<Button>().Click = () => DailyRuns.Of(s.Runtime).Start();
    }

    /// <summary>The hidden daily card; it opens itself when the title comes back from a daily attempt.</summary>
    public static DailyCard Card(Scene s, SceneObject canvas)
    {
        var panel = Hud.Backdrop(s, canvas, "DailyCard");
        Hud.Grows(panel, new Vector2(960, 540), new Vector2(1200, 900));
        // The keeper hangs from the canvas, not from the panel, so hiding the panel leaves it
        // active and able to show the card again.
        var card = s.Create("DailyCardKeeper", Tags.Untagged, null, canvas).Add(new DailyCard { panel = panel });
        panel.Add(new UiPanel(card.Back));
        Hud.Image(s, panel, "DailyFrame", "Ui/settings_panel", new Vector2(960, 540), new Vector2(1200, 900));
        var heading = Hud.Text(s, panel, "DailyHeading", new Vector2(960, 905), 84f, Ink);
        heading.Text = "Daily run";
        heading.Outline = Colour.Clear;
        card.line = Line(s, panel, "DailyLine", 780, 50f);

        // Again first, so the keys' focus starts on it
        Wide(s, panel, "DailyAgain", "Again", new Vector2(560, 620), card.Again);
        card.watchButton = Wide(s, panel, "DailyWatch", "Watch", new Vector2(960, 620), card.Watch).Button;
        Wide(s, panel, "DailyBack", "Back", new Vector2(1360, 620), card.Back);
        // The label starts empty and goes to the card, which can then set its word. At 560 wide
        // the button spans x 480 to 1040 and Board 1080 to 1440, the same gap of 40 as in the row
        // above.
        card.ghostCaption = Wide(s, panel, "DailyGhost", "", new Vector2(760, 440), card.NextGhost, 560).Word;
        Wide(s, panel, "DailyBoard", "Board", new Vector2(1260, 440), card.Board);
        card.ghostLine = Line(s, panel, "DailyGhostLine", 300, 40f);
        var hint = Line(s, panel, "DailyHint", 200, 34f);
        hint.Text = "A new run every day at midnight UTC, the same for everyone";
        panel.SetActive(false);
        return card;
    }

    private static Label Line(Scene s, SceneObject panel, string name, float y, float size)
    {
        var label = Hud.Text(s, panel, name, new Vector2(960, y), size, Ink);
        label.Outline = Colour.Clear;
        label.Object.Require<UiRect>().Size = new Vector2(1080, size * 1.4f);
        return label;
    }

    /// <summary>
    /// The word's box is 40 narrower than the button, 20 a side. Both parts are returned because
    /// the card keeps the button of one and the label of another.
    /// </summary>
    private static (SceneObject Button, Label Word) Wide(Scene s, SceneObject panel, string name, string word, Vector2 at, Action click, float width = 360)
    {
        var button = Hud.ButtonWith(s, panel, name, "Ui/wide_button", at, new Vector2(width, 120));
        button.Require<Button>().Click = click;
        var label = Hud.Text(s, button, name + "Word", at, 50f, Colour.White);
        label.Object.Require<UiRect>().Size = new Vector2(width - 40, 100);
        label.Text = word;
        return (button, label);
    }
}
