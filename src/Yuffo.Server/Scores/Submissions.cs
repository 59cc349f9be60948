using System.Data.Common;
using Microsoft.Extensions.Options;
using Yuffo.Server.Boards;
using Yuffo.Server.Data;
using Yuffo.Server.Hosting;

namespace Yuffo.Server.Scores;

/// <summary>What a check decided: ranked, refused with its reason, or a copy of a run another player already ranked.</summary>
public sealed record Outcome(string Kind, int? Score, string? Why)
{
    public const string Accepted = "accepted";
    public const string Refused = "refused";
    public const string Copy = "copy";
}

/// <summary>
/// Why a run is refused: <see cref="Kind"/> names the reason for the metrics; <see cref="Remember"/> when it holds for
/// the run whenever it is sent (its file or its play, not the server's load), so it is answered from memory next time.
/// </summary>
public sealed record Refusal(string Kind, string Why, bool Remember);

/// <summary>
/// Every run a server was sent, with what became of it: kept for the operator and as the server's memory, so a run
/// already ranked or refused for good is answered at once. A refusal keeps its reason and its run's identity always,
/// its file only within a budget per player and for a set number of days (the sweeper clears older files).
/// </summary>
public sealed class Submissions(IOptions<ServerOptions> settings, ILogger<Submissions> log, ServerMetrics metrics, TimeProvider clock)
{
    private readonly ServerOptions _options = settings.Value;

    /// <summary>
    /// What is known of <paramref name="run"/> on <paramref name="board"/>: the player it is ranked for there, or the
    /// reason it was refused for good (on any board: a refusal remembered is of the run's own play).
    /// </summary>
    public static async Task<(long? RankedFor, string? Refused)> RecallAsync(DbConnection connection, string run, Board board)
    {
        await using var command = connection.Command("""
            SELECT player_id, accepted, reason FROM submissions WHERE replay_hash = @h AND ((accepted = 1 AND board = @board) OR remembered = 1)
            ORDER BY accepted DESC LIMIT 1
            """, ("@h", run), ("@board", board.Name));
        await using var rows = await command.ExecuteReaderAsync();
        if (!await rows.ReadAsync()) return (null, null);
        return Convert.ToInt32(rows.GetValue(1)) == 1 ? (Convert.ToInt64(rows.GetValue(0)), null) : (null, rows.IsDBNull(2) ? "it was refused before" : rows.GetString(2));
    }

    /// <summary>Keeps a refusal with its reason, one log line and a count; the file only within the player's budget.</summary>
    public async Task RefuseAsync(DbConnection connection, DbTransaction? transaction, Board board, long player, int? claimed, int? score,
                                  Refusal refusal, string run, byte[] body, long receivedMs)
    {
        long kept = await connection.ScalarAsync<long>(transaction,
            "SELECT COALESCE(SUM(kept_bytes), 0) FROM submissions WHERE player_id = @p AND accepted = 0", ("@p", player));
        bool keep = kept + body.Length <= _options.RefusedBytesPerPlayer;
        await Insert(connection, transaction, board, player, claimed, score, false, refusal.Why, refusal.Remember, run, keep ? body : [], receivedMs);
        log.LogInformation("Refused a run from player {Player} claiming {Claimed} for {Board}: {Reason} ({Kind}{Kept})", player, claimed, board, refusal.Why,
                           refusal.Kind, keep ? "" : ", file not kept: the player's refusals fill their budget");
        metrics.Refused(refusal.Kind);
    }

    /// <summary>A run refused for good sent again, answered from memory: one log line and a count, nothing written.</summary>
    public void Recalled(long player, int? claimed, string why)
    {
        log.LogInformation("Refused a run from player {Player} claiming {Claimed} as before: {Reason} (known)", player, claimed, why);
        metrics.Refused("known");
    }

    /// <summary>Keeps an accepted run and raises the player's best on its board with it (never lowers it).</summary>
    public async Task AcceptAsync(DbConnection connection, DbTransaction transaction, bool postgres, Board board, long player, int score, string run,
                                  byte[] body, long receivedMs)
    {
        long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        long id = await Insert(connection, transaction, board, player, score, score, true, null, false, run, body, receivedMs);
        await Leaderboard.RaiseBestAsync(connection, transaction, postgres, board, player, score, now, id);
        log.LogInformation("Ranked a run of {Score} from player {Player} on {Board}", score, player, board);
        metrics.Accepted();
    }

    private async Task<long> Insert(DbConnection connection, DbTransaction? transaction, Board board, long player, int? claimed, int? score,
                                    bool accepted, string? reason, bool remember, string run, byte[] body, long receivedMs)
    {
        await using var insert = connection.Command(transaction, """
            INSERT INTO submissions (board, player_id, claimed, score, accepted, reason, remembered, replay_hash, replay, kept_bytes, received_ms, checked_ms)
            VALUES (@board, @p, @c, @s, @a, @r, @m, @h, @b, @k, @t, @d) RETURNING id
            """, ("@board", board.Name), ("@p", player), ("@c", claimed), ("@s", score), ("@a", accepted ? 1 : 0), ("@r", reason), ("@m", remember ? 1 : 0), ("@h", run),
                 ("@b", body), ("@k", accepted ? 0 : body.Length), ("@t", receivedMs), ("@d", clock.GetUtcNow().ToUnixTimeMilliseconds()));
        return Convert.ToInt64(await insert.ExecuteScalarAsync());
    }

    /// <summary>Clears the files of refusals older than the days they are kept (their reasons stay).</summary>
    public async Task<int> SweepAsync(DbConnection connection)
    {
        long old = clock.GetUtcNow().ToUnixTimeMilliseconds() - _options.RefusedDays * 86_400_000L;
        return await connection.ExecuteAsync("UPDATE submissions SET replay = @empty, kept_bytes = 0 WHERE accepted = 0 AND kept_bytes > 0 AND received_ms < @old",
                                             ("@empty", Array.Empty<byte>()), ("@old", old));
    }
}
