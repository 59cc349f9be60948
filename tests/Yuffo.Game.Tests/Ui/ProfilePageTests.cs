using System.Numerics;
using Yuffo.Engine.Core;
using Yuffo.Engine.Gui;
using Yuffo.Engine.Input;
using Yuffo.Engine.Maths;
using Yuffo.Engine.Services;
using Yuffo.Game.Ui;

namespace Yuffo.Game.Tests.Ui;

/// <summary>The title's profile page over a profile the test plays the server of: keys, a pad's letters, the mouse, and what it says.</summary>
public class ProfilePageTests
{
    /// <summary>A profile whose every call is written down; the test sets what the server would have answered.</summary>
    private sealed class Profile : IPlayerProfile
    {
        public readonly List<string> Calls = new();
        public ProfileState State { get; set; } = new() { Online = OnlineState.SignedIn, Server = "http://scores.test/", Name = "Yuffo 1a2b3c", HasKey = true };
        public Action? Open { get; set; }

        /// <summary>
        /// The version is counted up from the current state, not from the one passed in, so it
        /// rises with each call even if the test builds a state from nothing.
        /// </summary>
        public void Say(ProfileState state) => State = state with { Version = State.Version + 1 };
        public void Refresh() => Calls.Add("refresh");
        public void CheckName(string name) => Calls.Add($"check {name}");
        public void ChooseName(string name) => Calls.Add($"choose {name}");
        public void SetServer(string address) => Calls.Add($"server {address}");
        public void TestServer(string address) => Calls.Add($"test {address}");
        public void AddFriend(string name) => Calls.Add($"add {name}");
        public void RemoveFriend(string name) => Calls.Add($"remove {name}");
        /// <summary>
        /// The path is left out of the record and only the choice to replace is kept.
        /// </summary>
        public void ExportKey(string path, bool replace) => Calls.Add($"export {replace}");
        public void ImportKey(string path) => Calls.Add("import");
        public void SignOut() => Calls.Add("sign out");
    }

    /// <summary>
    /// Opens the title with the given profile, or with a new one that is signed in under a
    /// 12-letter name. The caller owns the game and must dispose of it, which is why the tests take
    /// it into a using variable.
    /// </summary>
    private static (GameFixture Game, Profile Profile) Title(Profile? profile = null)
    {
        var g = new GameFixture();
        var p = profile ?? new Profile();
        g.Runtime.Services.Add<IPlayerProfile>(p);
        g.Open("Title");
        g.Step(3);
        return (g, p);
    }

    /// <summary>
    /// Goes through the canvas so that the page is found even while closed, and its Active can be
    /// read.
    /// </summary>
    private static SceneObject Page(GameFixture g) => g.Scene.Find(ObjectNames.Canvas)!.FindChild(ObjectNames.ProfilePanel)!;
    private static SceneObject? Shown(GameFixture g, string name) => g.Scene.Find(name);
    private static string Text(GameFixture g, string name) => g.Scene.Find(name)!.Require<Label>().Text;

    /// <summary>
    /// One frame with the input and one without, so that repeated presses count one by one. The
    /// frame passed in is changed: it is marked as focused.
    /// </summary>
    private static void Press(GameFixture g, InputFrame frame)
    {
        frame.Focused = true;
        g.Runtime.Step(frame);
        g.Runtime.Step(new InputFrame { Focused = true });
    }

    /// <summary>
    /// All the letters arrive in a single frame; a \b among them takes away the last letter of the
    /// field.
    /// </summary>
    private static void Type(GameFixture g, string text) => g.Runtime.Step(new InputFrame { Focused = true, Typed = text });

    /// <summary>
    /// The name of the one visible button with the focus. It throws if there is none or more than
    /// one, so it also guards that rule.
    /// </summary>
    private static string Focused(GameFixture g) => g.Scene.FindComponents<Button>().Single(b => b.Focused && b.Object.Active).Object.Name;

