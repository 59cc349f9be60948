/*
 * Builds the profile panel and its ProfilePage component, which gets references to the fields,
 * labels and groups it works with. Build lays the left column, Friends the right one, and
 * ProfileDialogs.Build the questions and letters on the same canvas; page.Wire runs only after all
 * three. What needs the server sits in one group, apart from the server's own row and the key
 * buttons. Field, Line and Wide make the single pieces, and ProfileDialogs uses them too. The
 * panel is returned hidden, through its page.
 */
using System.Numerics;
using Yuffo.Engine.Core;
using Yuffo.Engine.Gui;
using Yuffo.Engine.Maths;
using Yuffo.Game.Ui;

namespace Yuffo.Game.Content.Parts;

/// <summary>
/// The player's profile on the shared leaderboard, over the title: the name (checked by the server as it is typed),
/// where they stand and what became of their runs, the server with its Test button, their friends, and the key. The
/// name field is its first element, so the focus lands there; Escape closes it.
/// </summary>
internal static class ProfilePanel
{
    private static readonly Colour Ink = Menus.Ink, Soft = Menus.Soft;

    // the left column: labels, then fields and their buttons; the friends stand in the right column
    private const float LabelX = 200f, FieldX = 640f, FieldWidth = 400f, ButtonWidth = 150f;
    /// <summary>
    /// Elements are placed by their centre, so a left edge needs half the width added: the friend
    /// field, 390 wide, is centred on FriendsLeft + 195. FriendsX is the middle of the 600 wide
    /// list, which spans x 1160 to 1760.
    /// </summary>
    private const float FriendsLeft = 1180f, FriendsX = 1460f;

    /// <summary>
    /// Returns the page and not the panel's object, with the panel inactive. The dialogs go on the
    /// canvas beside the panel, not under it.
    /// </summary>
    public static ProfilePage Build(Scene s, SceneObject canvas)
    {
        var panel = Hud.Backdrop(s, canvas, ObjectNames.ProfilePanel);
        var page = panel.Add(new ProfilePage());
        panel.Add(new UiPanel(page.Close));
        Hud.Grows(panel, new Vector2(960, 540), new Vector2(1680, 1010));
        Hud.Image(s, panel, "ProfileFrame", "Ui/settings_panel", new Vector2(960, 540), new Vector2(1680, 1010));
        Line(s, panel, "ProfileHeading", ProfileWords.Heading, new Vector2(960, 975), 84f, 600f, TextAlign.Centre);

        // first, so the focus lands on the name when the page opens
        var online = Hud.Element(s, panel, "ProfileOnline", new Vector2(960, 540));
        Line(s, online, "NameLabel", "Name", new Vector2(LabelX + 100, 870), 48f, 200f);
        // Spans x 440 to 840, and Save follows at 860 to 1010. The name is held to 32 characters,
        // as the friend's field is.
        page.nameField = Field(s, online, "NameField", new Vector2(FieldX, 870), FieldWidth, 32);
        Wide(s, online, "NameSave", "Save", new Vector2(FieldX + 295, 870), ButtonWidth, page.SaveName);
        page.nameAnswer = Line(s, online, "NameAnswer", "", new Vector2(620, 772), 30f, 860f, colour: Soft);
        Line(s, online, "StandingLabel", "You", new Vector2(LabelX + 100, 700), 48f, 200f);
        page.standing = Line(s, online, "Standing", "", new Vector2(750, 700), 34f, 620f);
        Line(s, online, "RunsLabel", "Runs", new Vector2(LabelX + 100, 625), 48f, 200f);
        page.runs = Line(s, online, "Runs", "", new Vector2(750, 625), 30f, 620f);

        Line(s, panel, "ServerLabel", "Server", new Vector2(LabelX + 100, 530), 48f, 200f);
        // Narrower than the name's field but with the same left edge, 440, to leave room for two
        // buttons: the field ends at 800, Test spans 820 to 970 and Use 980 to 1130, short of the
        // friends' column.
        page.serverField = Field(s, panel, "ServerField", new Vector2(FieldX - 20, 530), FieldWidth - 40, 512);
        Wide(s, panel, "ServerTest", "Test", new Vector2(FieldX + 255, 530), ButtonWidth, page.TestServer);
        Wide(s, panel, "ServerUse", "Use", new Vector2(FieldX + 415, 530), ButtonWidth, page.UseServer);
        page.serverAnswer = Line(s, panel, "ServerAnswer", "", new Vector2(620, 432), 30f, 860f, colour: Soft);
        // On the panel and not in the online group, so it can show while that group is hidden. It
        // covers the same place as the standing line, y 700, so only one of the two should have
        // words on show.
        page.offlineLine = Line(s, panel, "OfflineLine", "", new Vector2(620, 700), 36f, 860f);

        // A group of its own, so the key's buttons and answer can be shown or hidden as one. Its
        // children are still placed in canvas units, not from the group's centre.
        page.keyButtons = Hud.Element(s, panel, "ProfileKey", new Vector2(960, 540));
        // Export and sign out are kept as objects for the page to reach one by one; import is not.
        page.exportButton = Wide(s, page.keyButtons, "KeyExport", "Export key", new Vector2(370, 340), 300f, page.AskExport).Button;
        Wide(s, page.keyButtons, "KeyImport", "Import key", new Vector2(700, 340), 300f, page.AskImport);
        page.signOutButton = Wide(s, page.keyButtons, "KeySignOut", "Sign out", new Vector2(1030, 340), 300f, page.AskSignOut).Button;
        page.keyAnswer = Line(s, page.keyButtons, "KeyAnswer", "", new Vector2(620, 245), 30f, 860f, colour: Soft);

        // Takes the online group as parent, so the friends' column appears and disappears with the
        // name and standing.
        Friends(s, page, online);
        page.online = online;
        ProfileDialogs.Build(s, canvas, page);
        var close = Hud.ButtonWith(s, panel, "ProfileClose", "Ui/close_button", new Vector2(1720, 975), new Vector2(100, 100));
        close.Require<Button>().Click = page.Close;
        // After every field, row, dialog and the letter grid has been stored in the page, and
        // before the panel is hidden. A new reference the page needs must be set above this call.
        page.Wire();
        panel.SetActive(false);
        return page;
    }

