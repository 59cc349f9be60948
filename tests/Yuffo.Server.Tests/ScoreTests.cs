/*
 * Posts recorded runs to a real server over HTTP and checks both the answer and the rows it leaves
 * in the database. A server test starts its own ServerRig, joins players who each sign with a key
 * of their own, sends a replay made by Replays, and then asks Count about the best, submissions or
 * check_jobs tables. One test calls ReplayChecker.PlayAgain directly, with no server. The queue
 * test puts a gate in place of the check and polls check_jobs through Until, so each request is
 * sent only once the one before it has reached its state.
 */
using System.Net;
using Yuffo.Game.Replays;
using Yuffo.Server.Data;
using Yuffo.Server.Scores;

namespace Yuffo.Server.Tests;

public class ScoreTests
{
    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task A_genuine_replay_is_accepted_and_ranked_kept_through_a_restart_and_taken_only_once(string backend)
    {
        await using var rig = await ServerRig.StartAsync(backend);
        var ann = await rig.JoinAsync("Ann");
        using (var answer = await ann.SendAsync(HttpMethod.Post, "/scores", Replays.For(ann)))
        {
            // The body is read first so that a refusal prints the server's reason in the failure
            // message. Json.Read can read it again because HttpClient has buffered the whole
            // answer.
            var body = await answer.Content.ReadAsStringAsync();
            Assert.True(answer.StatusCode == HttpStatusCode.OK, body);
            var reply = await Json.Read(answer);
            Assert.Equal(Replays.GoldenScore, reply.GetProperty("score").GetInt32());
            Assert.Equal(1, reply.GetProperty("rank").GetInt32());
        }
        // Stopping disposes the app and its HttpClient but keeps the folder or database. The
        // restarted server listens on a new port, and Ann can still send because a TestPlayer
        // takes the rig's client and address afresh for each request.
        await rig.StopAsync();
        await rig.StartAgainAsync();
        var bob = await rig.JoinAsync("Bob");
        // sent again by its own player (an answer lost on the way): answered as ranked, and counted once
        using (var again = await ann.SendAsync(HttpMethod.Post, "/scores", Replays.For(ann)))
            Assert.Equal(HttpStatusCode.OK, again.StatusCode);
        // the same run passed off as Bob's, spaced out differently, is still the same run
        using (var copied = await bob.SendAsync(HttpMethod.Post, "/scores", Replays.Edit(bob.KeyId, "\"input\":[", "\"input\" :  [")))
            Assert.Equal(HttpStatusCode.Conflict, copied.StatusCode);
        // One row covers both later posts: Ann's repeat added no second best, and Bob's copy gave
        // him none.
        Assert.Equal(1, await Count(rig, "SELECT COUNT(*) FROM best WHERE score = @s", ("@s", Replays.GoldenScore)));
    }

    /// <summary>
    /// Each case is a backend, the name of the Replays method that builds the changed file, and a
    /// piece of the reason expected. The piece is matched inside the answer's detail and also in a
    /// LIKE pattern, where a % or _ in it would act as a wildcard.
    /// </summary>
    public static TheoryData<string, string, string> Cheats() => new()
    {
        { Backends.Sqlite, nameof(Replays.ScoreEdited), $"scores {Replays.GoldenScore}, not the {Replays.GoldenScore + 1} it claims" },
        { Backends.Sqlite, nameof(Replays.ScoreBeyondItsFrames), "more than its 4392 frames can hold" },
        { Backends.Sqlite, nameof(Replays.Truncated), "damaged or cut short" },
        { Backends.Sqlite, nameof(Replays.OtherRules), "version" },
        { Backends.Sqlite, nameof(Replays.ScaleHundred), "clock.scale 100 is not 1" },
        { Backends.Sqlite, nameof(Replays.Invincible), "assisted run" },
        { Backends.Sqlite, nameof(Replays.AtEightyPercent), "assisted run" },
        { Backends.Sqlite, nameof(Replays.AssistRemoved), "missing" },
        { Backends.Sqlite, nameof(Replays.Reordered), "out of frame order" },
        { Backends.Sqlite, nameof(Replays.SomeoneElses), "another player's key" },
        { Backends.Sqlite, nameof(Replays.ForNoOne), "names no player's key" },
    };

