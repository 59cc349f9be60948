/*
 * Asks a real server, over HTTP, the questions behind the profile page and checks the status codes
 * and JSON it returns. Each test starts its own rig, joins players by name and, where standings
 * matter, seeds their results straight onto a board instead of playing runs. Requests then go
 * through a joined player, whose identity decides answers such as "yours", "me" and the friends
 * list. Names are matched without regard to case but shown as their owner wrote them.
 */
using System.Net;
using System.Text.Json;
using Yuffo.Server.Boards;

namespace Yuffo.Server.Tests;

/// <summary>What the game's profile page asks of the server: a name as it is typed, a new name, where the player stands, and friends.</summary>
public class ProfileTests
{
    /// <summary>
    /// Bob asks each time, with Ann and Bob joined, so "Bob" is his own and "ANN" is somebody
    /// else's. Codes are listed only when particular characters are at fault: "Bo" is too short and
    /// the last name carries too many marks, so both are refused with an empty list, while
    /// "&lt;b&gt;Dana&lt;/b&gt;" gives its three offending characters once each.
    /// </summary>
    [Theory]
    [InlineData("Dana", "free", null, "")]
    [InlineData("柴犬ちゃん", "free", null, "")]                 // another script
    [InlineData("Bob", "yours", null, "")]
    [InlineData("ANN", "taken", "is taken", "")]                  // a taken name in another case
    [InlineData("\u0410nn", "taken", "looks like 'Ann'", "")]     // a Cyrillic A beside Ann
    [InlineData("Bo", "refused", "3 to 20 characters", "")]
    [InlineData("<b>Dana</b>", "refused", "only letters", "U+003C U+003E U+002F")]
    [InlineData("Dana\u202Ex", "refused", "invisible", "U+202E")] // a direction override
    [InlineData("Dana\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301", "refused", "marks", "")]
    public async Task A_name_as_typed_gets_the_servers_answer_and_the_characters_it_refuses(string name, string verdict, string? detail, string codes)
    {
        await using var rig = await ServerRig.StartAsync(Backends.Sqlite);
        await rig.JoinAsync("Ann");
        var bob = await rig.JoinAsync("Bob");
        // Escaping is needed because the names hold slashes, angle brackets and letters outside
        // ASCII, which would otherwise change or break the query.
        var answer = await bob.GetJsonAsync("/players/names?name=" + Uri.EscapeDataString(name));
        Assert.Equal(verdict, answer.GetProperty("verdict").GetString());
        // The field must be present and null when there is nothing to explain; GetProperty throws
        // if it is missing.
        if (detail is null) Assert.Equal(JsonValueKind.Null, answer.GetProperty("detail").ValueKind);
        else Assert.Contains(detail, answer.GetProperty("detail").GetString());
        Assert.Equal(codes, string.Join(" ", answer.GetProperty("characters").EnumerateArray().Select(c => c.GetProperty("code").GetString())));
        // asking wrote nothing: the name is as free as it was
        Assert.Equal(verdict, (await bob.GetJsonAsync("/players/names?name=" + Uri.EscapeDataString(name))).GetProperty("verdict").GetString());
    }

    /// <summary>
    /// Runs once for each backend, since renaming depends on how names are stored and compared
    /// there.
    /// </summary>
    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task A_new_name_shows_on_every_board_at_once_and_a_taken_or_refused_one_changes_nothing(string backend)
    {
        await using var rig = await ServerRig.StartAsync(backend);
        var ann = await rig.JoinAsync("Ann");
        var bob = await rig.JoinAsync("Bob");
        // Bob befriends Ann under her old name, so his list below shows whether a friendship
        // follows the player or the name.
        using (var added = await bob.SendAsync(HttpMethod.Post, "/friends", Json.Bytes(new { name = "Ann" }))) Assert.Equal(HttpStatusCode.OK, added.StatusCode);
        await BoardTests.Seed(rig, Board.Main, ann.Id, 74, achievedMs: 1000);
        await ann.GetJsonAsync("/leaderboard"); // the server knows Ann's name as she signed it

        using (var renamed = await ann.SendAsync(HttpMethod.Put, "/players/me/name", Json.Bytes(new { name = "Annie" })))
            Assert.Equal(HttpStatusCode.OK, renamed.StatusCode);
        Assert.Equal("Annie", (await ann.GetJsonAsync("/players/me")).GetProperty("name").GetString());
        // Read straight after the rename with no wait, so a name remembered from the earlier read
        // would still come out as "Ann" and fail.
        var board = await ann.GetJsonAsync("/leaderboard");
        Assert.Equal("Annie", board.GetProperty("name").GetString());
        Assert.Equal("Annie", board.GetProperty("me").GetProperty("name").GetString());
        Assert.Equal("Annie", Assert.Single((await bob.GetJsonAsync("/friends")).GetProperty("friends").EnumerateArray()).GetProperty("name").GetString());
        // Renaming gives the old name back: anyone may now take "Ann".
        Assert.Equal("free", (await bob.GetJsonAsync("/players/names?name=Ann")).GetProperty("verdict").GetString());

        // A clash with another player is a 409 and a name against the rules a 400, so a caller can
        // tell them apart. "<b>" has the three characters a name needs at least, so its length
        // isn't what refuses it.
        using (var taken = await ann.SendAsync(HttpMethod.Put, "/players/me/name", Json.Bytes(new { name = "bob" })))
        {
            Assert.Equal(HttpStatusCode.Conflict, taken.StatusCode);
            Assert.Contains("taken", (await Json.Read(taken)).GetProperty("detail").GetString());
        }
        using (var refused = await ann.SendAsync(HttpMethod.Put, "/players/me/name", Json.Bytes(new { name = "<b>" })))
            Assert.Equal(HttpStatusCode.BadRequest, refused.StatusCode);
        // the player's own name in another case is theirs to write
        using (var cased = await ann.SendAsync(HttpMethod.Put, "/players/me/name", Json.Bytes(new { name = "ANNIE" })))
            Assert.Equal(HttpStatusCode.OK, cased.StatusCode);
        // Still "Annie" but for its case, which also shows that the two rejected names left
        // nothing behind.
        Assert.Equal("ANNIE", (await ann.GetJsonAsync("/players/me")).GetProperty("name").GetString());
    }

