using System.Numerics;
using Yuffo.Engine.Core;
using Yuffo.Engine.Gui;
using Yuffo.Engine.Maths;
using Yuffo.Game.Ui;

namespace Yuffo.Game.Content.Parts;

/// <summary>The desktop's menus shared by the title and the worlds: the quit question and its button, the mute icon, and the rows panels are made of.</summary>
internal static class Menus
{
    /// <summary>The game's ink: words on its pale panels, and the outline of light words over a world.</summary>
    internal static readonly Colour Ink = Colour.FromBytes(0x2b, 0x21, 0x40);

    /// <summary>The ink of what is said beside: answers, hints and notes under a panel's lines.</summary>
    internal static readonly Colour Soft = Colour.FromBytes(0x5a, 0x4e, 0x78);

    /// <summary>
    /// The quit question: its Quit button ends the game, "Keep playing" (where the keys' focus starts, so a stray
    /// Enter never quits) closes it, and going back does <paramref name="back"/> (on the title, going back once more
    /// quits; over the pause panel it goes back to the panel).
    /// </summary>
    public static SceneObject Quit(Scene s, SceneObject canvas, Action quit, Action? back = null)
    {
        var panel = Hud.Backdrop(s, canvas, "QuitPanel");
        Hud.Grows(panel, new Vector2(960, 540), new Vector2(720, 560));
        Hud.Image(s, panel, "QuitFrame", "Ui/pause_panel", new Vector2(960, 540), new Vector2(720, 560));
        Heading(s, panel, "QuitLabel", "Quit Yuffo?", new Vector2(960, 720));
        // first of the panel's buttons: the focus lands on it
        var no = Hud.ButtonWith(s, panel, "StayButton", "Ui/wide_button", new Vector2(960, 410), new Vector2(360, 120));
        Word(s, no, "Keep playing");
        no.Require<Button>().Click = () => panel.SetActive(false);
        var yes = Hud.ButtonWith(s, panel, "QuitButton", "Ui/wide_button", new Vector2(960, 560), new Vector2(360, 120));
        Word(s, yes, "Quit");
        yes.Require<Button>().Click = quit;
        panel.Add(new UiPanel(back ?? (() => panel.SetActive(false))));
        panel.SetActive(false);
        return panel;
    }

    /// <summary>The round button that asks the quit question: the mouse's way out, in full screen too.</summary>
    public static void QuitButton(Scene s, SceneObject parent, SceneObject question, Vector2 at, float size)
    {
        var button = Hud.ButtonWith(s, parent, "QuitGameButton", "Ui/quit_button", at, new Vector2(size, size));
        button.Require<Button>().Click = () => question.SetActive(true);
    }

    /// <summary>The small crossed-out speaker in the top left corner, shown while muted.</summary>
    public static void MuteIcon(Scene s, SceneObject parent)
    {
        var icon = Hud.Image(s, parent, "MutedIcon", "Ui/muted_icon", new Vector2(755, 1040), new Vector2(60, 60)); // in the top band, left of the score
        icon.Add(new MuteIcon());
    }

    internal static (UiImage Bar, Label Value) Volume(Scene s, SceneObject panel, string name, float y, Action down, Action up)
    {
        RowLabel(s, panel, name, y);
        SmallButton(s, panel, name + "Down", "-", new Vector2(860, y), down);
        Hud.Image(s, panel, name + "BarBack", "Ui/volume_back", new Vector2(1110, y), new Vector2(420, 44));
        var bar = Hud.Image(s, panel, name + "Bar", "Ui/volume_fill", new Vector2(1110, y), new Vector2(420, 44)).Require<UiImage>();
        bar.Filled = true;
        SmallButton(s, panel, name + "Up", "+", new Vector2(1370, y), up);
        var value = Hud.Text(s, panel, name + "Value", new Vector2(1110, y + 50), 34f, Ink);
        value.Outline = Colour.Clear;
        value.Object.Require<UiRect>().Size = new Vector2(200, 46);
        return (bar, value);
    }

    internal static Label Switch(Scene s, SceneObject panel, string name, float y, Action toggle)
    {
        RowLabel(s, panel, name, y);
        var button = Hud.ButtonWith(s, panel, name.Replace(" ", "") + "Switch", "Ui/wide_button", new Vector2(1110, y), new Vector2(420, 92));
        button.Require<Button>().Click = toggle;
        return Word(s, button, "");
    }

    internal static void RowLabel(Scene s, SceneObject panel, string name, float y)
    {
        var label = Hud.Text(s, panel, name.Replace(" ", "") + "Label", new Vector2(590, y), 44f, Ink);
        label.Text = name;
        label.Outline = Colour.Clear;
        label.Align = TextAlign.Left;
        label.Object.Require<UiRect>().Size = new Vector2(340, 70);
    }

    internal static void SmallButton(Scene s, SceneObject panel, string name, string sign, Vector2 at, Action click)
    {
        var button = Hud.ButtonWith(s, panel, name, "Ui/small_button", at, new Vector2(100, 100));
        button.Require<Button>().Click = click;
        var label = Hud.Text(s, button, name + "Sign", at, 72f, Colour.White);
        label.Object.Require<UiRect>().Size = new Vector2(100, 100);
        label.Text = sign;
    }

    internal static Label Word(Scene s, SceneObject button, string text)
    {
        var label = Hud.Text(s, button, button.Name + "Word", button.Position.To2(), 50f, Colour.White);
        label.Object.Require<UiRect>().Size = button.Require<UiRect>().Size - new Vector2(40, 20);
        label.Text = text;
        return label;
    }

    internal static void Heading(Scene s, SceneObject panel, string name, string text, Vector2 at)
    {
        var heading = Hud.Text(s, panel, name, at, 84f, Ink);
        heading.Text = text;
        heading.Outline = Colour.Clear;
    }
}