    [Theory]
    [MemberData(nameof(Cheats))]
    public async Task A_changed_replay_is_refused_with_its_reason_and_the_refusal_kept(string backend, string cheat, string reason)
    {
        await using var rig = await ServerRig.StartAsync(backend);
        var ann = await rig.JoinAsync("Ann");
        // Found by name, so each such method must be public and static and take just the key id.
        // The file names Ann's own key unless the change is about the key, so a case fails for its
        // own reason and not for a wrong player.
        byte[] file = (byte[])typeof(Replays).GetMethod(cheat)!.Invoke(null, [ann.KeyId])!;
        using var answer = await ann.SendAsync(HttpMethod.Post, "/scores", file);
        Assert.Equal(HttpStatusCode.UnprocessableEntity, answer.StatusCode);
        Assert.Equal("application/problem+json", answer.Content.Headers.ContentType?.MediaType);
        Assert.Contains(reason, (await Json.Read(answer)).GetProperty("detail").GetString());
        Assert.Equal(0, await Count(rig, "SELECT COUNT(*) FROM best"));
        // A refused replay still leaves a submissions row, marked not accepted and carrying the
        // same reason the player was given.
        Assert.Equal(1, await Count(rig, "SELECT COUNT(*) FROM submissions WHERE accepted = 0 AND reason LIKE @r", ("@r", "%" + reason + "%")));
    }

    /// <summary>Parts of the golden run changed as a copier would to pass it off as new, none changing how it ends.</summary>
    public static TheoryData<string, string> Cosmetic() => new()
    {
        { "\"character\":\"Zobbo\"", "\"character\":\"Bear\"" },
        { "\"highScore\":24", "\"highScore\":25" },
        { "\"deaths\":4", "\"deaths\":40" },
        { "\"platform\":\"desktop\"", "\"platform\":\"android\"" },
        { "\"music\":6", "\"music\":2" },
        { "\"frame\":3966", "\"frame\":4000" },
        { "\"build\":\"", "\"build\":\"9.9.9+" },
        { "\"now\":64.63333670422435", "\"now\":64.633336704224350001" },
        { "\"format\":\"yuffo-replay\",", "\"format\" : \"yuffo-replay\" ,  " },
        { "\"now\":64.63333670422435", "\"now\":20" }, // in space no hazard reads the game clock
        { "[25,9,500,240]", "[25,9,501,240]" },
    };

    [Theory]
    [MemberData(nameof(Cosmetic))]
    public async Task A_run_sent_again_under_another_name_with_a_part_that_does_not_change_play_changed_is_refused(string from, string to)
    {
        await using var rig = await ServerRig.StartAsync(Backends.Sqlite);
        var ann = await rig.JoinAsync("Ann");
        var bob = await rig.JoinAsync("Bob");
        // Ann's run has to be accepted first: it is the one the copy is recognised against.
        using (var first = await ann.SendAsync(HttpMethod.Post, "/scores", Replays.For(ann))) Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        // Edit writes Bob's key id into the file and Bob signs the request, so neither the
        // signature nor the key can be the cause of the refusal. What is left is the run itself,
        // hence Conflict and not UnprocessableEntity.
        using var copied = await bob.SendAsync(HttpMethod.Post, "/scores", Replays.Edit(bob.KeyId, from, to));
        Assert.Equal(HttpStatusCode.Conflict, copied.StatusCode);
        Assert.Contains("submitted before", (await Json.Read(copied)).GetProperty("detail").GetString());
        Assert.Equal(1, await Count(rig, "SELECT COUNT(*) FROM best"));
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task A_replay_signed_by_another_key_is_refused_and_ranks_no_one(string backend)
    {
        await using var rig = await ServerRig.StartAsync(backend);
        var ann = await rig.JoinAsync("Ann");
        var mallory = await rig.JoinAsync("Mallory");
        // The request claims Ann's id but is signed with Mallory's key, since only the player is
        // overridden here and not signWith.
        using var answer = await mallory.SendAsync(HttpMethod.Post, "/scores", Replays.For(ann), player: ann.Id);
        Assert.Equal(HttpStatusCode.Unauthorized, answer.StatusCode);
        Assert.Contains("signature", (await Json.Read(answer)).GetProperty("detail").GetString());
        // Unlike a replay that fails its check, a request with a bad signature leaves no
        // submissions row at all.
        Assert.Equal(0, await Count(rig, "SELECT COUNT(*) FROM submissions"));
    }

    [Fact]
    public async Task A_replay_over_the_size_limit_is_refused_unread()
    {
        // The limit is set below the size of the golden replay, so an otherwise acceptable file
        // meets the size rule alone.
        await using var rig = await ServerRig.StartAsync(Backends.Sqlite, o => o.MaxReplayBytes = 2048);
        var ann = await rig.JoinAsync("Ann");
        using var answer = await ann.SendAsync(HttpMethod.Post, "/scores", Replays.For(ann));
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, answer.StatusCode);
    }

