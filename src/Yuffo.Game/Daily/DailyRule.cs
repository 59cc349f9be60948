using System.Globalization;
using Yuffo.Engine.Core;
using Yuffo.Engine.Maths;
using Yuffo.Game.Content;

namespace Yuffo.Game.Daily;

/// <summary>
/// The day's run: every player on every machine gets the same one for a UTC date. A generator seeded with the date as
/// the number yyyymmdd draws the day's seed first and then its first world, the way the launch draws a run's; the
/// clocks before its first frame are always the same. So the same date gives the same first world and the same
/// hazards at the same moments anywhere, online or not.
/// </summary>
public static class DailyRule
{
    /// <summary>The first and last dates a daily run can name: a replay naming another is refused.</summary>
    public static readonly DateOnly First = new(2024, 1, 1);
    public static readonly DateOnly Last = new(2199, 12, 31);

    /// <summary>Days of daily runs this machine keeps, today included.</summary>
    public const int KeptDays = 30;

    /// <summary>The clocks just before a daily run's first frame: nothing carries over from the launch.</summary>
    public static readonly Clock StartClock = new(0.0, 0.0, 0, 1f);

    /// <summary>A date as the number yyyymmdd.</summary>
    public static int Number(DateOnly date) => date.Year * 10000 + date.Month * 100 + date.Day;

    public static int SeedOf(DateOnly date) => new GameRandom(Number(date)).NextSeed();

    /// <summary>The world the day's run starts in.</summary>
    public static string WorldOf(DateOnly date)
    {
        var day = new GameRandom(Number(date));
        day.NextSeed();
        return GameWorlds.Draw(day).Name;
    }

    /// <summary>True when a daily run may name this date.</summary>
    public static bool InRange(DateOnly date) => date >= First && date <= Last;

    /// <summary>The UTC date of a moment.</summary>
    public static DateOnly DayOf(DateTime utc) => DateOnly.FromDateTime(utc.Kind == DateTimeKind.Local ? utc.ToUniversalTime() : utc);

    /// <summary>"2025-12-31", as files, boards and the command line write a date.</summary>
    public static string Text(DateOnly date) => date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>Reads "2025-12-31" (and nothing else) within the dates a daily run may name.</summary>
    public static bool TryParse(string? text, out DateOnly date) =>
        DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out date) && InRange(date);

    /// <summary>"31 Dec", as the daily card names a day.</summary>
    public static string Short(DateOnly date) => date.ToString("d MMM", CultureInfo.InvariantCulture);

    /// <summary>The leaderboard of one day: "daily-2025-12-31", one more board beside the game's own.</summary>
    public static string BoardOf(DateOnly date) => BoardPrefix + Text(date);

    public const string BoardPrefix = "daily-";

    /// <summary>The date of a daily board's name, or null for any other board.</summary>
    public static DateOnly? DateOfBoard(string? board) =>
        board is not null && board.StartsWith(BoardPrefix, StringComparison.Ordinal) && TryParse(board[BoardPrefix.Length..], out var d) ? d : null;
}
