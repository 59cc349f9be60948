using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Yuffo.Engine.Storage;

/// <summary>The settings file format: {"version":1,"ints":{...},"strings":{...}}, read strictly, written by hand.</summary>
internal static class SettingsFile
{
    public const int Version = 1;

    /// <summary>Files over this size are not even read.</summary>
    public const int MaxBytes = 1 << 20;

    /// <summary>Longest key or string value, in UTF-16 chars.</summary>
    public const int MaxTextLength = 4096;

    /// <summary>Most keys per map.</summary>
    public const int MaxEntries = 10_000;

    private static readonly JsonReaderOptions ReaderOptions = new()
    {
        CommentHandling = JsonCommentHandling.Disallow,
        AllowTrailingCommas = false,
        MaxDepth = 4,
    };

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        // the file is never embedded in a page, so keep "C&C" and accents readable for a player editing it
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public sealed class Contents
    {
        public Dictionary<string, int> Ints { get; } = new(StringComparer.Ordinal);
        public Dictionary<string, string> Strings { get; } = new(StringComparer.Ordinal);
    }

    private sealed class BadFileException(string reason) : Exception(reason);

    /// <summary>Parses <paramref name="bytes"/>; on failure <paramref name="problem"/> says why in a few words.</summary>
    public static bool TryParse(ReadOnlySpan<byte> bytes, out Contents contents, out string problem)
    {
        contents = new Contents();
        problem = "";
        if (bytes.IsEmpty)
        {
            problem = "the file is empty";
            return false;
        }
        if (bytes.Length > MaxBytes)
        {
            problem = $"the file is too large ({bytes.Length} bytes)";
            return false;
        }
        // editors on some systems add a byte-order mark
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
            bytes = bytes[3..];

        try
        {
            var reader = new Utf8JsonReader(bytes, ReaderOptions);
            ReadRoot(ref reader, contents);
            return true;
        }
        catch (BadFileException e)
        {
            problem = e.Message;
        }
        catch (JsonException e)
        {
            problem = "not valid JSON: " + e.Message;
        }
        catch (InvalidOperationException e)
        {
            problem = "bad text: " + e.Message;
        }
        catch (FormatException e)
        {
            problem = "bad text: " + e.Message;
        }
        contents = new Contents();
        return false;
    }

    public static byte[] Serialize(IReadOnlyDictionary<string, int> ints, IReadOnlyDictionary<string, string> strings)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            writer.WriteNumber("version", Version);
            writer.WriteStartObject("ints");
            foreach (string key in ints.Keys.Order(StringComparer.Ordinal))
                writer.WriteNumber(key, ints[key]);
            writer.WriteEndObject();
            writer.WriteStartObject("strings");
            foreach (string key in strings.Keys.Order(StringComparer.Ordinal))
                writer.WriteString(key, strings[key]);
            writer.WriteEndObject();
            writer.WriteEndObject();
        }
        buffer.Write("\n"u8);
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>True if <paramref name="text"/> fits the caps and is well-formed UTF-16, so it survives a save and reload.</summary>
    public static bool IsStorable(string text)
    {
        if (text.Length > MaxTextLength)
            return false;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                i++;
            else if (char.IsSurrogate(c))
                return false;
        }
        return true;
    }

    private static void ReadRoot(ref Utf8JsonReader reader, Contents contents)
    {
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            throw new BadFileException("the top level is not a JSON object");

        bool sawVersion = false;
        while (Next(ref reader) != JsonTokenType.EndObject)
        {
            string name = ReadKey(ref reader);
            Next(ref reader);
            switch (name)
            {
                case "version":
                    if (reader.TokenType != JsonTokenType.Number || !reader.TryGetInt32(out int version) || version != Version)
                        throw new BadFileException($"unsupported version (expected {Version})");
                    sawVersion = true;
                    break;
                case "ints":
                    ReadMap(ref reader, "ints", "a whole number in int range", contents.Ints, static (ref Utf8JsonReader r, out int value) =>
                    {
                        value = 0;
                        return r.TokenType == JsonTokenType.Number && r.TryGetInt32(out value);
                    });
                    break;
                case "strings":
                    ReadMap(ref reader, "strings", $"a string of at most {MaxTextLength} chars", contents.Strings, static (ref Utf8JsonReader r, out string value) =>
                    {
                        value = "";
                        if (r.TokenType != JsonTokenType.String)
                            return false;
                        value = r.GetString() ?? "";
                        return IsStorable(value);
                    });
                    break;
                default:
                    throw new BadFileException($"unknown entry '{Short(name)}'");
            }
        }
        if (reader.Read())
            throw new BadFileException("extra content after the settings object");
        if (!sawVersion)
            throw new BadFileException("no version");
    }

    private delegate bool ValueReader<T>(ref Utf8JsonReader reader, out T value);

    private static void ReadMap<T>(ref Utf8JsonReader reader, string mapName, string expected, Dictionary<string, T> map, ValueReader<T> readValue)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
            throw new BadFileException($"'{mapName}' is not an object");
        while (Next(ref reader) != JsonTokenType.EndObject)
        {
            string key = ReadKey(ref reader);
            Next(ref reader);
            if (!readValue(ref reader, out T value))
                throw new BadFileException($"'{mapName}' entry '{Short(key)}' is not {expected} (found {reader.TokenType})");
            map[key] = value; // duplicates: last one wins
            if (map.Count > MaxEntries)
                throw new BadFileException($"'{mapName}' has more than {MaxEntries} entries");
        }
    }

    private static JsonTokenType Next(ref Utf8JsonReader reader)
    {
        if (!reader.Read())
            throw new BadFileException("the file ends too early");
        return reader.TokenType;
    }

    private static string ReadKey(ref Utf8JsonReader reader)
    {
        if (reader.TokenType != JsonTokenType.PropertyName)
            throw new BadFileException($"expected a name, found {reader.TokenType}");
        string key = reader.GetString() ?? "";
        if (!IsStorable(key))
            throw new BadFileException($"a key is too long or malformed ('{Short(key)}')");
        return key;
    }

    internal static string Short(string text) => text.Length <= 40 ? text : text[..40] + "…";
}
