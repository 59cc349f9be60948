using System.Text.Json;
using Yuffo.Game.Services;
using Yuffo.Server.Data;
using Yuffo.Server.Players;

namespace Yuffo.Server.Boards;

/// <summary>
/// A board as a player sees it (the top ten, their rank among those around it, their friends; the game's own at
/// /leaderboard, a day's at /leaderboard/daily-2026-07-14), the replay of a run ranked there, friends by name, and
/// achievements.
/// </summary>
public static class BoardEndpoints
{
    public const int Top = 10;
    public const int Around = 5;
    private const int MaxFriends = 200;

    public static void Map(RouteGroupBuilder signed)
    {
        signed.MapGet("/leaderboard/{board?}", Show);
        signed.MapGet("/runs/{run:long}", Run);
        signed.MapGet("/friends", Friends);
        signed.MapPost("/friends", AddFriend);
        signed.MapDelete("/friends/{name}", RemoveFriend);
        signed.MapDelete("/friends", (string? name, SignedCall call, Database db) => RemoveFriend(name ?? "", call, db)); // ?name=: any name, as typed
        signed.MapGet("/achievements", Achievements);
        signed.MapPost("/achievements", Earn);
    }

    private static async Task<IResult> Show(string? board, SignedCall call, Database db, TimeProvider clock, RankedBoard ranked)
    {
        var who = call.Who;
        var on = Board.Named(board ?? "") ?? throw Problem.NotFound("there is no such board: a day's is daily-yyyy-mm-dd");
        var now = clock.GetUtcNow();
        if (on.Day is { } day && !DailyBoard.Shown(day, now))
            throw Problem.NotFound($"the board of {Yuffo.Game.Daily.DailyRule.Text(day)} is not shown: today's and the {DailyBoard.ShownDays} days' before are");
        await using var connection = await db.OpenAsync();
        List<Standing> top, around;
        Standing? me;
        List<Friend> friends;
        long players;
        string name;
        if (on.Day is null)
            // the game's board, asked for by every player many times a minute: ranked in memory, one round trip
            (name, top, me, around, friends, players) = await ranked.PageAsync(connection, who.PlayerId, Top, Around);
        else
            // a day's board: ranks from its counts per score, one round trip
            (name, top, me, around, friends, players) = await Leaderboard.PageAsync(connection, on, who.PlayerId, Top, Around);
        return Results.Ok(new
        {
            name,
            board = on.Name,
            // a day's board: whether it still takes runs, and until when
            final = on.Day is { } d ? DailyBoard.Final(d, now) : (bool?)null,
            closes = on.Day is { } c ? DailyBoard.Closes(c).UtcDateTime : (DateTime?)null,
            players,
            top = top.Select(Line),
            me = me is null ? null : Line(me),
            around = around.Select(Line),
            friends = friends.Select(f => new { name = f.Name, rank = f.Rank, score = f.Score, run = f.Run is > 0 ? f.Run : null }),
        });
    }

    private static object Line(Standing s) => new { rank = s.Rank, name = s.Name, score = s.Score, run = s.Run > 0 ? s.Run : (long?)null };

    /// <summary>The replay of an accepted run, as the game wrote it: a board's rows name their runs, a ghost races one.</summary>
    private static async Task<IResult> Run(long run, Database db)
    {
        await using var connection = await db.OpenAsync();
        var replay = await Leaderboard.RunAsync(connection, run) ?? throw Problem.NotFound("no run of that number was accepted");
        return Results.Bytes(replay, "application/json");
    }

    /// <summary>The player's friends by name, each with their best and rank on the game's board and their best of today's daily run.</summary>
    private static async Task<IResult> Friends(SignedCall call, Database db, TimeProvider clock)
    {
        var who = call.Who;
        var today = Board.Daily(DailyBoard.Today(clock.GetUtcNow()));
        await using var connection = await db.OpenAsync();
        var main = await Leaderboard.FriendsAsync(connection, Board.Main, who.PlayerId);
        var daily = (await Leaderboard.FriendsAsync(connection, today, who.PlayerId)).ToDictionary(f => f.PlayerId);
        return Results.Ok(new
        {
            daily = today.Name,
            friends = main.Select(f => new { name = f.Name, rank = f.Rank, best = f.Score, today = daily.TryGetValue(f.PlayerId, out var d) ? d.Score : null }),
        });
    }

