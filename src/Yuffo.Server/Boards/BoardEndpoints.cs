/*
 * Answers the leaderboard, friends and achievements requests over HTTP. Each handler first has
 * SignedRequests check the request, which yields the player whose id keys the queries that follow,
 * and only then opens a connection. Ranks come from Leaderboard, friends' names are resolved by
 * Find and fields of a JSON body by TextField. Refusals are thrown as Problem values from wherever
 * they are noticed, so a handler that reaches its return has succeeded. The class keeps no state
 * between requests: what lasts is in the database.
 */
using System.Text.Json;
using Yuffo.Game.Services;
using Yuffo.Server.Data;
using Yuffo.Server.Players;

namespace Yuffo.Server.Boards;

/// <summary>The leaderboard as a player sees it (the top ten, their rank among those around it, their friends), friends by name, and achievements.</summary>
public static class BoardEndpoints
{
    public const int Top = 10;
    /// <summary>
    /// Lines shown around the player, who stands in the middle where the ranking allows: 5 / 2 = 2
    /// lines above and 2 below.
    /// </summary>
    public const int Around = 5;
    private const int MaxBody = 4096;
    private const int MaxFriends = 200;

    public static void Map(WebApplication app)
    {
        // The handlers' parameters are filled by the framework. RemoveFriend's name comes from the
        // route, while AddFriend and Earn read theirs from the checked body.
        app.MapGet("/leaderboard", Board);
        app.MapPost("/friends", AddFriend);
        app.MapDelete("/friends/{name}", RemoveFriend);
        app.MapGet("/achievements", Achievements);
        app.MapPost("/achievements", Earn);
    }

    private static async Task<IResult> Board(HttpRequest request, SignedRequests signed, Database db)
    {
        var who = await signed.CheckAsync(request, MaxBody);
        await using var connection = await db.OpenAsync();
        var top = await Leaderboard.PageAsync(connection, 1, Top);
        var me = await Leaderboard.StandingAsync(connection, who.PlayerId);
        long players = await connection.ScalarAsync<long>("SELECT COUNT(*) FROM best");
        var around = new List<Standing>();
        if (me is not null)
        {
            long first = Math.Max(1, Math.Min(me.Rank - Around / 2, players - Around + 1));
            around = await Leaderboard.PageAsync(connection, first, Around);
        }
        var friends = new List<object>();
        await using (var command = connection.Command("""
            SELECT p.id, p.name FROM friends f JOIN players p ON p.id = f.friend_id WHERE f.player_id = @p ORDER BY p.name_key
            """, ("@p", who.PlayerId)))
        await using (var rows = await command.ExecuteReaderAsync())
        {
            // The rows are gathered first because StandingAsync runs its own command on this
            // connection, and PostgreSQL's driver allows one open reader at a time.
            var list = new List<(long Id, string Name)>();
            while (await rows.ReadAsync()) list.Add((Convert.ToInt64(rows.GetValue(0)), rows.GetString(1)));
            // Closes the reader before the loop below; the disposal at the end of the block then
            // finds nothing left to do.
            await rows.DisposeAsync();
            foreach (var (id, name) in list)
            {
                // One ranking query per friend. A friend without a verified best stays in the
                // list, with null for rank and score.
                var standing = await Leaderboard.StandingAsync(connection, id);
                friends.Add(new { name, rank = standing?.Rank, score = standing?.Score });
            }
        }
        return Results.Ok(new
        {
            name = who.Name,
            players,
            top = top.Select(Line),
            me = me is null ? null : Line(me),
            around = around.Select(Line),
            friends,
        });
    }

    /// <summary>
    /// Shapes a line for the reply and leaves the player's id out of it.
    /// </summary>
    private static object Line(Standing s) => new { rank = s.Rank, name = s.Name, score = s.Score };

    private static async Task<IResult> AddFriend(HttpRequest request, SignedRequests signed, Database db, TimeProvider clock)
    {
        var who = await signed.CheckAsync(request, MaxBody);
        string name = TextField(who.Body, "name");
        await using var connection = await db.OpenAsync();
        var friend = await Find(connection, name);
        if (friend.Id == who.PlayerId) throw Problem.BadRequest("a player cannot add themselves as a friend");
        if (await connection.ScalarAsync<long>("SELECT COUNT(*) FROM friends WHERE player_id = @p", ("@p", who.PlayerId)) >= MaxFriends)
            throw Problem.Conflict($"a player has at most {MaxFriends} friends");
        // Friendship is one-way: only the asking player's row is written. Adding the same friend
        // again meets the primary key, keeps the first added_ms and gets the same reply.
        await connection.ExecuteAsync("INSERT INTO friends (player_id, friend_id, added_ms) VALUES (@p, @f, @t) ON CONFLICT DO NOTHING",
                                      ("@p", who.PlayerId), ("@f", friend.Id), ("@t", clock.GetUtcNow().ToUnixTimeMilliseconds()));
        return Results.Ok(new { name = friend.Name });
    }