    [Fact]
    public void From_the_settings_the_page_opens_on_the_name_and_the_keyboard_alone_chooses_a_name_and_a_friend()
    {
        var (g, p) = Title();
        using var _ = g;
        g.Scene.Find(ObjectNames.Canvas)!.FindChild("SettingsPanel")!.SetActive(true);
        g.Step();
        g.Scene.Find("ProfileButton")!.Require<Button>().Click!();
        g.Step();
        Assert.Equal("NameField", Focused(g));
        // Tells the platform to send typed text, which it needs while a text field has the focus.
        Assert.True(g.Runtime.WantsText);
        Assert.Equal("Yuffo 1a2b3c", g.Scene.Find("NameField")!.Require<TextField>().Text);
        // Twelve deletes empty the field of the name it was filled with, which is twelve letters
        // long.
        Type(g, new string('\b', 12) + "Ann");
        Assert.Equal("check Ann", p.Calls[^1]);
        // The verdict carries the name it is about, here the one now in the field.
        p.Say(p.State with { Check = new NameCheck("Ann", NameVerdict.Free, null, []) });
        g.Step();
        Assert.Equal("Free: nobody has that name", Text(g, "NameAnswer"));
        Press(g, new InputFrame { Keys = NavKeys.Confirm });
        Assert.Equal("choose Ann", p.Calls[^1]);

        // to the friend field by the arrows, a name, Enter
        for (int i = 0; i < 6 && Focused(g) != "FriendField"; i++) Press(g, new InputFrame { Keys = NavKeys.Right });
        Assert.Equal("FriendField", Focused(g));
        Type(g, "Bob");
        Press(g, new InputFrame { Keys = NavKeys.Confirm });
        Assert.Equal("add Bob", p.Calls[^1]);
        p.Say(p.State with { Answer = new ActionAnswer(ProfileAction.AddFriend, false, "Bob", "no player of that name") });
        g.Step();
        // The server's reason is shown as a sentence, with its first letter made a capital.
        Assert.Equal("No player of that name", Text(g, "FriendAnswer"));

        // Escape closes the page, back to the settings
        Press(g, new InputFrame { Keys = NavKeys.Back, EscapeHeld = true });
        Assert.False(Page(g).Active);
        Assert.NotNull(Shown(g, "SettingsPanel"));
    }

    [Fact]
    public void A_gamepad_alone_types_with_the_on_screen_letters()
    {
        var (g, p) = Title();
        using var _ = g;
        p.Open!();
        g.Step();
        Press(g, new InputFrame { ButtonHeld = true }); // the pad's A on the name field
        Assert.NotNull(Shown(g, "LetterGrid"));
        // The grid takes over the focus and starts on its first letter, from where the moves below
        // are counted.
        Assert.Equal("Letter0", Focused(g));
        for (int i = 0; i < 5; i++) Press(g, new InputFrame { Keys = NavKeys.Down });
        Assert.Equal("LetterShift", Focused(g));
        Press(g, new InputFrame { Keys = NavKeys.Right });
        Assert.Equal("LetterBack", Focused(g));
        // Two presses more than the name has letters: deleting from an empty field must do
        // nothing.
        for (int i = 0; i < 14; i++) Press(g, new InputFrame { ButtonHeld = true }); // the whole name away, and more
        Assert.Equal("", g.Scene.Find("NameField")!.Require<TextField>().Text);
        Press(g, new InputFrame { Keys = NavKeys.Back }); // the pad's B: back to the page, its name field first
        // The first press only opens the grid again, on Letter0; typing begins with the next one.
        Press(g, new InputFrame { ButtonHeld = true });
        Press(g, new InputFrame { ButtonHeld = true }); // A
        Press(g, new InputFrame { Keys = NavKeys.Right });
        Press(g, new InputFrame { ButtonHeld = true }); // B
        Assert.Equal("AB", g.Scene.Find("NameField")!.Require<TextField>().Text);
        // The grid shows the text as well, and it must agree with the field on the page.
        Assert.Equal("AB", Text(g, "LetterText"));
        Assert.Equal("check AB", p.Calls[^1]);
        Press(g, new InputFrame { Keys = NavKeys.Back }); // the pad's B goes back to the page
        Assert.Null(Shown(g, "LetterGrid"));
        Assert.True(Page(g).Active);
    }

