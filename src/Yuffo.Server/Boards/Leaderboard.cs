using System.Data.Common;
using Yuffo.Server.Data;

namespace Yuffo.Server.Boards;

/// <summary>One line of a leaderboard: rank, name, verified best (with when it was reached, which breaks a tie).</summary>
public sealed record Standing(long Rank, long PlayerId, string Name, int Score, long AchievedMs);

/// <summary>A player followed on the board: their best and rank, or nulls while they have no verified score.</summary>
public sealed record Friend(long PlayerId, string Name, int? Score, long? Rank);

/// <summary>
/// Every read and write of the ranking of verified bests, in one place for whatever shows a board: higher first; of
/// two equal bests, the one reached first, then the older player. Nothing here grows with the number of players: a
/// rank is the players on each higher score (a count kept per score, written with the best) plus the ties reached
/// earlier (a range of the ranking index); a page starts from a player's place in the index, never by skipping rows.
/// </summary>
public static class Leaderboard
{
    private const string Columns = "b.player_id, p.name, b.score, b.achieved_ms";

    // the rank of the best row b, from the counts per score and the ties ahead of it on the index
    private const string Rank = """
        1 + (SELECT COALESCE(SUM(c.players), 0) FROM best_counts c WHERE c.score > b.score)
          + (SELECT COUNT(*) FROM best t WHERE t.score = b.score AND (t.achieved_ms, t.player_id) < (b.achieved_ms, b.player_id))
        """;

    /// <summary>Players with a verified best.</summary>
    public static async Task<long> CountAsync(DbConnection connection) =>
        await connection.ScalarAsync<long>("SELECT COALESCE(SUM(players), 0) FROM best_counts");

    /// <summary>The first <paramref name="count"/> lines.</summary>
    public static async Task<List<Standing>> TopAsync(DbConnection connection, int count)
    {
        await using var command = connection.Command($"""
            SELECT {Columns} FROM best b JOIN players p ON p.id = b.player_id
            ORDER BY b.score DESC, b.achieved_ms, b.player_id LIMIT @n
            """, ("@n", count));
        return Ranked(await ReadAsync(command), 1);
    }

    /// <summary>The player's rank and best, or null while they have no verified score.</summary>
    public static async Task<Standing?> StandingAsync(DbConnection connection, long player)
    {
        await using var command = connection.Command($"""
            SELECT {Columns}, {Rank} FROM best b JOIN players p ON p.id = b.player_id WHERE b.player_id = @p
            """, ("@p", player));
        var list = await ReadAsync(command, ranked: true);
        return list.Count == 0 ? null : list[0];
    }

    /// <summary>
    /// <paramref name="count"/> lines around <paramref name="me"/> (the player in the middle, or as near it as the
    /// ends of a board of <paramref name="players"/> allow).
    /// </summary>
    public static async Task<List<Standing>> AroundAsync(DbConnection connection, Standing me, int count, long players)
    {
        long first = Math.Max(1, Math.Min(me.Rank - count / 2, players - count + 1));
        int ahead = (int)(me.Rank - first);
        int behind = count - 1 - ahead;
        var around = new List<Standing>();
        if (ahead > 0)
        {
            // the rows just before the player's, nearest first: ties reached earlier, then the next higher scores
            await using var up = connection.Command($"""
                SELECT * FROM (SELECT {Columns} FROM best b JOIN players p ON p.id = b.player_id
                    WHERE b.score = @s AND (b.achieved_ms, b.player_id) < (@a, @p)
                    ORDER BY b.achieved_ms DESC, b.player_id DESC LIMIT @n) AS tie
                UNION ALL
                SELECT * FROM (SELECT {Columns} FROM best b JOIN players p ON p.id = b.player_id
                    WHERE b.score > @s ORDER BY b.score, b.achieved_ms DESC, b.player_id DESC LIMIT @n) AS higher
                """, ("@s", me.Score), ("@a", me.AchievedMs), ("@p", me.PlayerId), ("@n", ahead));
            var rows = (await ReadAsync(up)).Take(ahead).ToList();
            rows.Reverse();
            around.AddRange(rows);
        }
        around.Add(me);
        if (behind > 0)
        {
            await using var down = connection.Command($"""
                SELECT * FROM (SELECT {Columns} FROM best b JOIN players p ON p.id = b.player_id
                    WHERE b.score = @s AND (b.achieved_ms, b.player_id) > (@a, @p)
                    ORDER BY b.achieved_ms, b.player_id LIMIT @n) AS tie
                UNION ALL
                SELECT * FROM (SELECT {Columns} FROM best b JOIN players p ON p.id = b.player_id
                    WHERE b.score < @s ORDER BY b.score DESC, b.achieved_ms, b.player_id LIMIT @n) AS lower
                """, ("@s", me.Score), ("@a", me.AchievedMs), ("@p", me.PlayerId), ("@n", behind));
            around.AddRange((await ReadAsync(down)).Take(behind));
        }
        return Ranked(around, me.Rank - ahead);
    }

