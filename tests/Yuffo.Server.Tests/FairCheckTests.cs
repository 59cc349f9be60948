/*
 * Tests how the server spends its checkers on submitted runs, and that what it answers and ranks
 * stays right. Most of the control lies in CheckWith, which puts a test's own function in place of
 * the check, to approve runs outright, count how many are played, or make them slow. Players then
 * post replays over HTTP, and the tests compare the answers with those counts. Checks may run on
 * several threads at once, so the counters they share are changed through Interlocked or a
 * concurrent queue.
 */
using System.Collections.Concurrent;
using System.Net;
using Yuffo.Server.Data;
using Yuffo.Server.Scores;

namespace Yuffo.Server.Tests;

/// <summary>Checking is fair: no one player holds more than one checker, a run known already is answered from memory, and no run costs more than its score's run could.</summary>
public class FairCheckTests
{
    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task A_confirmed_best_then_a_lower_confirmed_run_leaves_the_best_where_it_was(string backend)
    {
        await using var rig = await ServerRig.StartAsync(backend);
        rig.CheckWith((replay, _) => new Verdict(true, replay.ClaimedScore, null)); // both runs genuine as far as this test cares
        var ann = await rig.JoinAsync("Ann");
        using (var high = await ann.SendAsync(HttpMethod.Post, "/scores", Replays.For(ann))) Assert.Equal(HttpStatusCode.OK, high.StatusCode);
        // another run (it ends on another frame), confirmed, lower
        using (var low = await ann.SendAsync(HttpMethod.Post, "/scores", Replays.Ending(ann, 4500, 30)))
        {
            // A lower run is no error: it is accepted, while "best" in the answer still names the
            // higher score.
            Assert.Equal(HttpStatusCode.OK, low.StatusCode);
            Assert.Equal(Replays.GoldenScore, (await Json.Read(low)).GetProperty("best").GetInt32());
        }
        var board = await ann.GetJsonAsync("/leaderboard");
        Assert.Equal(Replays.GoldenScore, board.GetProperty("me").GetProperty("score").GetInt32());
        // Two confirmed runs of one player still make one player on the board.
        Assert.Equal(1, board.GetProperty("players").GetInt64());
    }

    /// <summary>
    /// At 60 frames a second 2,160,000 frames are 36,000 seconds, or 600 minutes, far beyond the 30
    /// allowed. The check function only counts and then does the real work, so a count of zero
    /// shows that the refusal came before any playing.
    /// </summary>
    [Fact]
    public async Task A_run_paused_far_longer_than_its_score_allows_is_refused_without_being_played()
    {
        await using var rig = await ServerRig.StartAsync(Backends.Sqlite, o => o.MaxPausedMinutes = 30);
        int played = 0;
        rig.CheckWith((replay, cancel) =>
        {
            Interlocked.Increment(ref played);
            return ReplayChecker.PlayAgain(replay, cancel);
        });
        var ann = await rig.JoinAsync("Ann");
        using var answer = await ann.SendAsync(HttpMethod.Post, "/scores", Replays.PausedFor(ann, 2_160_000));
        Assert.Equal(HttpStatusCode.UnprocessableEntity, answer.StatusCode);
        Assert.Contains("longer than a run of", (await Json.Read(answer)).GetProperty("detail").GetString());
        Assert.Equal(0, played);
    }

    [Fact]
    public async Task A_refused_run_sent_again_is_answered_from_memory_without_a_second_check()
    {
        await using var rig = await ServerRig.StartAsync(Backends.Sqlite);
        int played = 0;
        rig.CheckWith((replay, cancel) =>
        {
            Interlocked.Increment(ref played);
            return ReplayChecker.PlayAgain(replay, cancel);
        });
        var ann = await rig.JoinAsync("Ann");
        var bob = await rig.JoinAsync("Bob");
        var reasons = new List<string?>();
        // One run, made for Ann's key, is sent four times. Ann's first is played and refused for
        // its score, her second gets the same reason from memory, and both of Bob's are refused
        // for the key, so the count stays at 1.
        foreach (var who in new[] { ann, ann, bob, bob })
            using (var answer = await who.SendAsync(HttpMethod.Post, "/scores", Replays.ScoreEdited(ann.KeyId)))
            {
                Assert.Equal(HttpStatusCode.UnprocessableEntity, answer.StatusCode);
                reasons.Add((await Json.Read(answer)).GetProperty("detail").GetString());
            }
        Assert.Equal(1, played);
        Assert.All(reasons.Take(2), r => Assert.Contains($"scores {Replays.GoldenScore}, not", r));
        // whose run it is is asked before the memory answers for the run
        Assert.All(reasons.Skip(2), r => Assert.Contains("another player's key", r));
    }

