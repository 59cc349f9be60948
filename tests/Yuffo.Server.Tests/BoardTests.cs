/*
 * Drives the leaderboard, friends and achievements endpoints over HTTP and checks the JSON and
 * status codes that come back. Each test starts its own ServerRig on the database under test,
 * joins players to it and sends requests as them. Scores arrive either as a replay posted to
 * /scores, which the server checks, or through Seed, which writes bests straight to the database
 * when a test needs many exact scores and times. Seed must have finished, rank index included,
 * before a board is read.
 */
using System.Net;
using System.Text.Json;
using Yuffo.Game.Services;
using Yuffo.Server.Boards;
using Yuffo.Server.Data;

namespace Yuffo.Server.Tests;

public class BoardTests
{
    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task A_friends_verified_score_from_another_install_shows_on_the_players_board_on_a_second_server_too(string backend)
    {
        await using var rig = await ServerRig.StartAsync(backend);
        var ann = await rig.JoinAsync("Ann");
        var bob = await rig.JoinAsync("Bob");
        using (var sent = await ann.SendAsync(HttpMethod.Post, "/scores", Replays.For(ann))) Assert.Equal(HttpStatusCode.OK, sent.StatusCode);
        // The odd casing is deliberate: a friend is looked up without regard to case, and the
        // board still shows the name as Ann joined with it.
        using (var added = await bob.SendAsync(HttpMethod.Post, "/friends", Json.Bytes(new { name = "aNN" })))
            Assert.Equal(HttpStatusCode.OK, added.StatusCode);

        var board = await bob.GetJsonAsync("/leaderboard");
        // Bob has sent no run, so he has no row of his own, but his friends' rows must come back
        // all the same.
        Assert.Equal(JsonValueKind.Null, board.GetProperty("me").ValueKind);
        var friend = Assert.Single(board.GetProperty("friends").EnumerateArray());
        Assert.Equal("Ann", friend.GetProperty("name").GetString());
        Assert.Equal(Replays.GoldenScore, friend.GetProperty("score").GetInt32());
        Assert.Equal(1, friend.GetProperty("rank").GetInt32());

        // Only the Postgres case goes on to a second server; with the other databases the test
        // ends above.
        if (backend == Backends.Postgres)
        {
            // a second server on the same database: the same board, whichever one answers
            await using var twin = await rig.TwinAsync();
            // Reuses Bob's key and id instead of joining again, so both servers answer for the
            // same player and their raw JSON can be compared as text.
            var other = new TestPlayer(twin, bob.Key) { Id = bob.Id };
            Assert.Equal(board.GetRawText(), (await other.GetJsonAsync("/leaderboard")).GetRawText());
        }
    }

