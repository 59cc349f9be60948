/*
 * Drives the profile page of the shared leaderboard from the client side: each test builds one or
 * two Machines on their own folders, calls the page's actions and reads the outcome from its
 * state. Actions that ask the server finish only while frames are stepped, so tests call an action
 * and then wait with Until; those answered on the spot are asserted with no wait. The state keeps
 * the last answer, check and test, so each wait must name a condition that an older result can't
 * already meet. Chosen collects what is handed out for saving, newest last.
 */
using Yuffo.Engine.Services;
using Yuffo.Engine.Services.Remote;
using Yuffo.Game;
using Yuffo.Game.Services;

namespace Yuffo.Server.Tests;

/// <summary>The player's page of the shared leaderboard, as the game uses it, over a real server.</summary>
public class ProfileClientTests : InstallTests
{
    /// <summary>An install with this machine's platform and the shared leaderboard the player may set over it.</summary>
    private sealed class Machine : Install
    {
        public readonly SharedLeaderboard Shared;
        public readonly List<SharedChoices> Chosen = new();

        /// <summary>
        /// Leaving out the server gives a machine that starts with no server and no key. Chosen is
        /// subscribed before Activate, so choices raised during activation are collected too. The
        /// short retry and check delays keep the waits small.
        /// </summary>
        public Machine(string folder, Uri? server = null, string? name = null) : base(folder)
        {
            var local = new LocalGameServices(Runtime, folder, false, YuffoGame.Platform);
            Shared = new SharedLeaderboard(Runtime, local, folder, new SharedOptions(YuffoGame.Name, YuffoGame.Requests)
            {
                Server = server, Name = name, FirstRetry = TimeSpan.FromMilliseconds(200), CheckDelay = TimeSpan.FromMilliseconds(50),
            });
            Shared.Chosen += Chosen.Add;
            Shared.Activate();
        }

        public IPlayerProfile Profile => Shared.Profile;
        public ProfileState State => Shared.Profile.State;

        /// <summary>Steps frames until the page's state is <paramref name="done"/>, for at most <paramref name="seconds"/>.</summary>
        public bool Until(Func<ProfileState, bool> done, double seconds = 20) => StepUntil(() => done(State), seconds);

        /// <summary>
        /// Hands in the golden run under this machine's key, so a key must exist by now. It waits
        /// only until some answer arrives and doesn't look at which, so it also serves when the
        /// server is stopped and the run has to wait.
        /// </summary>
        public void Report()
        {
            bool? answered = null;
            Shared.ReportScore(Replays.GoldenScore, ServiceIds.Leaderboard, Replays.For(Shared.PlayerKey!), ok => answered = ok);
            Assert.True(Until(_ => answered is not null, 5));
        }

        public override void Dispose() => Shared.Dispose();
    }

