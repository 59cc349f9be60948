using System.Data.Common;
using Yuffo.Server.Data;

namespace Yuffo.Server.Boards;

/// <summary>
/// One line of a leaderboard: rank, name, verified best (with when it was reached, which breaks a tie) and the
/// accepted run that made it (0 for none kept).
/// </summary>
public sealed record Standing(long Rank, long PlayerId, string Name, int Score, long AchievedMs, long Run);

/// <summary>A player followed on the board: their best, rank and run, or nulls while they have no verified score there.</summary>
public sealed record Friend(long PlayerId, string Name, int? Score, long? Rank, long? Run);

/// <summary>
/// Every read and write of the ranking of verified bests, in one place for whatever shows a board (the game's own, a
/// day's): higher first; of two equal bests, the one reached first, then the older player. Nothing here grows with
/// the number of players: a rank is the players on each higher score (a count kept per score, written with the best)
/// plus the ties reached earlier (a range of the ranking index); a page starts from a player's place in the index,
/// never by skipping rows.
/// </summary>
public static class Leaderboard
{
    private const string Columns = "b.player_id, p.name, b.score, b.achieved_ms, b.submission_id";

    // the rank of the best row b, from the counts per score and the ties ahead of it on the index
    private static string Rank(Board board) => $"""
        1 + (SELECT COALESCE(SUM(c.players), 0) FROM {board.Counts} c WHERE {board.Of("c")}c.score > b.score)
          + (SELECT COUNT(*) FROM {board.Best} t WHERE {board.Of("t")}t.score = b.score AND (t.achieved_ms, t.player_id) < (b.achieved_ms, b.player_id))
        """;

    /// <summary>Players with a verified best on the board.</summary>
    public static async Task<long> CountAsync(DbConnection connection, Board board) =>
        await connection.ScalarAsync<long>($"SELECT COALESCE(SUM(c.players), 0) FROM {board.Counts} c {Where(board, "c")}", board.With());

    /// <summary>The first <paramref name="count"/> lines.</summary>
    public static async Task<List<Standing>> TopAsync(DbConnection connection, Board board, int count)
    {
        await using var command = connection.Command($"""
            SELECT {Columns} FROM {board.Best} b JOIN players p ON p.id = b.player_id {Where(board, "b")}
            ORDER BY b.score DESC, b.achieved_ms, b.player_id LIMIT @n
            """, board.With(("@n", count)));
        return Ranked(await ReadAsync(command), 1);
    }

    /// <summary>The player's rank and best, or null while they have no verified score on the board.</summary>
    public static async Task<Standing?> StandingAsync(DbConnection connection, Board board, long player)
    {
        await using var command = connection.Command($"""
            SELECT {Columns}, {Rank(board)} FROM {board.Best} b JOIN players p ON p.id = b.player_id WHERE {board.Of("b")}b.player_id = @p
            """, board.With(("@p", player)));
        var list = await ReadAsync(command, ranked: true);
        return list.Count == 0 ? null : list[0];
    }

    /// <summary>
    /// A page of <paramref name="count"/> lines after the place (<paramref name="score"/>, <paramref name="achievedMs"/>,
    /// <paramref name="player"/>) on the board: the line there need not still be there (its player may have climbed).
    /// </summary>
    public static async Task<List<Standing>> PageAfterAsync(DbConnection connection, Board board, int score, long achievedMs, long player, int count)
    {
        // the lines at or before the place: the players on each higher score, and the ties reached up to it
        long before = await connection.ScalarAsync<long>($"""
            SELECT (SELECT COALESCE(SUM(c.players), 0) FROM {board.Counts} c WHERE {board.Of("c")}c.score > @s)
                 + (SELECT COUNT(*) FROM {board.Best} t WHERE {board.Of("t")}t.score = @s AND (t.achieved_ms, t.player_id) <= (@a, @p))
            """, board.With(("@s", score), ("@a", achievedMs), ("@p", player)));
        return Ranked(await AfterAsync(connection, board, score, achievedMs, player, count), before + 1);
    }

    // the rows just after a place, nearest first: ties reached later, then the next lower scores
    private static async Task<List<Standing>> AfterAsync(DbConnection connection, Board board, int score, long achievedMs, long player, int count)
    {
        await using var down = connection.Command($"""
            SELECT * FROM (SELECT {Columns} FROM {board.Best} b JOIN players p ON p.id = b.player_id
                WHERE {board.Of("b")}b.score = @s AND (b.achieved_ms, b.player_id) > (@a, @p)
                ORDER BY b.achieved_ms, b.player_id LIMIT @n) AS tie
            UNION ALL
            SELECT * FROM (SELECT {Columns} FROM {board.Best} b JOIN players p ON p.id = b.player_id
                WHERE {board.Of("b")}b.score < @s ORDER BY b.score DESC, b.achieved_ms, b.player_id LIMIT @n) AS lower
            """, board.With(("@s", score), ("@a", achievedMs), ("@p", player), ("@n", count)));
        return (await ReadAsync(down)).Take(count).ToList();
    }

