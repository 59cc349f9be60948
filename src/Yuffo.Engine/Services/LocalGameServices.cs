using System.Diagnostics;
using Yuffo.Engine.Core;
using Yuffo.Engine.Storage;

namespace Yuffo.Engine.Services;

/// <summary>
/// The game-services platform of the desktop: the local player, a leaderboard kept in a file of the data folder
/// (each score with its time, the best first) and the game's achievements kept in another, with their screens drawn
/// over the game and a corner card for a new achievement. Offline, sign-in and every report fail, so
/// both paths can be played; what was earned before is still shown.
/// </summary>
public sealed class LocalGameServices : IGameServices, IOverlay, INotice
{
    private const int ScreenRows = 10;

    /// <summary>The best entries whose replays are kept; a replay is deleted when its entry falls below them.</summary>
    public const int KeptReplays = ScreenRows;

    /// <summary>The largest replay kept: hours of play, every frame a change of input.</summary>
    public const int ReplayMaxBytes = 64 << 20;

    /// <summary>Real seconds a corner card stays up.</summary>
    public const double NoticeSeconds = 4.0;

    private readonly Runtime _runtime;
    private readonly StoredFile _file;
    private readonly string _replays;
    private readonly bool _offline;
    private readonly List<ScoreEntry> _scores;
    private readonly IReadOnlyList<AchievementInfo> _catalogue;
    private readonly AchievementBook _book;
    private readonly Func<double> _clock;
    private readonly List<string> _lines = new();
    private readonly List<OverlayTile> _tiles = new();
    private readonly List<OverlayButton> _buttons = new();
    private readonly List<string> _notices = new();
    private readonly List<string> _newlyEarned = new();
    private double _noticeSince;

    /// <param name="achievements">The game's achievements, in the order its screen lists them.</param>
    /// <param name="clock">Real seconds, rising; the machine's own clock unless a test gives one.</param>
    public LocalGameServices(Runtime runtime, string dataFolder, bool offline, IReadOnlyList<AchievementInfo> achievements,
                             Func<double>? clock = null)
    {
        _runtime = runtime;
        _file = LeaderboardFile.Open(dataFolder, runtime.Log);
        _replays = Path.Combine(dataFolder, "replays");
        AtomicFile.DeleteLeftoversIn(_replays); // a replay's temporary copy a crash left behind
        _offline = offline;
        _scores = _file.LoadJson(LeaderboardFile.Read, () => new List<ScoreEntry>());
        if (_file.NeedsSave) Save(); // a restored or cleaned leaderboard is on disk at once
        _catalogue = achievements;
        _book = AchievementBook.Open(Path.Combine(dataFolder, "achievements.json"), runtime.Log);
        _clock = clock ?? (() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency);
    }

    public bool IsActive { get; private set; }
    public bool IsSignedIn { get; private set; }
    public bool IsShown { get; private set; }
    public string Title { get; private set; } = "";
    public IReadOnlyList<string> Lines => _lines;
    public IReadOnlyList<OverlayTile> Tiles => _tiles;
    public IReadOnlyList<OverlayButton> Buttons => _buttons;

    /// <summary>Raised when the player asks to watch an entry's replay, with its file; the screen is closed first.</summary>
    public event Action<string>? WatchRequested;

    /// <summary>
    /// Why a replay file cannot be played by this game, in a word or two (its format, its rules), or null when it can;
    /// the entry's button then says so instead of "Watch", and pressing it tells the whole reason. Without it every
    /// kept one is offered.
    /// </summary>
    public Func<string, string?>? WhyNotWatchable
    {
        get => _whyNot;
        set
        {
            _whyNot = value;
            _changes++;
        }
    }

    private Func<string, string?>? _whyNot;

    /// <summary>Which leaderboards this machine's list keeps; reports for the others are taken but kept by the game. Null keeps every one.</summary>
    public Func<string, bool>? KeepsBoard { get; set; }

    /// <summary>The leaderboard's best, null while it holds none (its file keeps only scores that read well).</summary>
    public long? KeptBest => _scores.Count > 0 ? _scores[0].Score : null;

    /// <summary>Scores on the local leaderboard, best first.</summary>
    public IReadOnlyList<ScoreEntry> Scores => _scores;

    /// <summary>The identifiers of the achievements earned on this machine, in the game's order.</summary>
    public IReadOnlyList<string> UnlockedAchievements =>
        _catalogue.Where(a => _book.EarnedAt(a.Id) is not null).Select(a => a.Id).ToList();

