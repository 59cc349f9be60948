/*
 * Measures checking throughput against the first server in the list. RunAsync reads the replays
 * and joins one new player per run before the clock starts, so neither is timed. Client.For then
 * writes each player's key id into their replay and Client.Send signs it with the same key. The
 * parallel posts share four counters, so they change them through Interlocked.
 */
using System.Diagnostics;
using System.Net;

namespace Yuffo.Load;

/// <summary>
/// Genuine runs, one per player, all sent at once: how many runs the checkers behind the servers check a second.
/// A run answered 202 (still in check) is sent again until it is decided.
/// </summary>
internal static class Checks
{
    public static async Task<int> RunAsync(Options options, CancellationToken cancel)
    {
        var server = options.Servers[0];
        var files = Directory.GetFiles(options.Text("--replays"), "*.json").Order(StringComparer.Ordinal).Select(File.ReadAllBytes).ToArray();
        // Asking for more runs than there are files is cut to the file count, so no replay is sent
        // twice.
        int runs = Math.Min(options.Number("--runs", files.Length), files.Length);
        string tag = Guid.NewGuid().ToString("N")[..6];
        // WhenAll returns the players in the order of the range, so player i below takes files[i].
        var players = await Task.WhenAll(Enumerable.Range(0, runs).Select(i => Client.Join(server, $"Check {tag} {i:000}", cancel)));
        int accepted = 0, refused = 0, other = 0, resent = 0;
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(players.Select(async (player, i) =>
        {
            var body = Client.For(files[i], player);
            // A run undecided after 100 tries, at least 20 seconds of waiting (100 × 200 ms),
            // falls out of the loop and counts as other.
            for (int attempt = 0; attempt < 100; attempt++)
            {
                using var answer = await Client.Send(server, HttpMethod.Post, "scores", body, player.Key, player.Id, cancel);
                if (answer.StatusCode is HttpStatusCode.Accepted or HttpStatusCode.ServiceUnavailable)
                {
                    Interlocked.Increment(ref resent);
                    await Task.Delay(200, cancel);
                    continue;
                }
                if (answer.IsSuccessStatusCode) Interlocked.Increment(ref accepted);
                else if (answer.StatusCode is HttpStatusCode.UnprocessableEntity or HttpStatusCode.Conflict) Interlocked.Increment(ref refused);
                else Interlocked.Increment(ref other);
                return;
            }
            Interlocked.Increment(ref other);
        }));
        double seconds = clock.Elapsed.TotalSeconds;
        Client.Print(new { runs, accepted, refused, other, resent, seconds = Math.Round(seconds, 2), checkedPerSecond = Math.Round((accepted + refused) / seconds, 1) });
        return other == 0 ? 0 : 1;
    }
}
