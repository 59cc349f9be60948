using System.Text.Json;
using Yuffo.Engine.Storage;

namespace Yuffo.Engine.Services;

/// <summary>What the local platform knows of one achievement: its identifier and how its screen shows it.</summary>
/// <param name="Picture">Resource path of the picture shown once it is earned.</param>
/// <param name="LockedPicture">Resource path of the picture shown while it is locked (the earned one when null).</param>
public sealed record AchievementInfo(string Id, string Name, string Detail, string Picture, string? LockedPicture);

/// <summary>
/// The achievements earned on this machine, each with when, kept in a file of the data folder so an achievement
/// earned once is never lost: every change is written whole through the stored-file piece.
/// </summary>
public sealed class AchievementBook
{
    private const int MaxBytes = 64 * 1024;
    private const int MaxIdLength = 128;

    private readonly StoredFile _file;
    private readonly Dictionary<string, DateTime> _earned = new(StringComparer.Ordinal);

    private AchievementBook(StoredFile file) => _file = file;

    /// <summary>Called once at start: reads <paramref name="path"/> (or its last good copy); a damaged entry is dropped with a log line.</summary>
    public static AchievementBook Open(string path, Logger log)
    {
        var file = new StoredFile(path, "achievements", log, MaxBytes);
        var book = new AchievementBook(file);
        foreach (var (id, when) in file.LoadJson(Read, () => new List<(string, DateTime)>()))
            book._earned.TryAdd(id, when);
        if (file.NeedsSave) book.Save(); // a restored or cleaned book is on disk at once
        return book;
    }

    public int Count => _earned.Count;

    /// <summary>When the achievement was earned (UTC), or null while it is locked.</summary>
    public DateTime? EarnedAt(string id) => _earned.TryGetValue(id, out var t) ? t : null;

    /// <summary>Marks an achievement earned at <paramref name="utc"/> and saves; false when it was earned already.</summary>
    public bool Earn(string id, DateTime utc)
    {
        if (!_earned.TryAdd(id, utc)) return false;
        Save();
        return true;
    }

    // {"version":1,"earned":[{"id":"…","time":"…"}, …]}; an entry that does not read is dropped, the rest kept
    private static List<(string Id, DateTime When)> Read(JsonElement root, Damage damage)
    {
        var earned = new List<(string, DateTime)>();
        StoredJson.List(root, damage, "earned", "earned achievements", e =>
        {
            if (e.ValueKind != JsonValueKind.Object
                || !e.TryGetProperty("id", out var id) || id.ValueKind != JsonValueKind.String
                || id.GetString() is not { Length: > 0 and <= MaxIdLength } name)
                return $"no identifier of 1 to {MaxIdLength} characters";
            if (!e.TryGetProperty("time", out var time) || time.ValueKind != JsonValueKind.String || !time.TryGetDateTime(out var when))
                return "no time";
            earned.Add((name, when.ToUniversalTime()));
            return null;
        });
        return earned;
    }

    private void Save()
    {
        _file.SaveJson(w =>
        {
            w.WriteStartObject();
            w.WriteNumber("version", 1);
            w.WriteStartArray("earned");
            foreach (var (id, time) in _earned.OrderBy(p => p.Value).ThenBy(p => p.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject();
                w.WriteString("id", id);
                w.WriteString("time", time);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        });
    }
}
