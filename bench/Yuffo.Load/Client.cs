/*
 * Holds what the load modes share: one HTTP client, signing, joining, and the arithmetic and
 * printing of figures. Join makes a key and registers it, and the Player it returns carries the
 * key and id that later Send calls sign with. For ties a replay to that player before it is
 * posted.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Yuffo.Engine.Services.Remote;

namespace Yuffo.Load;

/// <summary>A player of the load test: their key and id on the server.</summary>
internal sealed record Player(ECDsa Key, long Id)
{
    public string KeyId => RequestSignature.KeyId(Key.ExportSubjectPublicKeyInfo());
}

/// <summary>Signed requests as the game sends them, and the figures of their times.</summary>
internal static class Client
{
    /// <summary>
    /// Shared by all requests so connections are reused. Over HTTP/1.1, a request beyond 256 open
    /// to one server waits for a free connection, and that wait counts in its measured time.
    /// </summary>
    public static readonly HttpClient Http = new(new SocketsHttpHandler
    {
        MaxConnectionsPerServer = 256,
        PooledConnectionLifetime = TimeSpan.FromMinutes(10),
    })
    { Timeout = TimeSpan.FromSeconds(120) };

    // the names the game signs its requests under
    private static readonly RequestScheme Scheme = RequestScheme.For("Yuffo");

    public static Task<HttpResponseMessage> Send(Uri server, HttpMethod method, string path, byte[] body, ECDsa key, long player, CancellationToken cancel)
    {
        var request = new HttpRequestMessage(method, new Uri(server, path));
        if (method != HttpMethod.Get) request.Content = new ByteArrayContent(body) { Headers = { ContentType = new("application/json") } };
        // Signs the same bytes that were set as content, so a body must be changed (as For does)
        // before it comes here.
        Scheme.Apply(request, key, player, body, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        return Http.SendAsync(request, cancel);
    }

    public static async Task<Player> Join(Uri server, string name, CancellationToken cancel)
    {
        var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var body = JsonSerializer.SerializeToUtf8Bytes(new { name, publicKey = Convert.ToBase64String(key.ExportSubjectPublicKeyInfo()) });
        // The player has no id yet, so the request is signed with the new key under id 0; the id
        // comes from the answer.
        using var answer = await Send(server, HttpMethod.Post, "players", body, key, 0, cancel);
        using var doc = JsonDocument.Parse(await answer.Content.ReadAsStringAsync(cancel));
        if (!answer.IsSuccessStatusCode) throw new InvalidOperationException($"joining as {name}: {(int)answer.StatusCode} {doc.RootElement}");
        return new Player(key, doc.RootElement.GetProperty("id").GetInt64());
    }

    /// <summary>A replay recorded with no shared leaderboard, as the game records it for <paramref name="player"/>.</summary>
    public static byte[] For(byte[] replay, Player player)
    {
        // The player field is put in front of the "seed" field by plain text replacement; a replay
        // without the exact text "seed": comes back without a player.
        string text = Encoding.UTF8.GetString(replay);
        return Encoding.UTF8.GetBytes(text.Replace("\"seed\":", $"\"player\":\"{player.KeyId}\",\"seed\":"));
    }

    public static double Percentile(IReadOnlyList<double> values, double p)
    {
        if (values.Count == 0) return double.NaN;
        var sorted = values.Order().ToArray();
        // Nearest rank by index: of 200 values, p 0.99 gives index 198, the second largest. For p
        // 1.0 the index would be 200, so it is held to 199, the maximum.
        return Math.Round(sorted[Math.Min(sorted.Length - 1, (int)Math.Floor(p * sorted.Length))], 2);
    }

    /// <summary>
    /// Takes a Stopwatch timestamp, not a date; one still in the future gives a negative time.
    /// </summary>
    public static double Ms(long since) => Stopwatch.GetElapsedTime(since).TotalMilliseconds;

    public static void Print(object figures) => Console.WriteLine(JsonSerializer.Serialize(figures));
}