    /// <summary>The corner card shown now: each queued card stays up for <see cref="NoticeSeconds"/>, one after another.</summary>
    public string? Notice
    {
        get
        {
            if (_notices.Count == 0) return null;
            double now = _clock();
            while (_notices.Count > 0 && now - _noticeSince >= NoticeSeconds)
            {
                _notices.RemoveAt(0);
                _noticeSince += NoticeSeconds;
                if (_notices.Count == 0) _newlyEarned.Clear();
            }
            return _notices.Count == 0 ? null : _notices[0];
        }
    }

    /// <summary>
    /// A corner card of the shell's own, answering what the player just did (a replay that cannot be watched): it
    /// shows at once, and a card it interrupts comes back whole after it.
    /// </summary>
    public void ShowNotice(string text)
    {
        _ = Notice; // drops the cards whose time is over
        _notices.Insert(0, text);
        _noticeSince = _clock();
        Trace("notice", ("text", text));
    }

    private void Announce(string text)
    {
        if (Notice is null) _noticeSince = _clock();
        _notices.Add(text);
        Trace("notice", ("text", text));
    }

    // achievements earned together share one card, so a big jump of the best does not queue a dozen
    private void AnnounceEarned(string name)
    {
        bool waiting = _newlyEarned.Count > 0 && Notice is not null && _notices[^1].StartsWith("Achievement", StringComparison.Ordinal)
            && (_notices.Count > 1 || _clock() - _noticeSince < 0.5);
        if (!waiting) _newlyEarned.Clear();
        _newlyEarned.Add(name);
        string text = _newlyEarned.Count == 1 ? $"Achievement earned: {name}" : $"Achievements earned: {Names(_newlyEarned)}";
        if (waiting) _notices[^1] = text;
        else Announce(text);
    }

    /// <summary>"Bear, Berry and Slime"; past four names, "Bear, Berry, Slime and 9 more", so the card stays a card.</summary>
    public static string Names(IReadOnlyList<string> names) => names.Count switch
    {
        0 => "",
        1 => names[0],
        <= 4 => $"{string.Join(", ", names.Take(names.Count - 1))} and {names[^1]}",
        _ => $"{string.Join(", ", names.Take(3))} and {names.Count - 3} more",
    };

    public void Activate()
    {
        IsActive = true;
        Trace("activate");
    }

    public void SignIn(Action<bool> done)
    {
        Trace("signIn", ("ok", !_offline));
        bool ok = !_offline;
        _runtime.Post(() =>
        {
            IsSignedIn = ok;
            done(ok);
        });
    }

    public void ShowLeaderboard() => ShowLeaderboard("");

    public void ShowLeaderboard(string leaderboardId)
    {
        Trace("showLeaderboard", ("leaderboard", leaderboardId));
        _lines.Clear();
        _tiles.Clear();
        _buttons.Clear();
        _lines.Add(_scores.Count > 0
            ? $"Your best: {_scores[0].Score} (rank 1 of {_scores.Count})"
            : "Your best: -");
        _lines.Add("");
        for (int i = 0; i < Math.Min(ScreenRows, _scores.Count); i++)
        {
            // tabs part the columns: the screen lines up each of them whatever the number of digits
            _lines.Add($"{i + 1}.\t{_scores[i].Score}\t{_scores[i].Time.ToLocalTime():yyyy-MM-dd HH:mm}");
            if (WatchRequested is not null && ReplayFile(_scores[i]) is { } file && File.Exists(file))
                _buttons.Add(new OverlayButton(_lines.Count - 1, WhyNotWatchable?.Invoke(file) is { } why ? Capital(why) : "Watch", () =>
                {
                    Close();
                    Trace("watch", ("replay", Path.GetFileName(file)));
                    WatchRequested?.Invoke(file);
                }));
        }
        if (_scores.Count == 0) _lines.Add("No scores yet.");
        Show("Leaderboard");
    }

    private static string Capital(string text) => text.Length == 0 ? text : char.ToUpperInvariant(text[0]) + text[1..];

    public void ReportScore(long score, string leaderboardId, Action<bool> done) => ReportScore(score, leaderboardId, null, done);

    public void ReportScore(long score, string leaderboardId, byte[]? replay, Action<bool> done)
    {
        bool ok = !_offline && IsActive;
        Trace("reportScore", ("score", score), ("leaderboard", leaderboardId), ("ok", ok));
        if (ok && KeepsBoard?.Invoke(leaderboardId) == false)
        {
            // a board the game keeps itself: taken, and on to the shared one, but not on this machine's list
        }
        else if (ok)
        {
            var now = DateTime.UtcNow;
            var entry = new ScoreEntry(score, now, replay is null ? null : SaveReplay(score, now, replay));
            _scores.Add(entry);
            _scores.Sort(LeaderboardFile.BestFirst);
            _changes++;
            DropReplaysBelowKept();
            ok = Save(); // the game says a new best itself, over the next run: no card of the platform's for it
        }
        _runtime.Post(() => done(ok));
    }

