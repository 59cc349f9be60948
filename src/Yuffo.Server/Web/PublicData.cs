using System.Data.Common;
using System.Text;
using System.Text.Json;
using Yuffo.Game.Daily;
using Yuffo.Game.Services;
using Yuffo.Server.Boards;
using Yuffo.Server.Data;

namespace Yuffo.Server.Web;

/// <summary>One line of a public board: the place, the player, their verified best, when it ranked, and links to its player and its replay.</summary>
public sealed record BoardLine(long Rank, string Name, int Score, DateTime Achieved, string Page, string Player, string? Replay);

/// <summary>
/// A page of a public board, with the cursor of the next page (null on the last); a day's board says until when it
/// takes runs (<see cref="Closes"/>) and whether that time is past (<see cref="Final"/>).
/// </summary>
public sealed record BoardView(string Id, string Title, long Players, IReadOnlyList<BoardLine> Lines, string? After, string? Next, string Page,
                               DateTime? Closes, bool? Final);

/// <summary>A board anyone may look at, by its id: "all" (all time), or "daily-2026-12-31" for a day's.</summary>
public sealed record BoardLink(string Id, string Title, string Page, string Api);

/// <summary>One of the twelve achievements as a player's page shows it: the character it belongs to, the best it needs, and when it was earned.</summary>
public sealed record AchievementView(string Id, string Character, int Needs, DateTime? Earned, string Picture);

/// <summary>An accepted run of a player's: its number, score, when it ranked, where it began (as its replay names it), its day if a daily run, and its replay.</summary>
public sealed record RunView(long Id, int Score, DateTime Ranked, string? World, string? Character, string? Day, string Replay);

/// <summary>A player's public page: the best and its rank, the achievements, the recent accepted runs (the cursor of older ones, null when none).</summary>
public sealed record PlayerView(string Name, string Page, long? Rank, int? Best, DateTime? BestAchieved, string? BestReplay,
                                IReadOnlyList<AchievementView> Achievements, IReadOnlyList<RunView> Runs, string? Before, string? More);

/// <summary>
/// What anyone may see, read in one place for the pages and the API alike: boards, players and accepted runs, from
/// the leaderboard's own queries. Only what a player made public leaves here: names, verified scores, accepted
/// runs and the achievements the server verified; never a key, a refused run, a friend or an address.
/// </summary>
public sealed class PublicData(Database db, TimeProvider clock)
{
    public const string AllTime = "all";
    public const int MostLines = 100;
    public const int MostRuns = 20;
    public const int TodayLines = 10;

    // a replay names where its run began in its first few hundred bytes, before its input
    private const int HeaderBytes = 1024;

    /// <summary>The boards on show: all time, then today's and each of the 30 days before, newest first.</summary>
    public IReadOnlyList<BoardLink> Boards(Links links)
    {
        var today = DailyBoard.Today(clock.GetUtcNow());
        var days = Enumerable.Range(0, DailyBoard.ShownDays + 1).Select(n => Board.Daily(today.AddDays(-n)).Name);
        return [.. new[] { AllTime }.Concat(days).Select(id => new BoardLink(id, TitleOf(id), links.Board(id), links.BoardApi(id)))];
    }

    /// <summary>Today's board's id.</summary>
    public string Today => Board.Daily(DailyBoard.Today(clock.GetUtcNow())).Name;

    /// <summary>A page of the board <paramref name="id"/>: <paramref name="count"/> lines after the cursor (from the top without one); null for no board on show.</summary>
    public async Task<BoardView?> BoardAsync(string id, string? after, int count, Links links)
    {
        var now = clock.GetUtcNow();
        var board = id == AllTime ? Board.Main : id.Length > 0 ? Board.Named(id) : null;
        if (board is null || (board.Day is { } shown && !DailyBoard.Shown(shown, now))) return null;
        (int Score, long AchievedMs, long PlayerId)? place = after is null ? null : Cursor.ReadPlace(after);
        await using var connection = await db.OpenAsync();
        long players = await Leaderboard.CountAsync(connection, board);
        var standings = place is { } p
            ? await Leaderboard.PageAfterAsync(connection, board, p.Score, p.AchievedMs, p.PlayerId, count + 1)
            : await Leaderboard.TopAsync(connection, board, count + 1);
        bool more = standings.Count > count;
        if (more) standings.RemoveAt(count);
        var lines = standings.Select(s => Line(s, links)).ToList();
        string? next = more ? Cursor.OfPlace(standings[^1]) : null;
        return new BoardView(id, TitleOf(id), players, lines, next, next is null ? null : links.BoardApi(id, next), links.Board(id),
                             board.Day is { } day ? DailyBoard.Closes(day).UtcDateTime : null, board.Day is { } d ? DailyBoard.Final(d, now) : null);
    }

