using System.Diagnostics;
using System.Security.Cryptography;

namespace Yuffo.Load;

/// <summary>
/// The leaderboard asked at a fixed rate (open loop: a request goes when its time comes, whether the last has been
/// answered or not), spread over the servers and the players with keys. A request's time is counted from when it
/// was due, so a server that falls behind shows it.
/// </summary>
internal static class Board
{
    public static async Task<int> RunAsync(Options options, CancellationToken cancel)
    {
        var servers = options.Servers;
        var players = File.ReadAllLines(options.Text("--keys")).Select(line =>
        {
            var parts = line.Split(' ');
            var key = ECDsa.Create();
            key.ImportPkcs8PrivateKey(Convert.FromBase64String(parts[1]), out _);
            return new Player(key, long.Parse(parts[0]));
        }).ToArray();
        int rate = options.Number("--rate", 1000), seconds = options.Number("--seconds", 30), warmup = options.Number("--warmup", 5);
        string path = options.Has("--path") ? options.Text("--path") : "leaderboard"; // another signed read, to compare

        return await Measure(servers, rate, seconds, warmup, (i, server) =>
        {
            var player = players[i % players.Length];
            return Client.Send(server, HttpMethod.Get, path, [], player.Key, player.Id, cancel);
        }, cancel);
    }

    /// <summary>Settles the servers for <paramref name="warmup"/> seconds, then sends for <paramref name="seconds"/> and prints the figures.</summary>
    public static async Task<int> Measure(Uri[] servers, int rate, int seconds, int warmup, Func<int, Uri, Task<HttpResponseMessage>> send,
                                          CancellationToken cancel)
    {
        await Run(servers, rate, warmup, send, new List<double>(), cancel); // the servers' caches and JIT settle
        var latencies = new List<double>(rate * seconds);
        var clock = Stopwatch.StartNew();
        var (failed, late) = await Run(servers, rate, seconds, send, latencies, cancel);
        double took = clock.Elapsed.TotalSeconds;
        Client.Print(new
        {
            servers = servers.Length,
            rate,
            seconds,
            requests = latencies.Count,
            achievedPerSecond = Math.Round(latencies.Count / took, 1),
            failed,
            late,
            p50Ms = Client.Percentile(latencies, 0.50),
            p90Ms = Client.Percentile(latencies, 0.90),
            p99Ms = Client.Percentile(latencies, 0.99),
            p999Ms = Client.Percentile(latencies, 0.999),
            maxMs = Client.Percentile(latencies, 1.0),
        });
        return failed == 0 ? 0 : 1;
    }

    private static async Task<(int Failed, int Late)> Run(Uri[] servers, int rate, int seconds, Func<int, Uri, Task<HttpResponseMessage>> send,
                                                          List<double> latencies, CancellationToken cancel)
    {
        int total = rate * seconds, failed = 0, late = 0;
        var tasks = new List<Task>(total);
        long start = Stopwatch.GetTimestamp();
        double tick = Stopwatch.Frequency / (double)rate;
        for (int i = 0; i < total && !cancel.IsCancellationRequested; i++)
        {
            long due = start + (long)(i * tick);
            while (Stopwatch.GetTimestamp() < due)
            {
                long wait = (due - Stopwatch.GetTimestamp()) * 1000 / Stopwatch.Frequency;
                if (wait > 1) await Task.Delay((int)wait - 1, cancel);
                else Thread.SpinWait(50);
            }
            if (Client.Ms(due) > 5) Interlocked.Increment(ref late); // the load tool itself fell behind
            var server = servers[i % servers.Length];
            int n = i;
            tasks.Add(Task.Run(async () =>
            {
                try
                {
                    using var answer = await send(n, server);
                    await answer.Content.ReadAsByteArrayAsync(cancel);
                    if (!answer.IsSuccessStatusCode) Interlocked.Increment(ref failed);
                }
                catch (HttpRequestException)
                {
                    Interlocked.Increment(ref failed);
                }
                double ms = Client.Ms(due);
                lock (latencies) latencies.Add(ms);
            }, cancel));
        }
        await Task.WhenAll(tasks);
        return (failed, late);
    }
}