    /// <summary>
    /// Makes a fixed number of rows once, all with empty words; the page fills these rows and none
    /// is made later. The field and its answer stay above the scrolling window, out of its
    /// clipping.
    /// </summary>
    private static void Friends(Scene s, ProfilePage page, SceneObject online)
    {
        Line(s, online, "FriendsHeading", "Friends", new Vector2(FriendsX, 890), 56f, 560f, TextAlign.Centre);
        page.friendField = Field(s, online, "FriendField", new Vector2(FriendsLeft + 195, 780), 390f, 32);
        Wide(s, online, "FriendAdd", "Add", new Vector2(FriendsLeft + 475, 780), ButtonWidth, page.AddFriend);
        page.friendAnswer = Line(s, online, "FriendAnswer", "", new Vector2(FriendsX, 692), 30f, 580f, TextAlign.Centre, Soft);

        // the list scrolls within its window: the wheel, or the focus moved onto a row out of sight
        var mask = Hud.Element(s, online, "FriendsMask", new Vector2(FriendsX, 450));
        // The window spans y 220 to 680 and cuts off what lies outside. The list inside it is the
        // part that moves, 80 units a step, which is the distance from one row to the next.
        mask.Add(new UiRect(600, 460) { Clips = true });
        var list = Hud.Element(s, mask, "FriendsList", new Vector2(FriendsX, 450));
        list.Add(new UiRect(600, 460));
        mask.Add(new UiScroll { Content = list, Step = 80f });
        // Stands where the first row would, at y 640, but outside the list, so it does not scroll.
        page.noFriends = Line(s, online, "NoFriends", ProfileWords.NoFriends, new Vector2(FriendsX, 640), 32f, 580f, TextAlign.Centre, Soft);
        page.friendRows = new FriendRow[ProfilePage.FriendRows];
        for (int i = 0; i < page.friendRows.Length; i++)
        {
            // Rows are 76 high and 80 apart: the first spans 602 to 678, just inside the window's
            // top at 680. The fifth, at 320, is still whole, and the sixth, at 240, is cut at the
            // window's foot until the list scrolls.
            float y = 640 - 80 * i;
            var row = Hud.Element(s, list, $"Friend{i}", new Vector2(FriendsX, y));
            row.Add(new UiRect(600, 76));
            var name = Line(s, row, $"Friend{i}Name", "", new Vector2(FriendsLeft + 120, y), 36f, 220f);
            var best = Line(s, row, $"Friend{i}Best", "", new Vector2(FriendsLeft + 320, y), 30f, 160f);
            var today = Line(s, row, $"Friend{i}Today", "", new Vector2(FriendsLeft + 460, y), 30f, 110f);
            // Each row's button needs its own copy, since i is shared by all rounds of the loop.
            // What it passes on is the row's place in the list, not a friend's name, so the page
            // must keep rows and friends in step.
            int at = i;
            // inside the list's window, which takes the clicks
            var remove = Hud.ButtonWith(s, row, $"Friend{i}Remove", "Ui/close_button", new Vector2(FriendsLeft + 550, y), new Vector2(60, 60));
            remove.Require<Button>().Click = () => page.RemoveFriend(at);
            page.friendRows[i] = new FriendRow(row, name, best, today);
        }
        // Under the window's foot at 220, for words about friends beyond the rows there are.
        page.moreFriends = Line(s, online, "MoreFriends", "", new Vector2(FriendsX, 195), 30f, 580f, TextAlign.Centre, Soft);
    }

