using System.Numerics;
using Yuffo.Engine.Core;
using Yuffo.Engine.Drawing;
using Yuffo.Engine.Input;
using Yuffo.Engine.Maths;
using Yuffo.Engine.Services;
using Yuffo.Game.Content;
using Yuffo.Game.Content.Parts;
using Yuffo.Game.Replays;
using Yuffo.Game.Run;

namespace Yuffo.Game.Daily;

/// <summary>Which run the ghost plays: the player's best of the day, the day's leader on the shared board, or none.</summary>
public enum GhostPick { Best, Leader, Off }

/// <summary>One attempt at a daily run, as the daily card tells it.</summary>
public sealed record DailyAttempt(DateOnly Day, int Score, int Number, int? Best, bool Assisted, Replay? Replay);

/// <summary>
/// The daily run of a runtime: starting the day's run, the attempts kept in the <see cref="DailyBook"/>, the day's
/// board, the card after each attempt and the ghost that races beside the dog. A daily run is a run like any other
/// (it counts for the best score and the achievements); only what happens at its death differs: the title opens with
/// the daily card instead of a new run.
/// </summary>
public sealed partial class DailyRuns : IWorldExtras
{
    private readonly Runtime _runtime;
    private Func<DateTime> _utcNow = () => DateTime.UtcNow;
    private Ghost? _ghost;
    private Flag? _flag;

    private DailyRuns(Runtime runtime)
    {
        _runtime = runtime;
        Book = DailyBook.Open(null, runtime.Log, () => _utcNow());
        var runs = Runs.Of(runtime);
        runs.Started += OnStarted;
        runtime.Sampling += OnSampling;
    }

    /// <summary>The daily runs of a runtime, made on first use (keeping their book in memory until <see cref="Keep"/>).</summary>
    public static DailyRuns Of(Runtime runtime)
    {
        if (runtime.Services.Get<DailyRuns>() is { } daily) return daily;
        daily = new DailyRuns(runtime);
        runtime.Services.Add(daily);
        WorldExtrasList.Add(runtime.Services, daily);
        return daily;
    }

    /// <summary>Keeps the days in the data folder, with the UTC clock given (a test's own, or the machine's).</summary>
    public void Keep(string dataFolder, Func<DateTime>? utcNow = null)
    {
        if (utcNow is not null) _utcNow = utcNow;
        Book = DailyBook.Open(dataFolder, _runtime.Log, () => _utcNow());
    }

    /// <summary>Sets the UTC clock the day is read from.</summary>
    public void UseClock(Func<DateTime> utcNow) => _utcNow = utcNow;

    public DailyBook Book { get; private set; }

    /// <summary>Today's UTC date.</summary>
    public DateOnly Today => DailyRule.DayOf(_utcNow());

    /// <summary>The date of the daily run the card is about (today, or the one named on the command line).</summary>
    public DateOnly Day { get; private set; }

    /// <summary>The last attempt, for the card; null before the first.</summary>
    public DailyAttempt? Last { get; private set; }

    /// <summary>True while the title should open the daily card (set at a daily death, cleared by the card).</summary>
    public bool CardWanted { get; set; }

    public GhostPick Pick { get; set; } = GhostPick.Best;

    /// <summary>The day's leader on the shared board with their replay, when the platform fetched it.</summary>
    public (string Name, int Score, Replay Replay)? Leader { get; set; }

    /// <summary>A run chosen to race ("Race" beside it): the next daily run of its day plays it as the ghost.</summary>
    public Replay? Raced
    {
        get => _raced;
        set
        {
            _raced = value;
            RacedBy = null;
        }
    }

    private Replay? _raced;

    /// <summary>Where the next ghosts' own events go (a test comparing a ghost with its replay played alone).</summary>
    internal TextWriter? GhostTrace { get; set; }

    /// <summary>The ghost racing now, or null.</summary>
    public Ghost? Racing => _ghost;

    /// <summary>Raised when the card's Watch asks for an attempt's replay to be shown.</summary>
    public event Action<Replay>? WatchRequested;

    /// <summary>Starts the daily run of <paramref name="day"/> (today by default) from the title or its card.</summary>
    public void Start(DateOnly? day = null)
    {
        Day = day ?? Today;
        CardWanted = false;
        Runs.Of(_runtime).StartDaily(Day);
    }

    /// <summary>
    /// A launch straight into the daily run of <paramref name="day"/> (today by default): the run counters cleared as
    /// the title clears them, then the day's world opened at once.
    /// </summary>
    public void StartAtLaunch(DateOnly? day = null)
    {
        Day = day ?? Today;
        Record.Write(_runtime, Record.BeforeGameTime, 0);
        Record.Write(_runtime, Record.Score, 0);
        Record.Write(_runtime, Record.DeathCount, 0);
        _runtime.Services.Get<Assist>()?.StartRun();
        Runs.Of(_runtime).StartDaily(Day, now: true);
    }