    [Fact]
    public async Task Replays_checked_side_by_side_each_reach_their_own_score()
    {
        var replay = Replay.Parse(Replays.Golden);
        var edited = Replay.Parse(Replays.ScoreEdited(new string('a', 32)));
        // Even numbers play the genuine replay and odd ones the edited one, so three checks at a
        // time share each parsed object. LongRunning asks for a thread apiece, which lets the six
        // overlap and not wait for pool threads.
        var verdicts = await Task.WhenAll(Enumerable.Range(0, 6).Select(i =>
            Task.Factory.StartNew(() => ReplayChecker.PlayAgain(i % 2 == 0 ? replay : edited, default), TaskCreationOptions.LongRunning)));
        for (int i = 0; i < verdicts.Length; i++)
        {
            // Score is what the run reached when played, not what the file claims. The edited file
            // claims one point more, so it reaches the same score but is not confirmed.
            Assert.Equal(Replays.GoldenScore, verdicts[i].Score);
            Assert.Equal(i % 2 == 0, verdicts[i].Confirmed);
        }
    }

    [Fact]
    public async Task A_full_queue_turns_a_run_away_at_once_and_a_slow_check_is_refused_after_its_time()
    {
        var gate = new ManualResetEventSlim();
        await using var rig = await ServerRig.StartAsync(Backends.Sqlite, o => { o.Workers = 1; o.QueueLimit = 1; o.ReplaySeconds = 0.3; });
        // Set before any replay is sent. While the gate is shut, Wait ends only by throwing when
        // the token is cancelled, which is how the 0.3 s limit stops a check; once it is open, the
        // claimed score is confirmed unplayed.
        rig.Service<ReplayChecker>().Play = (replay, cancel) =>
        {
            gate.Wait(cancel);
            return new Verdict(true, replay.ClaimedScore, null);
        };
        var ann = await rig.JoinAsync("Ann");
        var bob = await rig.JoinAsync("Bob");
        var cid = await rig.JoinAsync("Cid");
        // Left unawaited, because the answer comes only when the check ends and the next steps
        // need it still running.
        var slow = ann.SendAsync(HttpMethod.Post, "/scores", Replays.For(ann)); // held by the one worker until its time runs out
        // Bob may send only after the worker has taken Ann's job; before that, her job would
        // itself fill the one place in the queue.
        await Until(async () => await Count(rig, "SELECT COUNT(*) FROM check_jobs WHERE state = 'running'") == 1);
        var waiting = bob.SendAsync(HttpMethod.Post, "/scores", Replays.PausedFor(bob, 4500)); // the one place in the queue
        await Until(async () => await Count(rig, "SELECT COUNT(*) FROM check_jobs WHERE state = 'queued'") == 1);
        // With one job running and one queued both limits are reached, so Cid is answered at once
        // and told through Retry-After to come back.
        using (var turned = await cid.SendAsync(HttpMethod.Post, "/scores", Replays.For(cid)))
        {
            Assert.Equal(HttpStatusCode.ServiceUnavailable, turned.StatusCode);
            Assert.NotNull(turned.Headers.RetryAfter);
        }
        using (var refused = await slow)
        {
            Assert.Equal(HttpStatusCode.UnprocessableEntity, refused.StatusCode);
            Assert.Contains("longer than 0.3 s", (await Json.Read(refused)).GetProperty("detail").GetString());
        }
        // The gate stays open once set, so Bob's check and Ann's second one pass straight through.
        // Bob's may have started when Ann's ran out of time, and so may have used up its own 0.3 s
        // before this line; hence the two answers allowed below.
        gate.Set();
        using (var checkedAfter = await waiting) // its turn came: checked (in time or not), not turned away
            Assert.Contains(checkedAfter.StatusCode, new[] { HttpStatusCode.OK, HttpStatusCode.UnprocessableEntity });
        // a slow check says nothing about the run: sent again, it is checked again, and ranks
        using var again = await ann.SendAsync(HttpMethod.Post, "/scores", Replays.For(ann));
        Assert.Equal(HttpStatusCode.OK, again.StatusCode);
    }

    private static async Task Until(Func<Task<bool>> condition)
    {
        // Waits up to 400 times 25 ms, which is 10 s plus the time of the queries. The condition
        // is asked once more after the loop, so it must describe a state that lasts and not one
        // that flickers past.
        for (int i = 0; i < 400 && !await condition(); i++) await Task.Delay(25);
        Assert.True(await condition(), "the server did not get there in 10 s");
    }

    private static async Task<long> Count(ServerRig rig, string sql, params (string, object?)[] values)
    {
        // Uses the running server's own Database, so it reads the same data on either backend, but
        // only between a start and a stop of the rig.
        await using var connection = await rig.Service<Database>().OpenAsync();
        return await connection.ScalarAsync<long>(sql, values);
    }
}
