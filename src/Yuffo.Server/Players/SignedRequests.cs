using System.Globalization;
using System.Threading.RateLimiting;
using Yuffo.Engine.Services.Remote;
using Yuffo.Server.Data;

namespace Yuffo.Server.Players;

/// <summary>A request whose signature checked: who sent it (with the id of their key, as their replays name it), and its body.</summary>
public sealed record Signed(long PlayerId, string Name, string KeyId, byte[] Body);

/// <summary>
/// Checks that a request was signed by the key of the player it names, at a time near the server's, with a nonce
/// never seen before from that player; anything else is refused before the request does anything.
/// </summary>
public sealed class SignedRequests(Database db, ServerOptions options, TimeProvider clock) : IDisposable
{
    // counted only once the signature checked, so no one can use up another player's requests by naming them
    private readonly PartitionedRateLimiter<long> _perPlayer = PartitionedRateLimiter.Create<long, long>(player =>
        RateLimitPartition.GetFixedWindowLimiter(player, _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = options.RequestsPerPlayer,
            Window = TimeSpan.FromMinutes(1),
            QueueLimit = 0,
        }));

    /// <summary>Reads the body (up to <paramref name="maxBytes"/>) and checks the signature against the player's stored key.</summary>
    public async Task<Signed> CheckAsync(HttpRequest request, int maxBytes)
    {
        var body = await ReadBody(request, maxBytes);
        string? playerText = request.Headers[RequestSignature.PlayerHeader];
        if (!long.TryParse(playerText, NumberStyles.None, CultureInfo.InvariantCulture, out long player) || player <= 0)
            throw Problem.Unsigned($"the request names no player ({RequestSignature.PlayerHeader})");
        var (time, nonce, signature) = Parts(request);

        await using var connection = await db.OpenAsync();
        byte[]? key = null;
        string name = "";
        await using (var find = connection.Command("SELECT public_key, name FROM players WHERE id = @id", ("@id", player)))
        await using (var rows = await find.ExecuteReaderAsync())
            if (await rows.ReadAsync())
            {
                key = (byte[])rows.GetValue(0);
                name = rows.GetString(1);
            }
        if (key is null || !RequestSignature.Verify(key, RequestSignature.Text(request.Method, PathOf(request), time, nonce, body), signature))
            throw Problem.Unsigned("the signature does not match the player's key");
        // a nonce is kept as long as its time could pass the check, so a copied request is refused for as long as it is fresh
        long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        await connection.ExecuteAsync("DELETE FROM nonces WHERE seen_ms < @old", ("@old", now - 2_000L * options.ClockSkewSeconds));
        int fresh = await connection.ExecuteAsync("INSERT INTO nonces (player_id, nonce, seen_ms) VALUES (@p, @n, @t) ON CONFLICT DO NOTHING",
                                                  ("@p", player), ("@n", nonce), ("@t", now));
        if (fresh == 0) throw Problem.Unsigned("this request was sent before (its nonce is used)");
        using var lease = _perPlayer.AttemptAcquire(player);
        if (!lease.IsAcquired)
        {
            request.HttpContext.Response.Headers.RetryAfter = "60";
            throw new Problem(StatusCodes.Status429TooManyRequests, "Too many requests", "too many requests in this player's name in a minute; try again later");
        }
        return new Signed(player, name, RequestSignature.KeyId(key), body);
    }

    /// <summary>The time, nonce and signature headers; the time must be within the allowed skew of the server's clock.</summary>
    public (long Time, string Nonce, string Signature) Parts(HttpRequest request)
    {
        string? timeText = request.Headers[RequestSignature.TimeHeader];
        string? nonce = request.Headers[RequestSignature.NonceHeader];
        string? signature = request.Headers[RequestSignature.SignatureHeader];
        if (!long.TryParse(timeText, NumberStyles.None, CultureInfo.InvariantCulture, out long time) || string.IsNullOrEmpty(signature))
            throw Problem.Unsigned($"the request is not signed ({RequestSignature.TimeHeader}, {RequestSignature.SignatureHeader})");
        if (nonce is not { Length: >= 16 and <= 64 } || !nonce.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))
            throw Problem.Unsigned($"the request has no nonce of 16 to 64 letters and digits ({RequestSignature.NonceHeader})");
        long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        if (Math.Abs(now - time) > options.ClockSkewSeconds * 1000L)
            throw Problem.Unsigned($"the request's time is more than {options.ClockSkewSeconds} s from the server's: check the machine's clock");
        return (time, nonce, signature);
    }

    public void Dispose() => _perPlayer.Dispose();

    public static string PathOf(HttpRequest request) => $"{request.PathBase}{request.Path}{request.QueryString}";

    public static async Task<byte[]> ReadBody(HttpRequest request, int maxBytes)
    {
        if (request.ContentLength > maxBytes) throw Problem.TooLarge($"the body is over {maxBytes} bytes");
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await request.Body.ReadAsync(chunk)) > 0)
        {
            if (buffer.Length + read > maxBytes) throw Problem.TooLarge($"the body is over {maxBytes} bytes");
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }
}
