using Yuffo.Game.Daily;
using Yuffo.Game.Replays;
using Yuffo.Server.Scores;

namespace Yuffo.Server.Boards;

/// <summary>
/// The rules of a day's board: it takes only that day's daily run (the replay reader has already held its seed, first
/// world and clocks to its day), from the day's midnight UTC until an hour after the next, so a run begun before
/// midnight counts for the day it began; after that it stays as it ended. Today's and the last 30 days' are shown.
/// </summary>
public static class DailyBoard
{
    /// <summary>How long after its day a board still takes runs: one begun just before midnight ends after it.</summary>
    public static readonly TimeSpan Grace = TimeSpan.FromHours(1);

    /// <summary>Days before today whose boards are shown.</summary>
    public const int ShownDays = 30;

    public static DateTimeOffset Opens(DateOnly day) => new(day.ToDateTime(TimeOnly.MinValue), TimeSpan.Zero);

    /// <summary>When the board takes no more runs: an hour after the day's end.</summary>
    public static DateTimeOffset Closes(DateOnly day) => Opens(day.AddDays(1)) + Grace;

    /// <summary>The UTC date at <paramref name="now"/>.</summary>
    public static DateOnly Today(DateTimeOffset now) => DateOnly.FromDateTime(now.UtcDateTime);

    /// <summary>True when the board of <paramref name="day"/> is shown at <paramref name="now"/>: today's or one of the 30 days before.</summary>
    public static bool Shown(DateOnly day, DateTimeOffset now) => day <= Today(now) && day >= Today(now).AddDays(-ShownDays);

    /// <summary>True once the board takes no more runs.</summary>
    public static bool Final(DateOnly day, DateTimeOffset now) => now >= Closes(day);

    /// <summary>Why a replay is not the run of the board's day (a daily run of another day, or no daily run); null when it is, or the board is the game's own.</summary>
    public static Refusal? WrongDay(Replay replay, Board board)
    {
        if (board.Day is not { } day) return null;
        if (replay.Day is not { } played)
            return new Refusal("daily", $"it is not a daily run, and the board of {DailyRule.Text(day)} ranks only that day's daily run", false);
        return played == day ? null
            : new Refusal("day", $"it is the daily run of {DailyRule.Text(played)}, not of {DailyRule.Text(day)} whose board it was sent to", false);
    }

    /// <summary>Why the board takes no run at <paramref name="now"/> (its day not begun, or over with its hour of grace); null while it does.</summary>
    public static Refusal? OutOfHours(Board board, DateTimeOffset now)
    {
        if (board.Day is not { } day) return null;
        if (now < Opens(day)) return new Refusal("early", $"the daily run of {DailyRule.Text(day)} has not begun: its board opens at midnight UTC", false);
        if (Final(day, now))
            return new Refusal("late", $"the board of {DailyRule.Text(day)} closed at {Closes(day).UtcDateTime.ToString("HH':'mm", System.Globalization.CultureInfo.InvariantCulture)} UTC on {DailyRule.Text(day.AddDays(1))}: "
                                       + "a daily run counts when sent within its day or the hour after", false);
        return null;
    }
}
