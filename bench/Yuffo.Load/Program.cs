/*
 * Runs three phases in order: players are registered one after another, then replays are submitted
 * in parallel, then the board is queried in parallel, so that each phase has its own timing.
 * Requests go through Send, which signs them and ties them to the one time limit. Parallel tasks
 * share the counters through Interlocked and the latency lists under a lock. The exit code is 2
 * for bad input, 1 when a request failed and 0 otherwise.
 */
using System.Diagnostics;
using System.Net;
using System.Security.Cryptography;
using System.Text.Json;
using Yuffo.Engine.Services.Remote;

// The shared leaderboard under load, on the loopback address only: players join, every replay in a folder is
// submitted (spread over the servers and players, a few at a time, again after a short wait when a server is busy),
// then the leaderboard is asked for many times. Prints one JSON line of figures. Stops by itself: a time limit over all.
var options = Options.Read(args);
if (options is null)
{
    Console.Error.WriteLine("usage: Yuffo.Load --servers URL[,URL…] --replays DIR [--players N] [--concurrency N] [--queries N] [--limit-seconds N]");
    return 2;
}
// When the limit passes, whatever is being awaited throws, so the run ends without its JSON line.
using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(options.LimitSeconds));
using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(60) };
// Reading all replays into memory first keeps the disk out of the timings, and ordinal order gives
// each replay the same index on every run over the same folder.
var files = Directory.GetFiles(options.Replays, "*.json").Order(StringComparer.Ordinal).Select(File.ReadAllBytes).ToArray();
if (files.Length == 0)
{
    Console.Error.WriteLine($"no replays in {options.Replays}");
    return 2;
}

var players = new List<(ECDsa Key, long Id)>();
for (int i = 0; i < options.Players; i++)
{
    var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    var body = JsonSerializer.SerializeToUtf8Bytes(new { name = $"Load {i + 1:000}", publicKey = Convert.ToBase64String(key.ExportSubjectPublicKeyInfo()) });
    // The id is not known before this answer, so the request is signed as player 0. An answer
    // without an id throws and ends the run.
    using var answer = await Send(options.Servers[i % options.Servers.Length], HttpMethod.Post, "players", body, key, 0);
    using var doc = JsonDocument.Parse(await answer.Content.ReadAsStringAsync(stop.Token));
    players.Add((key, doc.RootElement.GetProperty("id").GetInt64()));
}

int accepted = 0, refused = 0, busy = 0, failed = 0;
var submitLatency = new List<double>();
var gate = new SemaphoreSlim(options.Concurrency);
var clock = Stopwatch.StartNew();
await Task.WhenAll(files.Select(async (replay, i) =>
{
    await gate.WaitAsync(stop.Token);
    try
    {
        var (key, id) = players[i % players.Count];
        // Player and server are picked separately, so the servers must know each other's players:
        // with 16 players and 3 servers, player 0 joins at server 0, but replay 16 sends that
        // player to server 1.
        var server = options.Servers[i % options.Servers.Length];
        // A busy replay keeps its place in the gate while it waits, and gives up after 600 tries,
        // about a minute of pauses.
        for (int attempt = 0; attempt < 600; attempt++)
        {
            // Restarted for each attempt, so the latency covers the final answer alone, while
            // submitSeconds includes the busy waits.
            var start = Stopwatch.GetTimestamp();
            using var answer = await Send(server, HttpMethod.Post, "scores", replay, key, id);
            if (answer.StatusCode == HttpStatusCode.ServiceUnavailable)
            {
                Interlocked.Increment(ref busy);
                await Task.Delay(100, stop.Token);
                continue;
            }
            lock (submitLatency) submitLatency.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            // 409 and 422 are the server's verdict on a replay, so they do not count as failures
            // or change the exit code.
            if (answer.IsSuccessStatusCode) Interlocked.Increment(ref accepted);
            else if ((int)answer.StatusCode is 409 or 422) Interlocked.Increment(ref refused);
            else Interlocked.Increment(ref failed);
            return;
        }
        Interlocked.Increment(ref failed);
    }
    finally
    {
        gate.Release();
    }
}));
double submitSeconds = clock.Elapsed.TotalSeconds;

