using System.Data.Common;
using System.Security.Cryptography;
using System.Text.Json;
using Yuffo.Server.Boards;
using Yuffo.Server.Data;

namespace Yuffo.Server.Players;

/// <summary>
/// Registering a player (a display name with the install's public key), asking who one is and where they stand,
/// what the server would say of a name as it is typed, and changing it.
/// </summary>
public static class PlayerEndpoints
{
    /// <summary>Maps the endpoints into the signed group.</summary>
    public static void Map(RouteGroupBuilder signed)
    {
        signed.MapPost("/players", Register).WithMetadata(new SelfSigned(body => ReadRegistration(body).Key));
        signed.MapGet("/players/me", Me);
        signed.MapGet("/players/names", Judge);
        signed.MapPut("/players/me/name", Rename);
    }

    /// <summary>The player, with their rank and verified best on the game's board (nulls before one) and how many rank there.</summary>
    private static async Task<IResult> Me(SignedCall call, Database db, RankIndex ranking)
    {
        var who = call.Who;
        await using var connection = await db.OpenAsync();
        string name = await connection.ScalarAsync<string>("SELECT name FROM players WHERE id = @p", ("@p", who.PlayerId)) ?? who.Name;
        var standing = await Leaderboard.StandingAsync(connection, Board.Main, who.PlayerId);
        return Results.Ok(new { id = who.PlayerId, name, rank = standing?.Rank, best = standing?.Score, players = ranking.Count });
    }

    /// <summary>?name=…: what the server says of the name for this player, as they type it; nothing is written.</summary>
    private static async Task<IResult> Judge(string? name, SignedCall call, Database db)
    {
        if (name is null || name.Length > 256) throw Problem.BadRequest("ask for a name of at most 256 characters: /players/names?name=...");
        await using var connection = await db.OpenAsync();
        var (answer, _) = await TakenNames.JudgeAsync(connection, name, call.Who.PlayerId);
        return Results.Ok(answer);
    }

    /// <summary>{"name": "..."}: the player's new name, judged as a registration's is; the boards show it at once.</summary>
    private static async Task<IResult> Rename(SignedCall call, Database db, SignedRequests signed, Web.BoardChanges boards)
    {
        var who = call.Who;
        string? raw = ReadName(who.Body);
        await using var connection = await db.OpenAsync();
        var (answer, name) = await TakenNames.JudgeAsync(connection, raw, who.PlayerId);
        if (name is null) throw Problem.BadRequest($"the name is refused: {answer.Detail}");
        if (answer.Verdict == NameAnswer.Taken) throw Problem.Conflict(answer.Detail!);
        try
        {
            await connection.ExecuteAsync("UPDATE players SET name = @n, name_key = @k, name_skeleton = @s, name_look = @l WHERE id = @p",
                                          ("@n", name.Name), ("@k", name.Key), ("@s", name.Skeleton), ("@l", name.Look), ("@p", who.PlayerId));
        }
        catch (DbException e) when (IsUniqueViolation(e))
        {
            throw Problem.Conflict($"the name '{name.Name}' is taken"); // taken by another player a moment ago
        }
        signed.Renamed(who.PlayerId, name.Name);
        await boards.ChangedAsync();
        return Results.Ok(new PlayerReply(who.PlayerId, name.Name));
    }

    private static string? ReadName(byte[] body)
    {
        try
        {
            using var doc = JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = 4 });
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String
                && n.GetString() is { Length: <= 256 } name)
                return name;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException) // a lone surrogate reads as neither
        {
        }
        throw Problem.BadRequest("the body is not {\"name\": text of at most 256 characters}");
    }

    /// <summary>
    /// {"name": "...", "publicKey": base64 SubjectPublicKeyInfo}, signed by that key (so only its holder registers it).
    /// The same key again answers with its player, so an install that lost the answer finds itself again.
    /// </summary>
    private static async Task<IResult> Register(SignedCall call, Database db, TimeProvider clock)
    {
        var (rawName, key) = ReadRegistration(call.Who.Body);
        if (PlayerNames.Check(rawName) is (null, var why)) throw Problem.BadRequest($"the name is refused: {why}");

        await using var connection = await db.OpenAsync();
        if (await Find(connection, key) is { } known) return Results.Ok(known);
        var (answer, checkedName) = await TakenNames.JudgeAsync(connection, rawName, 0);
        if (answer.Verdict == NameAnswer.Taken) throw Problem.Conflict(answer.Detail!);
        string name = checkedName!.Name;
        try
        {
            long id = await connection.ScalarAsync<long>(
                "INSERT INTO players (name, name_key, name_skeleton, name_look, public_key, created_ms) VALUES (@n, @k, @s, @l, @pk, @t) RETURNING id",
                ("@n", name), ("@k", checkedName.Key), ("@s", checkedName.Skeleton), ("@l", checkedName.Look), ("@pk", key), ("@t", clock.GetUtcNow().ToUnixTimeMilliseconds()));
            return Results.Created("/players/me", new PlayerReply(id, name));
        }
        catch (DbException e) when (IsUniqueViolation(e))
        {
            // the same key registered at the same moment by a second request, or the name taken
            if (await Find(connection, key) is { } same) return Results.Ok(same);
            throw Problem.Conflict($"the name '{name}' is taken");
        }
    }

    private static async Task<PlayerReply?> Find(DbConnection connection, byte[] key)
    {
        await using var command = connection.Command("SELECT id, name FROM players WHERE public_key = @pk", ("@pk", key));
        await using var rows = await command.ExecuteReaderAsync();
        return await rows.ReadAsync() ? new PlayerReply(Convert.ToInt64(rows.GetValue(0)), rows.GetString(1)) : null;
    }

    private static (string? Name, byte[] Key) ReadRegistration(byte[] body)
    {
        try
        {
            using var doc = JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = 4 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw Problem.BadRequest("the registration is not a JSON object");
            string? name = root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : null;
            if (!root.TryGetProperty("publicKey", out var k) || k.ValueKind != JsonValueKind.String)
                throw Problem.BadRequest("the registration has no publicKey");
            byte[] key = Convert.FromBase64String(k.GetString()!);
            using var ec = ECDsa.Create();
            ec.ImportSubjectPublicKeyInfo(key, out _);
            if (ec.ExportParameters(false).Curve.Oid.Value != ECCurve.NamedCurves.nistP256.Oid.Value)
                throw Problem.BadRequest("the public key is not on the P-256 curve");
            return (name, ec.ExportSubjectPublicKeyInfo());
        }
        // a lone surrogate in the name is text that cannot be read: refused like any other bad body
        catch (Exception e) when (e is JsonException or FormatException or CryptographicException or InvalidOperationException)
        {
            throw Problem.BadRequest("the registration is not {\"name\": text, \"publicKey\": base64 of a P-256 public key}");
        }
    }

    /// <summary>
    /// 23505 is PostgreSQL's unique_violation; 19 is SQLITE_CONSTRAINT, the primary code that
    /// SQLite's constraint failures share.
    /// </summary>
    public static bool IsUniqueViolation(DbException e) =>
        e is Npgsql.PostgresException { SqlState: "23505" } || e is Microsoft.Data.Sqlite.SqliteException { SqliteErrorCode: 19 };
}

public sealed record PlayerReply(long Id, string Name);