    [Fact]
    public async Task A_new_player_sets_the_server_chooses_a_name_and_adds_a_friend_all_from_the_game()
    {
        await using var rig = await ServerRig.StartAsync(Backends.Sqlite);
        var bob = await rig.JoinAsync("Bob");
        // Bob's 88 puts him first, and the ranks of 2 expected for Ann below hold only while the
        // golden score doesn't pass 88.
        await BoardTests.Seed(rig, Yuffo.Server.Boards.Board.Main, bob.Id, 88, achievedMs: 1000);
        using var ann = new Machine(NewFolder());
        Assert.Equal(OnlineState.NoServer, ann.State.Online);
        Assert.False(ann.State.HasKey);

        ann.Profile.SetServer(rig.Address.AbsoluteUri);
        Assert.True(ann.Until(s => s.Online == OnlineState.SignedIn && s.Name is not null), ann.State.Online.ToString());
        Assert.StartsWith("Yuffo ", ann.State.Name); // joined at once under a name made from the key, until the player chooses one
        Assert.True(ann.State.HasKey);

        ann.Profile.CheckName("bob");
        // The pattern is also false while Check is null, so the wait covers both the time before
        // the check starts and the time it runs.
        Assert.True(ann.Until(s => s.Check is { Verdict: not NameVerdict.Checking }));
        Assert.Equal(NameVerdict.Taken, ann.State.Check!.Verdict);
        ann.Profile.CheckName("Ann");
        // The verdict on "bob" may still be in the state, so the wait names the text asked about
        // as well as the verdict.
        Assert.True(ann.Until(s => s.Check is { Asked: "Ann", Verdict: NameVerdict.Free }), ann.State.Check?.ToString());
        ann.Profile.ChooseName("Ann");
        Assert.True(ann.Until(s => s.Answer is { Action: ProfileAction.ChooseName }));
        Assert.True(ann.State.Answer!.Done, ann.State.Answer.Detail);
        Assert.Equal("Ann", ann.State.Name);

        ann.Profile.AddFriend("Nobody");
        Assert.True(ann.Until(s => s.Answer is { Action: ProfileAction.AddFriend }));
        Assert.Equal(("no player of that name", false), (ann.State.Answer!.Detail, ann.State.Answer.Done));
        ann.Profile.AddFriend("BOB");
        // Waits on the list and not on the answer, because the failed "Nobody" left an answer with
        // the same action, which would end the wait at once.
        Assert.True(ann.Until(s => s.Friends.Count == 1));
        // Typed as "BOB", the friend is listed under the name he joined with, first on the main
        // board with his seeded 88.
        Assert.Equal(new FriendStanding("Bob", 1, 88, null), ann.State.Friends[0]);
        // what the shell keeps in its settings
        Assert.Equal((ServerCalls.Normalise(rig.Address), "Ann"), (ann.Chosen[^1].Server, ann.Chosen[^1].Name));
        Assert.Equal(["Bob"], ann.Chosen[^1].Friends);

        ann.Report();
        Assert.True(ann.Until(s => s.Reports.Last is not null), ann.State.Reports.ToString());
        Assert.Equal((Replays.GoldenScore, true, 2L), (ann.State.Reports.Last!.Score, ann.State.Reports.Last.Verified, ann.State.Reports.Last.Rank));
        // The accepted report alone isn't relied on to update the page's own best and rank; they
        // are asked for again and waited for.
        ann.Profile.Refresh();
        Assert.True(ann.Until(s => s.Best == Replays.GoldenScore));
        Assert.Equal(2, ann.State.Rank);

        ann.Profile.RemoveFriend("Bob");
        Assert.True(ann.Until(s => s.Answer is { Action: ProfileAction.RemoveFriend }));
        Assert.Empty(ann.State.Friends);
        Assert.Empty(ann.Chosen[^1].Friends);
    }

    /// <summary>
    /// Codes come once each, in order of first appearance: "&lt;i&gt;Ann&lt;/i&gt;" holds two of
    /// each angle bracket but gives U+003C, U+003E, then U+002F from the closing tag.
    /// </summary>
    [Theory]
    [InlineData("<i>Ann</i>", "U+003C U+003E U+002F")]
    [InlineData("Ann\u202E", "U+202E")]
    [InlineData("Ann\u200F", "U+200F")]
    public async Task A_hostile_name_gets_the_servers_answer_and_the_characters_it_refuses(string name, string codes)
    {
        await using var rig = await ServerRig.StartAsync(Backends.Sqlite);
        using var ann = new Machine(NewFolder(), rig.Address);
        Assert.True(ann.Until(s => s.Online == OnlineState.SignedIn));
        ann.Profile.CheckName(name);
        Assert.True(ann.Until(s => s.Check is { Verdict: not NameVerdict.Checking }));
        Assert.Equal(NameVerdict.Refused, ann.State.Check!.Verdict);
        Assert.Equal(codes, string.Join(" ", ann.State.Check.Refused.Select(r => r.Code)));
        // Choosing is tried even after the check refused the name, so the refusal must also hold
        // for a player who skips the check.
        ann.Profile.ChooseName(name);
        Assert.True(ann.Until(s => s.Answer is { Action: ProfileAction.ChooseName }));
        Assert.False(ann.State.Answer!.Done);
        Assert.Contains("the name is refused", ann.State.Answer.Detail);
    }

