/*
 * Checks the seeded generator for independence between seeds, repeatability, range limits and even
 * spread, and pins one seed's sequence. The statistical tests use fixed seeds, so they give the
 * same result on every run.
 */
using Yuffo.Engine.Maths;

namespace Yuffo.Engine.Tests.Numbers;

public class GameRandomTests
{
    [Fact]
    public void Neighbouring_seeds_give_unrelated_first_draws()
    {
        // A generator that keeps its seed's order makes seeds 1, 2, 3, 4 start four worlds in turn.
        int inTurn = 0, same = 0;
        for (int seed = 1; seed <= 2000; seed++)
        {
            // With four outcomes, unrelated draws match, or follow in turn, about once in four:
            // near 500 of 2000 pairs, with 100 allowed either way.
            int a = new GameRandom(seed).Range(0, 4), b = new GameRandom(seed + 1).Range(0, 4);
            if (b == (a + 1) % 4) inTurn++;
            if (b == a) same++;
        }
        Assert.InRange(inTurn, 400, 600);
        Assert.InRange(same, 400, 600);
    }

    [Fact]
    public void Reseeding_starts_the_same_sequence_again()
    {
        var r = new GameRandom(11);
        var first = Enumerable.Range(0, 50).Select(_ => r.Range(0, 1000)).ToArray();
        r.Reseed(99);
        // A draw under another seed moves the state on, so the repeat below holds only if Reseed
        // resets all of it.
        r.Range(0, 10);
        r.Reseed(11);
        Assert.Equal(first, Enumerable.Range(0, 50).Select(_ => r.Range(0, 1000)).ToArray());
        Assert.Equal(11, r.Seed);
    }

    /// <summary>
    /// The upper bound is exclusive, so (7, 8) can give only 7. The widest case spans 4294967295
    /// values, more than an int can hold.
    /// </summary>
    [Theory]
    [InlineData(0, 3)]
    [InlineData(-5, 5)]
    [InlineData(int.MinValue, int.MaxValue)]
    [InlineData(7, 8)]
    public void Whole_numbers_stay_in_their_range_even_at_its_widest(int min, int max)
    {
        var r = new GameRandom(5);
        for (int i = 0; i < 500; i++) Assert.InRange(r.Range(min, max), min, max - 1);
    }

    [Fact]
    public void Draws_are_spread_evenly_over_a_range_that_does_not_divide_the_word()
    {
        var r = new GameRandom(2);
        var counts = new int[3];
        for (int i = 0; i < 30000; i++) counts[r.Range(0, 3)]++;
        // An even spread gives 10000 of each; 400 either way leaves room for chance but not for a
        // clear bias.
        Assert.All(counts, c => Assert.InRange(c, 9600, 10400));
    }

    // Stored replays name a seed and nothing more: the sequence a seed gives must never change.
    [Fact]
    public void A_seed_gives_the_sequence_the_stored_replays_were_made_with()
    {
        // The pinned text depends on the generator and on how Range maps its output, so a change
        // to either shows here.
        var r = new GameRandom(42);
        Assert.Equal(Pinned, string.Join(" ", Enumerable.Range(0, 8).Select(_ => r.Range(0, 1000))));
    }

    private const string Pinned = "596 160 166 48 980 235 279 152";
}
