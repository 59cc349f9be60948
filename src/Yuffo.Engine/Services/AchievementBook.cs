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

    private readonly StoredBytes? _file;
    private readonly Logger _log;
    private readonly Dictionary<string, DateTime> _earned = new(StringComparer.Ordinal);

    private AchievementBook(StoredBytes? file, Logger log)
    {
        _file = file;
        _log = log;
    }

    /// <summary>Called once at start: reads <paramref name="path"/> (or its last good copy); a damaged entry is dropped with a log line.</summary>
    public static AchievementBook Open(string path, Logger log)
    {
        var book = new AchievementBook(new StoredBytes(path, MaxBytes, log, "achievements"), log);
        if (book._file!.Read(Reads) is { } bytes) book.Parse(bytes);
        return book;
    }

    /// <summary>A book kept in memory only, for tests.</summary>
    public static AchievementBook InMemory(Logger log) => new(null, log);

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

    private static bool Reads(byte[] bytes)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            return doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty("earned", out var list) && list.ValueKind == JsonValueKind.Array;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private void Parse(byte[] bytes)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (!doc.RootElement.TryGetProperty("earned", out var list) || list.ValueKind != JsonValueKind.Array)
                throw new JsonException("no list of earned achievements");
            int dropped = 0;
            foreach (var e in list.EnumerateArray())
            {
                if (e.ValueKind == JsonValueKind.Object
                    && e.TryGetProperty("id", out var id) && id.ValueKind == JsonValueKind.String
                    && id.GetString() is { Length: > 0 and <= MaxIdLength } name
                    && e.TryGetProperty("time", out var time) && time.ValueKind == JsonValueKind.String
                    && time.TryGetDateTime(out var when))
                    _earned.TryAdd(name, when.ToUniversalTime());
                else dropped++;
            }
            if (dropped > 0) _log.Error($"{dropped} damaged entr{(dropped == 1 ? "y was" : "ies were")} dropped from the achievements file");
        }
        catch (JsonException e)
        {
            _log.Error($"the achievements file could not be read ({e.Message}); no achievement is shown as earned");
        }
    }

    private void Save()
    {
        if (_file is null) return;
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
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
        }
        _file.Write(ms.ToArray());
    }
}
