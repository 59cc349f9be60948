/*
 * Tests how SettingsStore reads a record that is broken, partly bad, oversized or merely unusual.
 * A file that cannot be read as a whole is moved aside and the store starts empty; a file with
 * some bad entries stays in place and loses only those. Either way there is one log line for the
 * load. Most tests then change or flush the store and open the file again, to show that the
 * rewritten record loads without further complaint. The clock is fixed where the name of the
 * set-aside file matters.
 */
using System.Text;
using Yuffo.Engine.Storage;

namespace Yuffo.Engine.Tests.Storage;

public sealed class SettingsFileTests : IDisposable
{
    private static readonly DateTime Now = new(2026, 12, 22, 23, 15, 1, DateTimeKind.Utc);
    private readonly TempFolder _temp = new();
    private readonly Logger _log = new(TextWriter.Null, TextWriter.Null);
    private readonly string _path;

    public SettingsFileTests() => _path = _temp.File("record.json");

    public void Dispose()
    {
        _log.Dispose();
        _temp.Dispose();
    }

    /// <summary>
    /// The body is raw JSON members without outer braces. It must not be empty, or the comma before
    /// it would make the JSON invalid.
    /// </summary>
    private static string V1(string body) => "{\"version\":1," + body + "}";

    /// <summary>
    /// Builds the bytes for each named case, so the theory rows can stay short labels. In
    /// "truncated" the last brace is cut off, which leaves both the section and the whole object
    /// open. The nesting cases are never closed and go deep enough to overflow the stack of a
    /// reader that recurses without a limit. A label without a case throws, so a misspelt row
    /// fails.
    /// </summary>
    private static byte[] Hostile(string name) => name switch
    {
        "garbage" => RandomBytes(),
        "empty" => [],
        "whitespace" => " \n\t "u8.ToArray(),
        "truncated" => Encoding.UTF8.GetBytes(V1("\"ints\":{\"HighScore\":61")[..^1]),
        "top-level array" => "[1,2,3]"u8.ToArray(),
        "top-level null" => "null"u8.ToArray(),
        "NaN" => Bytes(V1("\"ints\":{\"A\":NaN}")),
        "deep nesting" => Bytes(new string('[', 200_000)),
        "deep nesting in a map" => Bytes(V1("\"ints\":" + string.Concat(Enumerable.Repeat("{\"a\":", 50_000)))),
        "huge file" => Bytes(V1("\"strings\":{\"A\":\"" + new string('x', 1 << 20) + "\"}")),
        "raw control character" => Bytes(V1("\"strings\":{\"A\":\"a\u0001b\"}")),
        "no version" => Bytes("{\"ints\":{}}"),
        "newer version" => Bytes("{\"version\":2,\"ints\":{}}"),
        "two objects" => Bytes(V1("\"ints\":{}") + "{}"),
        "comment" => Bytes("{\"version\":1 /* hi */}"),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [InlineData("garbage")]
    [InlineData("empty")]
    [InlineData("whitespace")]
    [InlineData("truncated")]
    [InlineData("top-level array")]
    [InlineData("top-level null")]
    [InlineData("NaN")]
    [InlineData("deep nesting")]
    [InlineData("deep nesting in a map")]
    [InlineData("huge file")]
    [InlineData("raw control character")]
    [InlineData("no version")]
    [InlineData("newer version")]
    [InlineData("two objects")]
    [InlineData("comment")]
    public void An_unreadable_file_is_moved_aside_logged_once_and_the_store_still_works(string content)
    {
        byte[] bytes = Hostile(content);
        File.WriteAllBytes(_path, bytes);

        var store = SettingsStore.Open(_path, _log, () => Now, "record");

        string aside = _temp.File("record.json.broken-20261222T231501Z");
        // The damaged file is kept byte for byte, so a player can still recover something from it.
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        LogLine line = Assert.Single(_log.Recent);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains(aside, line.Text);
        // Nothing was loaded, so absent entries read as 0 and an empty string.
        Assert.Equal(0, store.GetInt("A"));
        Assert.Equal("", store.GetString("A"));

        store.SetInt("HighScore", 7);
        store.Flush();
        Assert.Equal(7, SettingsStore.Open(_path, _log).GetInt("HighScore"));
        // Still the one line from the first load: the file written by Flush opened without
        // another.
        Assert.Single(_log.Recent);
    }

    // One bad entry beside the good ones: only that entry goes, named in the one log line.
    [Theory]
    [InlineData("string where an int belongs", "\"ints\":{\"HighScore\":61,\"A\":\"61\"},\"strings\":{\"PlayerSprite\":\"Bear\"}", "A")]
    [InlineData("int where a string belongs", "\"ints\":{\"HighScore\":61},\"strings\":{\"PlayerSprite\":\"Bear\",\"A\":61}", "A")]
    [InlineData("int out of range", "\"ints\":{\"A\":2147483648,\"HighScore\":61},\"strings\":{\"PlayerSprite\":\"Bear\"}", "A")]
    [InlineData("fraction", "\"ints\":{\"HighScore\":61,\"A\":1.5},\"strings\":{\"PlayerSprite\":\"Bear\"}", "A")]
    [InlineData("nested object", "\"ints\":{\"HighScore\":61,\"A\":{\"B\":1}},\"strings\":{\"PlayerSprite\":\"Bear\"}", "A")]
    [InlineData("array value", "\"ints\":{\"HighScore\":61},\"strings\":{\"A\":[\"x\"],\"PlayerSprite\":\"Bear\"}", "A")]
    [InlineData("lone surrogate", "\"ints\":{\"HighScore\":61},\"strings\":{\"PlayerSprite\":\"Bear\",\"A\":\"\\ud800\"}", "A")]
    [InlineData("unknown entry", "\"cheats\":true,\"ints\":{\"HighScore\":61},\"strings\":{\"PlayerSprite\":\"Bear\"}", "cheats")]
    [InlineData("a section of the wrong kind", "\"ints\":{\"HighScore\":61},\"strings\":{\"PlayerSprite\":\"Bear\"},\"strings\":7", "strings")]
    public void A_bad_entry_is_dropped_and_named_and_the_rest_is_kept(string name, string body, string key)
    {
        // The name only labels the row in the test results; the discard marks it as used, since
        // xUnit's analyzer reports unused theory parameters.
        _ = name;
        File.WriteAllText(_path, V1(body));

        var store = SettingsStore.Open(_path, _log, () => Now, "record");

        // The good entries must survive wherever the bad one stands. In the out of range row it
        // comes first, with 2147483648, one more than an int holds. In the last row a second
        // "strings" that is a number is dropped, while the first section keeps its Bear.
        Assert.Equal(61, store.GetInt("HighScore"));
        Assert.Equal("Bear", store.GetString("PlayerSprite"));
        LogLine line = Assert.Single(_log.Recent);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains($"'{key}'", line.Text);
        Assert.StartsWith("record file", line.Text);
        Assert.Equal(["record.json"], _temp.Names()); // nothing moved aside: the file was mostly good
        Assert.True(store.HasUnsavedChanges); // the next save writes it clean
    }

    [Fact]
    public void A_character_name_of_ten_thousand_characters_loses_only_itself()
    {
        // The name is far over the length limit and made only of a direction override character,
        // so it tests both the dropping and what the log shows of it.
        File.WriteAllText(_path, V1("\"ints\":{\"HighScore\":700,\"isFirst\":1},\"strings\":{\"PlayerSprite\":\"" + new string('\u202e', 10_000) + "\"}"));

        var store = SettingsStore.Open(_path, _log, () => Now, "record");
        // No value was set, yet this writes: dropping an entry while loading already counts as an
        // unsaved change.
        store.Flush();

        Assert.Equal(700, store.GetInt("HighScore"));
        Assert.Equal("", store.GetString("PlayerSprite"));
        string text = Assert.Single(_log.Recent).Text;
        Assert.Contains("'PlayerSprite'", text);
        Assert.DoesNotContain('\u202e', text);
        // The value alone is 10,000 characters, so a log line that quoted it in full would fail
        // here.
        Assert.True(text.Length < 500, text);
        var again = SettingsStore.Open(_path, _log);
        Assert.Equal(700, again.GetInt("HighScore"));
        Assert.Single(_log.Recent); // the clean rewrite reads without a word
    }

    [Fact]
    public void A_file_stuffed_with_keys_keeps_the_first_and_leaves_the_game_room_for_its_own()
    {
        File.WriteAllText(_path, V1("\"ints\":{" + string.Join(",", Enumerable.Range(0, 12_000).Select(i => $"\"k{i}\":{i}")) + "}"));

        var store = SettingsStore.Open(_path, _log, () => Now, "record");
        // The limit applies to loading: the store is already full with 5000 entries, and the game
        // can still add its own.
        store.SetInt("HighScore", 61);
        store.SetInt("DeathCount", 2);
        store.Flush();

        // The first 5000 of the 12,000 keys stay, k0 to k4999.
        Assert.Equal(4999, store.GetInt("k4999"));
        Assert.Equal(0, store.GetInt("k5000"));
        // Of the 7000 dropped keys five are named, which leaves 6995 for the count.
        Assert.Contains("and 6995 more", Assert.Single(_log.Recent).Text);
        // the next runs trim what is over the limit again, but never what the game wrote
        for (int run = 0; run < 3; run++)
        {
            var again = SettingsStore.Open(_path, _log);
            Assert.Equal(61, again.GetInt("HighScore"));
            Assert.Equal(2, again.GetInt("DeathCount"));
            // The first round adds Score as a new key, so the file is over the limit once more;
            // the later rounds only change its value.
            again.SetInt("Score", run);
            again.Flush();
        }
        int lines = _log.Recent.Count; // a trim each time the game added a key of its own, then none
        Assert.Equal(2, SettingsStore.Open(_path, _log).GetInt("Score"));
        // The last open finds nothing left to trim, so it adds no line.
        Assert.Equal(lines, _log.Recent.Count);
    }

    [Fact]
    public void Odd_but_valid_content_loads_whole()
    {
        // 4000 keys stay below the limit of 5000, so none may be trimmed.
        var keys = Enumerable.Range(0, 4000).Select(i => $"\"k{i}\":{i}");
        // Exactly the longest length allowed, to show that the limit itself is still accepted.
        string longKey = new('k', SettingsStore.MaxTextLength);
        string json = "\uFEFF{\"version\":1,\"ints\":{" + string.Join(",", keys) + ",\"" + longKey + "\":-2147483648,"
            + "\"Dup\":1,\"Dup\":2},\"strings\":{\"Esc\":\"\\u0000\\n\\t\\\"C&C\\\"\",\"\":\"empty key\"}}";
        // The byte order mark is already the first character of the text, so the encoder is told
        // not to add another.
        File.WriteAllText(_path, json, new UTF8Encoding(false));

        var store = SettingsStore.Open(_path, _log);

        Assert.Empty(_log.Recent);
        Assert.Equal(3999, store.GetInt("k3999"));
        Assert.Equal(int.MinValue, store.GetInt(longKey));
        // When a key occurs twice the later value wins, and that is not worth a log line.
        Assert.Equal(2, store.GetInt("Dup"));
        Assert.Equal("\0\n\t\"C&C\"", store.GetString("Esc"));
        Assert.Equal("empty key", store.GetString(""));
    }

    private static byte[] Bytes(string text) => Encoding.UTF8.GetBytes(text);

    private static byte[] RandomBytes()
    {
        var bytes = new byte[512];
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        new Random(1234).NextBytes(bytes);
        return bytes;
    }
}