    /// <summary>
    /// The replay of the best entry that keeps one this game can play, or null: what the rewarded video shows. Asked
    /// every frame (the video button greys out without it), so it is looked for again only when the leaderboard
    /// changed or when <paramref name="fresh"/> asks, as before playing it.
    /// </summary>
    public string? BestWatchable(bool fresh = false)
    {
        if (fresh || _bestFor != _changes)
        {
            _best = null;
            foreach (var entry in _scores)
            {
                if (ReplayFile(entry) is not { } file || !File.Exists(file) || WhyNotWatchable?.Invoke(file) is not null) continue;
                _best = file;
                break;
            }
            _bestFor = _changes;
        }
        return _best;
    }

    private string? _best;
    private int _changes, _bestFor = -1;

    /// <summary>The file of an entry's replay, or null when it has none.</summary>
    public string? ReplayFile(ScoreEntry entry) => entry.Replay is { } name ? Path.Combine(_replays, name) : null;

    // replays/20261224T093015123Z-31.json: the entry's time and score, so two entries never share a file
    private string? SaveReplay(long score, DateTime time, byte[] replay)
    {
        string name = $"{time:yyyyMMdd'T'HHmmssfff'Z'}-{score}.json";
        return new StoredFile(Path.Combine(_replays, name), "replay", _runtime.Log, ReplayMaxBytes).Save(replay) ? name : null;
    }

    private void DropReplaysBelowKept()
    {
        for (int i = KeptReplays; i < _scores.Count; i++)
        {
            if (ReplayFile(_scores[i]) is not { } file) continue;
            try { File.Delete(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { _runtime.Log.Error($"An old replay could not be deleted: {e.Message}"); }
            _scores[i] = _scores[i] with { Replay = null };
        }
    }

    public void ReportProgress(string achievementId, double percent)
    {
        bool ok = !_offline && IsActive;
        Trace("reportProgress", ("achievement", achievementId), ("percent", percent), ("ok", ok));
        if (ok && percent >= 100.0 && _book.Earn(achievementId, DateTime.UtcNow))
        {
            Trace("earned", ("achievement", achievementId));
            var name = _catalogue.FirstOrDefault(a => a.Id == achievementId)?.Name ?? achievementId;
            AnnounceEarned(name);
        }
    }

    public void ShowAchievements()
    {
        Trace("showAchievements");
        _lines.Clear();
        _tiles.Clear();
        _buttons.Clear();
        int earned = 0;
        foreach (var a in _catalogue)
        {
            var when = _book.EarnedAt(a.Id);
            if (when is not null) earned++;
            var picture = _runtime.Resources.LoadSprite(when is null ? a.LockedPicture ?? a.Picture : a.Picture);
            string status = when is { } t ? $"Earned {t.ToLocalTime():yyyy-MM-dd}" : "Locked";
            _tiles.Add(new OverlayTile(picture, a.Name, a.Detail, status, when is not null));
        }
        _lines.Add($"{earned} of {_catalogue.Count} earned");
        Show("Achievements");
    }

    /// <summary>1 as "first", 2 as "second" ... up to "tenth", then "11th", "22nd", "103rd".</summary>
    public static string Ordinal(int n)
    {
        string[] words = ["first", "second", "third", "fourth", "fifth", "sixth", "seventh", "eighth", "ninth", "tenth"];
        if (n >= 1 && n <= words.Length) return words[n - 1];
        string suffix = (n % 100) is 11 or 12 or 13 ? "th" : (n % 10) switch { 1 => "st", 2 => "nd", 3 => "rd", _ => "th" };
        return n + suffix;
    }

    public void Close()
    {
        if (!IsShown) return;
        IsShown = false;
        Trace("closeScreen");
    }

    private void Show(string title)
    {
        Title = title;
        IsShown = true;
    }

    private void Trace(string call, params (string, object?)[] fields)
    {
        var all = new (string, object?)[fields.Length + 1];
        all[0] = ("call", call);
        fields.CopyTo(all, 1);
        _runtime.Trace?.Event("platform", all);
    }

    private bool Save() => _file.SaveJson(w => LeaderboardFile.Write(w, _scores));
}

/// <summary>A score on the leaderboard, with the file name of its replay in the replays folder when one is kept.</summary>
public readonly record struct ScoreEntry(long Score, DateTime Time, string? Replay = null);
