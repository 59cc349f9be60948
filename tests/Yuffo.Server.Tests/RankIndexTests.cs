/*
 * Checks the in-memory ranks against a plain model: the same 2000 random results go into RankIndex
 * and a dictionary, which is then sorted and compared rank by rank. The fixed seeds make a failure
 * repeatable.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Yuffo.Server.Boards;

namespace Yuffo.Server.Tests;

public class RankIndexTests
{
    [Theory]
    [InlineData(1, 50)]
    [InlineData(2, 3000)]
    [InlineData(3, 100_000)] // a score past the tree's first size makes it grow
    public void Ranks_in_memory_are_the_board_sorted_higher_first_then_first_reached_then_older_player(int seed, int most)
    {
        var random = new Random(seed);
        var index = new RankIndex(null!, Microsoft.Extensions.Options.Options.Create(new ServerOptions()), NullLogger<RankIndex>.Instance);
        var best = new Dictionary<long, (int Score, long Achieved)>();
        for (int i = 0; i < 2000; i++)
        {
            long player = random.Next(1, 600);
            int score = random.Next(0, most);
            // Few distinct times, and few scores in the first case, force ties that reach the
            // later sort keys.
            long achieved = random.Next(0, 50);
            index.Apply(player, score, achieved);
            // An equal score keeps its first time: 40 at 30, then 40 at 10, stays at 30.
            if (!best.TryGetValue(player, out var old) || old.Score < score) best[player] = (score, achieved); // a best never goes down
        }
        var sorted = best.OrderByDescending(b => b.Value.Score).ThenBy(b => b.Value.Achieved).ThenBy(b => b.Key).Select(b => b.Key).ToList();
        Assert.Equal(sorted.Count, index.Count);
        for (int rank = 1; rank <= sorted.Count; rank++) Assert.Equal(rank, index.RankOf(sorted[rank - 1]));
        // Players run from 1 to 599, so this one has no rank.
        Assert.Null(index.RankOf(10_000));
    }
}