    [Fact]
    public void The_mouse_clicks_a_field_types_and_tests_the_server()
    {
        var (g, p) = Title();
        using var _ = g;
        p.Open!();
        g.Step();
        var field = g.Scene.Find("ServerField")!;
        g.Tap(GameFixture.CanvasToPicture(field.Position.To2()));
        Assert.Equal("ServerField", Focused(g));
        // Takes "t/" off the end and puts "x/" there, so "test/" becomes "tesx/".
        Type(g, "\b\bx/");
        g.Tap(GameFixture.CanvasToPicture(g.Scene.Find("ServerTest")!.Position.To2()));
        // The address is tested as typed, without having been set as the server first.
        Assert.Equal("test http://scores.tesx/", p.Calls[^1]);
        p.Say(p.State with { Test = new TestAnswer("http://scores.tesx/", ServerTest.NotAnswering, null) });
        g.Step();
        Assert.Equal("It does not answer", Text(g, "ServerAnswer"));
    }

    [Fact]
    public void With_no_server_set_nothing_online_shows_but_one_line_and_the_server_field()
    {
        var (g, p) = Title(new Profile { State = new ProfileState { Online = OnlineState.NoServer } });
        using var _ = g;
        p.Open!();
        g.Step();
        Assert.Equal(ProfileWords.NoServer, Text(g, "OfflineLine"));
        // One object from each online part of the page; none of them may be found without a
        // server.
        foreach (var online in new[] { "NameField", "Standing", "Runs", "FriendField", "KeyExport", "KeySignOut" }) Assert.Null(Shown(g, online));
        Assert.NotNull(Shown(g, "ServerField"));
        Assert.Equal("ServerField", Focused(g)); // the first thing there is
    }

    [Fact]
    public void In_a_run_told_to_play_offline_the_page_is_one_line()
    {
        // No profile is added here, unlike in Title, and the page must still open. Without one
        // there is no server to set either, so the server field is gone too.
        using var g = new GameFixture();
        g.Open("Title");
        g.Step(3);
        g.Scene.Find(ObjectNames.Canvas)!.FindChild(ObjectNames.ProfilePanel)!.Require<ProfilePage>().Open();
        g.Step();
        Assert.Equal(ProfileWords.Unavailable, Text(g, "OfflineLine"));
        Assert.Null(Shown(g, "ServerField"));
        Assert.Null(Shown(g, "NameField"));
    }

    /// <summary>
    /// The rows show three kinds of answer: refused signs that can be shown as they are, an
    /// invisible one given by its code, and a rule about marks that names no letter.
    /// </summary>
    [Theory]
    [InlineData("<b>Ann</b>", "Refused: a name has only letters, digits, spaces and -_.'!?& (< > /)")]
    [InlineData("Ann\u202Eevil", "Refused: a name has no invisible letters or fillers (U+202E)")]
    [InlineData("Ann\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301", "Refused: a name has at most 2 marks on a letter")]
    public void A_hostile_name_is_answered_in_the_servers_words_and_never_said_back(string typed, string said)
    {
        var (g, p) = Title();
        using var _ = g;
        p.Open!();
        g.Step();
        Type(g, new string('\b', 12) + typed);
        // Each refused letter once, in the order typed: the first row gives <, > and /. The third
        // row has none, so its answer ends without brackets.
        var refused = typed.Where(c => c is '<' or '>' or '/' or '\u202E').Distinct()
            .Select(c => new RefusedLetter(c.ToString(), $"U+{(int)c:X4}")).ToList();
        // Cuts the bare reason out of the expected answer, as the server would send it. The page
        // must add "Refused: " and the letters in brackets itself.
        string why = said["Refused: ".Length..].Split(" (")[0];
        p.Say(p.State with { Check = new NameCheck(typed, NameVerdict.Refused, why, refused) });
        g.Step();
        Assert.Equal(said, Text(g, "NameAnswer"));
        Assert.DoesNotContain("Ann", Text(g, "NameAnswer"));
        Assert.Equal(typed, g.Scene.Find("NameField")!.Require<TextField>().Text); // the field holds what was typed, as typed
    }

