using System.Text.Json;
using Yuffo.Engine.Storage;

namespace Yuffo.Engine.Services.Remote;

/// <summary>
/// A report the shared leaderboard has not taken yet: a new best with its replay (for the game's board, or the one
/// <see cref="Board"/> names, a day's), or an achievement.
/// </summary>
public sealed record PendingReport(string Kind, long Score, string? Achievement, byte[]? Replay, DateTime Time, string? Board = null)
{
    public const string ScoreKind = "score";
    public const string AchievementKind = "achievement";
}

/// <summary>
/// The reports waiting for the shared leaderboard, oldest first, kept in the data folder through the stored-file
/// piece so that nothing is lost when the game closes before the server answers. Game thread only.
/// </summary>
public sealed class PendingReports
{
    public const string FileName = "services-pending.json";
    /// <summary>
    /// 64 &lt;&lt; 20 is 67,108,864 bytes. Replays are stored as Base64, four characters for three
    /// bytes, so they fill this faster than their raw size suggests.
    /// </summary>
    private const int MaxBytes = 64 << 20;
    private const int MaxReports = 200;

    private readonly StoredFile _file;
    private readonly List<PendingReport> _reports;

    private PendingReports(StoredFile file, List<PendingReport> reports)
    {
        _file = file;
        _reports = reports;
    }

    public static PendingReports Open(string dataFolder, Logger log)
    {
        var file = new StoredFile(Path.Combine(dataFolder, FileName), "reports waiting for the server", log, MaxBytes);
        var pending = new PendingReports(file, file.LoadJson(Read, () => new List<PendingReport>()));
        if (file.NeedsSave) pending.Save();
        return pending;
    }

    public int Count => _reports.Count;
    public PendingReport? First => _reports.Count > 0 ? _reports[0] : null;
    /// <summary>
    /// The live list, not a copy: it changes with the next Add or Remove.
    /// </summary>
    public IReadOnlyList<PendingReport> All => _reports;

    public void Add(PendingReport report)
    {
        // the same achievement once is enough; past the limit the oldest goes (a later best outranks it anyway)
        if (report.Kind == PendingReport.AchievementKind && _reports.Any(r => r.Achievement == report.Achievement)) return;
        _reports.Add(report);
        // The 201st report pushes out the first, which may be the one being sent; Remove then
        // finds nothing and skips the save.
        if (_reports.Count > MaxReports) _reports.RemoveAt(0);
        Save();
    }

    public void Remove(PendingReport report)
    {
        // Record equality compares Replay by reference, so a score must be removed with the
        // instance got from First or All, not a rebuilt copy.
        if (_reports.Remove(report)) Save();
    }

    private static List<PendingReport> Read(JsonElement root, Damage damage)
    {
        var reports = new List<PendingReport>();
        StoredJson.List(root, damage, "pending", "pending reports", e =>
        {
            if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("kind", out var kind) || !e.TryGetProperty("time", out var time)
                || !time.TryGetDateTime(out var when))
                return "not a report with its kind and time";
            switch (kind.GetString())
            {
                case PendingReport.ScoreKind when e.TryGetProperty("score", out var s) && s.TryGetInt64(out long score) && score >= 0
                                                  && e.TryGetProperty("replay", out var r) && r.ValueKind == JsonValueKind.String:
                    // a queue written before reports named their board holds the game's board's only
                    string? board = null;
                    if (e.TryGetProperty("board", out var b) && (b.ValueKind != JsonValueKind.String || (board = b.GetString()) is not { Length: > 0 and <= 128 }))
                        return "a score whose board is not a name";
                    reports.Add(new PendingReport(PendingReport.ScoreKind, score, null, r.GetBytesFromBase64(), when.ToUniversalTime(), board));
                    return null;
                case PendingReport.AchievementKind when e.TryGetProperty("achievement", out var a) && a.GetString() is { Length: > 0 and <= 128 } id:
                    reports.Add(new PendingReport(PendingReport.AchievementKind, 0, id, null, when.ToUniversalTime()));
                    return null;
                default:
                    return "neither a score with its replay nor an achievement";
            }
        }, MaxReports);
        return reports;
    }

    private void Save() => _file.SaveJson(w =>
    {
        w.WriteStartObject();
        w.WriteNumber("version", 1);
        w.WriteStartArray("pending");
        foreach (var r in _reports)
        {
            w.WriteStartObject();
            w.WriteString("kind", r.Kind);
            w.WriteString("time", r.Time);
            if (r.Kind == PendingReport.ScoreKind)
            {
                w.WriteNumber("score", r.Score);
                if (r.Board is { } board) w.WriteString("board", board);
                w.WriteBase64String("replay", r.Replay);
            }
            else w.WriteString("achievement", r.Achievement);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    });
}