    [Fact]
    public async Task A_key_exported_and_imported_on_another_machine_plays_as_the_same_player_on_both()
    {
        await using var rig = await ServerRig.StartAsync(Backends.Sqlite);
        using var first = new Machine(NewFolder(), rig.Address, name: "Ann");
        Assert.True(first.Until(s => s.Online == OnlineState.SignedIn && s.Name == "Ann"));
        string file = Path.Combine(NewFolder(), "ann-key.json");
        first.Profile.ExportKey(file, replace: false);
        // Asserted without stepping a frame: export and import have to leave their answer in the
        // state before they return.
        Assert.True(first.State.Answer!.Done, first.State.Answer.Detail);
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        first.Profile.ExportKey(file, replace: false);
        Assert.False(first.State.Answer!.Done); // a file there is replaced only when the player says so

        // Starts with neither server nor name, so whatever it signs in with below can only have
        // come from the imported file.
        using var second = new Machine(NewFolder());
        second.Profile.ImportKey(Path.Combine(NewFolder(), "nothing.json"));
        Assert.False(second.State.Answer!.Done);
        second.Profile.ImportKey(file);
        Assert.True(second.State.Answer!.Done, second.State.Answer.Detail);
        Assert.True(second.Until(s => s.Online == OnlineState.SignedIn && s.Name == "Ann"), second.State.ToString());
        Assert.Equal(ServerCalls.Normalise(rig.Address), second.Chosen[^1].Server); // the key's server comes with it
        Assert.Equal(first.Shared.PlayerKey, second.Shared.PlayerKey);

        // The second machine plays the run and the first one refreshes, which shows that both keys
        // lead to one player's standing.
        second.Report();
        Assert.True(second.Until(s => s.Reports.Last is { Verified: true }), second.State.Reports.ToString());
        first.Profile.Refresh();
        Assert.True(first.Until(s => s.Best == Replays.GoldenScore), "the first machine, still holding the key, sees the best as its own");
        // One row in players proves the import joined nobody new. The continuation is itself
        // async, giving a task within a task, and Unwrap flattens it so that the count is awaited
        // and not the outer task.
        Assert.Equal(1, await rig.Service<Yuffo.Server.Data.Database>().OpenAsync().ContinueWith(async c =>
        {
            await using var connection = await c;
            return await Yuffo.Server.Data.Statements.ScalarAsync<long>(connection, "SELECT COUNT(*) FROM players");
        }).Unwrap());
    }

    [Fact]
    public async Task Signing_out_forgets_the_key_the_waiting_reports_and_the_server()
    {
        await using var rig = await ServerRig.StartAsync(Backends.Sqlite);
        string folder = NewFolder();
        using var ann = new Machine(folder, rig.Address, name: "Ann");
        Assert.True(ann.Until(s => s.Online == OnlineState.SignedIn));
        // Stopped before the run is handed in, so the report can't be delivered and has to stay
        // waiting with a next try set.
        await rig.StopAsync();
        ann.Report();
        Assert.True(ann.Until(s => s.Online == OnlineState.Away && s.Reports.Waiting == 1 && s.Reports.NextTry is not null), ann.State.ToString());

        ann.Profile.SignOut();
        // Signing out has to succeed at once and with the server down, as no frame is stepped and
        // nobody is there to answer.
        Assert.True(ann.State.Answer!.Done);
        Assert.Equal(OnlineState.NoServer, ann.State.Online);
        Assert.False(ann.State.HasKey);
        Assert.False(File.Exists(Path.Combine(folder, ServicesAccount.FileName)));
        Assert.Equal((null, null, 0), (ann.Chosen[^1].Server, ann.Chosen[^1].Name, ann.Chosen[^1].Friends.Count));
        // Opens the waiting reports afresh from the folder, so a report dropped from memory but
        // left on disk would be found.
        Assert.Empty(PendingReports.Open(folder, ann.Runtime.Log).All);
    }

    [Fact]
    public async Task Test_says_whether_a_server_answers_there_and_changes_nothing()
    {
        await using var rig = await ServerRig.StartAsync(Backends.Sqlite);
        using var ann = new Machine(NewFolder());
        ann.Profile.TestServer("ftp://127.0.0.1/");
        // An address of the wrong scheme is turned down within the call, with no frame stepped.
        Assert.Equal(ServerTest.NotAnAddress, ann.State.Test!.Result);
        ann.Profile.TestServer("http://127.0.0.1:9/"); // the discard port: nobody answers
        Assert.True(ann.Until(s => s.Test is { Result: not ServerTest.Testing }));
        Assert.Equal(ServerTest.NotAnswering, ann.State.Test!.Result);
        ann.Profile.TestServer(rig.Address.AbsoluteUri);
        // The last result, NotAnswering, would satisfy this wait, so it relies on TestServer
        // setting the state to Testing before it returns.
        Assert.True(ann.Until(s => s.Test is { Result: not ServerTest.Testing }));
        Assert.Equal(ServerTest.Answers, ann.State.Test!.Result);
        // Even a test that found a server leaves the player without one: nothing is joined and no
        // key is made.
        Assert.Equal(OnlineState.NoServer, ann.State.Online);
        Assert.False(ann.State.HasKey);
    }
}
