using Yuffo.Server.Data;

namespace Yuffo.Server.Boards;

/// <summary>
/// Every verified best in memory, ordered, so a rank is found in microseconds however many players there are:
/// counts per score in a Fenwick tree (the players on higher scores), and per score the ties in the order they were
/// reached. Each server keeps its own and follows the log of raised bests in the shared database (read a few times a
/// second, and at once before a server answers with a rank it has just written), so every server ranks alike.
/// </summary>
public sealed class RankIndex(Database db, Microsoft.Extensions.Options.IOptions<ServerOptions> settings, ILogger<RankIndex> log) : BackgroundService
{
    public static readonly TimeSpan Every = TimeSpan.FromMilliseconds(200);

    // bests raised in transactions that began before others but ended after them get their log id earlier: reading
    // again from a little before the last id seen catches them (reading one twice changes nothing)
    private const long Slack = 512;

    private readonly object _gate = new();
    private readonly Dictionary<long, (int Score, long Achieved)> _best = new();
    private readonly Dictionary<int, List<(long Achieved, long Player)>> _ties = new();
    private readonly SemaphoreSlim _reading = new(1, 1);
    private long[] _tree = new long[1 << 12];
    private long _seen;

    /// <summary>Players with a verified best.</summary>
    public long Count
    {
        get
        {
            lock (_gate) return _best.Count;
        }
    }

    /// <summary>The player's rank, or null while they have no verified best.</summary>
    public long? RankOf(long player)
    {
        lock (_gate)
        {
            if (!_best.TryGetValue(player, out var b)) return null;
            int ahead = _ties[b.Score].BinarySearch((b.Achieved, player));
            return 1 + Above(b.Score) + ahead;
        }
    }

    /// <summary>The player's best, when it was reached and their rank, or null while they have none.</summary>
    public (int Score, long Achieved, long Rank)? BestOf(long player)
    {
        lock (_gate)
        {
            if (!_best.TryGetValue(player, out var b)) return null;
            return (b.Score, b.Achieved, 1 + Above(b.Score) + _ties[b.Score].BinarySearch((b.Achieved, player)));
        }
    }

    /// <summary>Reads every best, then what the log adds; the server answers only once this is done.</summary>
    public async Task LoadAsync(CancellationToken cancel = default)
    {
        await using var connection = await db.OpenAsync(cancel);
        long last = await connection.ScalarAsync<long>("SELECT COALESCE(MAX(id), 0) FROM best_log"); // first: a best raised meanwhile is read again from the log
        await using (var read = connection.Command("SELECT player_id, score, achieved_ms FROM best"))
        await using (var rows = await read.ExecuteReaderAsync(cancel))
            while (await rows.ReadAsync(cancel))
                Apply(rows.GetInt64(0), rows.GetInt32(1), rows.GetInt64(2));
        _seen = last;
        await CatchUpAsync(cancel);
        log.LogInformation("The ranking holds {Players} players", Count);
    }

    /// <summary>Applies the bests raised since the last read, by any server.</summary>
    public async Task CatchUpAsync(CancellationToken cancel = default)
    {
        await _reading.WaitAsync(cancel);
        try
        {
            await using var connection = await db.OpenAsync(cancel);
            await using var read = connection.Command("SELECT id, player_id, score, achieved_ms FROM best_log WHERE id > @from ORDER BY id",
                                                      ("@from", Math.Max(0, _seen - Slack)));
            await using var rows = await read.ExecuteReaderAsync(cancel);
            while (await rows.ReadAsync(cancel))
            {
                Apply(rows.GetInt64(1), rows.GetInt32(2), rows.GetInt64(3));
                _seen = Math.Max(_seen, rows.GetInt64(0));
            }
        }
        finally
        {
            _reading.Release();
        }
    }

    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        if (!settings.Value.Answers) return; // a checker ranks no one
        using var timer = new PeriodicTimer(Every);
        try
        {
            while (await timer.WaitForNextTickAsync(stop))
            {
                try
                {
                    await CatchUpAsync(stop);
                }
                catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or TimeoutException)
                {
                    log.LogDebug("The ranking waits for the database ({Why})", e.Message);
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>Makes <paramref name="score"/> the player's best if it is higher than the one held (a best never goes down).</summary>
    public void Apply(long player, int score, long achieved)
    {
        lock (_gate)
        {
            if (_best.TryGetValue(player, out var old))
            {
                if (old.Score >= score) return;
                var list = _ties[old.Score];
                list.RemoveAt(list.BinarySearch((old.Achieved, player)));
                Add(old.Score, -1);
            }
            _best[player] = (score, achieved);
            if (!_ties.TryGetValue(score, out var ties)) _ties[score] = ties = new List<(long, long)>();
            int at = ties.BinarySearch((achieved, player));
            ties.Insert(at < 0 ? ~at : at, (achieved, player));
            Add(score, 1);
        }
    }

    // the Fenwick tree over scores: the count of bests at each score, summed in log time
    private void Add(int score, long delta)
    {
        if (score + 1 >= _tree.Length)
        {
            int size = _tree.Length;
            while (score + 1 >= size) size *= 2;
            _tree = new long[size];
            foreach (var (s, list) in _ties) Put(s, list.Count); // the lists already hold this change
            return;
        }
        Put(score, delta);
    }

    private void Put(int score, long delta)
    {
        for (int i = score + 1; i < _tree.Length; i += i & -i) _tree[i] += delta;
    }

    private long AtOrBelow(int score)
    {
        long sum = 0;
        for (int i = Math.Min(score + 1, _tree.Length - 1); i > 0; i -= i & -i) sum += _tree[i];
        return sum;
    }

    private long Above(int score) => _best.Count - AtOrBelow(score);
}
