using System.Diagnostics;
using System.Security.Cryptography;
using Npgsql;
using NpgsqlTypes;

namespace Yuffo.Load;

/// <summary>
/// A board of N players, each with a verified best and F friends, written straight into a server's PostgreSQL
/// database (made and migrated by a server first): the first K players get real keys, kept in a file so the board
/// load can sign as them; the others get keys no one holds. Bests follow a long tail (most runs short, a few long).
/// With --daily-days D, each of the last D days (today included) has a board of its own: every keyed player and one
/// player in --daily-share (10: one in ten) of the others played that day's run.
/// </summary>
internal static class Seed
{
    public static async Task<int> RunAsync(Options options, CancellationToken cancel)
    {
        int players = options.Number("--players", 1_000_000), friends = options.Number("--friends", 10), keyed = options.Number("--keyed", 2000);
        var started = Stopwatch.GetTimestamp();
        var random = new Random(23);
        // loading ten million friends takes longer than a statement is usually given
        await using var source = NpgsqlDataSource.Create(new NpgsqlConnectionStringBuilder(options.Text("--postgres")) { CommandTimeout = 0 });
        await using var connection = await source.OpenConnectionAsync(cancel);
        long already = (long)(await new NpgsqlCommand("SELECT COUNT(*) FROM players", connection).ExecuteScalarAsync(cancel))!;
        if (already != 0) throw new InvalidOperationException("seed a fresh database: this one has players");

        var keys = new List<string>();
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        await using (var copy = await connection.BeginBinaryImportAsync("COPY players (name, name_key, public_key, created_ms) FROM STDIN (FORMAT BINARY)", cancel))
        {
            for (int i = 1; i <= players; i++)
            {
                byte[] key;
                if (i <= keyed)
                {
                    var ec = ECDsa.Create(ECCurve.NamedCurves.nistP256);
                    key = ec.ExportSubjectPublicKeyInfo();
                    keys.Add($"{i} {Convert.ToBase64String(ec.ExportPkcs8PrivateKey())}");
                }
                else
                {
                    key = new byte[91];
                    random.NextBytes(key); // a key no one holds: this player never sends
                }
                string name = $"Runner {i:0000000}";
                await copy.StartRowAsync(cancel);
                await copy.WriteAsync(name, NpgsqlDbType.Text, cancel);
                await copy.WriteAsync(name.ToLowerInvariant(), NpgsqlDbType.Text, cancel); // the server's key of a plain name: its case folded
                await copy.WriteAsync(key, NpgsqlDbType.Bytea, cancel);
                await copy.WriteAsync(now - 86_400_000L * 365, NpgsqlDbType.Bigint, cancel);
            }
            await copy.CompleteAsync(cancel);
        }
        long maxId = (long)(await new NpgsqlCommand("SELECT MAX(id) FROM players", connection).ExecuteScalarAsync(cancel))!;
        if (maxId != players) throw new InvalidOperationException($"the players' ids run to {maxId}, not {players}: seed a fresh database");
        await File.WriteAllLinesAsync(options.Text("--keys"), keys, cancel);

        var counts = new Dictionary<int, long>();
        await using (var copy = await connection.BeginBinaryImportAsync("COPY best (player_id, score, achieved_ms, submission_id) FROM STDIN (FORMAT BINARY)", cancel))
        {
            for (int i = 1; i <= players; i++)
            {
                int score = (int)Math.Min(5000, -Math.Log(1 - random.NextDouble()) * 90); // mean 90 s, a long tail
                counts[score] = counts.GetValueOrDefault(score) + 1;
                await copy.StartRowAsync(cancel);
                await copy.WriteAsync((long)i, NpgsqlDbType.Bigint, cancel);
                await copy.WriteAsync(score, NpgsqlDbType.Integer, cancel);
                await copy.WriteAsync(now - random.NextInt64(86_400_000L * 365), NpgsqlDbType.Bigint, cancel);
                await copy.WriteAsync(0L, NpgsqlDbType.Bigint, cancel);
            }
            await copy.CompleteAsync(cancel);
        }
        await using (var copy = await connection.BeginBinaryImportAsync("COPY best_counts (score, players) FROM STDIN (FORMAT BINARY)", cancel))
        {
            foreach (var (score, count) in counts)
            {
                await copy.StartRowAsync(cancel);
                await copy.WriteAsync(score, NpgsqlDbType.Integer, cancel);
                await copy.WriteAsync(count, NpgsqlDbType.Bigint, cancel);
            }
            await copy.CompleteAsync(cancel);
        }
        await using (var copy = await connection.BeginBinaryImportAsync("COPY friends (player_id, friend_id, added_ms) FROM STDIN (FORMAT BINARY)", cancel))
        {
            var chosen = new HashSet<long>();
            for (int i = 1; i <= players; i++)
            {
                chosen.Clear();
                while (chosen.Count < friends)
                {
                    long f = random.NextInt64(1, players + 1);
                    if (f != i) chosen.Add(f);
                }
                foreach (long f in chosen)
                {
                    await copy.StartRowAsync(cancel);
                    await copy.WriteAsync((long)i, NpgsqlDbType.Bigint, cancel);
                    await copy.WriteAsync(f, NpgsqlDbType.Bigint, cancel);
                    await copy.WriteAsync(now, NpgsqlDbType.Bigint, cancel);
                }
            }
            await copy.CompleteAsync(cancel);
        }
        int days = options.Number("--daily-days", 0), share = options.Number("--daily-share", 10);
        long dailyRows = days > 0 ? await DaysAsync(connection, random, players, keyed, days, share, now, cancel) : 0;
        await new NpgsqlCommand("VACUUM ANALYZE", connection) { CommandTimeout = 0 }.ExecuteNonQueryAsync(cancel);
        Client.Print(new { players, friends, keyed, distinctScores = counts.Count, dailyDays = days, dailyRows, seconds = Math.Round(Stopwatch.GetElapsedTime(started).TotalSeconds, 1) });
        return 0;
    }

