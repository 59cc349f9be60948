using Yuffo.Engine.Storage;

namespace Yuffo.Engine.Services;

/// <summary>
/// This machine's leaderboard: every best score with its time, the best first, kept in a file of the data folder,
/// and the replays of the best few in its replays folder. Game thread only.
/// </summary>
public sealed class LocalLeaderboard
{
    /// <summary>The largest replay kept: hours of play, every frame a change of input.</summary>
    public const int ReplayMaxBytes = 64 << 20;

    private readonly StoredFile _file;
    private readonly Logger _log;
    private readonly string _replays;
    private readonly int _keptReplays;
    private readonly List<ScoreEntry> _scores;
    private Func<string, string?>? _whyNot;
    private string? _best;
    private int _changes, _bestFor = -1;

    /// <param name="keptReplays">The best entries whose replays are kept; a replay is deleted when its entry falls below them.</param>
    public LocalLeaderboard(string dataFolder, Logger log, int keptReplays)
    {
        _log = log;
        _file = LeaderboardFile.Open(dataFolder, log);
        _replays = Path.Combine(dataFolder, "replays");
        AtomicFile.DeleteLeftoversIn(_replays); // a replay's temporary copy a crash left behind
        _keptReplays = keptReplays;
        _scores = _file.LoadJson(LeaderboardFile.Read, () => new List<ScoreEntry>());
        if (_file.NeedsSave) Save(); // a restored or cleaned leaderboard is on disk at once
    }

    /// <summary>Scores on this machine's leaderboard, best first.</summary>
    public IReadOnlyList<ScoreEntry> Scores => _scores;

    /// <summary>The best, null while the board holds none (its file keeps only scores that read well).</summary>
    public long? Best => _scores.Count > 0 ? _scores[0].Score : null;

    /// <summary>
    /// The boards the game keeps apart from this machine's list (a day's), with how their screens show them; null for a
    /// board the list keeps. A report for one is taken but kept by the game. Without it the list keeps every board.
    /// </summary>
    public Func<string, BoardView?>? Boards { get; set; }

    /// <summary>The game's view of a board it keeps apart, or null for one this machine's list keeps.</summary>
    public BoardView? ViewOf(string board) => Boards?.Invoke(board);

    /// <summary>
    /// Why a replay file cannot be played by this game, in a word or two (its format, its rules), or null when it can;
    /// without it every kept one is offered.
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

    /// <summary>Adds a score made now (with the run's replay, if any) to the board of <paramref name="board"/>; false when it could not be saved.</summary>
    public bool Add(long score, string board, byte[]? replay)
    {
        // a board the game keeps itself: taken, and on to the shared one, but not on this machine's list
        if (ViewOf(board) is not null) return true;
        var now = DateTime.UtcNow;
        var entry = new ScoreEntry(score, now, replay is null ? null : SaveReplay(score, now, replay));
        _scores.Add(entry);
        _scores.Sort(LeaderboardFile.BestFirst);
        _changes++;
        DropReplaysBelowKept();
        return Save();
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

    /// <summary>The file of an entry's replay, or null when it has none.</summary>
    public string? ReplayFile(ScoreEntry entry) => entry.Replay is { } name ? Path.Combine(_replays, name) : null;

    // replays/20261224T093015123Z-31.json: the entry's time and score, so two entries never share a file
    private string? SaveReplay(long score, DateTime time, byte[] replay)
    {
        string name = $"{time:yyyyMMdd'T'HHmmssfff'Z'}-{score}.json";
        return new StoredFile(Path.Combine(_replays, name), "replay", _log, ReplayMaxBytes).Save(replay) ? name : null;
    }

    private void DropReplaysBelowKept()
    {
        for (int i = _keptReplays; i < _scores.Count; i++)
        {
            if (ReplayFile(_scores[i]) is not { } file) continue;
            try { File.Delete(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { _log.Error($"An old replay could not be deleted: {e.Message}"); }
            _scores[i] = _scores[i] with { Replay = null };
        }
    }

    private bool Save() => _file.SaveJson(w => LeaderboardFile.Write(w, _scores));
}

/// <summary>A score on the leaderboard, with the file name of its replay in the replays folder when one is kept.</summary>
public readonly record struct ScoreEntry(long Score, DateTime Time, string? Replay = null);
