using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using Microsoft.Extensions.Options;
using Yuffo.Engine.Services.Remote;
using Yuffo.Server.Data;

namespace Yuffo.Server.Players;

/// <summary>A request whose signature checked: who sent it (with the id of their key, as their replays name it), and its body.</summary>
public sealed record Signed(long PlayerId, string Name, string KeyId, byte[] Body);

/// <summary>
/// Checks that a request was signed by the key of the player it names, at a time near the server's, with a nonce
/// never seen before from that player; anything else is refused before the request does anything.
/// </summary>
public sealed class SignedRequests(Database db, IOptions<ServerOptions> settings, TimeProvider clock, RequestScheme scheme)
{
    private const int KnownKeys = 200_000;
    private readonly ServerOptions _options = settings.Value;

    // a player's key never changes: asked of the database once, then known, the key ready to check with (their name
    // as it was then: what is shown reads it afresh)
    private readonly ConcurrentDictionary<long, Known> _players = new();

    private sealed record Known(ECDsa? Key, string Name, string KeyId);

    /// <summary>The names the game signs its requests under.</summary>
    public RequestScheme Scheme => scheme;

    /// <summary>Checks the signature of a request from a registered player over <paramref name="body"/>.</summary>
    public async Task<Signed> CheckAsync(HttpRequest request, byte[] body)
    {
        string? playerText = request.Headers[scheme.PlayerHeader];
        if (!long.TryParse(playerText, NumberStyles.None, CultureInfo.InvariantCulture, out long player) || player <= 0)
            throw Problem.Unsigned($"the request names no player ({scheme.PlayerHeader})");
        var (time, nonce, signature) = Parts(request);
        var known = await PlayerAsync(player);
        var text = scheme.Text(request.Method, PathOf(request), time, nonce, body);
        bool good = false;
        if (known?.Key is { } key)
            lock (key) good = RequestSignature.Verify(key, text, signature); // one key object, one check at a time
        if (!good) throw Problem.Unsigned("the signature does not match the player's key");
        await UseNonceAsync(player, nonce);
        return new Signed(player, known!.Name, known.KeyId, body);
    }

    /// <summary>
    /// Takes the nonce, once: a nonce is kept as long as its time could pass the check (the sweeper clears older
    /// ones), so a copied request is refused for as long as it is fresh. One insert, nothing else written.
    /// </summary>
    public async Task UseNonceAsync(long player, string nonce)
    {
        await using var connection = await db.OpenAsync();
        int fresh = await connection.ExecuteAsync("INSERT INTO nonces (player_id, nonce, seen_ms) VALUES (@p, @n, @t) ON CONFLICT DO NOTHING",
                                                  ("@p", player), ("@n", nonce), ("@t", clock.GetUtcNow().ToUnixTimeMilliseconds()));
        if (fresh == 0) throw Problem.Unsigned("this request was sent before (its nonce is used)");
    }

    /// <summary>The player took a new name: the requests this server checks say it from now on.</summary>
    public void Renamed(long player, string name)
    {
        if (_players.TryGetValue(player, out var known)) _players[player] = known with { Name = name };
    }

    /// <summary>The oldest time a nonce kept must still have: anything older would fail the clock check anyway.</summary>
    public long NoncesKeptFrom() => clock.GetUtcNow().ToUnixTimeMilliseconds() - 2_000L * _options.ClockSkewSeconds;

    private async Task<Known?> PlayerAsync(long player)
    {
        if (_players.TryGetValue(player, out var known)) return known;
        await using var connection = await db.OpenAsync();
        await using var find = connection.Command("SELECT public_key, name FROM players WHERE id = @id", ("@id", player));
        await using var rows = await find.ExecuteReaderAsync();
        if (!await rows.ReadAsync()) return null;
        var key = (byte[])rows.GetValue(0);
        var found = new Known(RequestSignature.PublicKey(key), rows.GetString(1), RequestSignature.KeyId(key));
        if (_players.Count >= KnownKeys) _players.Clear(); // a bound on memory; the busy ones come back at once
        return _players.GetOrAdd(player, found);
    }

    /// <summary>The time, nonce and signature headers; the time must be within the allowed skew of the server's clock.</summary>
    public (long Time, string Nonce, string Signature) Parts(HttpRequest request)
    {
        string? timeText = request.Headers[scheme.TimeHeader];
        string? nonce = request.Headers[scheme.NonceHeader];
        string? signature = request.Headers[scheme.SignatureHeader];
        if (!long.TryParse(timeText, NumberStyles.None, CultureInfo.InvariantCulture, out long time) || string.IsNullOrEmpty(signature))
            throw Problem.Unsigned($"the request is not signed ({scheme.TimeHeader}, {scheme.SignatureHeader})");
        if (nonce is not { Length: >= 16 and <= 64 } || !nonce.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))
            throw Problem.Unsigned($"the request has no nonce of 16 to 64 letters and digits ({scheme.NonceHeader})");
        long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        if (Math.Abs(now - time) > _options.ClockSkewSeconds * 1000L)
            throw Problem.Unsigned($"the request's time is more than {_options.ClockSkewSeconds} s from the server's: check the machine's clock");
        return (time, nonce, signature);
    }

    /// <summary>
    /// The path the game signed: behind a proxy that serves the server under a path base, the base and the path,
    /// whether the proxy passed the base on (taken off by the server) or took it off itself.
    /// </summary>
    public string PathOf(HttpRequest request) =>
        $"{(request.PathBase.HasValue ? request.PathBase.Value : _options.PathBase)}{request.Path}{request.QueryString}";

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
