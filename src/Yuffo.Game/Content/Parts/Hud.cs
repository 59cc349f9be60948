using System.Numerics;
using Yuffo.Engine.Core;
using Yuffo.Engine.Gui;
using Yuffo.Engine.Maths;
using Yuffo.Game.Ui;

namespace Yuffo.Game.Content.Parts;

/// <summary>A world's screen: the two score labels, the pause button and the hidden pause panel.</summary>
internal static class Hud
{
    /// <summary>The pause button's centre on the canvas.</summary>
    /// <summary>The top of every world's play area on the canvas (world 4.2): nothing that kills goes above it.</summary>
    public const float PlayTop = 995f;

    public static readonly Vector2 PauseAt = new(1250, 1040);

    public static SceneObject Canvas(Scene s)
    {
        var canvas = s.Create(ObjectNames.Canvas);
        canvas.Add(new Canvas());
        return canvas;
    }

    public static (Label Score, Label High, SceneObject AssistMark) Build(Scene s, SceneObject canvas, string verb = "to jump")
    {
        // One band along the top centre, above the play area of every world (which ends at canvas y 995, world
        // 4.2): nothing that kills is ever under the score, the mark or the pause button. The dog lives on the
        // left of the screen, the hazards' corners stay outside the band's width.
        // the band grows with the GUI size about the top edge's middle, as one, so its pieces never meet, and only
        // as far as it stays above the play area: a larger band would hide what kills under its foot
        var band = Element(s, canvas, "TopBand", new Vector2(960, 1040));
        Grows(band, new Vector2(960, 1080), new Vector2(1008, 1040), new Vector2(570, 84));
        band.Require<UiScaleGroup>().Floor = PlayTop;
        var plate = Image(s, band, "ScorePlate", "Ui/score_plate", new Vector2(960, 1040), new Vector2(340, 84));
        var score = Text(s, plate, "CurrentScore", new Vector2(960, 1052), 50f, Colour.White);
        var high = Text(s, plate, "HighScoreLabel", new Vector2(960, 1013), 24f, Colour.FromBytes(0xff, 0xf4, 0xdf));
        // beside the plate; shown by the run manager only while the run has help
        var mark = Image(s, band, "AssistMark", "Ui/assist_mark", new Vector2(1165, 1040), new Vector2(60, 60));
        mark.SetActive(false);

        // how the last run ended, over this world's first seconds: in the band, right of the pause button, where the
        // laser ships' top corners (from canvas x 1667) never reach
        var note = Image(s, canvas, "RunNotePlate", "Ui/score_plate", new Vector2(1480, 1040), new Vector2(350, 70));
        var noteText = Text(s, note, "RunNoteText", new Vector2(1480, 1040), 40f, Colour.FromBytes(0xff, 0xf4, 0xdf));
        noteText.Object.Require<UiRect>().Size = new Vector2(320, 56);
        s.Create("RunNote", Tags.Untagged, null, canvas).Add(new RunNote { plate = note, text = noteText });

        var pause = ButtonWith(s, band, ObjectNames.PauseButton, "Ui/pause_button", new Vector2(PauseAt.X, PauseAt.Y), new Vector2(84, 84));
        var panelButton = pause.Add(new PanelButton());
        pause.Require<Button>().Click = panelButton.stopGame;

        var panel = Backdrop(s, canvas, ObjectNames.PausePanel);
        Grows(panel, new Vector2(960, 540), new Vector2(720, 560));
        Image(s, panel, "PanelFrame", "Ui/pause_panel", new Vector2(960, 540), new Vector2(720, 560));
        var paused = Text(s, panel, "PausedLabel", new Vector2(960, 720), 84f, Menus.Ink);
        paused.Text = "Paused";
        paused.Outline = Colour.Clear;

        var resume = ButtonWith(s, panel, "ResumeButton", "Ui/resume_button", new Vector2(960, 560), new Vector2(360, 120));
        Caption(s, resume, "Resume", new Vector2(960, 560));
        var resumeOp = resume.Add(new IngameButton());
        resume.Require<Button>().Click = resumeOp.AwakenButton;

        var menu = ButtonWith(s, panel, "MenuButton", "Ui/menu_button", new Vector2(960, 410), new Vector2(360, 120));
        Caption(s, menu, "Menu", new Vector2(960, 410));
        var menuOp = menu.Add(new IngameButton());
        menu.Require<Button>().Click = menuOp.MenuButton;
        var line = Text(s, panel, "PauseControls", new Vector2(960, 310), 30f, Menus.Ink);
        line.Outline = Colour.Clear;
        line.Object.Require<UiRect>().Size = new Vector2(660, 80);
        line.Object.Add(new BindingLine { label = line, verb = verb, full = true });
        // the whole screen is the panel's: a click beside its buttons reaches nothing under it, and back resumes
        panel.Add(new UiPanel(resumeOp.AwakenButton));

        var settings = SettingsLayout.Build(s, canvas);
        var gear = ButtonWith(s, panel, "SettingsButton", "Ui/settings_button", new Vector2(1230, 730), new Vector2(110, 110));
        gear.Require<Button>().Click = settings.Open;
        var quit = Menus.Quit(s, canvas, s.Runtime.Quit);
        Menus.QuitButton(s, panel, quit, new Vector2(690, 730), 110f); // the gear's partner in the panel's other top corner
        Menus.MuteIcon(s, band);

        // the desktop's back key pauses, and so does the window losing focus
        var keys = s.Create("MenuKeys", Tags.Untagged, null, canvas).Add(new MenuKeys());
        keys.whenNothingOpen = panelButton.stopGame;
        keys.whenFocusLost = panelButton.stopGame;

        return (score, high, mark);
    }

