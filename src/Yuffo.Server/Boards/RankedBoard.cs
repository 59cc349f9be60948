using System.Data.Common;
using Yuffo.Server.Data;

namespace Yuffo.Server.Boards;

/// <summary>The board as one player sees it: the top, their own line and those around it, their friends, and how many rank.</summary>
public sealed record Page(string Name, List<Standing> Top, Standing? Me, List<Standing> Around, List<Friend> Friends, long Players);

/// <summary>
/// The game's board as a player asks for it many times a minute, at any number of players: ranks from the ranking
/// every server keeps in memory (<see cref="RankIndex"/>), the lines from the ranking index in one round trip.
/// </summary>
public sealed class RankedBoard(RankIndex ranking)
{
    private const string Columns = "b.player_id, p.name, b.score, b.achieved_ms, b.submission_id";

    /// <summary>The board as <paramref name="player"/> sees it, with their name as it is now.</summary>
    public async Task<Page> PageAsync(DbConnection connection, long player, int top, int around)
    {
        if (ranking.BestOf(player) is null && await Leaderboard.StandingAsync(connection, Board.Main, player) is { } held)
            ranking.Apply(player, held.Score, held.AchievedMs); // a best raised by another server a moment ago: the database says
        var mine = ranking.BestOf(player);
        long players = ranking.Count;
        int ahead = 0, behind = 0;
        if (mine is { } m)
        {
            long first = Math.Max(1, Math.Min(m.Rank - around / 2, players - around + 1));
            ahead = (int)(m.Rank - first);
            behind = around - 1 - ahead;
        }
        // the counts of lines are the server's own numbers, written into the statement: as values, the database would
        // plan it again each time instead of keeping one plan
        await using var command = connection.Command($"""
            SELECT {Columns} FROM best b JOIN players p ON p.id = b.player_id ORDER BY b.score DESC, b.achieved_ms, b.player_id LIMIT {top};
            SELECT p.id, p.name, b.score, b.achieved_ms, b.submission_id
                FROM friends f JOIN players p ON p.id = f.friend_id LEFT JOIN best b ON b.player_id = f.friend_id
                WHERE f.player_id = @me ORDER BY p.name_key;
            SELECT p.name, b.submission_id FROM players p LEFT JOIN best b ON b.player_id = p.id WHERE p.id = @me;
            SELECT * FROM (SELECT {Columns} FROM best b JOIN players p ON p.id = b.player_id
                WHERE b.score = @s AND (b.achieved_ms, b.player_id) < (@a, @me)
                ORDER BY b.achieved_ms DESC, b.player_id DESC LIMIT {ahead}) AS tie
            UNION ALL
            SELECT * FROM (SELECT {Columns} FROM best b JOIN players p ON p.id = b.player_id
                WHERE b.score > @s ORDER BY b.score, b.achieved_ms DESC, b.player_id DESC LIMIT {ahead}) AS higher;
            SELECT * FROM (SELECT {Columns} FROM best b JOIN players p ON p.id = b.player_id
                WHERE b.score = @s AND (b.achieved_ms, b.player_id) > (@a, @me)
                ORDER BY b.achieved_ms, b.player_id LIMIT {behind}) AS tie
            UNION ALL
            SELECT * FROM (SELECT {Columns} FROM best b JOIN players p ON p.id = b.player_id
                WHERE b.score < @s ORDER BY b.score DESC, b.achieved_ms, b.player_id LIMIT {behind}) AS lower
            """, ("@me", player), ("@s", mine?.Score ?? 0), ("@a", mine?.Achieved ?? 0));
        await using var rows = await command.ExecuteReaderAsync();
        var first10 = Ranked(await Lines(rows), 1);
        await rows.NextResultAsync();
        var friends = new List<Friend>();
        while (await rows.ReadAsync())
        {
            long id = rows.GetInt64(0);
            int? score = rows.IsDBNull(2) ? null : Convert.ToInt32(rows.GetValue(2));
            if (score is { } s) ranking.Apply(id, s, rows.GetInt64(3));
            friends.Add(new Friend(id, rows.GetString(1), score, score is null ? null : ranking.RankOf(id), rows.IsDBNull(4) ? null : rows.GetInt64(4)));
        }
        await rows.NextResultAsync();
        bool found = await rows.ReadAsync();
        string name = found ? rows.GetString(0) : "";
        long run = found && !rows.IsDBNull(1) ? rows.GetInt64(1) : 0;
        if (mine is not { } me) return new Page(name, first10, null, [], friends, players);
        var standing = new Standing(me.Rank, player, name, me.Score, me.Achieved, run);
        await rows.NextResultAsync();
        var before = (await Lines(rows)).Take(ahead).Reverse().ToList();
        await rows.NextResultAsync();
        var after = (await Lines(rows)).Take(behind);
        return new Page(name, first10, standing, Ranked([.. before, standing, .. after], me.Rank - ahead), friends, players);
    }

    private static List<Standing> Ranked(List<Standing> rows, long first)
    {
        for (int i = 0; i < rows.Count; i++) rows[i] = rows[i] with { Rank = first + i };
        return rows;
    }

    private static async Task<List<Standing>> Lines(DbDataReader rows)
    {
        var list = new List<Standing>();
        while (await rows.ReadAsync())
            list.Add(new Standing(0, Convert.ToInt64(rows.GetValue(0)), rows.GetString(1), Convert.ToInt32(rows.GetValue(2)), Convert.ToInt64(rows.GetValue(3)),
                                  Convert.ToInt64(rows.GetValue(4))));
        return list;
    }
}
