/*
 * Follows daily runs through the server: posting a replay to a day's board, reading that board,
 * fetching a ranked run's replay, and the refusals along the way. Each test starts its own
 * ServerRig with a clock it controls, since the clock decides which boards take runs and which are
 * shown. A day's board opens at midnight UTC, takes runs until 01:00 the next day, then stays
 * readable as final for a month. Replies are checked over HTTP, while Count looks into the
 * database for what was stored.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Yuffo.Game.Daily;
using Yuffo.Server.Data;
using Yuffo.Server.Scores;

namespace Yuffo.Server.Tests;

public class DailyBoardTests
{
    /// <summary>
    /// The day the tests turn around; other days are reached from it with AddDays, so clocks,
    /// boards and replays stay in step.
    /// </summary>
    private static readonly DateOnly Day = DailyReplays.Day;
    private static readonly string Board = DailyRule.BoardOf(Day);

    /// <summary>
    /// Builds a clock at a UTC time of the given day; the zero offset matters because boards turn
    /// over at midnight UTC. Tests that move time later build another one just to take its Now.
    /// </summary>
    private static MovableClock At(DateOnly day, int hour, int minute = 0, int second = 0) =>
        new(new DateTimeOffset(day.ToDateTime(new TimeOnly(hour, minute, second)), TimeSpan.Zero), runs: true);

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task A_days_run_ranks_once_on_its_days_board_counts_on_the_games_own_too_and_its_replay_can_be_raced(string backend)
    {
        await using var rig = await ServerRig.StartAsync(backend, clock: At(Day, 12));
        var ann = await rig.JoinAsync("Ann");
        var bob = await rig.JoinAsync("Bob");
        // The expected score comes from playing the same day with the same number as the run sent
        // below, so no score is written into the test.
        var (_, score) = DailyReplays.Play(Day, 41);
        byte[] run = DailyReplays.For(ann, Day, 41);
        // Sent twice on purpose: the repeat must get the same score and rank, and the counts
        // further down show that it was not stored as a second accepted run.
        for (int i = 0; i < 2; i++)
        {
            using var sent = await ann.SendAsync(HttpMethod.Post, $"/scores/{Board}", run);
            // Asserts with the reply's body as the message, so that a failure shows the server's
            // reason and not just a status.
            Assert.True(sent.StatusCode == HttpStatusCode.OK, await sent.Content.ReadAsStringAsync());
            var reply = await Json.Read(sent);
            Assert.Equal(score, reply.GetProperty("score").GetInt32());
            Assert.Equal(1, reply.GetProperty("rank").GetInt32());
        }
        // the same run is a run of the game's like any other
        using (var main = await ann.SendAsync(HttpMethod.Post, "/scores", run)) Assert.Equal(HttpStatusCode.OK, main.StatusCode);
        // passed off as Bob's, it is still Ann's run
        using (var copied = await bob.SendAsync(HttpMethod.Post, $"/scores/{Board}", DailyReplays.Owned(bob.KeyId, DailyReplays.Play(Day, 41).Replay)))
            Assert.Equal(HttpStatusCode.Conflict, copied.StatusCode);
        // One row each, although Ann sent the run to this board twice and Bob tried to send it as
        // his own.
        Assert.Equal(1, await Count(rig, "SELECT COUNT(*) FROM daily_best WHERE day = @d", ("@d", DailyRule.Number(Day))));
        Assert.Equal(1, await Count(rig, "SELECT COUNT(*) FROM submissions WHERE accepted = 1 AND board = @b", ("@b", Board)));
        Assert.Equal(1, await Count(rig, "SELECT COUNT(*) FROM best"));

        using (var added = await bob.SendAsync(HttpMethod.Post, "/friends", Json.Bytes(new { name = "Ann" }))) Assert.Equal(HttpStatusCode.OK, added.StatusCode);
        var board = await bob.GetJsonAsync($"/leaderboard/{Board}");
        Assert.Equal(Board, board.GetProperty("board").GetString());
        // At noon on its own day the board still takes runs, so it is not final yet.
        Assert.False(board.GetProperty("final").GetBoolean());
        Assert.Equal(JsonValueKind.Null, board.GetProperty("me").ValueKind);
        var leader = Assert.Single(board.GetProperty("top").EnumerateArray());
        Assert.Equal(("Ann", score), (leader.GetProperty("name").GetString(), leader.GetProperty("score").GetInt32()));
        var friend = Assert.Single(board.GetProperty("friends").EnumerateArray());
        // The friend's row and the leader's row must name the same run, as that id is what /runs
        // takes to hand out the replay.
        Assert.Equal((1, leader.GetProperty("run").GetInt64()), (friend.GetProperty("rank").GetInt32(), friend.GetProperty("run").GetInt64()));

        // the leader's run, as Ann's game wrote it, for Bob's ghost
        using (var replay = await bob.SendAsync(HttpMethod.Get, $"/runs/{leader.GetProperty("run").GetInt64()}"))
        {
            Assert.Equal(HttpStatusCode.OK, replay.StatusCode);
            // Compared byte for byte: the replay is handed out exactly as it was sent, not written
            // anew.
            Assert.Equal(run, await replay.Content.ReadAsByteArrayAsync());
        }
        using (var none = await bob.SendAsync(HttpMethod.Get, "/runs/999999")) Assert.Equal(HttpStatusCode.NotFound, none.StatusCode);
        using (var edited = await bob.SendAsync(HttpMethod.Post, "/scores", Replays.ScoreEdited(bob.KeyId)))
            Assert.Equal(HttpStatusCode.UnprocessableEntity, edited.StatusCode);
        // Picks the latest refused run whose bytes were kept, so the 404 below comes from its not
        // being ranked and not from there being nothing to send.
        long refused = await Count(rig, "SELECT MAX(id) FROM submissions WHERE accepted = 0 AND kept_bytes > 0");
        using (var notRanked = await bob.SendAsync(HttpMethod.Get, $"/runs/{refused}")) Assert.Equal(HttpStatusCode.NotFound, notRanked.StatusCode);
    }

    /// <summary>
    /// Pairs each case with words its refusal must contain. In "day changed" the file claims the
    /// day before while keeping this day's seed, so the reason names the day before. The keys are
    /// matched by the switch in the test below, whose default arm serves "not a daily run"; a new
    /// case needs an arm of its own.
    /// </summary>
    public static TheoryData<string, string> Refusals() => new()
    {
        { "another day", $"it is the daily run of {DailyRule.Text(Day)}, not of {DailyRule.Text(Day.AddDays(-1))}" },
        { "seed changed", $"is not the seed of the daily run of {DailyRule.Text(Day)}" },
        { "day changed", $"is not the seed of the daily run of {DailyRule.Text(Day.AddDays(-1))}" },
        { "not a daily run", "it is not a daily run" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_daily_run_sent_for_another_days_board_or_changed_is_refused_with_its_reason(string how, string reason)
    {
        await using var rig = await ServerRig.StartAsync(Backends.Sqlite, clock: At(Day, 0, 30)); // yesterday's board still takes runs
        var ann = await rig.JoinAsync("Ann");
        string text = Encoding.UTF8.GetString(DailyReplays.For(ann, Day, 41));
        int seed = DailyRule.SeedOf(Day);
        // Each case changes one thing: the board it is sent to, the seed, the day written in the
        // file, or the kind of run. "day changed" also goes to the earlier day's board, so that
        // file and board agree and only the seed gives it away.
        var (file, board) = how switch
        {
            "another day" => (text, DailyRule.BoardOf(Day.AddDays(-1))),
            "seed changed" => (text.Replace($"\"seed\":{seed},", $"\"seed\":{seed + 1},"), Board),
            "day changed" => (text.Replace($"\"day\":\"{DailyRule.Text(Day)}\"", $"\"day\":\"{DailyRule.Text(Day.AddDays(-1))}\""), DailyRule.BoardOf(Day.AddDays(-1))),
            _ => (Encoding.UTF8.GetString(Replays.For(ann)), Board),
        };
        // Replace returns the text as it was when it finds nothing, so a change in how replays are
        // written would otherwise leave this test sending an unedited run.
        if (how is "seed changed" or "day changed") Assert.NotEqual(text, file);
        using var answer = await ann.SendAsync(HttpMethod.Post, $"/scores/{board}", Encoding.UTF8.GetBytes(file));
        Assert.Equal(HttpStatusCode.UnprocessableEntity, answer.StatusCode);
        Assert.Contains(reason, (await Json.Read(answer)).GetProperty("detail").GetString());
        Assert.Equal(0, await Count(rig, "SELECT COUNT(*) FROM daily_best"));
        // A refused run is still recorded, under the board it was sent to and not the day it was
        // played for.
        Assert.Equal(1, await Count(rig, "SELECT COUNT(*) FROM submissions WHERE accepted = 0 AND board = @b", ("@b", board)));
    }

    /// <summary>
    /// An unknown kind of board, a date that does not exist, and a date written day first.
    /// </summary>
    [Theory]
    [InlineData("/scores/weekly")]
    [InlineData("/scores/daily-2026-02-30")]
    [InlineData("/leaderboard/daily-14-07-2026")]
    public async Task A_board_that_is_none_is_not_found(string path)
    {
        await using var rig = await ServerRig.StartAsync(Backends.Sqlite, clock: At(Day, 12));
        var ann = await rig.JoinAsync("Ann");
        // The run posted is a good one for the day, so the board's name is the only ground for the
        // answer.
        using var answer = await ann.SendAsync(path.StartsWith("/scores") ? HttpMethod.Post : HttpMethod.Get, path,
                                               path.StartsWith("/scores") ? DailyReplays.For(ann, Day, 41) : null);
        Assert.Equal(HttpStatusCode.NotFound, answer.StatusCode);
        // Unlike a refused run, one sent to a board that does not exist is not recorded at all.
        Assert.Equal(0, await Count(rig, "SELECT COUNT(*) FROM submissions"));
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task The_board_rolls_over_at_midnight_UTC_a_run_sent_within_the_hour_after_counts_for_its_day_and_then_the_board_stays(string backend)
    {
        // Ten seconds before midnight, so the day's own board is open and the next day's is not.
        // The steps below only move the clock forward, and each relies on what the earlier ones
        // stored.
        var clock = At(Day, 23, 59, 50);
        await using var rig = await ServerRig.StartAsync(backend, clock: clock);
        var ann = await rig.JoinAsync("Ann");
        var bob = await rig.JoinAsync("Bob");
        var next = Day.AddDays(1);
        using (var early = await bob.SendAsync(HttpMethod.Post, $"/scores/{DailyRule.BoardOf(next)}", DailyReplays.For(bob, next, 37)))
        {
            Assert.Equal(HttpStatusCode.UnprocessableEntity, early.StatusCode);
            Assert.Contains("has not begun", (await Json.Read(early)).GetProperty("detail").GetString());
        }

        // begun before midnight, ended and sent after it
        clock.Now = At(next, 0, 30).Now;
        using (var late = await ann.SendAsync(HttpMethod.Post, $"/scores/{Board}", DailyReplays.For(ann, Day, 41)))
            Assert.True(late.StatusCode == HttpStatusCode.OK, await late.Content.ReadAsStringAsync());
        Assert.Equal("Ann", Names(await ann.GetJsonAsync($"/leaderboard/{Board}")).Single());
        // The late run belongs to the day it was played for: the new day's board, already open,
        // stays empty.
        var today = await ann.GetJsonAsync($"/leaderboard/{DailyRule.BoardOf(next)}");
        Assert.Empty(Names(today));
        Assert.Equal(0, today.GetProperty("players").GetInt64());

        // The hour ends at 01:00 itself, so a run for the old day is refused from then on, while
        // one for the new day is taken.
        clock.Now = At(next, 1).Now;
        using (var closed = await bob.SendAsync(HttpMethod.Post, $"/scores/{Board}", DailyReplays.For(bob, Day, 37)))
        {
            Assert.Equal(HttpStatusCode.UnprocessableEntity, closed.StatusCode);
            Assert.Contains($"closed at 01:00 UTC on {DailyRule.Text(next)}", (await Json.Read(closed)).GetProperty("detail").GetString());
        }
        using (var fresh = await bob.SendAsync(HttpMethod.Post, $"/scores/{DailyRule.BoardOf(next)}", DailyReplays.For(bob, next, 37)))
            Assert.Equal(HttpStatusCode.OK, fresh.StatusCode);

        // a month on, the day's final board is as it ended; a day older is no longer shown
        clock.Now = At(Day.AddDays(30), 23, 59).Now;
        var kept = await bob.GetJsonAsync($"/leaderboard/{Board}");
        Assert.True(kept.GetProperty("final").GetBoolean());
        // Only Ann is listed: Bob's run, refused after closing, never reached the final board.
        Assert.Equal(["Ann"], Names(kept));
        // One second into the 31st day after it, the board is gone, although it was still shown at
        // 23:59 the evening before.
        clock.Now = At(Day.AddDays(31), 0, 0, 1).Now;
        using (var gone = await bob.SendAsync(HttpMethod.Get, $"/leaderboard/{Board}")) Assert.Equal(HttpStatusCode.NotFound, gone.StatusCode);
        // The clock now stands on day 31, so day 32 is tomorrow: a board that has not begun is not
        // found either.
        using (var future = await bob.SendAsync(HttpMethod.Get, $"/leaderboard/{DailyRule.BoardOf(Day.AddDays(32))}"))
            Assert.Equal(HttpStatusCode.NotFound, future.StatusCode);
    }

    [Fact]
    public async Task A_run_sent_in_time_and_still_in_check_when_the_board_closes_is_heard_of()
    {
        var clock = At(Day.AddDays(1), 0, 59, 59);
        // Declared before the rig so that it is disposed after it: a check may still be waiting on
        // it while the server shuts down.
        using var release = new ManualResetEventSlim();
        await using var rig = await ServerRig.StartAsync(Backends.Sqlite, o => o.AnswerSeconds = 0.2, clock: clock);
        // Holds the check until the test releases it, then runs the real one. With AnswerSeconds
        // at 0.2 the server stops waiting and answers Accepted, which is how the run stays in
        // check past closing time. The wait takes the cancel token so that a cancelled check does
        // not hang.
        rig.CheckWith((replay, cancel) =>
        {
            release.Wait(cancel);
            return ReplayChecker.PlayAgain(replay, cancel);
        });
        var ann = await rig.JoinAsync("Ann");
        byte[] run = DailyReplays.For(ann, Day, 41);
        clock.Now = At(Day.AddDays(1), 0, 59, 59).Now; // a second before the board closes, however long the server took to start
        using (var first = await ann.SendAsync(HttpMethod.Post, $"/scores/{Board}", run)) Assert.Equal(HttpStatusCode.Accepted, first.StatusCode);
        clock.Now = clock.Now.AddMinutes(5);
        // The board closed nearly five minutes ago, yet the same bytes are answered as still in
        // check, not refused as late, because the run first arrived in time.
        using (var checking = await ann.SendAsync(HttpMethod.Post, $"/scores/{Board}", run)) Assert.Equal(HttpStatusCode.Accepted, checking.StatusCode);
        release.Set();
        HttpStatusCode status = HttpStatusCode.Accepted;
        // Asks again until the check is done, for up to 100 tries with 50 ms between them, about
        // five seconds of pauses. Any status but Accepted ends the loop, so a refusal shows up in
        // the assertion below.
        for (int i = 0; i < 100 && status == HttpStatusCode.Accepted; i++)
        {
            using var again = await ann.SendAsync(HttpMethod.Post, $"/scores/{Board}", run);
            status = again.StatusCode;
            if (status == HttpStatusCode.Accepted) await Task.Delay(50);
        }
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(["Ann"], Names(await ann.GetJsonAsync($"/leaderboard/{Board}")));
    }

    private static List<string?> Names(JsonElement board) => board.GetProperty("top").EnumerateArray().Select(r => r.GetProperty("name").GetString()).ToList();

    /// <summary>
    /// Reads the database through the server's own Database service, for facts no reply gives, such
    /// as how many runs were stored. It expects SQL that yields a single number, a COUNT or a MAX,
    /// with values passed as parameters.
    /// </summary>
    private static async Task<long> Count(ServerRig rig, string sql, params (string, object?)[] values)
    {
        await using var connection = await rig.Service<Database>().OpenAsync();
        return await connection.ScalarAsync<long>(sql, values);
    }
}