    [Fact]
    public async Task The_player_learns_their_rank_and_best_and_each_friends_best_and_todays_daily()
    {
        await using var rig = await ServerRig.StartAsync(Backends.Sqlite);
        var ann = await rig.JoinAsync("Ann");
        var bob = await rig.JoinAsync("Bob");
        await rig.JoinAsync("Dana");
        // Joining alone gives no standing: rank and best are there but null until a result is on
        // the main board.
        var me = await bob.GetJsonAsync("/players/me");
        Assert.Equal(JsonValueKind.Null, me.GetProperty("rank").ValueKind);
        Assert.Equal(JsonValueKind.Null, me.GetProperty("best").ValueKind);

        await BoardTests.Seed(rig, Board.Main, ann.Id, 90, achievedMs: 1000);
        await BoardTests.Seed(rig, Board.Main, bob.Id, 74, achievedMs: 1000);
        // Goes on today's board by UTC, apart from the main one, so Ann's 31 must show as today's
        // result without touching her best of 90.
        await BoardTests.Seed(rig, Board.Daily(DailyBoard.Today(DateTimeOffset.UtcNow)), ann.Id, 31, achievedMs: 1000);
        me = await bob.GetJsonAsync("/players/me");
        // Bob's 74 is below Ann's 90, so he is second. The count of players is 2 although three
        // joined, because Dana has no result.
        Assert.Equal(2, me.GetProperty("rank").GetInt32());
        Assert.Equal(74, me.GetProperty("best").GetInt32());
        Assert.Equal(2, me.GetProperty("players").GetInt32());

        foreach (var name in new[] { "ann", "Dana" })
            using (var added = await bob.SendAsync(HttpMethod.Post, "/friends", Json.Bytes(new { name }))) Assert.Equal(HttpStatusCode.OK, added.StatusCode);
        using (var nobody = await bob.SendAsync(HttpMethod.Post, "/friends", Json.Bytes(new { name = "Nobody" })))
        {
            Assert.Equal(HttpStatusCode.NotFound, nobody.StatusCode);
            Assert.Equal("no player of that name", (await Json.Read(nobody)).GetProperty("detail").GetString());
        }
        var friends = (await bob.GetJsonAsync("/friends")).GetProperty("friends").EnumerateArray().ToList();
        Assert.Equal(["Ann", "Dana"], friends.Select(f => f.GetProperty("name").GetString()));
        // Ann was added as "ann" and is listed as "Ann", with her main board rank and best beside
        // her daily result.
        Assert.Equal((1, 90, 31), (friends[0].GetProperty("rank").GetInt32(), friends[0].GetProperty("best").GetInt32(), friends[0].GetProperty("today").GetInt32()));
        // Dana has played nothing, and she is still listed as a friend, with null in all three
        // fields.
        Assert.All(new[] { "rank", "best", "today" }, field => Assert.Equal(JsonValueKind.Null, friends[1].GetProperty(field).ValueKind));

        // a name as typed goes in the query, whatever it holds
        using (var removed = await bob.SendAsync(HttpMethod.Delete, "/friends?name=" + Uri.EscapeDataString("ANN")))
            Assert.Equal(HttpStatusCode.NoContent, removed.StatusCode);
        // "ANN" removed Ann whatever its case, and only her.
        Assert.Equal("Dana", Assert.Single((await bob.GetJsonAsync("/friends")).GetProperty("friends").EnumerateArray()).GetProperty("name").GetString());
    }
}
