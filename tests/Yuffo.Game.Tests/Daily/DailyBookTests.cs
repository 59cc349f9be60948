/*
 * Covers what the daily book keeps on disk and which daily replays can be read back.
 * DailyBookTests gives each test its own temporary folder, clock and error text, and calls Open
 * again on the same folder to stand for a restart. DailyReplayTests starts from the text of a
 * valid replay and spoils one field at a time. Both take their tapes from Frames.
 */
using Yuffo.Engine.Storage;
using Yuffo.Game.Daily;
using Yuffo.Game.Replays;
using static Yuffo.Game.Tests.Daily.DailyRig;

namespace Yuffo.Game.Tests.Daily;

public class DailyBookTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "yuffo-daily-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The book reads this field through a lambda, so a test can move the time on after the book is
    /// open.
    /// </summary>
    private DateTime _now = Day.ToDateTime(new TimeOnly(10, 0), DateTimeKind.Utc);
    private readonly StringWriter _errors = new();

    public void Dispose()
    {
        // Delete throws on a missing folder, which is what a test that failed before writing would
        // leave.
        if (Directory.Exists(_folder)) Directory.Delete(_folder, true);
    }

    /// <summary>A tape of that many frames with no touch at all.</summary>
    internal static ReplayTape Frames(int frames)
    {
        var tape = new ReplayTape();
        for (int i = 0; i < frames; i++) tape.Add(new Yuffo.Engine.Input.InputFrame { Focused = true }, AssistState.None);
        return tape;
    }

    private DailyBook Open() => DailyBook.Open(_folder, new Logger(TextWriter.Null, _errors), () => _now);

    /// <summary>
    /// Seed, world and clock must come from the rule for that day, since a daily replay that
    /// disagrees with its day is refused when parsed. The tape has sixty frames a point, so a score
    /// of 40 gives 2400.
    /// </summary>
    private static Replay DailyReplay(DateOnly day, int score) => new()
    {
        Seed = DailyRule.SeedOf(day),
        World = DailyRule.WorldOf(day),
        Character = "Zobbo",
        Clock = DailyRule.StartClock,
        Tape = Frames(score * 60),
        Day = day,
        ClaimedScore = score,
    };

    [Fact]
    public void The_best_of_a_day_and_its_replay_outlive_a_restart()
    {
        var book = Open();
        book.Attempt(Day, 12, DailyReplay(Day, 12), counts: true);
        book.Attempt(Day, 40, DailyReplay(Day, 40), counts: true);
        // A lower score after the best still adds to the attempts, making three, but leaves both
        // the best of 40 and its replay in place.
        book.Attempt(Day, 30, DailyReplay(Day, 30), counts: true);
        var again = Open();
        Assert.Equal(new DailyDay(Day, 3, 40, $"daily-{DailyRule.Text(Day)}.json"), again.Of(Day));
        Assert.Equal(40, again.BestReplay(Day)!.ClaimedScore);
    }

    [Fact]
    public void Only_the_last_thirty_days_are_kept_with_their_replays()
    {
        var book = Open();
        for (int i = 0; i < 35; i++)
        {
            var day = Day.AddDays(i);
            // The clock moves along with the day attempted. After 35 days the first five have
            // dropped out, so the oldest kept is Day plus 5, and their replay files are gone with
            // them.
            _now = day.ToDateTime(new TimeOnly(10, 0), DateTimeKind.Utc);
            book.Attempt(day, i, DailyReplay(day, i), counts: true);
        }
        Assert.Equal(30, book.Days.Count);
        Assert.Equal(Day.AddDays(5), book.Days.First().Day);
        Assert.Equal(30, Directory.GetFiles(Path.Combine(_folder, "replays"), "daily-*.json").Length);
    }

    [Fact]
    public void A_damaged_daily_file_keeps_every_day_that_reads()
    {
        Directory.CreateDirectory(_folder);
        // Of the five entries the first and the last are kept. The others fail on an impossible
        // date, a negative count and a value that is not an object; the log names a bad entry by
        // its index from zero, so days[1] is the 30th of February.
        File.WriteAllText(Path.Combine(_folder, DailyBook.FileName), $$"""
            {"days":[
              {"day":"{{DailyRule.Text(Day)}}","attempts":4,"best":33,"replay":"daily-{{DailyRule.Text(Day)}}.json"},
              {"day":"2026-02-30","attempts":1,"best":5},
              {"day":"{{DailyRule.Text(Day.AddDays(-1))}}","attempts":-3},
              "not a day",
              {"day":"{{DailyRule.Text(Day.AddDays(-2))}}","attempts":2,"best":9,"replay":"../../record.json"}
            ]}
            """);
        var book = Open();
        Assert.Equal(2, book.Days.Count);
        Assert.Equal(33, book.Of(Day)!.Best);
        Assert.Null(book.Of(Day.AddDays(-2))!.Replay); // a replay outside its own name is never read
        Assert.Contains("days[1]", _errors.ToString());
        Assert.Null(book.BestReplay(Day)); // named but missing: said in the log, nothing raced
    }
}

public class DailyReplayTests
{
    private static readonly DateOnly Day = DailyRig.Day;

    /// <summary>
    /// A valid daily replay as text, made afresh on each call, for the tests to read or alter.
    /// </summary>
    private static string Bytes() => System.Text.Encoding.UTF8.GetString(new Replay
    {
        Seed = DailyRule.SeedOf(Day),
        World = DailyRule.WorldOf(Day),
        Character = "Zobbo",
        Clock = DailyRule.StartClock,
        Tape = DailyBookTests.Frames(200),
        Day = Day,
        ClaimedScore = 3,
    }.ToBytes());

    [Fact]
    public void A_daily_replay_names_its_day()
    {
        var back = Replay.Parse(System.Text.Encoding.UTF8.GetBytes(Bytes()));
        Assert.Equal(Day, back.Day);
        Assert.Contains($"\"day\":\"{DailyRule.Text(Day)}\"", Bytes());
    }

    /// <summary>
    /// Moving the day to the 15th leaves the seed of the 14th behind, so it is the seed that is
    /// reported. A day in 2023 is a real date but lies before the first daily date, and is refused
    /// like one that cannot be read.
    /// </summary>
    [Theory]
    [InlineData("\"seed\":1999798680", "\"seed\":1999798681", "its seed is not its day's")]
    [InlineData("\"day\":\"2026-07-14\"", "\"day\":\"2026-07-15\"", "its seed is not its day's")]
    [InlineData("\"day\":\"2026-07-14\"", "\"day\":\"2023-07-14\"", "its day is not a date")]
    [InlineData("\"day\":\"2026-07-14\"", "\"day\":14", "its day is not a date")]
    [InlineData("\"world\":\"Sea\"", "\"world\":\"Land\"", "its world is not its day's")]
    [InlineData("\"frame\":0", "\"frame\":5", "its clocks are not a daily run's")]
    public void A_daily_replay_that_is_not_its_days_run_is_refused_with_why(string from, string to, string brief)
    {
        string text = Bytes();
        // Tells a row whose text no longer occurs in the replay, where Replace would change
        // nothing, from a spoiled replay that was accepted.
        Assert.Contains(from, text);
        var e = Assert.Throws<ReplayException>(() => Replay.Parse(System.Text.Encoding.UTF8.GetBytes(text.Replace(from, to))));
        Assert.Equal(brief, e.Brief);
    }
}
