/*
 * Builds four hidden panels on the canvas, three questions and a grid of letters, and stores them
 * in the ProfilePage with the fields and labels the page needs. The buttons only call methods of
 * the page or of the letter grid, so no key is read or written here. Question lays what the three
 * questions share, and Build adds each one's own lines and buttons. ProfilePanel.Build calls Build
 * once the page exists and before it calls page.Wire.
 */
using System.Numerics;
using Yuffo.Engine.Core;
using Yuffo.Engine.Gui;
using Yuffo.Game.Ui;

namespace Yuffo.Game.Content.Parts;

/// <summary>
/// The questions the profile asks over itself before it touches the key (export with its warning, import, sign out)
/// and the on-screen letters a gamepad types with. Each is a panel of its own: Escape goes back to the profile.
/// </summary>
internal static class ProfileDialogs
{
    public static void Build(Scene s, SceneObject canvas, ProfilePage page)
    {
        // export: where to, and who may read it
        var export = Question(s, canvas, "ExportDialog", "Export your key", page.CloseDialog);
        ProfilePanel.Line(s, export, "ExportWarning", ProfileWords.ExportWarning, new Vector2(960, 640), 36f, 1100f, TextAlign.Centre);
        page.exportPath = ProfilePanel.Field(s, export, "ExportPath", new Vector2(960, 540), 1100f, 1024);
        // The word's label is kept as well as the click bound, so the page can reword this button;
        // the import's button keeps its word.
        page.exportWord = ProfilePanel.Wide(s, export, "ExportConfirm", "Export", new Vector2(800, 420), 280f, page.Export).Word;
        ProfilePanel.Wide(s, export, "ExportCancel", "Cancel", new Vector2(1120, 420), 280f, page.CloseDialog);
        // Starts empty. It stands under the buttons, whose foot is at y 378, and over the frame's
        // foot at 220.
        page.exportAnswer = ProfilePanel.Line(s, export, "ExportAnswer", "", new Vector2(960, 340), 30f, 1100f, TextAlign.Centre);
        page.exportDialog = export;

        // The same places as the export's, so a change to one layout usually belongs in both. Its
        // path and answer go to fields of their own in the page.
        var import = Question(s, canvas, "ImportDialog", "Import a key", page.CloseDialog);
        ProfilePanel.Line(s, import, "ImportWarning", ProfileWords.ImportWarning, new Vector2(960, 640), 36f, 1100f, TextAlign.Centre);
        page.importPath = ProfilePanel.Field(s, import, "ImportPath", new Vector2(960, 540), 1100f, 1024);
        ProfilePanel.Wide(s, import, "ImportConfirm", "Import", new Vector2(800, 420), 280f, page.Import);
        ProfilePanel.Wide(s, import, "ImportCancel", "Cancel", new Vector2(1120, 420), 280f, page.CloseDialog);
        page.importAnswer = ProfilePanel.Line(s, import, "ImportAnswer", "", new Vector2(960, 340), 30f, 1100f, TextAlign.Centre);
        page.importDialog = import;

        // sign out: keeping is first, so a stray Enter forgets nothing
        var signOut = Question(s, canvas, "SignOutDialog", "Sign out?", page.CloseDialog);
        ProfilePanel.Wide(s, signOut, "SignOutKeep", "Keep my key", new Vector2(800, 420), 300f, page.CloseDialog);
        ProfilePanel.Wide(s, signOut, "SignOutConfirm", "Sign out", new Vector2(1120, 420), 300f, page.SignOut);
        // Made empty, unlike the fixed warnings of the other two questions, and handed to the page
        // to fill.
        page.signOutLine = ProfilePanel.Line(s, signOut, "SignOutLine", "", new Vector2(960, 580), 34f, 1100f, TextAlign.Centre);
        page.signOutDialog = signOut;

        Letters(s, canvas, page);
    }

    /// <summary>
    /// The heading and frame of one question, returned already hidden; the caller goes on adding
    /// children to the hidden panel. Going back runs the given action instead of just hiding the
    /// panel, so the page takes part in each closing.
    /// </summary>
    private static SceneObject Question(Scene s, SceneObject canvas, string name, string heading, Action back)
    {
        var panel = Hud.Backdrop(s, canvas, name);
        panel.Add(new UiPanel(back));
        Hud.Grows(panel, new Vector2(960, 540), new Vector2(1300, 640));
        Hud.Image(s, panel, name + "Frame", "Ui/settings_panel", new Vector2(960, 540), new Vector2(1300, 640));
        ProfilePanel.Line(s, panel, name + "Heading", heading, new Vector2(960, 760), 72f, 1000f, TextAlign.Centre);
        panel.SetActive(false);
        return panel;
    }

    /// <summary>The on-screen letters: a key for each letter, digit and the punctuation a name may hold, a shift, a backspace and Done.</summary>
    private static void Letters(Scene s, SceneObject canvas, ProfilePage page)
    {
        var panel = Hud.Backdrop(s, canvas, "LetterGrid");
        // Made before the panel's back action and the keys, as all of them call its methods.
        var grid = panel.Add(new LetterGrid());
        panel.Add(new UiPanel(grid.Close));
        Hud.Grows(panel, new Vector2(960, 500), new Vector2(1400, 860));
        Hud.Image(s, panel, "LetterFrame", "Ui/settings_panel", new Vector2(960, 500), new Vector2(1400, 860));
        grid.shown = ProfilePanel.Line(s, panel, "LetterText", "", new Vector2(960, 850), 56f, 1100f, TextAlign.Centre);
        var keys = LetterGrid.Keys;
        // One label for each entry of Keys, in the same order, so the grid can rewrite what its
        // keys show.
        grid.keyWords = new Label[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            // Fills rows from the left, top row first: the first key is at (420, 720), each column
            // 120 further right and each row 110 lower. The 4.5 centres a row of ten on x 960.
            // Five rows fit: the fifth, at y 280, ends at 230, above the bottom buttons' top at
            // 212, and a sixth would land on them.
            var at = new Vector2(960 - 4.5f * 120 + 120 * (i % LetterGrid.Columns), 720 - 110 * (i / LetterGrid.Columns));
            var key = Hud.ButtonWith(s, panel, $"Letter{i}", "Ui/small_button", at, new Vector2(100, 100));
            var word = Hud.Text(s, key, $"Letter{i}Word", at, 48f, Engine.Maths.Colour.White);
            word.Object.Require<UiRect>().Size = new Vector2(90, 80);
            // A for loop has one i for all its rounds, so a click that used i itself would read
            // its final value, keys.Length. The copy gives each key its own index.
            int index = i;
            key.Require<Button>().Click = () => grid.Press(index);
            grid.keyWords[i] = word;
        }
        ProfilePanel.Wide(s, panel, "LetterShift", "a / A", new Vector2(620, 170), 260f, grid.Shift);
        ProfilePanel.Wide(s, panel, "LetterBack", "Delete", new Vector2(960, 170), 260f, grid.Backspace);
        // Done and going back both run the same Close.
        ProfilePanel.Wide(s, panel, "LetterDone", "Done", new Vector2(1300, 170), 260f, grid.Close);
        panel.SetActive(false);
        page.letters = grid;
    }
}