    /// <summary>A panel's whole-screen backdrop, which dims the game behind it; the panel's frame and buttons go on it.</summary>
    public static SceneObject Backdrop(Scene s, SceneObject canvas, string name)
    {
        var panel = Element(s, canvas, name, new Vector2(960, 540));
        panel.Add(new UiRect(1920, 1080));
        panel.Add(new UiImage { Colour = new Colour(0.1f, 0.07f, 0.2f, 0.55f) });
        return panel;
    }

    /// <summary>
    /// Lets <paramref name="o"/> grow with the GUI size about <paramref name="pivot"/>, as far as the part at
    /// <paramref name="keepCentre"/> of <paramref name="keepSize"/> (its own rectangle when not given) stays on the screen.
    /// </summary>
    public static void Grows(SceneObject o, Vector2 pivot, Vector2? keepCentre = null, Vector2? keepSize = null)
    {
        var group = o.Add(new UiScaleGroup(pivot));
        if (keepSize is { } size) group.Keep = (keepCentre ?? pivot, size);
    }

    /// <summary>Lets a panel on a whole-screen backdrop grow about the screen's middle, as far as its frame fits.</summary>
    public static void Grows(SceneObject backdrop, Vector2 centre, Vector2 frame) => Grows(backdrop, centre, centre, frame);

    /// <summary>An element under <paramref name="parent"/> centred on <paramref name="at"/>, in canvas units.</summary>
    public static SceneObject Element(Scene s, SceneObject parent, string name, Vector2 at)
    {
        var o = s.Create(name, Tags.Untagged, null, parent);
        o.Position = new Vector3(at, 0);
        return o;
    }

    public static SceneObject Image(Scene s, SceneObject parent, string name, string sprite, Vector2 at, Vector2 size)
    {
        var o = Element(s, parent, name, at);
        o.Add(new UiRect(size.X, size.Y));
        o.Add(new UiImage(Art.Get(s, sprite)));
        return o;
    }

    public static SceneObject ButtonWith(Scene s, SceneObject parent, string name, string sprite, Vector2 at, Vector2 size)
    {
        var o = Image(s, parent, name, sprite, at, size);
        o.Add(new Button());
        o.Add(new ClickSound());
        return o;
    }

    /// <summary>A button's word, in the free space right of its icon.</summary>
    public static void Caption(Scene s, SceneObject button, string text, Vector2 buttonCentre)
    {
        var label = Text(s, button, text + "Caption", buttonCentre + new Vector2(50, 0), 54f, Colour.White);
        label.Object.Require<UiRect>().Size = new Vector2(220, 80);
        label.Text = text;
    }

    public static Label Text(Scene s, SceneObject parent, string name, Vector2 at, float size, Colour colour)
    {
        var o = Element(s, parent, name, at);
        o.Add(new UiRect(600, size * 1.3f));
        return o.Add(new Label { FontSize = size, Colour = colour });
    }
}