    private static async Task<IResult> AddFriend(SignedCall call, Database db, TimeProvider clock)
    {
        var who = call.Who;
        string name = TextField(who.Body, "name");
        await using var connection = await db.OpenAsync();
        var friend = await Find(connection, name);
        if (friend.Id == who.PlayerId) throw Problem.BadRequest("a player cannot add themselves as a friend");
        if (await connection.ScalarAsync<long>("SELECT COUNT(*) FROM friends WHERE player_id = @p", ("@p", who.PlayerId)) >= MaxFriends)
            throw Problem.Conflict($"a player has at most {MaxFriends} friends");
        await connection.ExecuteAsync("INSERT INTO friends (player_id, friend_id, added_ms) VALUES (@p, @f, @t) ON CONFLICT DO NOTHING",
                                      ("@p", who.PlayerId), ("@f", friend.Id), ("@t", clock.GetUtcNow().ToUnixTimeMilliseconds()));
        return Results.Ok(new { name = friend.Name });
    }

    private static async Task<IResult> RemoveFriend(string name, SignedCall call, Database db)
    {
        var who = call.Who;
        await using var connection = await db.OpenAsync();
        var friend = await Find(connection, name);
        await connection.ExecuteAsync("DELETE FROM friends WHERE player_id = @p AND friend_id = @f", ("@p", who.PlayerId), ("@f", friend.Id));
        return Results.NoContent();
    }

    /// <summary>The player of that name (in any case), or a 404 problem.</summary>
    internal static async Task<(long Id, string Name)> Find(System.Data.Common.DbConnection connection, string name)
    {
        if (PlayerNames.Key(name) is { } key)
        {
            await using var command = connection.Command("SELECT id, name FROM players WHERE name_key = @k", ("@k", key));
            await using var rows = await command.ExecuteReaderAsync();
            if (await rows.ReadAsync()) return (Convert.ToInt64(rows.GetValue(0)), rows.GetString(1));
        }
        throw Problem.NotFound("no player of that name");
    }

    private static async Task<IResult> Achievements(SignedCall call, Database db)
    {
        var who = call.Who;
        await using var connection = await db.OpenAsync();
        var earned = (await EarnedAsync(connection, who.PlayerId)).Select(e => new { id = e.Id, time = e.Time.UtcDateTime });
        return Results.Ok(new { earned });
    }

    /// <summary>The achievements the player has earned, first earned first.</summary>
    internal static async Task<List<(string Id, DateTimeOffset Time)>> EarnedAsync(System.Data.Common.DbConnection connection, long player)
    {
        await using var command = connection.Command("SELECT achievement, earned_ms FROM achievements WHERE player_id = @p ORDER BY earned_ms, achievement",
                                                     ("@p", player));
        await using var rows = await command.ExecuteReaderAsync();
        var earned = new List<(string, DateTimeOffset)>();
        while (await rows.ReadAsync()) earned.Add((rows.GetString(0), DateTimeOffset.FromUnixTimeMilliseconds(Convert.ToInt64(rows.GetValue(1)))));
        return earned;
    }

    /// <summary>{"id": an achievement}: earned only when the player's verified best has reached it, so no achievement is shown that did not happen.</summary>
    private static async Task<IResult> Earn(SignedCall call, Database db, TimeProvider clock, Web.BoardChanges boards)
    {
        var who = call.Who;
        string id = TextField(who.Body, "id");
        if (Achievement.ScoreNeeded(id) is not { } needed) throw Problem.NotFound("there is no such achievement");
        await using var connection = await db.OpenAsync();
        int? best = await connection.ScalarAsync<int?>("SELECT score FROM best WHERE player_id = @p", ("@p", who.PlayerId));
        if (best is null || best < needed)
            throw Problem.Conflict($"this achievement needs a verified best of {needed}; the player's is {best?.ToString() ?? "none yet"}");
        bool fresh = await connection.ExecuteAsync("INSERT INTO achievements (player_id, achievement, earned_ms) VALUES (@p, @a, @t) ON CONFLICT DO NOTHING",
                                                   ("@p", who.PlayerId), ("@a", id), ("@t", clock.GetUtcNow().ToUnixTimeMilliseconds())) > 0;
        if (fresh) await boards.ChangedAsync(); // the player's public page shows it at once
        return Results.Ok(new { id, earned = true, fresh });
    }

    private static string TextField(byte[] body, string field)
    {
        try
        {
            using var doc = JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = 4 });
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty(field, out var v)
                && v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 and <= 256 } text)
                return text;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException) // a lone surrogate reads as neither
        {
        }
        throw Problem.BadRequest($"the body is not {{\"{field}\": text}}");
    }
}