    /// <summary>The player's friends by name, each with their best, rank and run on the board, in one query.</summary>
    public static async Task<List<Friend>> FriendsAsync(DbConnection connection, Board board, long player)
    {
        await using var command = connection.Command(FriendsSql(board), board.With(("@p", player)));
        await using var rows = await command.ExecuteReaderAsync();
        return await FriendsAsync(rows);
    }

    private static string FriendsSql(Board board) => $"""
        SELECT p.id, p.name, b.score, CASE WHEN b.score IS NULL THEN NULL ELSE {Rank(board)} END, b.submission_id
        FROM friends f JOIN players p ON p.id = f.friend_id LEFT JOIN {board.Best} b ON {board.Of("b")}b.player_id = f.friend_id
        WHERE f.player_id = @p ORDER BY p.name_key
        """;

    private static async Task<List<Friend>> FriendsAsync(DbDataReader rows)
    {
        var list = new List<Friend>();
        while (await rows.ReadAsync())
            list.Add(new Friend(Convert.ToInt64(rows.GetValue(0)), rows.GetString(1),
                                rows.IsDBNull(2) ? null : Convert.ToInt32(rows.GetValue(2)), rows.IsDBNull(3) ? null : Convert.ToInt64(rows.GetValue(3)),
                                rows.IsDBNull(4) ? null : Convert.ToInt64(rows.GetValue(4))));
        return list;
    }

    /// <summary>
    /// A board as <paramref name="player"/> sees it, in one round trip: their name as it is now, the top
    /// <paramref name="top"/>, their line with its rank, <paramref name="around"/> lines about it (the player in the
    /// middle, or as near it as the board's ends allow), their friends with ranks, and how many rank. Used for a day's
    /// board; the game's own has its ranks in memory.
    /// </summary>
    public static async Task<Page> PageAsync(DbConnection connection, Board board, long player, int top, int around)
    {
        // up to a whole page on each side of the player, trimmed here once the rank is known: at an end of the board
        // every other line stands on one side. The counts are the server's own numbers, written into the statement
        // so that the database keeps one plan.
        int side = Math.Max(0, around - 1);
        string from = $"FROM {board.Best} b JOIN players p ON p.id = b.player_id";
        // the player's own score and time as values of their own (an init plan), so the ranking index orders the rows
        string score = $"(SELECT m.score FROM {board.Best} m WHERE {board.Of("m")}m.player_id = @p)";
        string reached = $"(SELECT m.achieved_ms FROM {board.Best} m WHERE {board.Of("m")}m.player_id = @p)";
        await using var command = connection.Command($"""
            SELECT name FROM players WHERE id = @p;
            SELECT {Columns} {from} {Where(board, "b")} ORDER BY b.score DESC, b.achieved_ms, b.player_id LIMIT {top};
            SELECT {Columns}, {Rank(board)} {from} WHERE {board.Of("b")}b.player_id = @p;
            SELECT COALESCE(SUM(c.players), 0) FROM {board.Counts} c {Where(board, "c")};
            {FriendsSql(board)};
            SELECT * FROM (SELECT {Columns} {from} WHERE {board.Of("b")}b.score = {score} AND (b.achieved_ms, b.player_id) < ({reached}, @p)
                ORDER BY b.achieved_ms DESC, b.player_id DESC LIMIT {side}) AS tie
            UNION ALL
            SELECT * FROM (SELECT {Columns} {from} WHERE {board.Of("b")}b.score > {score}
                ORDER BY b.score, b.achieved_ms DESC, b.player_id DESC LIMIT {side}) AS higher;
            SELECT * FROM (SELECT {Columns} {from} WHERE {board.Of("b")}b.score = {score} AND (b.achieved_ms, b.player_id) > ({reached}, @p)
                ORDER BY b.achieved_ms, b.player_id LIMIT {side}) AS tie
            UNION ALL
            SELECT * FROM (SELECT {Columns} {from} WHERE {board.Of("b")}b.score < {score}
                ORDER BY b.score DESC, b.achieved_ms, b.player_id LIMIT {side}) AS lower
            """, board.With(("@p", player)));
        await using var rows = await command.ExecuteReaderAsync();
        string name = await rows.ReadAsync() ? rows.GetString(0) : "";
        await rows.NextResultAsync();
        var first = Ranked(await LinesAsync(rows), 1);
        await rows.NextResultAsync();
        var me = (await LinesAsync(rows, ranked: true)).FirstOrDefault();
        await rows.NextResultAsync();
        long players = await rows.ReadAsync() ? Convert.ToInt64(rows.GetValue(0)) : 0;
        await rows.NextResultAsync();
        var friends = await FriendsAsync(rows);
        if (me is null) return new Page(name, first, null, [], friends, players);
        long start = Math.Max(1, Math.Min(me.Rank - around / 2, players - around + 1));
        int ahead = (int)(me.Rank - start), behind = around - 1 - ahead;
        await rows.NextResultAsync();
        var above = (await LinesAsync(rows)).Take(ahead).Reverse();
        await rows.NextResultAsync();
        var below = (await LinesAsync(rows)).Take(behind);
        return new Page(name, first, me, Ranked([.. above, me, .. below], start), friends, players);
    }

