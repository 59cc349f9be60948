using System.Data.Common;
using Microsoft.Extensions.Options;
using Yuffo.Server.Boards;
using Yuffo.Server.Data;
using Yuffo.Server.Players;

namespace Yuffo.Server.Scores;

/// <summary>A run waiting to be checked for a board, or being checked by one checker.</summary>
public sealed record CheckJob(long Id, long PlayerId, string Run, byte[] Replay, int Claimed, long ReceivedMs, int Attempts, Board Board);

/// <summary>What became of a job: its outcome once done.</summary>
public sealed record JobState(bool Done, Outcome? Outcome);

/// <summary>Why a new job was not queued.</summary>
public enum Enqueued { Queued, Full, OtherRunWaiting }

/// <summary>
/// The runs waiting to be checked, as rows of the database every server shares, so any number of checkers on any
/// machines take them (PostgreSQL: each checker locks the row it takes and skips those others hold) and a job whose
/// checker died is taken again once its lease runs out. A player has at most one run queued or in check at a time,
/// so each player's turn comes in order of arrival and no one player can hold more than one checker.
/// </summary>
public sealed class CheckQueue(Database db, IOptions<ServerOptions> settings, TimeProvider clock)
{
    /// <summary>Checks given up after this many checkers took the job and never finished it.</summary>
    public const int MostAttempts = 3;

    private readonly ServerOptions _options = settings.Value;
    private readonly SemaphoreSlim _arrived = new(0, int.MaxValue);
    private int _depth;

    /// <summary>Jobs queued or in check when last counted (every enqueue and sweep counts).</summary>
    public int Depth => Volatile.Read(ref _depth);

    /// <summary>Jobs that may be queued or in check at once: those waiting, and those this server's own workers check.</summary>
    public int Capacity => _options.QueueLimit + (_options.Checks ? _options.Workers : 0);

    public bool Full => Depth >= Capacity;

    private long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>How long a checker may hold a job before another may take it: the time limit of a check and a margin for the clocks.</summary>
    public long LeaseMs => (long)(_options.ReplaySeconds * 1000) + 30_000;

    /// <summary>
    /// Queues <paramref name="run"/> for its player and <paramref name="board"/>; the id of the job (of the same run for
    /// the same board already waiting, when it is sent again).
    /// </summary>
    public async Task<(Enqueued Result, long Job)> EnqueueAsync(Signed who, string run, int claimed, Board board)
    {
        await using var connection = await db.OpenAsync();
        if (await WaitingAsync(connection, who.PlayerId) is { } waiting)
            return waiting.Run == run && waiting.Board == board.Name ? (Enqueued.Queued, waiting.Id) : (Enqueued.OtherRunWaiting, waiting.Id);
        if (await CountAsync(connection) >= Capacity) return (Enqueued.Full, 0);
        try
        {
            long id = await connection.ScalarAsync<long>("""
                INSERT INTO check_jobs (player_id, run_id, replay, claimed, received_ms, state, attempts, board)
                VALUES (@p, @r, @b, @c, @t, 'queued', 0, @board) RETURNING id
                """, ("@p", who.PlayerId), ("@r", run), ("@b", who.Body), ("@c", claimed), ("@t", Now), ("@board", board.Name));
            Interlocked.Increment(ref _depth);
            _arrived.Release();
            return (Enqueued.Queued, id);
        }
        catch (DbException e) when (PlayerEndpoints.IsUniqueViolation(e))
        {
            // the player's other request got in first
            var other = await WaitingAsync(connection, who.PlayerId);
            return other is { } o && o.Run == run && o.Board == board.Name ? (Enqueued.Queued, o.Id) : (Enqueued.OtherRunWaiting, other?.Id ?? 0);
        }
    }

    /// <summary>The player's run queued or in check, with the name of its board, or null when none is.</summary>
    public static async Task<(long Id, string Run, string Board)?> WaitingAsync(DbConnection connection, long player)
    {
        await using var command = connection.Command("SELECT id, run_id, board FROM check_jobs WHERE player_id = @p AND state <> 'done'", ("@p", player));
        await using var rows = await command.ExecuteReaderAsync();
        return await rows.ReadAsync() ? (Convert.ToInt64(rows.GetValue(0)), rows.GetString(1), rows.GetString(2)) : null;
    }

    /// <summary>Jobs queued or in check, over every server.</summary>
    public async Task<int> CountAsync(DbConnection? open = null)
    {
        await using var own = open is null ? await db.OpenAsync() : null;
        var connection = open ?? own!;
        int count = (int)await connection.ScalarAsync<long>("SELECT COUNT(*) FROM check_jobs WHERE state <> 'done'");
        Volatile.Write(ref _depth, count);
        return count;
    }

