using System.Text.Json;
using Yuffo.Engine.Storage;
using Yuffo.Game.Replays;

namespace Yuffo.Game.Daily;

/// <summary>A day's daily runs on this machine: how many attempts, the best score and the file of its replay.</summary>
public sealed record DailyDay(DateOnly Day, int Attempts, int? Best, string? Replay);

/// <summary>
/// This machine's daily runs, one entry a day for the last <see cref="DailyRule.KeptDays"/> days, in daily.json:
/// {"days":[{"day":"2025-12-31","attempts":3,"best":57,"replay":"daily-2025-12-31.json"}]}, the best run's replay in
/// the replays folder. A day that does not read is dropped alone; older days and their replays go at the next save.
/// Without a folder (a test, a replay) it keeps everything in memory.
/// </summary>
public sealed class DailyBook
{
    public const string FileName = "daily.json";
    private const int MaxBytes = 256 << 10;

    private readonly StoredFile? _file;
    private readonly string? _replays;
    private readonly Logger _log;
    private readonly Func<DateTime> _utcNow;
    private readonly SortedDictionary<DateOnly, DailyDay> _days = new();
    private readonly Dictionary<DateOnly, Replay> _inMemory = new();

    private DailyBook(string? dataFolder, Logger log, Func<DateTime> utcNow)
    {
        _log = log;
        _utcNow = utcNow;
        if (dataFolder is null) return;
        _replays = Path.Combine(dataFolder, "replays");
        _file = new StoredFile(Path.Combine(dataFolder, FileName), "daily runs", log, MaxBytes, utcNow);
        foreach (var d in _file.LoadJson(Read, () => new List<DailyDay>())) _days[d.Day] = d;
        int read = _days.Count;
        Prune();
        if (_file.NeedsSave || _days.Count != read) Save();
    }

    /// <summary>The book in <paramref name="dataFolder"/>, or one in memory when it is null.</summary>
    public static DailyBook Open(string? dataFolder, Logger log, Func<DateTime>? utcNow = null) => new(dataFolder, log, utcNow ?? (() => DateTime.UtcNow));

    /// <summary>The days kept, oldest first.</summary>
    public IReadOnlyCollection<DailyDay> Days => _days.Values;

    public DailyDay? Of(DateOnly day) => _days.GetValueOrDefault(day);

    /// <summary>
    /// Counts an attempt at <paramref name="day"/> that scored <paramref name="score"/>; when it <paramref name="counts"/>
    /// (no help) and beats the day's best, its replay becomes the day's. Gives the day as it now stands.
    /// </summary>
    public DailyDay Attempt(DateOnly day, int score, Replay replay, bool counts)
    {
        var before = Of(day) ?? new DailyDay(day, 0, null, null);
        var now = before with { Attempts = before.Attempts + 1 };
        if (counts && (before.Best is not { } best || score > best))
        {
            now = now with { Best = score, Replay = KeepReplay(day, replay) };
        }
        _days[day] = now;
        Prune();
        Save();
        return now;
    }

    /// <summary>True when the day's best has its replay kept.</summary>
    public bool HasReplay(DateOnly day) => _inMemory.ContainsKey(day) || Of(day)?.Replay is not null;

    /// <summary>The replay of the day's best, or null when there is none or it no longer reads (said in the log).</summary>
    public Replay? BestReplay(DateOnly day)
    {
        if (_inMemory.TryGetValue(day, out var kept)) return kept;
        if (Of(day)?.Replay is not { } name || _replays is null) return null;
        try
        {
            return Replay.Load(Path.Combine(_replays, name));
        }
        catch (ReplayException e)
        {
            _log.Error($"the best daily run of {DailyRule.Text(day)} cannot be raced: {e.Message}");
            return null;
        }
    }

    /// <summary>The oldest day still kept: today and the days before it, <see cref="DailyRule.KeptDays"/> in all.</summary>
    public DateOnly OldestKept => DailyRule.DayOf(_utcNow()).AddDays(1 - DailyRule.KeptDays);

    private string? KeepReplay(DateOnly day, Replay replay)
    {
        if (_replays is null)
        {
            _inMemory[day] = replay;
            return null;
        }
        string name = $"daily-{DailyRule.Text(day)}.json";
        return new StoredFile(Path.Combine(_replays, name), "daily replay", _log, Replay.MaxBytes, _utcNow).Save(replay.ToBytes()) ? name : null;
    }

    private void Prune()
    {
        var oldest = OldestKept;
        foreach (var day in _days.Keys.Where(d => d < oldest).ToList())
        {
            if (_days[day].Replay is { } name && _replays is not null)
            {
                try { File.Delete(Path.Combine(_replays, name)); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { _log.Error($"an old daily replay could not be deleted: {e.Message}"); }
            }
            _days.Remove(day);
            _inMemory.Remove(day);
        }
    }

    private void Save() => _file?.SaveJson(w =>
    {
        w.WriteStartObject();
        w.WriteStartArray("days");
        foreach (var d in _days.Values)
        {
            w.WriteStartObject();
            w.WriteString("day", DailyRule.Text(d.Day));
            w.WriteNumber("attempts", d.Attempts);
            if (d.Best is { } best) w.WriteNumber("best", best);
            if (d.Replay is { } replay) w.WriteString("replay", replay);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    });

    private static List<DailyDay> Read(JsonElement root, Damage damage)
    {
        var days = new List<DailyDay>();
        StoredJson.List(root, damage, "days", "days", item =>
        {
            if (item.ValueKind != JsonValueKind.Object) return $"not an object (found {StoredJson.Kind(item)})";
            if (!item.TryGetProperty("day", out var d) || d.ValueKind != JsonValueKind.String || !DailyRule.TryParse(d.GetString(), out var day))
                return "no day that is a date";
            if (days.Any(x => x.Day == day)) return "a second entry for the same day";
            if (!item.TryGetProperty("attempts", out var a) || a.ValueKind != JsonValueKind.Number || !a.TryGetInt32(out int attempts) || attempts < 1)
                return "no count of attempts from 1 up";
            int? best = null;
            if (item.TryGetProperty("best", out var b))
            {
                if (b.ValueKind != JsonValueKind.Number || !b.TryGetInt32(out int points) || points < 0) return "a best that is not a whole number from 0 up";
                best = points;
            }
            string? replay = item.TryGetProperty("replay", out var r) && r.ValueKind == JsonValueKind.String && r.GetString() == $"daily-{DailyRule.Text(day)}.json"
                ? r.GetString() : null;
            days.Add(new DailyDay(day, attempts, best, best is null ? null : replay));
            return null;
        }, 4 * DailyRule.KeptDays);
        return days;
    }
}