    /// <summary>A text field: its frame, the text left in it, and the button that gives it the focus.</summary>
    public static TextField Field(Scene s, SceneObject parent, string name, Vector2 at, float width, int maxLength)
    {
        // The field is a button first, so a click or the focus reaches it like any other; the
        // TextField goes on the same object and draws through the label.
        var o = Hud.ButtonWith(s, parent, name, "Ui/text_field", at, new Vector2(width, 84));
        // the text stands inside the frame's border
        var text = Hud.Text(s, o, name + "Text", at, 40f, Ink);
        text.Outline = Colour.Clear;
        text.Align = TextAlign.Left;
        // 22 units free at each side: a 400 wide field has 356 for its text.
        text.Object.Require<UiRect>().Size = new Vector2(width - 44, 60);
        return o.Add(new TextField { MaxLength = maxLength, Display = text });
    }

    /// <summary>
    /// The place is the middle of the box even for left-aligned words: width 200 at x 300 starts at
    /// 200. No colour given means Ink.
    /// </summary>
    public static Label Line(Scene s, SceneObject parent, string name, string text, Vector2 at, float size, float width,
                             TextAlign align = TextAlign.Left, Colour? colour = null)
    {
        var label = Hud.Text(s, parent, name, at, size, colour ?? Ink);
        label.Text = text;
        label.Outline = Colour.Clear;
        label.Align = align;
        label.Object.Require<UiRect>().Size = new Vector2(width, size * 1.4f);
        return label;
    }

    /// <summary>
    /// Returns the button and its word, for callers that hide the one or rewrite the other; many
    /// use neither. The height is fixed at 84, and the word has 15 units free at each side.
    /// </summary>
    public static (SceneObject Button, Label Word) Wide(Scene s, SceneObject parent, string name, string word, Vector2 at, float width, Action click)
    {
        var button = Hud.ButtonWith(s, parent, name, "Ui/wide_button", at, new Vector2(width, 84));
        button.Require<Button>().Click = click;
        var label = Hud.Text(s, button, name + "Word", at, 40f, Colour.White);
        label.Object.Require<UiRect>().Size = new Vector2(width - 30, 70);
        label.Text = word;
        return (button, label);
    }
}
