using System.Text.Json;
using Yuffo.Engine.Core;
using Yuffo.Engine.Storage;

namespace Yuffo.Engine.Services;

/// <summary>
/// The game-services platform of the desktop: the local player, a leaderboard kept in a file of the data folder
/// (each score with its time, the best first) and achievements, with their screens drawn over the game.
/// Offline, sign-in and every report fail, so both paths can be played.
/// </summary>
public sealed class LocalGameServices : IGameServices, IOverlay
{
    private const int ScreenRows = 10;
    private readonly Runtime _runtime;
    private readonly string _file;
    private readonly bool _offline;
    private readonly List<ScoreEntry> _scores;
    private readonly HashSet<string> _achievements = new(StringComparer.Ordinal);
    private readonly List<string> _lines = new();

    public LocalGameServices(Runtime runtime, string dataFolder, bool offline)
    {
        _runtime = runtime;
        _file = Path.Combine(dataFolder, "leaderboard.json");
        _offline = offline;
        _scores = Load();
    }

    public bool IsActive { get; private set; }
    public bool IsSignedIn { get; private set; }
    public bool IsShown { get; private set; }
    public string Title { get; private set; } = "";
    public IReadOnlyList<string> Lines => _lines;

    /// <summary>Scores on the local leaderboard, best first.</summary>
    public IReadOnlyList<ScoreEntry> Scores => _scores;

    public IReadOnlyCollection<string> UnlockedAchievements => _achievements;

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
        for (int i = 0; i < Math.Min(ScreenRows, _scores.Count); i++)
            _lines.Add($"{i + 1,2}.  {_scores[i].Score,6}   {_scores[i].Time.ToLocalTime():yyyy-MM-dd HH:mm}");
        if (_scores.Count == 0) _lines.Add("No scores yet.");
        _lines.Add("");
        _lines.Add(_scores.Count > 0 ? $"Your best: {_scores[0].Score}" : "Your best: -");
        Show("Leaderboard");
    }

    public void ReportScore(long score, string leaderboardId, Action<bool> done)
    {
        bool ok = !_offline && IsActive;
        Trace("reportScore", ("score", score), ("leaderboard", leaderboardId), ("ok", ok));
        if (ok)
        {
            _scores.Add(new ScoreEntry(score, DateTime.UtcNow));
            _scores.Sort((a, b) => b.Score != a.Score ? b.Score.CompareTo(a.Score) : a.Time.CompareTo(b.Time));
            ok = Save();
        }
        _runtime.Post(() => done(ok));
    }

    public void ReportProgress(string achievementId, double percent)
    {
        bool ok = !_offline && IsActive;
        Trace("reportProgress", ("achievement", achievementId), ("percent", percent), ("ok", ok));
        if (ok && percent >= 100.0) _achievements.Add(achievementId);
    }

    public void ShowAchievements()
    {
        Trace("showAchievements");
        _lines.Clear();
        _lines.Add($"{_achievements.Count} of 12 unlocked");
        Show("Achievements");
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

    private List<ScoreEntry> Load()
    {
        try
        {
            if (!File.Exists(_file)) return new();
            if (new FileInfo(_file).Length > 1 << 20) throw new InvalidDataException("the file is too large");
            using var doc = JsonDocument.Parse(File.ReadAllBytes(_file));
            var list = new List<ScoreEntry>();
            foreach (var e in doc.RootElement.GetProperty("scores").EnumerateArray())
                list.Add(new ScoreEntry(e.GetProperty("score").GetInt64(), e.GetProperty("time").GetDateTime().ToUniversalTime()));
            list.Sort((a, b) => b.Score.CompareTo(a.Score));
            return list;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidDataException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            var aside = _file + ".broken-" + DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'");
            try { File.Move(_file, aside, overwrite: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            _runtime.Log.Error($"The leaderboard file could not be read ({e.Message}); it was moved to {aside} and the leaderboard starts empty.");
            return new();
        }
    }

    private bool Save()
    {
        try
        {
            using var ms = new MemoryStream();
            using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                w.WriteStartArray("scores");
                foreach (var s in _scores)
                {
                    w.WriteStartObject();
                    w.WriteNumber("score", s.Score);
                    w.WriteString("time", s.Time);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            AtomicFile.WriteAllBytes(_file, ms.ToArray());
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _runtime.Log.Error($"The leaderboard could not be saved: {e.Message}");
            return false;
        }
    }
}

public readonly record struct ScoreEntry(long Score, DateTime Time);
