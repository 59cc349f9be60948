using System.Text;
using Yuffo.Engine.Storage;

namespace Yuffo.Engine.Tests.Storage;

public sealed class SettingsFileTests : IDisposable
{
    private static readonly DateTime Now = new(2026, 12, 22, 23, 15, 1, DateTimeKind.Utc);
    private readonly TempFolder temp = new();
    private readonly Logger log = new(TextWriter.Null, TextWriter.Null);
    private readonly string path;

    public SettingsFileTests() => path = temp.File("record.json");

    public void Dispose()
    {
        log.Dispose();
        temp.Dispose();
    }

    private static string V1(string body) => "{\"version\":1," + body + "}";

    private static byte[] Hostile(string name) => name switch
    {
        "garbage" => RandomBytes(),
        "empty" => [],
        "whitespace" => " \n\t "u8.ToArray(),
        "truncated" => Encoding.UTF8.GetBytes(V1("\"ints\":{\"HighScore\":61")[..^1]),
        "top-level array" => "[1,2,3]"u8.ToArray(),
        "top-level null" => "null"u8.ToArray(),
        "string where an int belongs" => Bytes(V1("\"ints\":{\"A\":\"61\"}")),
        "int where a string belongs" => Bytes(V1("\"strings\":{\"A\":61}")),
        "int out of range" => Bytes(V1("\"ints\":{\"A\":2147483648}")),
        "fraction" => Bytes(V1("\"ints\":{\"A\":1.5}")),
        "NaN" => Bytes(V1("\"ints\":{\"A\":NaN}")),
        "nested object" => Bytes(V1("\"ints\":{\"A\":{\"B\":1}}")),
        "array value" => Bytes(V1("\"strings\":{\"A\":[\"x\"]}")),
        "deep nesting" => Bytes(new string('[', 200_000)),
        "deep nesting in a map" => Bytes(V1("\"ints\":" + string.Concat(Enumerable.Repeat("{\"a\":", 50_000)))),
        "huge file" => Bytes(V1("\"strings\":{\"A\":\"" + new string('x', 1 << 20) + "\"}")),
        "huge key" => Bytes(V1("\"ints\":{\"" + new string('k', 5000) + "\":1}")),
        "huge string" => Bytes(V1("\"strings\":{\"A\":\"" + new string('s', 5000) + "\"}")),
        "raw control character" => Bytes(V1("\"strings\":{\"A\":\"a\u0001b\"}")),
        "lone surrogate" => Bytes(V1("\"strings\":{\"A\":\"\\ud800\"}")),
        "invalid UTF-8" => [.. Bytes(V1("\"strings\":{\"A\":\"")), 0xC3, 0x28, .. "\"}}"u8],
        "no version" => Bytes("{\"ints\":{}}"),
        "newer version" => Bytes("{\"version\":2,\"ints\":{}}"),
        "unknown entry" => Bytes(V1("\"cheats\":true")),
        "two objects" => Bytes(V1("\"ints\":{}") + "{}"),
        "comment" => Bytes("{\"version\":1 /* hi */}"),
        "too many keys" => Bytes(V1("\"ints\":{" + string.Join(",", Enumerable.Range(0, 10_001).Select(i => $"\"k{i}\":{i}")) + "}")),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [InlineData("garbage")]
    [InlineData("empty")]
    [InlineData("whitespace")]
    [InlineData("truncated")]
    [InlineData("top-level array")]
    [InlineData("top-level null")]
    [InlineData("string where an int belongs")]
    [InlineData("int where a string belongs")]
    [InlineData("int out of range")]
    [InlineData("fraction")]
    [InlineData("NaN")]
    [InlineData("nested object")]
    [InlineData("array value")]
    [InlineData("deep nesting")]
    [InlineData("deep nesting in a map")]
    [InlineData("huge file")]
    [InlineData("huge key")]
    [InlineData("huge string")]
    [InlineData("raw control character")]
    [InlineData("lone surrogate")]
    [InlineData("invalid UTF-8")]
    [InlineData("no version")]
    [InlineData("newer version")]
    [InlineData("unknown entry")]
    [InlineData("two objects")]
    [InlineData("comment")]
    [InlineData("too many keys")]
    public void An_unreadable_file_is_moved_aside_logged_once_and_the_store_still_works(string content)
    {
        byte[] bytes = Hostile(content);
        File.WriteAllBytes(path, bytes);

        var store = SettingsStore.Open(path, log, () => Now);

        string aside = temp.File("record.json.broken-20261222T231501Z");
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        LogLine line = Assert.Single(log.Recent);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains(aside, line.Text);
        Assert.Equal(0, store.GetInt("A"));
        Assert.Equal("", store.GetString("A"));

        store.SetInt("HighScore", 7);
        store.Flush();
        Assert.Equal(7, SettingsStore.Open(path, log).GetInt("HighScore"));
        Assert.Single(log.Recent);
    }

    [Fact]
    public void Odd_but_valid_content_loads_whole()
    {
        var keys = Enumerable.Range(0, 5000).Select(i => $"\"k{i}\":{i}");
        string longKey = new('k', SettingsStore.MaxTextLength);
        string json = "\uFEFF{\"version\":1,\"ints\":{" + string.Join(",", keys) + ",\"" + longKey + "\":-2147483648,"
            + "\"Dup\":1,\"Dup\":2},\"strings\":{\"Esc\":\"\\u0000\\n\\t\\\"C&C\\\"\",\"\":\"empty key\"}}";
        File.WriteAllText(path, json, new UTF8Encoding(false));

        var store = SettingsStore.Open(path, log);

        Assert.Empty(log.Recent);
        Assert.Equal(4999, store.GetInt("k4999"));
        Assert.Equal(int.MinValue, store.GetInt(longKey));
        Assert.Equal(2, store.GetInt("Dup"));
        Assert.Equal("\0\n\t\"C&C\"", store.GetString("Esc"));
        Assert.Equal("empty key", store.GetString(""));
    }

    private static byte[] Bytes(string text) => Encoding.UTF8.GetBytes(text);

    private static byte[] RandomBytes()
    {
        var bytes = new byte[512];
        new Random(1234).NextBytes(bytes);
        return bytes;
    }
}
