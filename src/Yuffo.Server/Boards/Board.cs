using Yuffo.Game.Daily;

namespace Yuffo.Server.Boards;

/// <summary>
/// A board the server ranks: the game's own (each player's verified best) or a day's (each player's best at that
/// day's daily run). <see cref="Leaderboard"/> ranks both the same way from tables of their own; a day's rows carry
/// their day, so one pair of tables holds every day's board.
/// </summary>
public sealed record Board
{
    public static readonly Board Main = new((DateOnly?)null);

    private Board(DateOnly? day) => Day = day;

    /// <summary>The board of a day's daily run.</summary>
    public static Board Daily(DateOnly day) => new(day);

    /// <summary>The day of a daily board; null for the game's own.</summary>
    public DateOnly? Day { get; }

    /// <summary>The name the game sends and reads: "" for the game's own board, "daily-2026-07-14" for a day's.</summary>
    public string Name => Day is { } day ? DailyRule.BoardOf(day) : "";

    /// <summary>The board of a name, or null for a name that is no board's.</summary>
    public static Board? Named(string name) => name.Length == 0 ? Main : DailyRule.DateOfBoard(name) is { } day ? Daily(day) : null;

    public override string ToString() => Day is { } day ? $"the daily board of {DailyRule.Text(day)}" : "the leaderboard";

    // the board's tables, and how a statement keeps to its rows (the names are the server's own, never input)
    internal string Best => Day is null ? "best" : "daily_best";
    internal string Counts => Day is null ? "best_counts" : "daily_counts";
    internal string Player => Day is null ? "player_id" : "day, player_id";
    internal string Score => Day is null ? "score" : "day, score";

    /// <summary>The condition that keeps a table's rows to this board, put before a statement's own ("" for the game's board).</summary>
    internal string Of(string alias) => Day is null ? "" : $"{alias}.day = @day AND ";

    /// <summary>The day's value for the columns a row of a day's board begins with ("" for the game's board).</summary>
    internal string DayValue => Day is null ? "" : "@day, ";

    internal string DayColumn => Day is null ? "" : "day, ";

    /// <summary>A statement's values, with the day's when the board is a day's.</summary>
    internal (string, object?)[] With(params (string, object?)[] values) =>
        Day is { } day ? [.. values, ("@day", DailyRule.Number(day))] : values;
}
