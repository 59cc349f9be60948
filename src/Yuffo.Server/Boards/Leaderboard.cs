using System.Data.Common;
using Yuffo.Server.Data;

namespace Yuffo.Server.Boards;

/// <summary>One line of a leaderboard: rank, name, verified best.</summary>
public sealed record Standing(long Rank, long PlayerId, string Name, int Score);

/// <summary>
/// The ranking of verified bests: higher first; of two equal bests, the one reached first, then the older player.
/// </summary>
public static class Leaderboard
{
    private const string Ahead = """
        (b.score > me.score OR (b.score = me.score AND (b.achieved_ms < me.achieved_ms
            OR (b.achieved_ms = me.achieved_ms AND b.player_id < me.player_id))))
        """;

    /// <summary>The player's rank and best, or null while they have no verified score.</summary>
    public static async Task<Standing?> StandingAsync(DbConnection connection, long player)
    {
        await using var command = connection.Command($"""
            SELECT (SELECT COUNT(*) FROM best b WHERE {Ahead}) + 1, me.player_id, p.name, me.score
            FROM best me JOIN players p ON p.id = me.player_id WHERE me.player_id = @p
            """, ("@p", player));
        var list = await ReadAsync(command);
        return list.Count == 0 ? null : list[0];
    }

    /// <summary><paramref name="count"/> lines from rank <paramref name="first"/> on.</summary>
    public static async Task<List<Standing>> PageAsync(DbConnection connection, long first, int count)
    {
        await using var command = connection.Command("""
            SELECT 0, b.player_id, p.name, b.score FROM best b JOIN players p ON p.id = b.player_id
            ORDER BY b.score DESC, b.achieved_ms, b.player_id LIMIT @n OFFSET @o
            """, ("@n", count), ("@o", Math.Max(0, first - 1)));
        var list = await ReadAsync(command);
        for (int i = 0; i < list.Count; i++) list[i] = list[i] with { Rank = Math.Max(1, first) + i };
        return list;
    }

    public static async Task<List<Standing>> ReadAsync(DbCommand command)
    {
        var list = new List<Standing>();
        await using var rows = await command.ExecuteReaderAsync();
        while (await rows.ReadAsync())
            list.Add(new Standing(Convert.ToInt64(rows.GetValue(0)), Convert.ToInt64(rows.GetValue(1)), rows.GetString(2), Convert.ToInt32(rows.GetValue(3))));
        return list;
    }
}