    /// <summary>The player's page, with <paramref name="count"/> of their accepted runs before the cursor; null when no player has that name.</summary>
    public async Task<PlayerView?> PlayerAsync(string name, string? before, int count, Links links)
    {
        long? older = before is null ? null : Cursor.ReadNumber(before);
        await using var connection = await db.OpenAsync();
        (long Id, string Name) player;
        try
        {
            player = await BoardEndpoints.Find(connection, name);
        }
        catch (Problem p) when (p.Status == StatusCodes.Status404NotFound)
        {
            return null;
        }
        var standing = await Leaderboard.StandingAsync(connection, Board.Main, player.Id);
        var earned = (await BoardEndpoints.EarnedAsync(connection, player.Id)).ToDictionary(e => e.Id, e => e.Time.UtcDateTime);
        var achievements = ServiceIds.AchievementCatalogue.Select(a => new AchievementView(a.Id, a.Name, Achievement.ScoreNeeded(a.Id) ?? 0,
            earned.TryGetValue(a.Id, out var when) ? when : null,
            links.Art(earned.ContainsKey(a.Id) || a.LockedPicture is null ? a.Picture : a.LockedPicture))).ToList();

        var (runs, last) = await RunsAsync(connection, player.Id, older, count, links);
        string? more = last is { } id ? Cursor.OfNumber(id) : null;
        return new PlayerView(player.Name, links.Player(player.Name), standing?.Rank, standing?.Score,
                              standing is null ? null : Time(standing.AchievedMs), standing is { Run: > 0 } s ? links.Replay(s.Run) : null,
                              achievements, runs, more, more is null ? null : links.PlayerApi(player.Name, more));
    }

    /// <summary>An accepted run's replay file, exactly as its player sent it; null for any other number.</summary>
    public async Task<byte[]?> ReplayAsync(long run)
    {
        await using var connection = await db.OpenAsync();
        return await Leaderboard.RunAsync(connection, run);
    }

    /// <summary>The title of a board by its id.</summary>
    public static string TitleOf(string id) => DailyRule.DateOfBoard(id) is { } day ? $"Daily {DailyRule.Text(day)}" : "All time";

    private static BoardLine Line(Standing s, Links links) =>
        new(s.Rank, s.Name, s.Score, Time(s.AchievedMs), links.Player(s.Name), links.PlayerApi(s.Name), s.Run > 0 ? links.Replay(s.Run) : null);

    private static DateTime Time(long ms) => DateTimeOffset.FromUnixTimeMilliseconds(ms).UtcDateTime;

    private static async Task<(List<RunView> Runs, long? Last)> RunsAsync(DbConnection connection, long player, long? before, int count, Links links)
    {
        await using var command = connection.Command("""
            SELECT id, score, checked_ms, board, substr(replay, 1, @head) FROM submissions
            WHERE player_id = @p AND accepted = 1 AND id < @before ORDER BY id DESC LIMIT @n
            """, ("@p", player), ("@before", before ?? long.MaxValue), ("@n", count + 1), ("@head", HeaderBytes));
        await using var rows = await command.ExecuteReaderAsync();
        var runs = new List<RunView>();
        while (await rows.ReadAsync())
        {
            long id = Convert.ToInt64(rows.GetValue(0));
            var (world, character, day) = Header((byte[])rows.GetValue(4));
            day = DailyRule.DateOfBoard(rows.GetString(3)) is { } board ? DailyRule.Text(board) : day;
            runs.Add(new RunView(id, Convert.ToInt32(rows.GetValue(1)), Time(Convert.ToInt64(rows.GetValue(2))), world, character, day, links.Replay(id)));
        }
        if (runs.Count <= count) return (runs, null);
        runs.RemoveAt(count);
        return (runs, runs[^1].Id);
    }

    /// <summary>Where a run began, with which character and on which day, as the leading fields of its replay name them (each null when they do not).</summary>
    internal static (string? World, string? Character, string? Day) Header(byte[] head)
    {
        string? world = null, character = null, day = null;
        var reader = new Utf8JsonReader(head, isFinalBlock: false, state: default);
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return default;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                string field = reader.GetString()!;
                if (!reader.Read()) break;
                if (reader.TokenType == JsonTokenType.String)
                {
                    string value = reader.GetString()!;
                    if (field == "world" && Yuffo.Game.Content.GameWorlds.IsWorld(value)) world = value;
                    else if (field == "character" && Yuffo.Game.Ui.SelectButton.Roster.Any(r => r.Value == value)) character = value;
                    else if (field == "day" && DailyRule.TryParse(value, out var d)) day = DailyRule.Text(d);
                }
                else if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray && !reader.TrySkip()) break;
            }
        }
        catch (JsonException)
        {
            // the fields before the damage stand
        }
        return (world, character, day);
    }
}

/// <summary>The cursors of pages: opaque text, read back strictly (anything else is a bad request).</summary>
public static class Cursor
{
    public static string OfPlace(Standing s) => Encode($"{s.Score}.{s.AchievedMs}.{s.PlayerId}");

    public static (int Score, long AchievedMs, long PlayerId) ReadPlace(string cursor)
    {
        var parts = Decode(cursor).Split('.');
        if (parts.Length == 3 && int.TryParse(parts[0], System.Globalization.NumberStyles.None, null, out int score)
            && long.TryParse(parts[1], System.Globalization.NumberStyles.None, null, out long at)
            && long.TryParse(parts[2], System.Globalization.NumberStyles.None, null, out long player))
            return (score, at, player);
        throw Bad();
    }

    public static string OfNumber(long n) => Encode(n.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public static long ReadNumber(string cursor) =>
        long.TryParse(Decode(cursor), System.Globalization.NumberStyles.None, null, out long n) ? n : throw Bad();

    private static string Encode(string text) => Convert.ToBase64String(Encoding.ASCII.GetBytes(text)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static string Decode(string cursor)
    {
        if (cursor.Length is 0 or > 64) throw Bad();
        string padded = cursor.Replace('-', '+').Replace('_', '/');
        padded += new string('=', (4 - padded.Length % 4) % 4);
        try
        {
            return Encoding.ASCII.GetString(Convert.FromBase64String(padded));
        }
        catch (FormatException)
        {
            throw Bad();
        }
    }

    private static Problem Bad() => Problem.BadRequest("the page's cursor is not one this server gave");
}
