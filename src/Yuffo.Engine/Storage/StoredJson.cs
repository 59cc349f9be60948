using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Yuffo.Engine.Storage;

/// <summary>
/// Reading and writing the JSON of stored files, entry by entry: a reader walks the entries of an object or an
/// array and drops only the ones that do not read, naming them in the file's <see cref="Damage"/>.
/// </summary>
public static class StoredJson
{
    /// <summary>Deepest nesting a stored file may have.</summary>
    public const int MaxDepth = 16;

    /// <summary>Longest key of an entry, in characters.</summary>
    public const int MaxKeyLength = 4096;

    private static readonly JsonDocumentOptions ReadOptions = new()
    {
        CommentHandling = JsonCommentHandling.Disallow,
        AllowTrailingCommas = false,
        MaxDepth = MaxDepth,
    };

    private static readonly JsonWriterOptions WriteOptions = new()
    {
        Indented = true,
        // the files are never embedded in a page, so keep "C&C" and accents readable for a player editing one
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>Parses a whole document strictly, after an editor's byte-order mark if there is one. Throws <see cref="JsonException"/> when it is not JSON.</summary>
    public static JsonDocument Parse(byte[] bytes)
    {
        ReadOnlyMemory<byte> json = bytes;
        if (json.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
            json = json[3..];
        return JsonDocument.Parse(json, ReadOptions);
    }

    /// <summary>The element as an object, or a <see cref="StoredFormatException"/> naming <paramref name="what"/>.</summary>
    public static JsonElement RequireObject(JsonElement element, string what = "the top level") =>
        element.ValueKind == JsonValueKind.Object ? element : throw new StoredFormatException($"{what} is not a JSON object (found {Kind(element)})");

    /// <summary>
    /// Calls <paramref name="take"/> for each entry of the object <paramref name="map"/>, in file order. It returns
    /// null when it kept the entry, or why it could not; such an entry, one whose key is too long or malformed, and
    /// one past <paramref name="maxEntries"/> are dropped into <paramref name="damage"/>, named
    /// "<paramref name="section"/>.key" (or just "key" without a section). A duplicate key is given again (the
    /// last one wins if <paramref name="take"/> stores by key).
    /// </summary>
    public static void Entries(JsonElement map, Damage damage, string? section, Func<string, JsonElement, string?> take, int maxEntries = int.MaxValue)
    {
        int count = 0;
        foreach (var property in map.EnumerateObject())
        {
            string? key = null;
            string why;
            try
            {
                key = property.Name;
                why = !IsStorable(key) ? $"the key is longer than {MaxKeyLength} characters or malformed"
                    : ++count > maxEntries ? $"more than {maxEntries} entries"
                    : take(key, property.Value) ?? "";
            }
            catch (Exception e) when (e is InvalidOperationException or FormatException or JsonException or ArgumentException or OverflowException)
            {
                why = e.Message;
            }
            if (why.Length > 0)
                damage.Drop(Name(section, key ?? "?"), why);
        }
    }

    /// <summary>Like <see cref="Entries"/> for the items of an array, named "<paramref name="section"/>[index]".</summary>
    public static void Items(JsonElement array, Damage damage, string section, Func<JsonElement, string?> take, int maxItems = int.MaxValue)
    {
        int index = 0;
        foreach (var item in array.EnumerateArray())
        {
            string why;
            try
            {
                why = index >= maxItems ? $"more than {maxItems} items" : take(item) ?? "";
            }
            catch (Exception e) when (e is InvalidOperationException or FormatException or JsonException or ArgumentException or OverflowException)
            {
                why = e.Message;
            }
            if (why.Length > 0)
                damage.Drop($"{section}[{index}]", why);
            index++;
        }
    }

    /// <summary>
    /// Like <see cref="Items"/> for the list a file keeps under <paramref name="name"/> at its top level: a file whose
    /// top level is not an object, or has no such list, is not that file at all (a <see cref="StoredFormatException"/>
    /// saying there is no list of <paramref name="what"/>).
    /// </summary>
    public static void List(JsonElement root, Damage damage, string name, string what, Func<JsonElement, string?> take, int maxItems = int.MaxValue)
    {
        RequireObject(root);
        if (!root.TryGetProperty(name, out var list) || list.ValueKind != JsonValueKind.Array)
            throw new StoredFormatException($"there is no list of {what}");
        Items(list, damage, name, take, maxItems);
    }

    /// <summary>
    /// Fills the settable properties of <paramref name="target"/> from the object <paramref name="map"/>, as
    /// <paramref name="options"/> names and converts them, one by one: a value that does not convert is dropped
    /// and the property keeps its default. Keys the type does not have are dropped too.
    /// </summary>
    public static void Properties<T>(JsonElement map, T target, JsonSerializerOptions options, Damage damage) where T : class
    {
        var info = TypeInfo(typeof(T), options);
        var byName = new Dictionary<string, JsonPropertyInfo>(options.PropertyNameCaseInsensitive ? StringComparer.OrdinalIgnoreCase : StringComparer.Ordinal);
        foreach (var property in info.Properties)
            if (property.Set != null)
                byName[property.Name] = property;
        Entries(map, damage, null, (key, value) =>
        {
            if (!byName.TryGetValue(key, out var property))
                return "not a known setting";
            property.Set!(target, value.Deserialize(TypeInfo(property.PropertyType, options)));
            return null;
        });
    }

    /// <summary>A document written by <paramref name="write"/>: indented, readable accents, a final newline.</summary>
    public static byte[] Write(Action<Utf8JsonWriter> write) => new Document().Write(write).ToArray();

    /// <summary>
    /// A buffer and a writer kept for a file written again and again (the record, once a second): after the first
    /// writes have grown the buffer, a document costs no allocation.
    /// </summary>
    public sealed class Document
    {
        private readonly ArrayBufferWriter<byte> _buffer = new(256);
        private Utf8JsonWriter? _writer;

        /// <summary>The document written by <paramref name="write"/>, as <see cref="StoredJson.Write"/> gives it; valid until the next call.</summary>
        public ReadOnlySpan<byte> Write(Action<Utf8JsonWriter> write)
        {
            _buffer.ResetWrittenCount();
            if (_writer == null)
                _writer = new Utf8JsonWriter(_buffer, WriteOptions);
            else
                _writer.Reset(_buffer);
            write(_writer);
            _writer.Flush();
            _buffer.Write("\n"u8);
            return _buffer.WrittenSpan;
        }
    }

    /// <summary>True if <paramref name="text"/> fits <see cref="MaxKeyLength"/> and is well-formed UTF-16, so it survives a save and reload.</summary>
    public static bool IsStorable(string text, int maxLength = MaxKeyLength)
    {
        if (text.Length > maxLength)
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

    /// <summary>"a string", "a number", … for messages.</summary>
    public static string Kind(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "true or false",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    private static string Name(string? section, string key) => section == null ? key : $"{section}.{key}";

    private static JsonTypeInfo TypeInfo(Type type, JsonSerializerOptions options)
    {
        if (!options.IsReadOnly)
        {
            options.TypeInfoResolver ??= new DefaultJsonTypeInfoResolver();
            options.MakeReadOnly();
        }
        return options.GetTypeInfo(type);
    }
}
