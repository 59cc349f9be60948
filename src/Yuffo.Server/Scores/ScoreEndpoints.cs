using System.Data.Common;
using System.Security.Cryptography;
using System.Text.Json;
using Yuffo.Game;
using Yuffo.Game.Replays;
using Yuffo.Server.Boards;
using Yuffo.Server.Data;
using Yuffo.Server.Players;

namespace Yuffo.Server.Scores;

/// <summary>
/// A new best arrives as its replay file, signed by its player. The server plays it with its own rules and ranks it
/// only when it reaches the score it claims; every refusal is kept with its reason (and the file) for the operator.
/// </summary>
public static class ScoreEndpoints
{
    public static void Map(WebApplication app) => app.MapPost("/scores", Submit);

    private static async Task<IResult> Submit(HttpRequest request, SignedRequests signed, ReplayVerifier verifier, Database db,
                                              ServerOptions options, TimeProvider clock)
    {
        var who = await signed.CheckAsync(request, options.MaxReplayBytes);
        long received = clock.GetUtcNow().ToUnixTimeMilliseconds();
        var (replay, refusal) = Read(who.Body);
        // a run is known by what makes it play, not by its bytes: respaced, renamed or with its cosmetic parts changed it is the same run
        string hash = replay?.Identity ?? Convert.ToHexStringLower(SHA256.HashData(who.Body));
        int? claimed = replay?.ClaimedScore;
        if (replay is not null) refusal = Refusal(replay, who);

        await using var connection = await db.OpenAsync();
        if (refusal is null && await connection.ScalarAsync<long?>(
                "SELECT id FROM submissions WHERE replay_hash = @h AND accepted = 1", ("@h", hash)) is not null)
            throw Problem.Conflict("this run was submitted before");

        Verdict verdict;
        if (refusal is not null) verdict = new Verdict(false, null, refusal);
        else
        {
            verdict = await verifier.CheckAsync(replay!);
            if (verdict == Verdict.Busy)
                throw new Problem(StatusCodes.Status503ServiceUnavailable, "Busy", "every replay checker is busy; send the score again in a minute");
        }
        long checkedAt = clock.GetUtcNow().ToUnixTimeMilliseconds();

        if (!verdict.Confirmed)
        {
            await Record(connection, null, who, claimed, verdict.Score, false, verdict.Why, hash, received, checkedAt);
            throw new Problem(StatusCodes.Status422UnprocessableEntity, "Replay refused", $"the replay is refused: {verdict.Why}");
        }

        await using var transaction = await connection.BeginTransactionAsync();
        long id;
        try
        {
            id = await Record(connection, transaction, who, claimed, verdict.Score, true, null, hash, received, checkedAt);
        }
        catch (DbException e) when (PlayerEndpoints.IsUniqueViolation(e))
        {
            throw Problem.Conflict("this run was submitted before");
        }
        await using (var best = connection.Command(transaction, """
            INSERT INTO best (player_id, score, achieved_ms, submission_id) VALUES (@p, @s, @t, @id)
            ON CONFLICT (player_id) DO UPDATE SET score = excluded.score, achieved_ms = excluded.achieved_ms, submission_id = excluded.submission_id
            WHERE excluded.score > best.score
            """, ("@p", who.PlayerId), ("@s", verdict.Score), ("@t", checkedAt), ("@id", id)))
            await best.ExecuteNonQueryAsync();
        await transaction.CommitAsync();
        var standing = await Leaderboard.StandingAsync(connection, who.PlayerId);
        return Results.Ok(new { accepted = true, score = verdict.Score, best = standing?.Score, rank = standing?.Rank });
    }

    /// <summary>Why a replay that reads cannot rank before it is even played: unfinished, assisted, or not this player's.</summary>
    public static string? Refusal(Replay replay, Signed who)
    {
        if (replay.ClaimedScore is null) return "it claims no score (the run had not ended)";
        if (replay.Assisted) return "it is an assisted run (invincible, or at a slower game speed), which does not rank";
        if (replay.Player is null) return "it names no player's key (it was recorded without a shared leaderboard)";
        if (replay.Player != who.KeyId) return "it was recorded for another player's key, and only that player may send it";
        return null;
    }

    /// <summary>The replay, or why it cannot be one: damaged, cut short, of another format or of other rules.</summary>
    public static (Replay? Replay, string? Why) Read(byte[] body)
    {
        try
        {
            return (Replay.Parse(body), null);
        }
        catch (ReplayException e)
        {
            int? rules = RulesOf(body);
            return (null, rules is { } r && r != GameRules.Version
                ? $"it was made with version {r} of the game's rules, and this server plays version {GameRules.Version}"
                : e.Message);
        }
    }

    private static int? RulesOf(byte[] body)
    {
        try
        {
            using var doc = JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = 8 });
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("rules", out var r) && r.TryGetInt32(out int v) ? v : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static async Task<long> Record(DbConnection connection, DbTransaction? transaction, Signed who, int? claimed, int? score, bool accepted,
                                           string? reason, string hash, long received, long checkedAt)
    {
        await using var insert = connection.Command(transaction, """
            INSERT INTO submissions (player_id, claimed, score, accepted, reason, replay_hash, replay, received_ms, checked_ms)
            VALUES (@p, @c, @s, @a, @r, @h, @b, @t, @k) RETURNING id
            """, ("@p", who.PlayerId), ("@c", claimed), ("@s", score), ("@a", accepted ? 1 : 0), ("@r", reason), ("@h", hash),
                 ("@b", who.Body), ("@t", received), ("@k", checkedAt));
        return Convert.ToInt64(await insert.ExecuteScalarAsync());
    }
}
