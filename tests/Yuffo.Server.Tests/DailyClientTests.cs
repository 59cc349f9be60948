/*
 * Runs the game's own client code against a real server on SQLite, to see that a daily best
 * reaches the board of its day and can then be raced. Each test starts a server, opens a Game on
 * an install folder and steps that game until its queue of reports is empty or an awaited state
 * appears. The folder is what carries state between runs: closing one Game and opening another on
 * the same folder stands for a restart, so the account and the unsent reports must survive there.
 * The runs come from DailyReplays, which plays them headless, and the server's answers are read
 * back through TestPlayer.
 */
using System.Text;
using System.Text.Json;
using Yuffo.Engine.Services;
using Yuffo.Engine.Services.Remote;
using Yuffo.Game;
using Yuffo.Game.Daily;

namespace Yuffo.Server.Tests;

/// <summary>The game's daily runs over a real server: a day's best to its day's board, queued or not, the leader's run, a run chosen to race.</summary>
public class DailyClientTests : InstallTests
{
    // the server checks a request's time against its own: the game's clock is the machine's, so the day is today
    private static readonly DateOnly Today = DailyRule.DayOf(DateTime.UtcNow);
    /// <summary>
    /// Worked out once with Today, so the runs played, the reports sent and the boards asked for
    /// agree on the day even when midnight UTC passes between two tests.
    /// </summary>
    private static readonly string Board = DailyRule.BoardOf(Today);

    /// <summary>An install with its platform over the server and the daily runs on its boards.</summary>
    private sealed class Game : Install
    {
        public readonly RemoteGameServices Remote;
        public readonly DailyRuns Daily;

        public Game(Uri server, string folder, string name) : base(folder)
        {
            // Built in the order of need: the remote wraps the local services, and the daily runs
            // are taken from the runtime after both are registered.
            var local = new LocalGameServices(Runtime, folder, false, YuffoGame.Platform);
            Remote = new RemoteGameServices(Runtime, local, folder,
                                            new RemoteOptions(server, name, [], YuffoGame.Name, YuffoGame.Requests) { FirstRetry = TimeSpan.FromMilliseconds(200) });
            Runtime.Services.Add(local);
            Runtime.Services.Add<IGameServices>(Remote);
            Daily = DailyRuns.Of(Runtime);
            Daily.Keep(folder);
            // Boards takes a method of Daily, so it can only be set once Daily exists; Activate
            // comes last, when all is wired.
            local.Leaderboard.Boards = Daily.ViewOf;
            Remote.Activate();
        }

        /// <summary>Reports a day's best as the daily runs do, with the run made this install's.</summary>
        public void ReportDaily(int every)
        {
            // Play returns a run that names no player, and the same bytes for all callers; Owned
            // writes this install's key id into a copy, as the server refuses a run under another
            // player's key.
            var (replay, score) = DailyReplays.Play(Today, every);
            bool? answered = null;
            Remote.ReportScore(score, Board, DailyReplays.Owned(Remote.PlayerKey!, replay), ok => answered = ok);
            // Waits for the callback only, not for the server, so this also works while the server
            // is stopped and the report stays queued.
            Assert.True(StepUntil(() => answered is not null, 5));
        }

        public override void Dispose() => Remote.Dispose();
    }

    /// <summary>Two tap rates whose daily runs today end with different scores, the higher first.</summary>
    private static (int High, int Low) TwoRuns()
    {
        // The day changes what a rate scores, so no pair can be fixed beforehand. Each rate is
        // compared with the first, 41, until one differs: if 37 scores more than 41 the result is
        // (37, 41), if less (41, 37), and if equal 29 is tried. Play keeps its runs, so the
        // repeated calls play nothing twice.
        int[] rates = [41, 37, 29, 53, 23, 47, 31, 59];
        var first = rates[0];
        foreach (int every in rates.Skip(1))
            if (DailyReplays.Play(Today, every).Score != DailyReplays.Play(Today, first).Score)
                return DailyReplays.Play(Today, every).Score > DailyReplays.Play(Today, first).Score ? (every, first) : (first, every);
        throw new InvalidOperationException("every tap rate scored the same today");
    }