    /// <summary>Asks the host to show the last attempt's replay; false when there is none.</summary>
    public bool Watch()
    {
        if (Last?.Replay is not { } replay || WatchRequested is null) return false;
        WatchRequested(replay);
        return true;
    }

    /// <summary>The replay the ghost of the next run of <paramref name="day"/> plays, or null for none.</summary>
    public Replay? GhostFor(DateOnly day)
    {
        if (Raced is { } raced && raced.Day == day) return raced;
        var chosen = Pick switch
        {
            GhostPick.Best => Book.BestReplay(day),
            GhostPick.Leader => Leader?.Replay,
            _ => null,
        };
        return chosen?.Day == day ? chosen : null;
    }

    /// <summary>
    /// A daily run died with <paramref name="score"/>: the attempt is counted, a new best of the day goes to the day's
    /// board with its replay, and the title opens with the card.
    /// </summary>
    public void Ended(DateOnly day, int score, Replay? replay, bool assisted)
    {
        EndGhost();
        int? before = Book.Of(day)?.Best;
        var now = replay is null ? Book.Of(day) ?? new DailyDay(day, 0, null, null) : Book.Attempt(day, score, replay, !assisted);
        Last = new DailyAttempt(day, score, now.Attempts, now.Best, assisted, replay);
        Day = day;
        if (!assisted && replay is not null && (before is null || score > before))
            _runtime.Services.Get<IGameServices>()?.ReportScore(score, DailyRule.BoardOf(day), replay.ToBytes(), _ => { });
        CardWanted = true;
        _runtime.Scenes.Load(GameScenes.Title);
    }

    /// <summary>"Daily 31 Dec: 42 — best today 57, attempt 3", the card's line about the last attempt.</summary>
    public string CardLine()
    {
        if (Last is not { } a || a.Day != Day)
            return Book.Of(Day)?.Best is { } kept ? $"Daily {DailyRule.Short(Day)} — best {(Day == Today ? "today" : "of the day")} {kept}" : $"Daily {DailyRule.Short(Day)}";
        string best = a.Best is { } b ? $"best {(a.Day == Today ? "today" : "of the day")} {b}" : "no best yet";
        string help = a.Assisted ? " (with help: not counted)" : "";
        return $"Daily {DailyRule.Short(a.Day)}: {a.Score}{help} — {best}, attempt {a.Number}";
    }

    private void OnStarted(Replay recording)
    {
        EndGhost();
        if (recording.Day is not { } day || GhostFor(day) is not { } ghost) return;
        _ghost = new Ghost(ghost, _runtime.Log, GhostTrace);
    }

    private void OnSampling(ref InputFrame input)
    {
        if (_ghost is null) return;
        var runs = Runs.Of(_runtime);
        if (!runs.InRun || runs.Day is null || runs.Playing is not null)
        {
            EndGhost();
            return;
        }
        if (_runtime.Time.Delta > 0f) _ghost.Advance();
    }

    private void EndGhost()
    {
        _ghost?.Dispose();
        _ghost = null;
        _flag = null;
    }

    // ---- what the player sees of the ghost

    private static readonly Colour Cream = Colour.FromBytes(0xff, 0xf4, 0xdf);
    private static readonly Colour Ink = Menus.Ink;

    /// <summary>Where the marker of a ghost in another world stands, under the top band on the right.</summary>
    public static readonly Vector2 MarkerAt = new(1640, 960);

    /// <summary>"ghost in space": the small marker of a ghost in another world.</summary>
    public static string Where(string world) => world switch
    {
        "Land" => "ghost on land",
        "Sky" => "ghost in the sky",
        "Sea" => "ghost in the sea",
        "Space" => "ghost in space",
        _ => "ghost away",
    };

    public void Collect(Scene scene, Camera camera, List<ExtraSprite> sprites, List<ExtraText> texts)
    {
        if (_ghost is not { } ghost) return;
        var view = ghost.View();
        if (view.Died is { } died && _flag is null && view.World == scene.Name)
            _flag = new Flag(scene, view.At, died.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (_flag is { } flag && ReferenceEquals(flag.Scene, scene))
        {
            if (_runtime.Resources.LoadSprite(FlagSprite) is { } picture)
                sprites.Add(new ExtraSprite(picture, flag.At + new Vector3(0f, 0.1f, 0f), 0f, Vector3.One, false, false, 1f, Colour.White, Layers.Hazard - 20));
            var screen = camera.WorldToScreen(flag.At + new Vector3(0f, 0.75f, 0f));
            texts.Add(new ExtraText(flag.Score, screen * (1080f / YuffoGame.Picture.Height), 40f, Cream, Ink));
        }
        if (view.Died is not null) return;
        if (view.World == scene.Name) ghost.CollectSprites(sprites);
        else if (view.World.Length > 0) texts.Add(new ExtraText(Where(view.World), MarkerAt, 36f, Cream, Ink));
    }

    public const string FlagSprite = "Fx/ghost_flag";

    private sealed record Flag(Scene Scene, Vector3 At, string Score);
}
