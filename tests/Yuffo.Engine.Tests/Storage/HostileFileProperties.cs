/*
 * Feeds generated bytes to the settings store and the leaderboard and checks what comes out. The
 * generators build JSON as text, from scalars up to whole files, and Content then mixes in raw
 * bytes and damage. Each sample goes through Lay, which puts a main file and perhaps a ".bak" in
 * the folder. The test then opens it, checks the log and the values, saves, and opens again with a
 * fresh logger that must stay empty. All samples of a test share one folder, so they have to run
 * on one thread.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using CsCheck;
using Yuffo.Engine.Services;
using Yuffo.Engine.Storage;

namespace Yuffo.Engine.Tests.Storage;

/// <summary>
/// Whatever bytes lie in the record or the leaderboard (and in their last good copies), the game opens them without
/// an exception, with at most one log line a file, and with a state that saves and reads back unchanged in silence.
/// </summary>
public sealed class HostileFileProperties : IDisposable
{
    private const int Runs = 400;
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// Names the game knows are mixed with arbitrary ones, so that generated objects often hit real
    /// sections and entries. This field and Scalar must stay above RecordShaped and BoardShaped:
    /// static initializers run in textual order, and those two read them while being built.
    /// </summary>
    private static readonly Gen<string> Key = Gen.OneOf(
        Gen.Const("version"), Gen.Const("ints"), Gen.Const("strings"), Gen.Const("scores"), Gen.Const("score"),
        Gen.Const("time"), Gen.Const("HighScore"), Gen.Const("PlayerSprite"), Gen.Const(""), Gen.String);

    /// <summary>
    /// Yields JSON source text, not values. Infinite or NaN doubles become 1e400, which is valid
    /// JSON but too large for a double. The char array case escapes only backslashes and quotes, so
    /// raw control characters can reach the file and make it invalid.
    /// </summary>
    private static readonly Gen<string> Scalar = Gen.OneOf(
        Gen.Int.Select(n => n.ToString(CultureInfo.InvariantCulture)),
        Gen.Long.Select(n => n.ToString(CultureInfo.InvariantCulture)),
        Gen.Double.Select(d => double.IsFinite(d) ? d.ToString("R", CultureInfo.InvariantCulture) : "1e400"),
        Gen.String.Select(s => JsonSerializer.Serialize(s)),
        Gen.Char.Array[0, 40].Select(c => "\"" + new string(c).Replace("\\", "\\\\").Replace("\"", "\\\"") + "\""),
        Gen.Const("\"2026-12-24T10:00:00Z\""), Gen.Const("\"\\ud800\""), Gen.Const("true"), Gen.Const("null"),
        Gen.Const("-1"), Gen.Const("61"), Gen.Const("1"));

    private static Gen<string> Value(int depth)
    {
        // Depth counts the levels of arrays and objects still allowed, so the recursion ends here.
        // Above zero, four draws in seven are still scalars, which keeps the samples small.
        if (depth == 0) return Scalar;
        var inner = Value(depth - 1);
        return Gen.Frequency(
            (4, Scalar),
            (1, inner.Array[0, 4].Select(items => "[" + string.Join(",", items) + "]")),
            (2, Object(inner)));
    }

    /// <summary>
    /// Keys are escaped but values are pasted in as they are, since they are JSON text already.
    /// Nothing removes repeated keys, so objects with duplicates occur too.
    /// </summary>
    private static Gen<string> Object(Gen<string> values) =>
        Gen.Select(Key, values).Array[0, 5].Select(entries => "{" + string.Join(",", entries.Select(e => JsonSerializer.Serialize(e.Item1) + ":" + e.Item2)) + "}");

    /// <summary>
    /// The version is a plain 1 about half the time; with scalars only, nearly all samples would be
    /// turned away at the version and the sections seldom read.
    /// </summary>
    private static readonly Gen<string> RecordShaped =
        Gen.Select(Gen.OneOf(Gen.Const("1"), Scalar), Object(Value(1)), Object(Value(1)), Object(Value(1)),
            (version, ints, strings, more) => $"{{\"version\":{version},\"ints\":{ints},\"strings\":{strings},\"x\":{more}}}");

    private static readonly Gen<string> BoardShaped =
        Gen.Select(Value(1), Value(1)).Array[0, 6]
            .Select(items => "{\"scores\":[" + string.Join(",", items.Select(i => $"{{\"score\":{i.Item1},\"time\":{i.Item2}}}")) + "]}");

    // Raw bytes, any JSON, JSON shaped like the file, and each of those cut short or with a byte changed.
    private static Gen<byte[]> Content(Gen<string> shaped)
    {
        var whole = Gen.Frequency(
            (1, Gen.Byte.Array[0, 300]),
            (2, Value(3).Select(Encoding.UTF8.GetBytes)),
            (4, shaped.Select(Encoding.UTF8.GetBytes)));
        // Damage 0 leaves the bytes alone, 1 cuts them short, and 2 or 3 changes one byte.
        return Gen.Select(whole, Gen.Int[0, 3], Gen.Int, Gen.Byte, (bytes, damage, at, b) =>
        {
            // An empty array has no position to damage, and its length would be a zero divisor
            // below.
            if (bytes.Length == 0 || damage == 0) return bytes;
            // The cast to uint keeps the index in range for a negative number: -1 becomes
            // 4294967295, which for 10 bytes gives index 5.
            int i = (int)((uint)at % (uint)bytes.Length);
            if (damage == 1) return bytes[..i];
            // The change is made in a copy, so the array that came from the generator keeps its
            // content.
            var changed = (byte[])bytes.Clone();
            changed[i] = b;
            return changed;
        });
    }

    private void Lay(string path, byte[] main, byte[]? backup)
    {
        // Copies and set-aside files of the previous sample would otherwise be found by the next
        // one and change its result.
        foreach (var old in Directory.EnumerateFileSystemEntries(_temp.Path)) File.Delete(old);
        File.WriteAllBytes(path, main);
        if (backup is not null) File.WriteAllBytes(path + ".bak", backup);
    }

    [Fact]
    public void The_record_opens_sane_from_any_bytes()
    {
        string path = _temp.File("record.json");
        Gen.Select(Content(RecordShaped), Content(RecordShaped).Null()).Sample((main, backup) =>
        {
            Lay(path, main, backup);
            var log = new Logger(TextWriter.Null, TextWriter.Null);

            var store = SettingsStore.Open(path, log, label: "record");

            Assert.True(log.Recent.Count <= 1, string.Join(" | ", log.Recent.Select(l => l.Text)));
            // Known names, the empty key and names that are not entries at all are read alike; an
            // absent one must give a default, not an exception.
            string[] keys = ["HighScore", "Score", "PlayerSprite", "", "version", "x"];
            var ints = keys.Select(store.GetInt).ToArray();
            var strings = keys.Select(store.GetString).ToArray();
            Assert.All(strings, s => Assert.True(s.Length <= SettingsStore.MaxTextLength));

            store.SetInt("HighScore", store.GetInt("HighScore")); // what the game does; a save follows
            store.Flush();
            var quiet = new Logger(TextWriter.Null, TextWriter.Null);
            var again = SettingsStore.Open(path, quiet, label: "record");
            Assert.Empty(quiet.Recent);
            Assert.Equal(ints, keys.Select(again.GetInt));
            Assert.Equal(strings, keys.Select(again.GetString));
        }, iter: Runs, threads: 1);
    }

    [Fact]
    public void The_leaderboard_opens_sane_from_any_bytes()
    {
        string path = _temp.File(LeaderboardFile.FileName);
        Gen.Select(Content(BoardShaped), Content(BoardShaped).Null()).Sample((main, backup) =>
        {
            Lay(path, main, backup);
            var log = new Logger(TextWriter.Null, TextWriter.Null);

            var file = LeaderboardFile.Open(_temp.Path, log);
            var scores = file.LoadJson(LeaderboardFile.Read, () => new List<ScoreEntry>());

            Assert.True(log.Recent.Count <= 1, string.Join(" | ", log.Recent.Select(l => l.Text)));
            Assert.True(scores.Count <= LeaderboardFile.MaxScores);
            Assert.All(scores, s => Assert.True(s.Score >= 0 && s.Time.Kind == DateTimeKind.Utc));
            // Order is a stable sort, so the list equals its sorted self exactly when it was
            // already best first, ties included.
            Assert.Equal(scores.Order(Comparer<ScoreEntry>.Create(LeaderboardFile.BestFirst)), scores);

            Assert.True(file.SaveJson(w => LeaderboardFile.Write(w, scores)));
            var quiet = new Logger(TextWriter.Null, TextWriter.Null);
            // Saving what was loaded and loading it again must give the same scores, without a log
            // line.
            Assert.Equal(scores, LeaderboardFile.Open(_temp.Path, quiet).LoadJson(LeaderboardFile.Read, () => new List<ScoreEntry>()));
            Assert.Empty(quiet.Recent);
        }, iter: Runs, threads: 1);
    }
}