    /// <summary>
    /// With two workers and one flooder, the flood may hold one worker at most, which leaves the
    /// other for Ann. Her place in the order of checks shows it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task Under_one_players_flood_of_slow_runs_an_honest_run_is_checked_next(string backend)
    {
        await using var rig = await ServerRig.StartAsync(backend, o => { o.Workers = 2; o.QueueLimit = 20; });
        // The frame count tells the runs apart inside the check: the honest run has exactly this
        // many, and the flood's numbering starts one above it.
        int golden = Yuffo.Game.Replays.Replay.Parse(Replays.Golden).Tape.Frames;
        var started = new ConcurrentQueue<int>(); // the frames of each run checked, in the order the checks began
        int floodInCheck = 0, mostFloodInCheck = 0;
        rig.CheckWith((replay, cancel) =>
        {
            int frames = replay.Tape.Frames;
            started.Enqueue(frames);
            if (frames == golden) return new Verdict(true, replay.ClaimedScore, null);
            int now = Interlocked.Increment(ref floodInCheck);
            // Records the highest number of flood runs in check at one moment; the counter itself
            // is back at zero by the end and would show nothing.
            InterlockedMax(ref mostFloodInCheck, now);
            cancel.WaitHandle.WaitOne(300); // a slow run: refused, but only after a while
            Interlocked.Decrement(ref floodInCheck);
            return new Verdict(false, 0, new Refusal("score", "the run scores 0", true));
        });
        var mallory = await rig.JoinAsync("Mallory");
        var ann = await rig.JoinAsync("Ann");
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(4));
        // Raised before each send, so all flood runs differ and none can be answered from memory.
        int next = golden, oneAtATime = 0;
        var flood = Enumerable.Range(0, 6).Select(_ => Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                using var answer = await mallory.SendAsync(HttpMethod.Post, "/scores", Replays.PausedFor(mallory, Interlocked.Increment(ref next)));
                if (answer.StatusCode == HttpStatusCode.TooManyRequests) Interlocked.Increment(ref oneAtATime);
            }
        })).ToArray();

        // Gives the flood up to 200 × 20 ms, four seconds, to get two checks begun, so that Ann
        // arrives in the middle of it.
        for (int i = 0; i < 200 && started.Count < 2; i++) await Task.Delay(20);
        int before = started.Count;
        using (var honest = await ann.SendAsync(HttpMethod.Post, "/scores", Replays.For(ann))) Assert.Equal(HttpStatusCode.OK, honest.StatusCode);
        await Task.WhenAll(flood);

        var order = started.ToList();
        // With before = 3 the flood holds places 0 to 2; Ann's run is then at 3 if it is next, or
        // at 4 if one more flood run began first.
        int honestAt = order.IndexOf(golden);
        // at most the flooder's one run in check or queued when Ann sent hers came before it
        Assert.InRange(honestAt, before - 1, before + 1);
        Assert.Equal(1, mostFloodInCheck);
        Assert.True(oneAtATime > 0, "the flooder's runs beyond the one in check are turned away at once");
    }

    /// <summary>
    /// The row is written straight into the table, as a dead checker would leave it: running, with
    /// one attempt and a lease 60,000 ms in the past. Its player and run identity match what Ann
    /// then sends, so her request meets this job.
    /// </summary>
    [PostgresFact]
    public async Task A_run_whose_checker_died_is_taken_again_once_its_lease_runs_out()
    {
        await using var rig = await ServerRig.StartAsync(Backends.Postgres, o => o.Workers = 1);
        var ann = await rig.JoinAsync("Ann");
        // a checker on another machine took Ann's run and died: its lease ran out a minute ago
        await using (var connection = await rig.Service<Database>().OpenAsync())
            await connection.ExecuteAsync("""
                INSERT INTO check_jobs (player_id, run_id, replay, claimed, received_ms, state, taken_by, lease_ms, attempts)
                VALUES (@p, @r, @b, @c, @t, 'running', 'gone', @t, 1)
                """, ("@p", ann.Id), ("@r", Yuffo.Game.Replays.Replay.Parse(Replays.For(ann)).Identity), ("@b", Replays.For(ann)),
                 ("@c", Replays.GoldenScore), ("@t", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() - 60_000));
        // sending the same run again waits for it rather than queueing it twice
        using var answer = await ann.SendAsync(HttpMethod.Post, "/scores", Replays.For(ann));
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        await using var check = await rig.Service<Database>().OpenAsync();
        // One attempt by the dead checker and one by this server; a single row for Ann also shows
        // that the run was not queued twice.
        Assert.Equal(2, await check.ScalarAsync<int>("SELECT attempts FROM check_jobs WHERE player_id = @p", ("@p", ann.Id)));
    }

    /// <summary>
    /// Raises target to value unless it is that high already. If another thread changes target
    /// between the read and the exchange, the exchange returns something other than seen and the
    /// loop looks again: with value 2 and seen 1, a 3 written meanwhile makes the next read end it.
    /// </summary>
    private static void InterlockedMax(ref int target, int value)
    {
        int seen;
        while ((seen = Volatile.Read(ref target)) < value && Interlocked.CompareExchange(ref target, value, seen) != seen) { }
    }
}
