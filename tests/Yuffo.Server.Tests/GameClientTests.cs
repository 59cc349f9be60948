/*
 * Plays the game's platform against a real server and checks what the player is told, what stays
 * queued and what the server ends up holding. A Game is an install on a folder; its Report queues
 * a score with its replay, and StepUntil drives the runtime while the remote services sign in,
 * send and retry. Tests stop and restart the server, or reopen the same folder with a new Game, to
 * show that reports outlive both. Results are read from three sides: the game's notices, lines and
 * log, the server's HTTP answers, and its database.
 */
using System.Net;
using Yuffo.Engine.Services;
using Yuffo.Engine.Services.Remote;
using Yuffo.Game;
using Yuffo.Game.Services;

namespace Yuffo.Server.Tests;

/// <summary>The game's side: its platform over a real server, with the server there, away, and back.</summary>
public class GameClientTests : InstallTests
{
    /// <summary>An install with its platform over the server, traced: every corner card shown is a line of its trace.</summary>
    private sealed class Game : Install
    {
        public readonly LocalGameServices Local;
        public readonly RemoteGameServices Remote;

        public Game(Uri server, string folder, bool offline = false, string? name = null, HttpMessageHandler? network = null, params string[] friends)
            : base(folder, traced: true)
        {
            // corner cards age twenty times as fast, so a test waits a fifth of a second for one, not four
            Func<double> fast = () => System.Diagnostics.Stopwatch.GetTimestamp() * 20.0 / System.Diagnostics.Stopwatch.Frequency;
            Local = new LocalGameServices(Runtime, folder, offline, YuffoGame.Platform, fast);
            // The first retry comes after 200 ms, so a test that brings the server back needs only
            // a short wait.
            Remote = new RemoteGameServices(Runtime, Local, folder,
                                            new RemoteOptions(server, name, friends, YuffoGame.Name, YuffoGame.Requests) { FirstRetry = TimeSpan.FromMilliseconds(200) },
                                            network);
            Remote.Activate();
        }

        /// <summary>Reports the golden run's score with <paramref name="replay"/> made of it for this install's key, as the game records it.</summary>
        public void Report(Func<string, byte[]> replayFor)
        {
            // The install has its key before any sign-in, so a run can be made for it even when
            // the server was never reached.
            var replay = replayFor(Remote.PlayerKey!);
            bool? answered = null;
            var started = DateTime.UtcNow;
            Remote.ReportScore(Replays.GoldenScore, ServiceIds.Leaderboard, replay, ok => answered = ok);
            Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(1), "a report returns at once");
            Assert.True(StepUntil(() => answered is not null, 5));
            // True means that the game has taken the report, not that the server verified it: it
            // holds with the server stopped and for a score refused later.
            Assert.True(answered);
        }

        public System.Security.Cryptography.ECDsa Key => Account(Folder).Key;
        /// <summary>
        /// Needs a registered install: with no entry for this server in the account, Value throws.
        /// </summary>
        public long Player => Account(Folder).On(Remote.Server)!.Value.Player;

        /// <summary>The corner cards shown so far that start with <paramref name="start"/>.</summary>
        public int Cards(string start) =>
            Traced.ToString().Split('\n').Count(l => l.Contains("\"call\":\"notice\"") && l.Contains($"\"text\":\"{start}"));

