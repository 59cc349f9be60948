using System.Diagnostics;
using System.Net;
using System.Text;
using System.Text.RegularExpressions;

namespace Yuffo.Load;

/// <summary>
/// One player floods the server with runs that cost the most to check while honest players send genuine runs, one a
/// second: how long an honest run waits for its answer. Two floods: the run the issue found (paused for 2,160,000
/// frames, the same file again and again) and the costliest run the server still plays (paused for as long as the
/// run's score allows, a new one each time).
/// </summary>
internal static class Flood
{
    public static async Task<int> RunAsync(Options options, CancellationToken cancel)
    {
        var server = options.Servers[0];
        var genuine = Directory.GetFiles(options.Text("--replays"), "*.json").Order(StringComparer.Ordinal).Select(File.ReadAllBytes).ToArray();
        int seconds = options.Number("--seconds", 20), pausedMinutes = options.Number("--max-paused-minutes", 30);
        string tag = Guid.NewGuid().ToString("N")[..6];
        var template = genuine[0];

        var same = Paused(template, 2_160_000, 0);
        // each flood's honest players send runs of their own (a run sent twice is a copy)
        int half = (genuine.Length - 1) / 2;
        var issue = await Phase(server, $"{tag}a", _ => same, genuine[1..(1 + half)], seconds, cancel);
        // the longest a run claiming 0 may last: its played frames and the pause the server allows
        long most = 600 + pausedMinutes * 3600L;
        var bounded = await Phase(server, $"{tag}b", i => Paused(template, (int)most - i, 0), genuine[(1 + half)..], seconds, cancel);
        Client.Print(new { issueFlood = issue, boundedFlood = bounded });
        return issue.HonestFailed + bounded.HonestFailed == 0 ? 0 : 1;
    }

    private sealed record Figures(int FloodSent, Dictionary<string, int> FloodAnswers, int Honest, int HonestFailed, double HonestMedianMs, double HonestMaxMs);

    private static async Task<Figures> Phase(Uri server, string tag, Func<int, byte[]> floodRun, byte[][] genuine, int seconds, CancellationToken cancel)
    {
        var mallory = await Client.Join(server, $"Flood {tag}", cancel);
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        stop.CancelAfter(TimeSpan.FromSeconds(seconds));
        var answers = new Dictionary<string, int>();
        int sent = 0;
        var flood = Enumerable.Range(0, 8).Select(_ => Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                int i = Interlocked.Increment(ref sent);
                try
                {
                    using var answer = await Client.Send(server, HttpMethod.Post, "scores", Client.For(floodRun(i), mallory), mallory.Key, mallory.Id, stop.Token);
                    lock (answers) answers[((int)answer.StatusCode).ToString()] = answers.GetValueOrDefault(((int)answer.StatusCode).ToString()) + 1;
                }
                catch (OperationCanceledException)
                {
                }
            }
        })).ToArray();

        await Task.Delay(2000, cancel); // the flood is under way
        var times = new List<double>();
        int failed = 0, honest = 0;
        var honestRuns = new List<Task>();
        for (int h = 0; h < seconds - 4 && h < genuine.Length; h++)
        {
            var player = await Client.Join(server, $"Honest {tag} {h:00}", cancel);
            var body = Client.For(genuine[h], player);
            honest++;
            honestRuns.Add(Task.Run(async () =>
            {
                long start = Stopwatch.GetTimestamp();
                using var answer = await Client.Send(server, HttpMethod.Post, "scores", body, player.Key, player.Id, cancel);
                lock (times) times.Add(Client.Ms(start));
                if (answer.StatusCode is not (HttpStatusCode.OK or HttpStatusCode.UnprocessableEntity)) Interlocked.Increment(ref failed);
            }, cancel));
            await Task.Delay(1000, cancel);
        }
        await Task.WhenAll(honestRuns);
        await Task.WhenAll(flood);
        return new Figures(sent, answers, honest, failed, Client.Percentile(times, 0.5), Client.Percentile(times, 1.0));
    }

    /// <summary>The run paused by Escape on its 30th frame and left standing to <paramref name="frames"/>, claiming <paramref name="score"/>.</summary>
    private static byte[] Paused(byte[] genuine, int frames, int score)
    {
        string text = Encoding.UTF8.GetString(genuine);
        text = Regex.Replace(text, "\"frames\":\\d+,\"input\":\\[.*?\\]\\](?=,\"assist\")",
                             $"\"frames\":{frames},\"input\":[[0,8,500,240],[30,10,500,240],[32,8,500,240]]");
        text = Regex.Replace(text, "\"score\":\\d+", $"\"score\":{score}");
        return Encoding.UTF8.GetBytes(text);
    }
}
