using System.Globalization;
using Yuffo.Engine.Services;
using Yuffo.Game.Replays;

namespace Yuffo.Game.Daily;

// the day's board as the platform's screens show it, and the runs chosen there to race
public sealed partial class DailyRuns
{
    /// <summary>Days this machine's page of a day's board lists under its own.</summary>
    private const int PageDays = 9;

    /// <summary>
    /// How the platform shows a day's board: "Daily 14 Jul", this machine's page of it (offline, or while the shared
    /// board does not answer), and "Race" beside each run the shared board shows; null for any other board.
    /// </summary>
    public BoardView? ViewOf(string board) => DailyRule.DateOfBoard(board) is { } day
        ? new BoardView($"Daily {DailyRule.Short(day)}", () => Page(day), "Race", run => Race(run, day))
        {
            FinalTitle = $"Daily {DailyRule.Short(day)}, final",
            RunMissing = name => $"{name}'s run did not come from the server",
        }
        : null;

    /// <summary>This machine's page of a day's board: its best and attempts, then the other days kept here, each best to watch.</summary>
    public BoardPage Page(DateOnly day)
    {
        var lines = new List<string>();
        var buttons = new List<OverlayButton>();
        lines.Add(Book.Of(day) is { } d
            ? d.Best is { } top ? $"Your best on this machine: {top} in {Count(d.Attempts, "attempt")}" : $"No best yet in {Count(d.Attempts, "attempt")}"
            : "No run of this day on this machine yet.");
        lines.Add("");
        lines.Add("This machine's daily runs");
        foreach (var kept in Book.Days.Reverse().Take(PageDays))
        {
            string best = kept.Best?.ToString(CultureInfo.InvariantCulture) ?? "-";
            lines.Add($"{DailyRule.Short(kept.Day),-7} {best,6}   {Count(kept.Attempts, "attempt")}");
            if (Book.HasReplay(kept.Day) && WatchRequested is not null)
            {
                var of = kept.Day;
                buttons.Add(new OverlayButton(lines.Count - 1, "Watch", () =>
                {
                    if (Book.BestReplay(of) is { } replay) WatchRequested?.Invoke(replay);
                }));
            }
        }
        if (Book.Days.Count == 0) lines.Add("    (a daily run puts its day here)");
        return new BoardPage(lines, buttons);
    }

    /// <summary>Asks the shared board for the day's leader and their run, for "Ghost: the leader"; what it had stays while none comes.</summary>
    public void AskLeader(DateOnly day)
    {
        if (Leader is { } had && had.Replay.Day != day) Leader = null;
        _runtime.Services.Get<IGameServices>()?.FetchLeader(DailyRule.BoardOf(day), run =>
        {
            if (run is not null && Readable(run, day) is { } replay) Leader = (run.Name, (int)run.Score, replay);
        });
    }

    /// <summary>Races <paramref name="replay"/> (a daily run) in its day's next run: the title opens the daily card with it.</summary>
    public void Race(Replay replay, string? by)
    {
        if (replay.Day is not { } day) return;
        Raced = replay;
        RacedBy = by;
        Day = day;
        CardWanted = true;
    }

    /// <summary>Who ran the run chosen to race, when it came from the shared board; null for one of this machine's.</summary>
    public string? RacedBy { get; private set; }

    /// <summary>"Race" beside a kept replay that is the daily run of a day still kept here; null for any other.</summary>
    public (string Word, Action Press)? RaceAction(string file)
    {
        Replay replay;
        try
        {
            replay = Replay.Load(file);
        }
        catch (ReplayException)
        {
            return null; // its Watch button says why
        }
        if (replay.Day is not { } day || day < Book.OldestKept || day > Today) return null;
        return ("Race", () => Race(replay, null));
    }

    private void Race(SharedRun run, DateOnly day)
    {
        if (Readable(run, day) is { } replay) Race(replay, run.Name);
    }

    // a run from the shared board, read by the one check of a replay file; it must be the day's daily run
    private Replay? Readable(SharedRun run, DateOnly day)
    {
        try
        {
            var replay = Replay.Parse(run.Replay);
            if (replay.Day == day) return replay;
            _runtime.Log.Error($"{run.Name}'s run from the shared board is not the daily run of {DailyRule.Text(day)}");
        }
        catch (ReplayException e)
        {
            _runtime.Log.Error($"{run.Name}'s run from the shared board cannot be raced: {e.Message}");
        }
        return null;
    }

    private static string Count(int n, string what) => n == 1 ? $"1 {what}" : $"{n} {what}s";
}