    /// <summary>The player's friends by name, each with their best and rank, in one query.</summary>
    public static async Task<List<Friend>> FriendsAsync(DbConnection connection, long player)
    {
        await using var command = connection.Command($"""
            SELECT p.id, p.name, b.score, CASE WHEN b.score IS NULL THEN NULL ELSE {Rank} END
            FROM friends f JOIN players p ON p.id = f.friend_id LEFT JOIN best b ON b.player_id = f.friend_id
            WHERE f.player_id = @p ORDER BY p.name_key
            """, ("@p", player));
        var list = new List<Friend>();
        await using var rows = await command.ExecuteReaderAsync();
        while (await rows.ReadAsync())
            list.Add(new Friend(Convert.ToInt64(rows.GetValue(0)), rows.GetString(1),
                                rows.IsDBNull(2) ? null : Convert.ToInt32(rows.GetValue(2)), rows.IsDBNull(3) ? null : Convert.ToInt64(rows.GetValue(3))));
        return list;
    }

    /// <summary>
    /// Makes <paramref name="score"/> the player's best if it beats the one they have (a best never goes down), with
    /// the counts per score that ranks are read from, inside the caller's transaction. True when it did.
    /// </summary>
    public static async Task<bool> RaiseBestAsync(DbConnection connection, DbTransaction transaction, bool postgres, long player, int score,
                                                  long achievedMs, long submission)
    {
        for (int attempt = 0; ; attempt++)
        {
            int? old = await connection.ScalarAsync<int?>(transaction, postgres
                ? "SELECT score FROM best WHERE player_id = @p FOR UPDATE" // held to the end: two checks of one player cannot both count
                : "SELECT score FROM best WHERE player_id = @p", ("@p", player));
            if (old >= score) return false;
            if (old is { } before)
            {
                await connection.ExecuteAsync(transaction, "UPDATE best SET score = @s, achieved_ms = @t, submission_id = @id WHERE player_id = @p",
                              ("@p", player), ("@s", score), ("@t", achievedMs), ("@id", submission));
                await connection.ExecuteAsync(transaction, "UPDATE best_counts SET players = players - 1 WHERE score = @s", ("@s", before));
            }
            else if (await connection.ExecuteAsync(transaction, """
                         INSERT INTO best (player_id, score, achieved_ms, submission_id) VALUES (@p, @s, @t, @id) ON CONFLICT (player_id) DO NOTHING
                         """, ("@p", player), ("@s", score), ("@t", achievedMs), ("@id", submission)) == 0)
            {
                if (attempt < 3) continue; // a first best written by another check meanwhile: read it again
                return false;
            }
            await connection.ExecuteAsync(transaction, """
                INSERT INTO best_counts (score, players) VALUES (@s, 1) ON CONFLICT (score) DO UPDATE SET players = best_counts.players + 1
                """, ("@s", score));
            return true;
        }
    }

    private static List<Standing> Ranked(List<Standing> rows, long first)
    {
        for (int i = 0; i < rows.Count; i++) rows[i] = rows[i] with { Rank = first + i };
        return rows;
    }

    private static async Task<List<Standing>> ReadAsync(DbCommand command, bool ranked = false)
    {
        var list = new List<Standing>();
        await using var rows = await command.ExecuteReaderAsync();
        while (await rows.ReadAsync())
            list.Add(new Standing(ranked ? Convert.ToInt64(rows.GetValue(4)) : 0, Convert.ToInt64(rows.GetValue(0)), rows.GetString(1),
                                  Convert.ToInt32(rows.GetValue(2)), Convert.ToInt64(rows.GetValue(3))));
        return list;
    }
}
