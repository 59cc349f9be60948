/*
 * Keeps a short list of leaderboard verdicts in memory, oldest first, and mirrors it to one JSON
 * file. The constructor loads that list through Read, and writes it back at once if the stored
 * file asks for it. After that, Add changes the list and rewrites the whole file through Save.
 * Read and Save must agree on property names and order.
 */
using System.Text.Json;
using Yuffo.Engine.Storage;

namespace Yuffo.Engine.Services.Remote;

/// <summary>
/// What the shared leaderboard said of the last bests sent (verified with a rank, or refused with its reason), kept in
/// the data folder so the profile page tells it after a restart too. Game thread only.
/// </summary>
internal sealed class VerdictLog
{
    public const string FileName = "services-verdicts.json";
    private const int Kept = 10;
    private const int MaxBytes = 64 * 1024;

    private readonly StoredFile _file;
    private readonly List<ReportVerdict> _verdicts;

    public VerdictLog(string dataFolder, Logger log)
    {
        _file = new StoredFile(Path.Combine(dataFolder, FileName), "the shared leaderboard's verdicts", log, MaxBytes);
        _verdicts = _file.LoadJson(Read, () => new List<ReportVerdict>());
        if (_file.NeedsSave) Save();
    }

    /// <summary>The newest verdict, or null before any.</summary>
    public ReportVerdict? Last => _verdicts.Count > 0 ? _verdicts[^1] : null;

    public void Add(ReportVerdict verdict)
    {
        _verdicts.Add(verdict);
        // Add appends one entry, so dropping one is enough: an eleventh verdict pushes out index
        // 0, the oldest.
        if (_verdicts.Count > Kept) _verdicts.RemoveAt(0);
        Save();
    }

    private static List<ReportVerdict> Read(JsonElement root, Damage damage)
    {
        var verdicts = new List<ReportVerdict>();
        StoredJson.List(root, damage, "verdicts", "verdicts", e =>
        {
            // Score, verified and time are required; an entry lacking one, or with a negative
            // score, is turned down with the reason returned below.
            if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("score", out var s) || !s.TryGetInt64(out long score) || score < 0
                || !e.TryGetProperty("verified", out var v) || v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)
                || !e.TryGetProperty("time", out var t) || !t.TryGetDateTime(out var time))
                return "not a score, a verdict and a time";
            // Rank is optional: if it is missing, zero or negative the entry stays, with a null
            // rank.
            long? rank = e.TryGetProperty("rank", out var r) && r.TryGetInt64(out long n) && n > 0 ? n : null;
            string? reason = e.TryGetProperty("reason", out var why) && why.ValueKind == JsonValueKind.String ? why.GetString() : null;
            // Only loading shortens a reason: one of 1200 characters is saved whole and comes back
            // as its first 1000.
            if (reason is { Length: > 1000 }) reason = reason[..1000];
            verdicts.Add(new ReportVerdict(score, v.GetBoolean(), rank, reason, time.ToUniversalTime()));
            return null;
        }, Kept);
        return verdicts;
    }

    /// <summary>
    /// Writes in list order, so Last still finds the newest after a reload; a null rank or reason
    /// is left out, which Read turns back into null.
    /// </summary>
    private void Save() => _file.SaveJson(w =>
    {
        w.WriteStartObject();
        w.WriteNumber("version", 1);
        w.WriteStartArray("verdicts");
        foreach (var v in _verdicts)
        {
            w.WriteStartObject();
            w.WriteNumber("score", v.Score);
            w.WriteBoolean("verified", v.Verified);
            if (v.Rank is { } rank) w.WriteNumber("rank", rank);
            if (v.Reason is { } reason) w.WriteString("reason", reason);
            w.WriteString("time", v.Time);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    });
}