        /// <summary>
        /// Ends the remote services but leaves the folder, since tests open the same one again as
        /// the next start.
        /// </summary>
        public override void Dispose() => Remote.Dispose();
    }

    /// <summary>
    /// A network that carries the game's new bests to the server but loses the server's answer, as a game closed
    /// before it came: once the run is ranked, or while it is still being checked.
    /// </summary>
    private sealed class LostAnswers(bool whileChecked) : DelegatingHandler(new HttpClientHandler())
    {
        /// <summary>
        /// Raised on the thread that sends and read by the test while it steps the game, hence
        /// Interlocked here and Volatile there.
        /// </summary>
        public int Lost;

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancel)
        {
            // Only a posted score loses its answer; signing in and all other calls go through, or
            // the game would never get as far as sending.
            if (request.Method != HttpMethod.Post || !request.RequestUri!.AbsolutePath.EndsWith("/scores", StringComparison.Ordinal))
                return await base.SendAsync(request, cancel);
            using var closing = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            // Started but not awaited, so that the code below can choose to drop it while the
            // server is still at work.
            var sent = base.SendAsync(request, closing.Token);
            // The 300 ms fall inside the 1500 ms check that the test sets up. In the other case
            // the full answer is awaited and thrown away, so the run is already ranked.
            if (whileChecked) await Task.Delay(300, cancel); // the server has the run and is playing it
            else (await sent).Dispose();
            // Breaks off the request that is still open; when the answer has already come, there
            // is nothing left to cancel.
            closing.Cancel();
            Interlocked.Increment(ref Lost);
            // The same exception a broken connection gives, so the game treats it as a server away
            // and keeps the report.
            throw new HttpRequestException("the game closed before the answer came");
        }
    }

    [Fact]
    public async Task A_new_best_goes_to_the_server_which_checks_it_and_a_friend_elsewhere_sees_it()
    {
        await using var rig = await ServerRig.StartAsync(Backends.Sqlite);
        using (var ann = new Game(rig.Address, NewFolder(), name: "Ann"))
        {
            ann.Report(Replays.For);
            Assert.True(ann.StepUntil(() => ann.Remote.Pending.Count == 0), "the report was sent");
            Assert.True(ann.StepUntil(() => ann.Local.Notice?.StartsWith("Verified") == true, 5), ann.Local.Notice);
        }
        using var bob = new Game(rig.Address, NewFolder(), name: "Bob", friends: ["Ann"]);
        Assert.True(bob.StepUntil(() => bob.Remote.Registered));
        // A condition that is never true makes StepUntil run to its limit, which is how these
        // tests let time pass.
        bob.StepUntil(() => false, 0.5); // the friend is added after signing in
        bob.Remote.ShowLeaderboard();
        Assert.True(bob.StepUntil(() => bob.Remote.Lines.Any(l => l.Contains("Ann"))), string.Join(" | ", bob.Remote.Lines));
        Assert.Contains(bob.Remote.Lines, l => l.Contains("Ann") && l.Contains(Replays.GoldenScore.ToString()));
        bob.Remote.Buttons.Single().Press(); // to the friends
        Assert.Contains("Friends", bob.Remote.Lines);
        // Looks only at the lines from the "Friends" heading on, so that Ann's row elsewhere
        // cannot satisfy it.
        Assert.Contains(bob.Remote.Lines.SkipWhile(l => l != "Friends"), l => l.Contains("Ann") && l.Contains(Replays.GoldenScore.ToString()));
    }

    /// <summary>
    /// The same promise at two moments: with false the run was ranked before the answer was lost,
    /// with true it was still being checked. Either way the second start must bring one "Verified"
    /// card and one accepted row.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_best_sent_as_the_game_closed_is_verified_at_the_next_start_once_and_ranked_once(bool whileChecked)
    {
        await using var rig = await ServerRig.StartAsync(Backends.Sqlite);
        if (whileChecked)
            rig.CheckWith((replay, stop) =>
            {
                Thread.Sleep(1500); // a slow check: the game closes meanwhile
                return Yuffo.Server.Scores.ReplayChecker.PlayAgain(replay, stop);
            });
        string folder = NewFolder();
        using var lossy = new LostAnswers(whileChecked);
        using (var closing = new Game(rig.Address, folder, name: "Ann", network: lossy))
        {
            closing.Report(Replays.For);
            Assert.True(closing.StepUntil(() => Volatile.Read(ref lossy.Lost) > 0), "the best reached the server");
            // Without an answer the report has to stay queued, and nothing may be called verified
            // yet.
            Assert.Single(closing.Remote.Pending);
            Assert.Equal(0, closing.Cards("Verified"));
        }

        // the next start sends the same run again: the server answers with its verdict, which is the best verified
        using var next = new Game(rig.Address, folder, name: "Ann");
        Assert.True(next.StepUntil(() => next.Remote.Pending.Count == 0), "sent again at the next start");
        // Leaves time for a second card or a late refusal to show, as the counts below would
        // otherwise be taken too early.
        next.StepUntil(() => false, 0.5);
        Assert.Equal(1, next.Cards("Verified"));
        Assert.Equal(0, next.Cards("The server refused"));
        var db = rig.Service<Yuffo.Server.Data.Database>();
        await using var connection = await db.OpenAsync();
        // Two sends of one run must leave one accepted submission and no refused one, so the
        // repeat was neither ranked again nor turned down.
        Assert.Equal(1, await Yuffo.Server.Data.Statements.ScalarAsync<long>(connection, "SELECT COUNT(*) FROM submissions WHERE accepted = 1"));
        Assert.Equal(0, await Yuffo.Server.Data.Statements.ScalarAsync<long>(connection, "SELECT COUNT(*) FROM submissions WHERE accepted = 0"));
    }

    [Fact]
    public async Task With_the_server_stopped_the_game_plays_on_keeps_the_report_and_sends_it_when_the_server_is_back()
    {
        await using var rig = await ServerRig.StartAsync(Backends.Sqlite);
        string folder = NewFolder();
        // Signs Ann in while the server is up, so she is player 1 there, as the request at the end
        // assumes.
        using (var early = new Game(rig.Address, folder, name: "Ann"))
            Assert.True(early.StepUntil(() => early.Remote.Registered));
        await rig.StopAsync();

        using (var away = new Game(rig.Address, folder, name: "Ann"))
        {
            away.Report(Replays.For);
            Assert.True(away.StepUntil(() => away.Local.Notice?.StartsWith("Server away") == true, 5), away.Local.Notice);
            Assert.Single(away.Remote.Pending);
            away.Remote.ShowLeaderboard();
            Assert.True(away.StepUntil(() => away.Remote.Lines.Any(l => l.Contains("does not answer"))), string.Join(" | ", away.Remote.Lines));
            // With no board to show, the best comes from the local services, which took the score
            // as well.
            Assert.Contains($"Your best on this machine: {Replays.GoldenScore}", away.Remote.Lines);
            away.Remote.Close();
        }

        // the game closed with the report unsent; the next launch finds it and sends it once the server is back
        using var next = new Game(rig.Address, folder, name: "Ann");
        Assert.Single(next.Remote.Pending);
        // Time for tries that fail, since the server is still stopped; a failed try must not
        // remove the report.
        next.StepUntil(() => false, 0.5);
        Assert.Single(next.Remote.Pending);
        await rig.StartAgainAsync(samePort: true);
        Assert.True(next.StepUntil(() => next.Remote.Pending.Count == 0), "sent once the server is back");
        // Asks the server itself with the key saved in the folder, so the score is known to have
        // arrived and not merely to have left the queue.
        var me = await Json.Read(await rig.Http.SendAsync(new TestPlayer(rig, Install.Account(folder).Key) { Id = 1 }.Request(HttpMethod.Get, "/leaderboard")));
        Assert.Equal(Replays.GoldenScore, me.GetProperty("me").GetProperty("score").GetInt32());
    }

    /// <summary>
    /// The sign-in that fails before there is a report must not use up the notice: the player has
    /// to hear of it once a best is waiting. Registration and sending then both happen when the
    /// server returns.
    /// </summary>
    [Fact]
    public async Task A_game_that_never_reached_the_server_says_so_once_a_best_waits_for_it()
    {
        await using var rig = await ServerRig.StartAsync(Backends.Sqlite);
        await rig.StopAsync();
        using var ann = new Game(rig.Address, NewFolder(), name: "Ann");
        ann.StepUntil(() => false, 0.5); // the first sign-in fails with nothing to send yet
        ann.Report(Replays.For);
        Assert.True(ann.StepUntil(() => ann.Local.Notice?.StartsWith("Server away") == true, 5), ann.Local.Notice);
        Assert.False(ann.Remote.Registered);
        await rig.StartAgainAsync(samePort: true);
        Assert.True(ann.StepUntil(() => ann.Remote.Pending.Count == 0), "signed in and sent once the server is there");
    }

    [Fact]
    public async Task With_the_server_away_the_game_says_so_once_however_many_deaths_queue_a_best()
    {
        await using var rig = await ServerRig.StartAsync(Backends.Sqlite);
        await rig.StopAsync();
        using var ann = new Game(rig.Address, NewFolder(), name: "Ann");
        for (int death = 0; death < 3; death++)
        {
            ann.Report(Replays.For);
            ann.StepUntil(() => false, 0.7); // the next run, and the tries that fail meanwhile
        }
        // The three reports carry the same run, yet each keeps its own place in the queue; only
        // the notice is held to one.
        Assert.Equal(3, ann.Remote.Pending.Count);
        Assert.Equal(1, ann.Cards("Server away"));
        await rig.StartAgainAsync(samePort: true);
        Assert.True(ann.StepUntil(() => ann.Remote.Pending.Count == 0), "sent once the server is back");
    }

    /// <summary>
    /// The game keeps running while the server loses its data, so the player id it remembers now
    /// belongs to someone else. It has to notice, register again and still deliver the report.
    /// </summary>
    [Fact]
    public async Task A_server_made_afresh_at_the_same_address_gets_the_player_again_and_the_report()
    {
        await using var rig = await ServerRig.StartAsync(Backends.Sqlite);
        string folder = NewFolder();
        using var ann = new Game(rig.Address, folder, name: "Ann");
        Assert.True(ann.StepUntil(() => ann.Remote.Registered));
        await rig.StopAsync();
        // Done while the server is stopped, so that it starts again with no players at all.
        Directory.Delete(Path.Combine(rig.Folder, "server"), recursive: true);
        await rig.StartAgainAsync(samePort: true);
        await rig.JoinAsync("Someone Else"); // takes the id the game remembers
        ann.Report(Replays.For);
        Assert.True(ann.StepUntil(() => ann.Remote.Pending.Count == 0), "sent after signing in again");
        // Someone Else is player 1 on the new server, so Ann signs in again as player 2.
        var board = await new TestPlayer(rig, Install.Account(folder).Key) { Id = 2 }.GetJsonAsync("/leaderboard");
        Assert.Equal("Ann", board.GetProperty("me").GetProperty("name").GetString());
    }

    [Fact]
    public async Task A_refused_score_is_said_in_a_corner_card_and_not_sent_again()
    {
        await using var rig = await ServerRig.StartAsync(Backends.Sqlite);
        using var ann = new Game(rig.Address, NewFolder(), name: "Ann");
        // The edited replay claims one point more than the run scores. Report still succeeds,
        // because the refusal comes only with the server's answer.
        ann.Report(Replays.ScoreEdited);
        // A refusal is final, unlike a server away: the report leaves the queue instead of being
        // tried again.
        Assert.True(ann.StepUntil(() => ann.Remote.Pending.Count == 0));
        Assert.True(ann.StepUntil(() => ann.Local.Notice?.Contains("refused") == true, 5), ann.Local.Notice);
        Assert.Contains(ann.Runtime.Log.Recent, l => l.Text.Contains($"not the {Replays.GoldenScore + 1} it claims"));
    }

    /// <summary>
    /// The server is up, so it is the offline setting alone that makes the call fail.
    /// </summary>
    [Fact]
    public async Task Offline_every_call_fails_and_nothing_is_queued()
    {
        await using var rig = await ServerRig.StartAsync(Backends.Sqlite);
        using var ann = new Game(rig.Address, NewFolder(), offline: true, name: "Ann");
        bool? answered = null;
        ann.Remote.ReportScore(Replays.GoldenScore, ServiceIds.Leaderboard, Replays.Golden, ok => answered = ok);
        ann.StepUntil(() => answered is not null, 5);
        // The answer is nullable and null fails this check too, so a call that never answered
        // would be caught.
        Assert.False(answered);
        Assert.Empty(ann.Remote.Pending);
    }

    [Fact]
    public async Task Achievements_show_what_the_server_verified()
    {
        await using var rig = await ServerRig.StartAsync(Backends.Sqlite);
        using var ann = new Game(rig.Address, NewFolder(), name: "Ann");
        ann.Report(Replays.For);
        // Queued behind the score that earns it, so the server has verified the best by the time
        // this is sent.
        ann.Remote.ReportProgress(ServiceIds.Achievements[0], 100.0);
        Assert.True(ann.StepUntil(() => ann.Remote.Pending.Count == 0));
        ann.Remote.ShowAchievements();
        Assert.True(ann.StepUntil(() => ann.Remote.Lines.Any(l => l.Contains("on the shared leaderboard"))), string.Join(" | ", ann.Remote.Lines));
        // The first line carries the count, and the tiles must agree with it: the first earned,
        // the others not.
        Assert.Equal("1 of 12 earned on the shared leaderboard", ann.Remote.Lines[0]);
        Assert.True(ann.Remote.Tiles[0].Earned);
        Assert.All(ann.Remote.Tiles.Skip(1), t => Assert.False(t.Earned));
    }

    /// <summary>
    /// The achievement stands before its score in the queue, the wrong way round for a server that
    /// grants it only on a verified best. Both must still go through without being reported again.
    /// </summary>
    [Fact]
    public async Task An_achievement_queued_before_its_score_is_earned_once_the_score_is_verified()
    {
        await using var rig = await ServerRig.StartAsync(Backends.Sqlite);
        using var ann = new Game(rig.Address, NewFolder(), name: "Ann");
        // Goes to the local services only, with no replay, so the server knows nothing of this
        // best.
        ann.Local.ReportScore(Replays.GoldenScore, ServiceIds.Leaderboard, null, _ => { }); // the best that unlocks it here
        ann.Remote.ReportProgress(ServiceIds.Achievements[0], 100.0);
        ann.Report(Replays.For);
        Assert.True(ann.StepUntil(() => ann.Remote.Pending.Count == 0), string.Join(" | ", ann.Remote.Pending.Select(p => p.Kind)));
        // Reads the achievements as Ann, with the key and player id from her folder, so it is the
        // server's record that counts and not the game's display.
        var earned = (await new TestPlayer(rig, ann.Key) { Id = ann.Player }.GetJsonAsync("/achievements")).GetProperty("earned");
        Assert.Equal(ServiceIds.Achievements[0], Assert.Single(earned.EnumerateArray()).GetProperty("id").GetString());
    }

    [Fact]
    public async Task An_achievement_whose_best_the_server_has_not_verified_waits_for_a_score_instead_of_being_dropped()
    {
        await using var rig = await ServerRig.StartAsync(Backends.Sqlite);
        using var ann = new Game(rig.Address, NewFolder(), name: "Ann");
        ann.Local.ReportScore(Replays.GoldenScore, ServiceIds.Leaderboard, null, _ => { });
        ann.Remote.ReportProgress(ServiceIds.Achievements[0], 100.0);
        // The log line shows that the server was asked and did not grant it, so what follows tests
        // a kept report and not one still unsent.
        Assert.True(ann.StepUntil(() => ann.Runtime.Log.Recent.Any(l => l.Text.Contains("keeps the achievement"))));
        // More steps in which a wrong drop would show; the achievement must still be the only
        // report after them.
        ann.StepUntil(() => false, 0.5);
        Assert.Equal(PendingReport.AchievementKind, Assert.Single(ann.Remote.Pending).Kind);
        // The verified score is what frees the waiting achievement, so an empty queue means that
        // both were sent.
        ann.Report(Replays.For);
        Assert.True(ann.StepUntil(() => ann.Remote.Pending.Count == 0), "sent after the verified score");
    }
}