    /// <summary>The replay of an accepted run, or null when no run of that id was accepted (or its file is not kept).</summary>
    public static async Task<byte[]?> RunAsync(DbConnection connection, long run)
    {
        var replay = await connection.ScalarAsync<byte[]>("SELECT replay FROM submissions WHERE id = @id AND accepted = 1", ("@id", run));
        return replay is { Length: > 0 } ? replay : null;
    }

    /// <summary>
    /// Makes <paramref name="score"/> the player's best if it beats the one they have (a best never goes down), with
    /// the counts per score that ranks are read from, inside the caller's transaction. True when it did.
    /// </summary>
    public static async Task<bool> RaiseBestAsync(DbConnection connection, DbTransaction transaction, bool postgres, Board board, long player,
                                                  int score, long achievedMs, long submission)
    {
        for (int attempt = 0; ; attempt++)
        {
            string mine = $"WHERE {board.Of("b")}b.player_id = @p";
            int? old = await connection.ScalarAsync<int?>(transaction, postgres
                ? $"SELECT b.score FROM {board.Best} b {mine} FOR UPDATE" // held to the end: two checks of one player cannot both count
                : $"SELECT b.score FROM {board.Best} b {mine}", board.With(("@p", player)));
            if (old >= score) return false;
            if (old is { } before)
            {
                await connection.ExecuteAsync(transaction, $"UPDATE {board.Best} SET score = @s, achieved_ms = @t, submission_id = @id WHERE {board.Of(board.Best)}player_id = @p",
                              board.With(("@p", player), ("@s", score), ("@t", achievedMs), ("@id", submission)));
                await connection.ExecuteAsync(transaction, $"UPDATE {board.Counts} SET players = players - 1 WHERE {board.Of(board.Counts)}score = @s",
                                              board.With(("@s", before)));
            }
            else if (await connection.ExecuteAsync(transaction, $"""
                         INSERT INTO {board.Best} ({board.DayColumn}player_id, score, achieved_ms, submission_id) VALUES ({board.DayValue}@p, @s, @t, @id)
                         ON CONFLICT ({board.Player}) DO NOTHING
                         """, board.With(("@p", player), ("@s", score), ("@t", achievedMs), ("@id", submission))) == 0)
            {
                if (attempt < 3) continue; // a first best written by another check meanwhile: read it again
                return false;
            }
            await connection.ExecuteAsync(transaction, $"""
                INSERT INTO {board.Counts} ({board.DayColumn}score, players) VALUES ({board.DayValue}@s, 1)
                ON CONFLICT ({board.Score}) DO UPDATE SET players = {board.Counts}.players + 1
                """, board.With(("@s", score)));
            // every server's ranking in memory of the game's board follows this log (RankIndex)
            if (board.Day is null)
                await connection.ExecuteAsync(transaction, "INSERT INTO best_log (player_id, score, achieved_ms) VALUES (@p, @s, @t)",
                                              ("@p", player), ("@s", score), ("@t", achievedMs));
            return true;
        }
    }

    // "WHERE c.day = @day" for a day's board, nothing for the game's own
    private static string Where(Board board, string alias) => board.Day is null ? "" : $"WHERE {alias}.day = @day";

    private static List<Standing> Ranked(List<Standing> rows, long first)
    {
        for (int i = 0; i < rows.Count; i++) rows[i] = rows[i] with { Rank = first + i };
        return rows;
    }

    private static async Task<List<Standing>> ReadAsync(DbCommand command, bool ranked = false)
    {
        await using var rows = await command.ExecuteReaderAsync();
        return await LinesAsync(rows, ranked);
    }

    private static async Task<List<Standing>> LinesAsync(DbDataReader rows, bool ranked = false)
    {
        var list = new List<Standing>();
        while (await rows.ReadAsync())
            list.Add(new Standing(ranked ? Convert.ToInt64(rows.GetValue(5)) : 0, Convert.ToInt64(rows.GetValue(0)), rows.GetString(1),
                                  Convert.ToInt32(rows.GetValue(2)), Convert.ToInt64(rows.GetValue(3)), Convert.ToInt64(rows.GetValue(4))));
        return list;
    }
}