    /// <summary>
    /// Three games share one folder in turn: one registers, one reports with the server stopped,
    /// one sends. The board's name has to survive in memory, in the file and in the reload.
    /// </summary>
    [Fact]
    public async Task A_days_best_kept_while_the_server_is_away_goes_to_its_days_board_when_it_is_back()
    {
        await using var rig = await ServerRig.StartAsync(Backends.Sqlite);
        string folder = NewFolder();
        // Registering first on a fresh server makes Ann its first player, which the Id = 1 below
        // relies on.
        using (var early = new Game(rig.Address, folder, "Ann")) Assert.True(early.StepUntil(() => early.Remote.Registered));
        await rig.StopAsync();
        using (var away = new Game(rig.Address, folder, "Ann"))
        {
            away.ReportDaily(41);
            Assert.Equal(Board, Assert.Single(away.Remote.Pending).Board);
        }
        using (var kept = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(folder, PendingReports.FileName))))
            Assert.Equal(Board, kept.RootElement.GetProperty("pending")[0].GetProperty("board").GetString());

        // The same port keeps rig.Address valid for the account saved in the folder.
        await rig.StartAgainAsync(samePort: true);
        using var back = new Game(rig.Address, folder, "Ann");
        // Checked before any step, so the report can only have come from the file.
        Assert.Equal(Board, Assert.Single(back.Remote.Pending).Board);
        Assert.True(back.StepUntil(() => back.Remote.Pending.Count == 0), "sent once the server is back");
        var ann = new TestPlayer(rig, Install.Account(folder).Key) { Id = 1 };
        Assert.Equal(DailyReplays.Play(Today, 41).Score, (await ann.GetJsonAsync($"/leaderboard/{Board}")).GetProperty("me").GetProperty("score").GetInt32());
        // A daily best must not count on the game's main board, where Ann therefore has no entry.
        Assert.Equal(JsonValueKind.Null, (await ann.GetJsonAsync("/leaderboard")).GetProperty("me").ValueKind);
    }

    [Fact]
    public async Task A_queue_written_before_reports_named_their_board_still_sends_its_best_to_the_games_board()
    {
        await using var rig = await ServerRig.StartAsync(Backends.Sqlite);
        string folder = NewFolder();
        string key;
        using (var early = new Game(rig.Address, folder, "Ann"))
        {
            Assert.True(early.StepUntil(() => early.Remote.Registered));
            // Kept for after this game has closed, as the queue written by hand needs a replay
            // made for this very key.
            key = early.Remote.PlayerKey!;
        }
        // The queue file as it was without a "board" property. The null board it loads with must
        // lead to the main leaderboard, not to a dropped report.
        string old = JsonSerializer.Serialize(new
        {
            version = 1,
            pending = new[] { new { kind = "score", time = DateTime.UtcNow, score = Replays.GoldenScore, replay = Convert.ToBase64String(Replays.For(key)) } },
        });
        File.WriteAllText(Path.Combine(folder, PendingReports.FileName), old, Encoding.UTF8);
        using var game = new Game(rig.Address, folder, "Ann");
        Assert.Null(Assert.Single(game.Remote.Pending).Board);
        Assert.True(game.StepUntil(() => game.Remote.Pending.Count == 0));
        var ann = new TestPlayer(rig, Install.Account(folder).Key) { Id = 1 };
        Assert.Equal(Replays.GoldenScore, (await ann.GetJsonAsync("/leaderboard")).GetProperty("me").GetProperty("score").GetInt32());
    }

    [Fact]
    public async Task Two_players_on_one_server_see_the_days_board_in_order_and_each_races_the_other()
    {
        var (high, low) = TwoRuns();
        await using var rig = await ServerRig.StartAsync(Backends.Sqlite);
        using var ann = new Game(rig.Address, NewFolder(), "Ann");
        using var bob = new Game(rig.Address, NewFolder(), "Bob");
        ann.ReportDaily(high);
        bob.ReportDaily(low);
        // The games are stepped one after the other: Bob's starts only once Ann's queue is empty.
        Assert.True(ann.StepUntil(() => ann.Remote.Pending.Count == 0) && bob.StepUntil(() => bob.Remote.Pending.Count == 0));

        // the leader's run comes for Bob's ghost
        bob.Daily.AskLeader(Today);
        Assert.True(bob.StepUntil(() => bob.Daily.Leader is not null), "the leader came");
        Assert.Equal(("Ann", DailyReplays.Play(Today, high).Score), (bob.Daily.Leader!.Value.Name, bob.Daily.Leader.Value.Score));
        bob.Daily.Pick = GhostPick.Leader;
        Assert.Equal(DailyReplays.Play(Today, high).Score, bob.Daily.GhostFor(Today)?.ClaimedScore);

        // on the day's board, both in order, and Ann races Bob's run from his row
        ann.Remote.ShowLeaderboard(Board);
        Assert.True(ann.StepUntil(() => ann.Remote.Lines.Any(l => l.Contains("Bob"))), string.Join(" | ", ann.Remote.Lines));
        Assert.Equal($"Daily {DailyRule.Short(Today)}", ann.Remote.Title);
        // Each line keeps its index, because a button says which line it belongs to. Three lines
        // must name a player: the first is left out, and the other two must be Ann, then Bob.
        var rows = ann.Remote.Lines.Select((l, i) => (l, i)).Where(x => x.l.Contains("Ann") || x.l.Contains("Bob")).ToList();
        Assert.Equal(["Ann", "Bob"], rows.Skip(1).Select(r => r.l.Contains("Ann") ? "Ann" : "Bob"));
        var race = Assert.Single(ann.Remote.Buttons, b => b.Line == rows.Last().i);
        Assert.Equal("Race", race.Text);
        race.Press();
        Assert.False(ann.Remote.IsShown);
        Assert.True(ann.StepUntil(() => ann.Daily.Raced is not null), "Bob's run came");
        Assert.Equal("Bob", ann.Daily.RacedBy);
        // Ann never sets Pick: the run fetched by the Race button is the ghost by itself.
        Assert.Equal(DailyReplays.Play(Today, low).Score, ann.Daily.GhostFor(Today)?.ClaimedScore);
        // the title shows the daily card with it
        Assert.True(ann.StepUntil(() => ann.Runtime.Scenes.Current?.FindComponent<Yuffo.Game.Ui.DailyCard>()?.IsOpen == true), "the card opened");
    }
}