    [Fact]
    public void The_page_tells_what_became_of_each_run_and_where_the_player_stands()
    {
        var (g, p) = Title();
        using var _ = g;
        p.Open!();
        p.Say(p.State with
        {
            Rank = 3,
            Best = 74,
            Players = 12,
            Reports = new ReportsState(2, true, DateTime.UtcNow.AddSeconds(30), new ReportVerdict(70, false, null, "it does not reach what it claims", DateTime.UtcNow)),
            Friends = [new FriendStanding("Bob", 1, 88, 31), new FriendStanding("Dana", null, null, null)],
            FriendsKnown = true,
        });
        g.Step();
        Assert.Equal("Rank 3 of 12, verified best 74", Text(g, "Standing"));
        // Either 29 or 30, because the clock runs on between setting the time and drawing the
        // text.
        Assert.Matches(@"^2 new bests waiting, next try in (29|30) s; 70 refused: it does not reach what it claims$", Text(g, "Runs"));
        Assert.Equal(("Bob", "88 (first)", "today 31"), (Text(g, "Friend0Name"), Text(g, "Friend0Best"), Text(g, "Friend0Today")));
        Assert.Equal(("Dana", "no best yet", ""), (Text(g, "Friend1Name"), Text(g, "Friend1Best"), Text(g, "Friend1Today")));
        Assert.Null(Shown(g, "Friend2"));
        // The second row's button must remove the second friend, so the row's number and the name
        // have to stay together.
        g.Tap(GameFixture.CanvasToPicture(g.Scene.Find("Friend1Remove")!.Position.To2()));
        Assert.Equal("remove Dana", p.Calls[^1]);
    }

    [Fact]
    public void Signing_out_asks_first_and_keeping_the_key_is_where_the_focus_starts()
    {
        var (g, p) = Title();
        using var _ = g;
        p.Open!();
        g.Step();
        g.Tap(GameFixture.CanvasToPicture(g.Scene.Find("KeySignOut")!.Position.To2()));
        Assert.NotNull(Shown(g, "SignOutDialog"));
        Assert.Equal("SignOutKeep", Focused(g));
        // Enter on the focused button closes the dialog and keeps the key; nothing has reached the
        // profile.
        Press(g, new InputFrame { Keys = NavKeys.Confirm });
        Assert.Null(Shown(g, "SignOutDialog"));
        Assert.DoesNotContain("sign out", p.Calls);
        // Asked again, and this time answered with the button that signs out.
        g.Tap(GameFixture.CanvasToPicture(g.Scene.Find("KeySignOut")!.Position.To2()));
        g.Tap(GameFixture.CanvasToPicture(g.Scene.Find("SignOutConfirm")!.Position.To2()));
        // The order matters: a refresh before the sign-out would ask for the state that is about
        // to end.
        Assert.Equal("sign out", p.Calls[^2]);
        Assert.Equal("refresh", p.Calls[^1]); // the page again, as the profile now is
    }

    [Fact]
    public void The_leaderboard_screen_offers_the_page_with_a_button()
    {
        var (g, p) = Title();
        using var _ = g;
        // The title filled this in while opening; the leaderboard needs it to reach the page.
        Assert.NotNull(p.Open);
        var local = (LocalGameServices)g.Runtime.Services.Get<IGameServices>()!;
        local.Screens.Profile = p.Open; // as the shared leaderboard hands it on
        local.ShowLeaderboard();
        var button = Assert.Single(local.Buttons, b => b.Text == "Profile");
        button.Press();
        // The leaderboard has to leave the screen first, or it would lie over the page it opens.
        Assert.False(local.IsShown);
        g.Step();
        Assert.True(Page(g).Active);
    }
}