    // the daily boards of the last days: the day as yyyymmdd, each player's best there and the players on each score
    private static async Task<long> DaysAsync(NpgsqlConnection connection, Random random, int players, int keyed, int days, int share, long now,
                                              CancellationToken cancel)
    {
        var today = DateOnly.FromDateTime(DateTime.UtcNow);
        var counts = new Dictionary<(int Day, int Score), long>();
        long rows = 0;
        await using (var copy = await connection.BeginBinaryImportAsync("COPY daily_best (day, player_id, score, achieved_ms, submission_id) FROM STDIN (FORMAT BINARY)", cancel))
        {
            for (int back = 0; back < days; back++)
            {
                var date = today.AddDays(-back);
                int day = date.Year * 10000 + date.Month * 100 + date.Day;
                for (int i = 1; i <= players; i++)
                {
                    if (i > keyed && random.Next(share) != 0) continue;
                    int score = (int)Math.Min(3000, -Math.Log(1 - random.NextDouble()) * 60); // one day's runs: shorter than a best of all time
                    counts[(day, score)] = counts.GetValueOrDefault((day, score)) + 1;
                    await copy.StartRowAsync(cancel);
                    await copy.WriteAsync(day, NpgsqlDbType.Integer, cancel);
                    await copy.WriteAsync((long)i, NpgsqlDbType.Bigint, cancel);
                    await copy.WriteAsync(score, NpgsqlDbType.Integer, cancel);
                    await copy.WriteAsync(now - 86_400_000L * back - random.NextInt64(86_400_000L), NpgsqlDbType.Bigint, cancel);
                    await copy.WriteAsync(0L, NpgsqlDbType.Bigint, cancel);
                    rows++;
                }
            }
            await copy.CompleteAsync(cancel);
        }
        await using (var copy = await connection.BeginBinaryImportAsync("COPY daily_counts (day, score, players) FROM STDIN (FORMAT BINARY)", cancel))
        {
            foreach (var ((day, score), count) in counts)
            {
                await copy.StartRowAsync(cancel);
                await copy.WriteAsync(day, NpgsqlDbType.Integer, cancel);
                await copy.WriteAsync(score, NpgsqlDbType.Integer, cancel);
                await copy.WriteAsync(count, NpgsqlDbType.Bigint, cancel);
            }
            await copy.CompleteAsync(cancel);
        }
        return rows;
    }
}