var boardLatency = new List<double>();
var boardGate = new SemaphoreSlim(4);
await Task.WhenAll(Enumerable.Range(0, options.Queries).Select(async i =>
{
    await boardGate.WaitAsync(stop.Token);
    try
    {
        var (key, id) = players[i % players.Count];
        // Started after the gate, so time spent queueing here is left out; it stops once the body
        // has been read.
        var start = Stopwatch.GetTimestamp();
        using var answer = await Send(options.Servers[i % options.Servers.Length], HttpMethod.Get, "leaderboard", [], key, id);
        await answer.Content.ReadAsByteArrayAsync(stop.Token);
        if (!answer.IsSuccessStatusCode) Interlocked.Increment(ref failed);
        lock (boardLatency) boardLatency.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
    }
    finally
    {
        boardGate.Release();
    }
}));

Console.WriteLine(JsonSerializer.Serialize(new
{
    servers = options.Servers.Length,
    replays = files.Length,
    accepted,
    refused,
    busyAnswers = busy,
    failed,
    submitSeconds = Math.Round(submitSeconds, 2),
    checkedPerSecond = Math.Round((accepted + refused) / submitSeconds, 1),
    submitMedianMs = Math.Round(Percentile(submitLatency, 0.5), 1),
    boardQueries = boardLatency.Count,
    boardMedianMs = Math.Round(Percentile(boardLatency, 0.5), 2),
    boardP95Ms = Math.Round(Percentile(boardLatency, 0.95), 2),
}));
return failed == 0 ? 0 : 1;

Task<HttpResponseMessage> Send(Uri server, HttpMethod method, string path, byte[] body, ECDsa key, long player)
{
    var request = new HttpRequestMessage(method, new Uri(server, path));
    // A GET carries no content, but its empty body still goes into the signature.
    if (method != HttpMethod.Get) request.Content = new ByteArrayContent(body) { Headers = { ContentType = new("application/json") } };
    RequestSignature.Apply(request, key, player, body, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
    return http.SendAsync(request, stop.Token);
}

static double Percentile(List<double> values, double p)
{
    if (values.Count == 0) return double.NaN;
    var sorted = values.Order().ToArray();
    // Takes a measured value without interpolating: for four values and p = 0.5 the index is 2,
    // the upper of the middle two. The Min keeps p = 1 inside the array.
    return sorted[Math.Min(sorted.Length - 1, (int)Math.Floor(p * sorted.Length))];
}

internal sealed record Options(Uri[] Servers, string Replays, int Players, int Concurrency, int Queries, int LimitSeconds)
{
    public static Options? Read(string[] args)
    {
        var map = new Dictionary<string, string>();
        // Arguments are read in pairs: a repeated name keeps its last value, and a last name
        // without a value is ignored.
        for (int i = 0; i + 1 < args.Length; i += 2) map[args[i]] = args[i + 1];
        if (!map.TryGetValue("--servers", out var servers) || !map.TryGetValue("--replays", out var replays)) return null;
        // Without the closing slash, a base path such as /api would be replaced by "players"
        // instead of extended to /api/players.
        var uris = servers.Split(',').Select(s => new Uri(s.EndsWith('/') ? s : s + "/")).ToArray();
        // a load test never leaves this machine
        if (uris.Any(u => !(u.IsLoopback || (IPAddress.TryParse(u.Host, out var a) && IPAddress.IsLoopback(a)))))
        {
            Console.Error.WriteLine("the load test talks to loopback addresses only");
            return null;
        }
        // Zero, negative and unreadable numbers give the fallback, so there is at least one player
        // to index by and one place in the gate.
        int Number(string name, int fallback) => map.TryGetValue(name, out var v) && int.TryParse(v, out int n) && n > 0 ? n : fallback;
        return new Options(uris, replays, Number("--players", 16), Number("--concurrency", 8), Number("--queries", 400), Number("--limit-seconds", 300));
    }
}