    private static async Task<IResult> RemoveFriend(string name, HttpRequest request, SignedRequests signed, Database db)
    {
        var who = await signed.CheckAsync(request, MaxBody);
        await using var connection = await db.OpenAsync();
        var friend = await Find(connection, name);
        // The number of deleted rows is not looked at, so removing a player who was no friend also
        // answers with no content. Only a name Find cannot resolve is refused.
        await connection.ExecuteAsync("DELETE FROM friends WHERE player_id = @p AND friend_id = @f", ("@p", who.PlayerId), ("@f", friend.Id));
        return Results.NoContent();
    }

    /// <summary>
    /// Looks a player up by the key of the name, not its spelling, and returns the name as stored.
    /// A name that PlayerNames.Check turns down ends in the same "not found" as one nobody has. The
    /// key is unique in the table, so one row is enough.
    /// </summary>
    private static async Task<(long Id, string Name)> Find(System.Data.Common.DbConnection connection, string name)
    {
        var (checkedName, _) = PlayerNames.Check(name);
        if (checkedName is not null)
        {
            await using var command = connection.Command("SELECT id, name FROM players WHERE name_key = @k", ("@k", PlayerNames.Key(checkedName)));
            await using var rows = await command.ExecuteReaderAsync();
            if (await rows.ReadAsync()) return (Convert.ToInt64(rows.GetValue(0)), rows.GetString(1));
        }
        throw Problem.NotFound("no player has that name");
    }

    private static async Task<IResult> Achievements(HttpRequest request, SignedRequests signed, Database db)
    {
        var who = await signed.CheckAsync(request, MaxBody);
        await using var connection = await db.OpenAsync();
        // Oldest first; the achievement's id settles the order of those earned in the same
        // millisecond.
        await using var command = connection.Command("SELECT achievement, earned_ms FROM achievements WHERE player_id = @p ORDER BY earned_ms, achievement",
                                                     ("@p", who.PlayerId));
        await using var rows = await command.ExecuteReaderAsync();
        var earned = new List<object>();
        while (await rows.ReadAsync())
            earned.Add(new { id = rows.GetString(0), time = DateTimeOffset.FromUnixTimeMilliseconds(Convert.ToInt64(rows.GetValue(1))).UtcDateTime });
        return Results.Ok(new { earned });
    }

    /// <summary>{"id": an achievement}: earned only when the player's verified best has reached it, so no achievement is shown that did not happen.</summary>
    private static async Task<IResult> Earn(HttpRequest request, SignedRequests signed, Database db, TimeProvider clock)
    {
        var who = await signed.CheckAsync(request, MaxBody);
        string id = TextField(who.Body, "id");
        // IndexOf gives -1 for an unknown id, which becomes slot 0. The order of
        // ServiceIds.Achievements therefore sets the price: the first needs one SlotStep, the
        // third three.
        int slot = Array.IndexOf(ServiceIds.Achievements, id) + 1;
        if (slot == 0) throw Problem.NotFound("there is no such achievement");
        int needed = slot * ServiceIds.SlotStep;
        await using var connection = await db.OpenAsync();
        // Read as a nullable int so that a player with no row in best gives null, not a score of
        // 0.
        int? best = await connection.ScalarAsync<int?>("SELECT score FROM best WHERE player_id = @p", ("@p", who.PlayerId));
        if (best is null || best < needed)
            throw Problem.Conflict($"this achievement needs a verified best of {needed}; the player's is {best?.ToString() ?? "none yet"}");
        // One row is written the first time and none on a repeat, so fresh tells a new achievement
        // from one already held, whose earned_ms stays as it was.
        bool fresh = await connection.ExecuteAsync("INSERT INTO achievements (player_id, achievement, earned_ms) VALUES (@p, @a, @t) ON CONFLICT DO NOTHING",
                                                   ("@p", who.PlayerId), ("@a", id), ("@t", clock.GetUtcNow().ToUnixTimeMilliseconds())) > 0;
        return Results.Ok(new { id, earned = true, fresh });
    }

    /// <summary>
    /// Returns the named field of a JSON object if it is a string of 1 to 256 characters. Malformed
    /// JSON, another type, a missing field and a wrong length all fall through to the one refusal
    /// at the end, which is why the catch is empty.
    /// </summary>
    private static string TextField(byte[] body, string field)
    {
        try
        {
            using var doc = JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = 4 });
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty(field, out var v)
                && v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 and <= 256 } text)
                return text;
        }
        catch (JsonException)
        {
        }
        throw Problem.BadRequest($"the body is not {{\"{field}\": text}}");
    }
}
