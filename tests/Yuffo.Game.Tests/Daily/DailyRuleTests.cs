/*
 * Pins DailyRule, which turns a date into a seed and a world and reads dates from text and board
 * names. The rule works from its arguments alone, so no game is started. Three days are held to
 * exact values; the rest check the spread, the accepted dates and the edge of a day.
 */
using Yuffo.Game.Daily;

namespace Yuffo.Game.Tests.Daily;

public class DailyRuleTests
{
    // the rule is written in the README: change it and every player's day changes with it
    [Theory]
    [InlineData(2025, 12, 31, 2114538349, "Land")]
    [InlineData(2026, 1, 1, 2117447524, "Sea")]
    [InlineData(2026, 7, 14, 1999798680, "Sea")]
    public void The_seeds_and_worlds_of_three_days_are_pinned(int year, int month, int day, int seed, string world)
    {
        var date = new DateOnly(year, month, day);
        Assert.Equal(seed, DailyRule.SeedOf(date));
        Assert.Equal(world, DailyRule.WorldOf(date));
    }

    [Fact]
    public void Neighbouring_days_get_unrelated_seeds()
    {
        var seeds = Enumerable.Range(0, 400).Select(i => DailyRule.SeedOf(new DateOnly(2026, 1, 1).AddDays(i))).ToHashSet();
        // The set drops duplicates, so a count of 400 means that no two of the days share a seed.
        Assert.Equal(400, seeds.Count);
        var worlds = Enumerable.Range(0, 400).Select(i => DailyRule.WorldOf(new DateOnly(2026, 1, 1).AddDays(i))).Distinct().Count();
        // All four worlds must turn up within the 400 days.
        Assert.Equal(4, worlds);
    }

    /// <summary>
    /// The first accepted day is 2024-01-01, and 2200-01-01 is already too late. The form is exact:
    /// missing dashes or a trailing space are refused, not tidied.
    /// </summary>
    [Theory]
    [InlineData("2026-12-31", true)]
    [InlineData("2024-01-01", true)]
    [InlineData("2023-12-31", false)]
    [InlineData("2200-01-01", false)]
    [InlineData("2026-02-30", false)]
    [InlineData("20261231", false)]
    [InlineData("2026-12-31 ", false)]
    [InlineData("", false)]
    public void Only_a_plain_date_within_the_daily_dates_reads(string text, bool reads) => Assert.Equal(reads, DailyRule.TryParse(text, out _));

    /// <summary>
    /// The prefix alone is not enough: month 13 gives no date, just as an ordinary board id does.
    /// </summary>
    [Theory]
    [InlineData("daily-2026-12-31", "2026-12-31")]
    [InlineData("daily-2026-13-01", null)]
    [InlineData("CgkIyuffoLB0000001", null)]
    public void A_daily_board_names_its_date(string board, string? date) =>
        Assert.Equal(date, DailyRule.DateOfBoard(board) is { } d ? DailyRule.Text(d) : null);

    [Fact]
    public void The_day_is_the_utc_date()
    {
        // One second apart, these two times fall on different days.
        Assert.Equal(new DateOnly(2026, 12, 31), DailyRule.DayOf(new DateTime(2026, 12, 31, 23, 59, 59, DateTimeKind.Utc)));
        Assert.Equal(new DateOnly(2027, 1, 1), DailyRule.DayOf(new DateTime(2027, 1, 1, 0, 0, 0, DateTimeKind.Utc)));
    }
}