    /// <summary>Each database with the game's board and a day's, which the same code ranks.</summary>
    public static TheoryData<string, string> Boards()
    {
        var data = new TheoryData<string, string>();
        foreach (var backend in Backends.All().Select(b => (string)b[0]))
        {
            // The empty name stands for the game's own board: the ranking test turns it into plain
            // /leaderboard, and a day's name into /leaderboard/{name}.
            data.Add(backend, "");
            data.Add(backend, Yuffo.Game.Daily.DailyRule.BoardOf(DailyReplays.Day));
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Boards))]
    public async Task The_board_has_the_top_ten_and_the_five_around_the_player_ties_going_to_the_first_to_reach_them(string backend, string name)
    {
        // Noon on the day under test, because a day's board is only served for dates near the
        // clock's: a future day or one over a month old is not found.
        var clock = new MovableClock(new DateTimeOffset(DailyReplays.Day.ToDateTime(new TimeOnly(12, 0)), TimeSpan.Zero));
        await using var rig = await ServerRig.StartAsync(backend, clock: clock);
        var ranked = Board.Named(name)!;
        var other = ranked.Day is null ? Board.Daily(DailyReplays.Day) : Board.Main;
        var players = new List<TestPlayer>();
        for (int i = 0; i < 20; i++)
        {
            var p = await rig.JoinAsync($"Runner {i:00}");
            players.Add(p);
            // 20 bests: 300, 290 … with runner 05 and 06 both on 250, runner 05 first
            int score = i == 6 ? 250 : 300 - 10 * i;
            // The tie is at i = 5 and i = 6: 300 - 50 = 250, and runner 06 is given 250 in place
            // of 240. Their times, 1005 and 1006, are all that separates them, so runner 05 must
            // come first.
            await Seed(rig, ranked, p.Id, score, achievedMs: 1000 + i);
            // the other board in the other order: no board sees another's rows
            await Seed(rig, other, p.Id, 100 + i, achievedMs: 1000);
        }
        string path = name.Length == 0 ? "/leaderboard" : $"/leaderboard/{name}";
        var board = await players[13].GetJsonAsync(path);
        Assert.Equal(20, board.GetProperty("players").GetInt64());
        var top = board.GetProperty("top").EnumerateArray().ToList();
        Assert.Equal(10, top.Count);
        Assert.Equal(["Runner 00", "Runner 01", "Runner 02", "Runner 03", "Runner 04", "Runner 05", "Runner 06", "Runner 07", "Runner 08", "Runner 09"],
                     top.Select(t => t.GetProperty("name").GetString()));
        // Equal scores do not share a rank: the two runners on 250 are 6th and 7th.
        Assert.Equal(Enumerable.Range(1, 10), top.Select(t => t.GetProperty("rank").GetInt32()));
        // Thirteen runners are ahead of players[13], so the rank is 14, and the five around are
        // two above, the player and two below.
        Assert.Equal(14, board.GetProperty("me").GetProperty("rank").GetInt32());
        Assert.Equal([12, 13, 14, 15, 16], board.GetProperty("around").EnumerateArray().Select(a => a.GetProperty("rank").GetInt32()));

        var last = await players[19].GetJsonAsync(path);
        // At either end the window shifts instead of shrinking: the player ranked 20th still gets
        // five rows, 16 to 20, and the first gets 1 to 5.
        Assert.Equal([16, 17, 18, 19, 20], last.GetProperty("around").EnumerateArray().Select(a => a.GetProperty("rank").GetInt32()));
        var first = await players[0].GetJsonAsync(path);
        Assert.Equal([1, 2, 3, 4, 5], first.GetProperty("around").EnumerateArray().Select(a => a.GetProperty("rank").GetInt32()));
    }

    /// <summary>
    /// "ann" is the player's own name in another case, so it is a bad request and not an unknown
    /// player. U+202E, an invisible character that reverses text direction, is answered like any
    /// name nobody has.
    /// </summary>
    [Theory]
    [InlineData("Nobody Here", HttpStatusCode.NotFound)]
    [InlineData("ann", HttpStatusCode.BadRequest)]
    [InlineData("\u202E", HttpStatusCode.NotFound)]
    public async Task A_friend_is_added_by_an_existing_name_other_than_ones_own(string name, HttpStatusCode status)
    {
        await using var rig = await ServerRig.StartAsync(Backends.Sqlite);
        var ann = await rig.JoinAsync("Ann");
        using var answer = await ann.SendAsync(HttpMethod.Post, "/friends", Json.Bytes(new { name }));
        Assert.Equal(status, answer.StatusCode);
        Assert.Equal("application/problem+json", answer.Content.Headers.ContentType?.MediaType);
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task An_achievement_is_earned_only_once_the_players_verified_best_reaches_it(string backend)
    {
        await using var rig = await ServerRig.StartAsync(backend);
        var ann = await rig.JoinAsync("Ann");
        using (var early = await ann.SendAsync(HttpMethod.Post, "/achievements", Json.Bytes(new { id = ServiceIds.Achievements[0] })))
            Assert.Equal(HttpStatusCode.Conflict, early.StatusCode);
        using (var sent = await ann.SendAsync(HttpMethod.Post, "/scores", Replays.For(ann))) Assert.Equal(HttpStatusCode.OK, sent.StatusCode);
        // Achievement k, counted from 0, needs a best of (k + 1) * SlotStep, and the division
        // rounds down. If the step were 1000 and the best 2500, reached would be 2: index 1 is
        // earned and index 2 still needs 3000. The list must therefore be longer than reached.
        int reached = Replays.GoldenScore / ServiceIds.SlotStep;
        Assert.True(reached >= 1, "the golden run reaches the first achievement");
        using (var earned = await ann.SendAsync(HttpMethod.Post, "/achievements", Json.Bytes(new { id = ServiceIds.Achievements[reached - 1] })))
            Assert.Equal(HttpStatusCode.OK, earned.StatusCode);
        using (var beyond = await ann.SendAsync(HttpMethod.Post, "/achievements", Json.Bytes(new { id = ServiceIds.Achievements[reached] })))
        {
            Assert.Equal(HttpStatusCode.Conflict, beyond.StatusCode);
            Assert.Contains($"verified best of {(reached + 1) * ServiceIds.SlotStep}", (await Json.Read(beyond)).GetProperty("detail").GetString());
        }
        using (var unknown = await ann.SendAsync(HttpMethod.Post, "/achievements", Json.Bytes(new { id = "made up" })))
            Assert.Equal(HttpStatusCode.NotFound, unknown.StatusCode);

        // The restart shows that the earned achievement was stored and not just held in memory;
        // the single entry also shows that the refused requests left nothing behind.
        await rig.StopAsync();
        await rig.StartAgainAsync();
        var list = (await ann.GetJsonAsync("/achievements")).GetProperty("earned").EnumerateArray().ToList();
        Assert.Equal(ServiceIds.Achievements[reached - 1], Assert.Single(list).GetProperty("id").GetString());
    }

    /// <summary>
    /// Puts a best on a board without a replay or a request, for tests that need chosen scores and
    /// times. The commit comes before the catch-up so that the rank index can see the new row; a
    /// board read before that could miss it.
    /// </summary>
    internal static async Task Seed(ServerRig rig, Board board, long player, int score, long achievedMs)
    {
        var db = rig.Service<Database>();
        await using var connection = await db.OpenAsync();
        await using var transaction = await connection.BeginTransactionAsync();
        await Leaderboard.RaiseBestAsync(connection, transaction, db.IsPostgres, board, player, score, achievedMs, submission: 0);
        await transaction.CommitAsync();
        await rig.Service<RankIndex>().CatchUpAsync(); // as every server does a few times a second
    }
}