    /// <summary>
    /// Takes the job that has waited longest (or one whose checker let its lease run out) for <paramref name="checker"/>,
    /// or null when there is none.
    /// </summary>
    public async Task<CheckJob?> TakeAsync(string checker, CancellationToken cancel = default)
    {
        await using var connection = await db.OpenAsync(cancel);
        long now = Now;
        await using var command = connection.Command($"""
            UPDATE check_jobs SET state = 'running', taken_by = @me, lease_ms = @lease, attempts = attempts + 1
            WHERE id = (SELECT id FROM check_jobs WHERE state = 'queued' OR (state = 'running' AND lease_ms < @now)
                        ORDER BY id LIMIT 1 {(db.IsPostgres ? "FOR UPDATE SKIP LOCKED" : "")})
            RETURNING id, player_id, run_id, replay, claimed, received_ms, attempts, board
            """, ("@me", checker), ("@lease", now + LeaseMs), ("@now", now));
        await using var rows = await command.ExecuteReaderAsync(cancel);
        if (!await rows.ReadAsync(cancel)) return null;
        // the board's name was written from a board, so it names one
        return new CheckJob(Convert.ToInt64(rows.GetValue(0)), Convert.ToInt64(rows.GetValue(1)), rows.GetString(2), (byte[])rows.GetValue(3),
                            Convert.ToInt32(rows.GetValue(4)), Convert.ToInt64(rows.GetValue(5)), Convert.ToInt32(rows.GetValue(6)),
                            Board.Named(rows.GetString(7)) ?? Board.Main);
    }

    /// <summary>Waits until a job may have arrived (one queued in this process), or <paramref name="most"/> at most (one queued by another server).</summary>
    public Task ArrivalAsync(TimeSpan most, CancellationToken cancel) => _arrived.WaitAsync(most, cancel);

    /// <summary>
    /// Marks the job done with its outcome inside <paramref name="transaction"/>, if <paramref name="checker"/> still
    /// holds it; false when its lease ran out and another checker took it (that one's outcome counts).
    /// </summary>
    public static async Task<bool> FinishAsync(DbConnection connection, DbTransaction transaction, long job, string checker, Outcome outcome, long now)
    {
        await using var command = connection.Command(transaction, """
            UPDATE check_jobs SET state = 'done', outcome = @o, score = @s, reason = @r, done_ms = @t
            WHERE id = @id AND taken_by = @me AND state = 'running'
            """, ("@o", outcome.Kind), ("@s", outcome.Score), ("@r", outcome.Why), ("@t", now), ("@id", job), ("@me", checker));
        return await command.ExecuteNonQueryAsync() == 1;
    }

    /// <summary>The job's state and, once done, its outcome; null when it is gone.</summary>
    public async Task<JobState?> StateAsync(long job)
    {
        await using var connection = await db.OpenAsync();
        await using var command = connection.Command("SELECT state, outcome, score, reason FROM check_jobs WHERE id = @id", ("@id", job));
        await using var rows = await command.ExecuteReaderAsync();
        if (!await rows.ReadAsync()) return null;
        if (rows.GetString(0) != "done") return new JobState(false, null);
        return new JobState(true, new Outcome(rows.GetString(1), rows.IsDBNull(2) ? null : Convert.ToInt32(rows.GetValue(2)), rows.IsDBNull(3) ? null : rows.GetString(3)));
    }

    /// <summary>Waits up to <paramref name="most"/> for the job's outcome; null when it is not done by then.</summary>
    public async Task<Outcome?> WaitAsync(long job, TimeSpan most, CancellationToken cancel)
    {
        var until = clock.GetUtcNow() + most;
        var pause = TimeSpan.FromMilliseconds(20);
        while (true)
        {
            var state = await StateAsync(job);
            if (state is null) return null;
            if (state.Done) return state.Outcome;
            if (clock.GetUtcNow() >= until) return null;
            await Task.Delay(pause, cancel);
            pause = TimeSpan.FromMilliseconds(Math.Min(200, pause.TotalMilliseconds * 1.5));
        }
    }

    /// <summary>Removes jobs done more than <paramref name="keepMs"/> ago: their outcome is kept with the submissions.</summary>
    public async Task<int> SweepAsync(long keepMs)
    {
        await using var connection = await db.OpenAsync();
        int removed = await connection.ExecuteAsync("DELETE FROM check_jobs WHERE state = 'done' AND done_ms < @old", ("@old", Now - keepMs));
        await CountAsync(connection);
        return removed;
    }
}
