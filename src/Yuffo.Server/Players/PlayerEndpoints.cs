using System.Data.Common;
using System.Security.Cryptography;
using System.Text.Json;
using Yuffo.Server.Data;

namespace Yuffo.Server.Players;

/// <summary>Registering a player (a display name with the install's public key) and asking who one is.</summary>
public static class PlayerEndpoints
{
    /// <summary>Maps the endpoints into the signed group.</summary>
    public static void Map(RouteGroupBuilder signed)
    {
        signed.MapPost("/players", Register).WithMetadata(new SelfSigned(body => ReadRegistration(body).Key));
        signed.MapGet("/players/me", (SignedCall call) => Results.Ok(new PlayerReply(call.Who.PlayerId, call.Who.Name)));
    }

    /// <summary>
    /// {"name": "...", "publicKey": base64 SubjectPublicKeyInfo}, signed by that key (so only its holder registers it).
    /// The same key again answers with its player, so an install that lost the answer finds itself again.
    /// </summary>
    private static async Task<IResult> Register(SignedCall call, Database db, TimeProvider clock)
    {
        var (rawName, key) = ReadRegistration(call.Who.Body);
        var (checkedName, why) = PlayerNames.Check(rawName);
        if (checkedName is null) throw Problem.BadRequest($"the name is refused: {why}");
        string name = checkedName.Name;

        await using var connection = await db.OpenAsync();
        if (await Find(connection, key) is { } known) return Results.Ok(known);
        // a name that looks like one taken ("Аnn" in Cyrillic beside "Ann") would pass for that player on every board
        if (await connection.ScalarAsync<string?>("SELECT name FROM players WHERE (name_skeleton = @s OR name_look = @l) AND name_key <> @k",
                                                  ("@s", checkedName.Skeleton), ("@l", checkedName.Look), ("@k", checkedName.Key)) is { } alike)
            throw Problem.Conflict($"the name '{name}' looks like '{alike}', which is taken");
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

    public static bool IsUniqueViolation(DbException e) =>
        e is Npgsql.PostgresException { SqlState: "23505" } || e is Microsoft.Data.Sqlite.SqliteException { SqliteErrorCode: 19 };
}

public sealed record PlayerReply(long Id, string Name);
