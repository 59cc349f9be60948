using System.Text.Json;

namespace Yuffo.Engine.Storage;

/// <summary>The settings file format: {"version":1,"ints":{...},"strings":{...}}; an entry that does not read is dropped, the rest kept.</summary>
internal static class SettingsFile
{
    public const int Version = 1;

    /// <summary>Files over this size are not even read.</summary>
    public const int MaxBytes = StoredFile.DefaultMaxBytes;

    /// <summary>Longest key or string value, in UTF-16 chars.</summary>
    public const int MaxTextLength = StoredJson.MaxKeyLength;

    /// <summary>Most keys per map.</summary>
    public const int MaxEntries = 10_000;

    /// <summary>Most keys per map taken from a file: half the room, so a file stuffed with keys never leaves the running game without room for its own.</summary>
    public const int MaxLoadedEntries = MaxEntries / 2;

    public sealed class Contents
    {
        public Dictionary<string, int> Ints { get; } = new(StringComparer.Ordinal);
        public Dictionary<string, string> Strings { get; } = new(StringComparer.Ordinal);
    }

    /// <summary>The reader of the stored file: throws if the file as a whole is not a settings file.</summary>
    public static Contents Read(JsonElement root, Damage damage)
    {
        StoredJson.RequireObject(root);
        if (!root.TryGetProperty("version", out var version))
            throw new StoredFormatException("no version");
        if (version.ValueKind != JsonValueKind.Number || !version.TryGetInt32(out int v) || v != Version)
            throw new StoredFormatException($"unsupported version (expected {Version})");

        var contents = new Contents();
        StoredJson.Entries(root, damage, null, (name, value) => name switch
        {
            "version" => null,
            "ints" => Map(value, damage, contents.Ints, static v =>
                v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) ? (n, null) : (0, $"not a whole number in int range (found {Describe(v)})")),
            "strings" => Map(value, damage, contents.Strings, static v =>
                v.ValueKind != JsonValueKind.String ? ("", $"not a string (found {Describe(v)})")
                : v.GetString() is { } s && IsStorable(s) ? (s, null)
                : ("", $"a string of {v.GetString()?.Length} characters, over {MaxTextLength} or malformed")),
            _ => "not a known entry",
        });
        return contents;
    }

    /// <summary>The file's bytes: in each map the keys of <paramref name="first"/> (written this run) come first, then the rest, each part in ordinal order.</summary>
    public static byte[] Serialize(IReadOnlyDictionary<string, int> ints, IReadOnlyDictionary<string, string> strings, IReadOnlySet<string>? first = null) =>
        StoredJson.Write(new Writer(ints, strings, first).Write);

    /// <summary>
    /// Writes the file of the maps it watches, as <see cref="Serialize"/> does, with the key order's list and the
    /// writing delegate kept, so the record written once a second allocates nothing.
    /// </summary>
    public sealed class Writer
    {
        private readonly IReadOnlyDictionary<string, int> _ints;
        private readonly IReadOnlyDictionary<string, string> _strings;
        private readonly List<string> _keys = new();
        private readonly Comparison<string> _order;

        public Writer(IReadOnlyDictionary<string, int> ints, IReadOnlyDictionary<string, string> strings, IReadOnlySet<string>? first)
        {
            _ints = ints;
            _strings = strings;
            _order = (a, b) =>
            {
                int group = (first?.Contains(a) == true ? 0 : 1) - (first?.Contains(b) == true ? 0 : 1);
                return group != 0 ? group : string.CompareOrdinal(a, b);
            };
            Write = WriteTo;
        }

        /// <summary>Writes the whole document.</summary>
        public Action<Utf8JsonWriter> Write { get; }

        private void WriteTo(Utf8JsonWriter writer)
        {
            writer.WriteStartObject();
            writer.WriteNumber("version", Version);
            writer.WriteStartObject("ints");
            foreach (string key in InOrder(_ints.Keys))
                writer.WriteNumber(key, _ints[key]);
            writer.WriteEndObject();
            writer.WriteStartObject("strings");
            foreach (string key in InOrder(_strings.Keys))
                writer.WriteString(key, _strings[key]);
            writer.WriteEndObject();
            writer.WriteEndObject();
        }

        private List<string> InOrder(IEnumerable<string> keys)
        {
            _keys.Clear();
            _keys.AddRange(keys);
            _keys.Sort(_order); // the keys are distinct, so this order is the one a stable sort gives
            return _keys;
        }
    }

    /// <summary>True if <paramref name="text"/> fits the caps and is well-formed UTF-16, so it survives a save and reload.</summary>
    public static bool IsStorable(string text) => StoredJson.IsStorable(text, MaxTextLength);

    private static string? Map<T>(JsonElement value, Damage damage, Dictionary<string, T> map, Func<JsonElement, (T Value, string? Why)> convert)
    {
        if (value.ValueKind != JsonValueKind.Object)
            return $"not an object (found {StoredJson.Kind(value)})";
        StoredJson.Entries(value, damage, null, (key, entry) =>
        {
            var (converted, why) = convert(entry);
            if (why == null)
                map[key] = converted; // duplicates: last one wins
            return why;
        }, MaxLoadedEntries);
        return null;
    }

    private static string Describe(JsonElement value) =>
        value.ValueKind == JsonValueKind.Number ? value.GetRawText().Length <= 20 ? value.GetRawText() : "a long number" : StoredJson.Kind(value);

    internal static string Short(string text) => Quote.Text(text, 40);
}
