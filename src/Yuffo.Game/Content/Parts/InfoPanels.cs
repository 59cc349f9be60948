/*
 * Builds two panels of words, the help and the credits, and returns each hidden, for the caller to
 * show by setting it active. Both start from Frame, which lays the backdrop, the picture, the
 * heading and the two ways of closing. Sub-headings and text blocks are then set down the panel at
 * fixed canvas heights, where a larger y is higher. The credits are fixed text, while the help
 * leaves two of its blocks to a HelpPanel component.
 */
using System.Numerics;
using Yuffo.Engine.Core;
using Yuffo.Engine.Gui;
using Yuffo.Engine.Maths;
using Yuffo.Game.Ui;

namespace Yuffo.Game.Content.Parts;

/// <summary>The title's help and credits panels: words on the settings frame, a Close button, back closes.</summary>
internal static class InfoPanels
{
    private static readonly Colour Soft = Menus.Soft;

    public static SceneObject Help(Scene s, SceneObject canvas)
    {
        var panel = Frame(s, canvas, "HelpPanel", "Help");
        // Added before the text because two labels are stored in it as they are made. Those two,
        // the controls and the files, get no words here; only the assist paragraph does.
        var help = panel.Add(new HelpPanel());
        Subheading(s, panel, "HelpControlsLabel", "Controls", 790);
        help.controls = Body(s, panel, "HelpControls", 650, 5);
        Subheading(s, panel, "HelpAssistLabel", "The assist and comfort", 500);
        var assist = Body(s, panel, "HelpAssist", 412, 3);
        assist.Text = string.Join('\n',
            "Settings, Comfort: a slower game (80 or 60 %) or an invincible dog;",
            "a run with either shows a shield and sets no records.",
            "Reduce motion, outlines and the hints are there too; text size under Sound.");
        Subheading(s, panel, "HelpFilesLabel", "Your files", 320);
        help.files = Body(s, panel, "HelpFiles", 225, 3);
        panel.SetActive(false);
        return panel;
    }

    public static SceneObject Credits(Scene s, SceneObject canvas)
    {
        var panel = Frame(s, canvas, "CreditsPanel", "Credits");
        var made = Body(s, panel, "CreditsMade", 790, 1);
        made.Text = "Yuffo's code, pictures, music and sounds are made by the game's own team.";
        Subheading(s, panel, "CreditsLibrariesLabel", "Built with", 720);
        // Room for 14 lines is 456 units, so around 440 the block spans y 212 to 668, under the
        // sub-heading's foot at 692. The text takes 12 lines, counting the empty one.
        var libraries = Body(s, panel, "CreditsLibraries", 440, 14);
        libraries.Text = string.Join('\n',
            "raylib and Raylib-cs 7.0.2: window, drawing, sound, input (zlib licence)",
            "Aether.Physics2D 2.2.0, Kastellanos Nikolaos: physics (MS-PL)",
            "Svg.Skia, Svg.Model, Svg.SceneGraph, Svg.Animation and",
            "    ShimSkiaSharp 5.2.3, Wiesław Šoltés: the art (MIT)",
            "Svg.Custom 5.2.3, Wiesław Šoltés (MS-PL)",
            "ExCSS 4.3.1, Tyler Brinks (MIT)",
            "SkiaSharp 4.155.0 and HarfBuzzSharp 14.2.0, Microsoft,",
            "    with Skia and HarfBuzz (MIT)",
            "System.CommandLine 2.0.0, Microsoft: the command line (MIT)",
            ".NET 10, the .NET Foundation: the runtime (MIT)",
            "",
            "MS-PL: the Microsoft Public Licence. The letters are your system's own font.");
        panel.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Returns the panel still active: each caller fills it and hides it as its last step.
    /// </summary>
    private static SceneObject Frame(Scene s, SceneObject canvas, string name, string heading)
    {
        var panel = Hud.Backdrop(s, canvas, name);
        Hud.Grows(panel, new Vector2(960, 540), new Vector2(1200, 900));
        // Going back only hides the panel, as the Close button does, so the same objects can be
        // shown again.
        panel.Add(new UiPanel(() => panel.SetActive(false)));
        Hud.Image(s, panel, name + "Frame", "Ui/settings_panel", new Vector2(960, 540), new Vector2(1200, 900));
        Menus.Heading(s, panel, name + "Heading", heading, new Vector2(960, 905));
        var close = Hud.ButtonWith(s, panel, name + "Close", "Ui/close_button", new Vector2(1490, 920), new Vector2(100, 100));
        close.Require<Button>().Click = () => panel.SetActive(false);
        return panel;
    }

    private static void Subheading(Scene s, SceneObject panel, string name, string text, float y)
    {
        var label = Hud.Text(s, panel, name, new Vector2(960, y), 40f, Menus.Ink);
        label.Text = text;
        label.Outline = Colour.Clear;
        label.Align = TextAlign.Left;
        // As wide as a Body block and on the same centre, so both start at x 420 (960 - 540), 60
        // units inside the frame's left edge.
        label.Object.Require<UiRect>().Size = new Vector2(1080, 56);
    }

    private static Label Body(Scene s, SceneObject panel, string name, float y, int lines)
    {
        var label = Hud.Text(s, panel, name, new Vector2(960, y), 28f, Soft);
        label.Outline = Colour.Clear;
        label.Align = TextAlign.Left;
        // 32 units for each line of size 28, and 8 to spare: 5 lines make 168. As y is the block's
        // middle, more lines grow it both up and down, so a longer text needs a new y too.
        label.Object.Require<UiRect>().Size = new Vector2(1080, 32f * lines + 8f);
        return label;
    }
}
