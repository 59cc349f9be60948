using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text.Json;

namespace Yuffo.Engine.Services.Remote;

/// <summary>What became of a call: done, refused for good (with the server's reason), or to be tried again later.</summary>
public enum CallResult { Done, Refused, Later }

/// <param name="Bytes">What the server sent, as it sent it (a run's replay).</param>
public readonly record struct Answer(CallResult Result, int Status, JsonElement Body, string Detail, byte[]? Bytes = null);

/// <summary>
/// Signed calls to a shared leaderboard, off the game thread: each returns what the server said, or that it could
/// not be reached. Never throws for the network's sake.
/// </summary>
public sealed class ServerCalls : IDisposable
{
    private readonly HttpClient _http;
    private readonly ECDsa _key;
    private readonly RequestScheme _scheme;
    private long _player;

    public ServerCalls(Uri server, ECDsa key, RequestScheme scheme, HttpMessageHandler? handler = null)
    {
        Server = Normalise(server);
        _key = key;
        _scheme = scheme;
        _http = handler is null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        _http.Timeout = TimeSpan.FromSeconds(15);
    }

    public Uri Server { get; }

    /// <summary>The player the calls are signed for; 0 before registering.</summary>
    public long Player
    {
        get => Interlocked.Read(ref _player);
        set => Interlocked.Exchange(ref _player, value);
    }

    /// <summary>False once a call found nobody there, true again at the next answer: whether the server answers, as last seen.</summary>
    public bool Answering => _answering;

    private volatile bool _answering = true;

    /// <summary>An address a shared leaderboard may have: http:// or https://, a host, no user, query or fragment; else null.</summary>
    public static Uri? Address(string? text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" && uri.Host.Length > 0 && uri.UserInfo.Length == 0
        && uri.Query.Length == 0 && uri.Fragment.Length == 0
            ? uri : null;

    /// <summary>Whether a server answers at <paramref name="server"/>, by its health (unsigned), and what it said.</summary>
    public static async Task<(bool Answers, string? Detail)> HealthAsync(Uri server)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        try
        {
            using var answer = await http.GetAsync(new Uri(Normalise(server), "health"));
            var json = Parse(await answer.Content.ReadAsByteArrayAsync());
            string? status = json.ValueKind == JsonValueKind.Object && json.TryGetProperty("status", out var s) && s.ValueKind == JsonValueKind.String ? s.GetString() : null;
            // a web server that is not a leaderboard answers too, but not with a status
            return status is null ? (false, $"the server answered {(int)answer.StatusCode} {answer.ReasonPhrase} but is no shared leaderboard") : (true, status);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or InvalidOperationException)
        {
            return (false, null);
        }
    }

    /// <summary>The address with a final slash, so paths are taken below it (a server behind a proxy under /game/).</summary>
    public static Uri Normalise(Uri server) => server.AbsoluteUri.EndsWith('/') ? server : new Uri(server.AbsoluteUri + "/");

    public async Task<Answer> SendAsync(HttpMethod method, string path, byte[]? body = null, CancellationToken cancel = default)
    {
        body ??= [];
        try
        {
            using var request = new HttpRequestMessage(method, new Uri(Server, path.TrimStart('/')));
            if (method != HttpMethod.Get) request.Content = new ByteArrayContent(body) { Headers = { ContentType = new MediaTypeHeaderValue("application/json") } };
            _scheme.Apply(request, _key, Player, body, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
            using var response = await _http.SendAsync(request, cancel);
            _answering = true;
            byte[] bytes = await response.Content.ReadAsByteArrayAsync(cancel);
            var json = Parse(bytes);
            int status = (int)response.StatusCode;
            string detail = json.ValueKind == JsonValueKind.Object && json.TryGetProperty("detail", out var d) && d.ValueKind == JsonValueKind.String
                ? d.GetString()! : $"the server answered {status} {response.ReasonPhrase}";
            // 202: taken, not yet decided (a run still being checked)
            var result = response.StatusCode == HttpStatusCode.Accepted ? CallResult.Later
                : response.IsSuccessStatusCode ? CallResult.Done
                : status is 401 or 408 or 425 or 429 || status >= 500 ? CallResult.Later
                : CallResult.Refused;
            return new Answer(result, status, json, detail, bytes);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or InvalidOperationException)
        {
            _answering = false;
            return new Answer(CallResult.Later, 0, default, "the server does not answer");
        }
    }

    private static JsonElement Parse(byte[] bytes)
    {
        if (bytes.Length == 0 || bytes.Length > 1 << 20) return default;
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 8 });
            return doc.RootElement.Clone();
        }
        catch (JsonException)
        {
            return default;
        }
    }

    public void Dispose() => _http.Dispose();
}
