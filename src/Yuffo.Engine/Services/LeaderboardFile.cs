using System.Text.Json;
using Yuffo.Engine.Storage;

namespace Yuffo.Engine.Services;

/// <summary>
/// The local leaderboard's file: {"scores":[{"score":61,"time":"…","replay":"…"}, …]}, best first; a score that
/// does not read is dropped, the rest kept. A replay is named by its file in the replays folder.
/// </summary>
internal static class LeaderboardFile
{
    public const string FileName = "leaderboard.json";

    /// <summary>Files over this size are not read.</summary>
    public const int MaxBytes = 1 << 20;

    /// <summary>Most scores kept from a file.</summary>
    public const int MaxScores = 10_000;

    public static StoredFile Open(string dataFolder, Logger log, Func<DateTime>? utcNow = null) =>
        new(Path.Combine(dataFolder, FileName), "leaderboard", log, MaxBytes, utcNow);

    /// <summary>Best first; two equal scores in the order they were made.</summary>
    public static int BestFirst(ScoreEntry a, ScoreEntry b) =>
        b.Score != a.Score ? b.Score.CompareTo(a.Score) : a.Time.CompareTo(b.Time);

    /// <summary>The reader of the stored file: throws if the file as a whole is not a leaderboard.</summary>
    public static List<ScoreEntry> Read(JsonElement root, Damage damage)
    {
        var scores = new List<ScoreEntry>();
        StoredJson.List(root, damage, "scores", "scores", item =>
        {
            if (item.ValueKind != JsonValueKind.Object)
                return $"not an object (found {StoredJson.Kind(item)})";
            if (!item.TryGetProperty("score", out var score) || score.ValueKind != JsonValueKind.Number || !score.TryGetInt64(out long points) || points < 0)
                return "no score that is a whole number from 0 up";
            if (!item.TryGetProperty("time", out var time) || time.ValueKind != JsonValueKind.String || !time.TryGetDateTime(out var when))
                return "no time";
            string? replay = item.TryGetProperty("replay", out var r) && r.ValueKind == JsonValueKind.String ? PlainReplayName(r.GetString()) : null;
            scores.Add(new ScoreEntry(points, when.ToUniversalTime(), replay));
            return null;
        }, MaxScores);
        scores.Sort(BestFirst);
        return scores;
    }

    /// <summary>A replay named in the leaderboard file is a plain file name of the replays folder, nothing that reaches elsewhere.</summary>
    public static string? PlainReplayName(string? name) =>
        name is { Length: > 0 and <= 64 } && name.EndsWith(".json", StringComparison.Ordinal)
        && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '.') && !name.StartsWith('.')
            ? name : null;

    public static void Write(Utf8JsonWriter w, IReadOnlyList<ScoreEntry> scores)
    {
        w.WriteStartObject();
        w.WriteStartArray("scores");
        foreach (var s in scores)
        {
            w.WriteStartObject();
            w.WriteNumber("score", s.Score);
            w.WriteString("time", s.Time);
            if (s.Replay is { } replay) w.WriteString("replay", replay);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }
}
