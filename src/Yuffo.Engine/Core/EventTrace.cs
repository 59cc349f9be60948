/*
 * Turns each event into one JSON object on its own line of a text writer. The named helpers only
 * choose the event type and field names; Event builds the object in a buffer reused between calls,
 * then writes it out whole. Because calls share that buffer, they must not overlap.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Yuffo.Engine.Core;

/// <summary>
/// The run's events as JSON lines, one an event, each with the logic frame it happened in. Field names are stable:
/// a player's bug report is read with them.
/// </summary>
public sealed class EventTrace : IDisposable
{
    private readonly TextWriter _out;
    private readonly Func<long> _frame;
    private readonly MemoryStream _buffer = new();

    public EventTrace(TextWriter output, Func<long> frame)
    {
        _out = output;
        _frame = frame;
    }

    /// <summary>Writes one event: its type, the frame, then the fields given.</summary>
    public void Event(string type, params (string Key, object? Value)[] fields)
    {
        // Emptied first, so nothing of an earlier event, even one that threw halfway, gets into
        // this line.
        _buffer.SetLength(0);
        // Disposing the writer flushes it into the buffer, so this block must end before the bytes
        // are read.
        using (var w = new Utf8JsonWriter(_buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("frame", _frame());
            w.WriteString("event", type);
            foreach (var (key, value) in fields)
            {
                switch (value)
                {
                    case null: w.WriteNull(key); break;
                    case string s: w.WriteString(key, s); break;
                    case bool b: w.WriteBoolean(key, b); break;
                    case int i: w.WriteNumber(key, i); break;
                    case long l: w.WriteNumber(key, l); break;
                    // Rounded to four decimals, so 0.123456 is written as 0.1235; NaN and
                    // infinities make the writer throw.
                    case float f: w.WriteNumber(key, MathF.Round(f, 4)); break;
                    case double d: w.WriteNumber(key, Math.Round(d, 4)); break;
                    case Vector3 v:
                        w.WriteStartArray(key);
                        w.WriteNumberValue(MathF.Round(v.X, 4));
                        w.WriteNumberValue(MathF.Round(v.Y, 4));
                        w.WriteNumberValue(MathF.Round(v.Z, 4));
                        w.WriteEndArray();
                        break;
                    // Any other type becomes a JSON string: a short of 5 comes out as "5", in
                    // quotes.
                    default: w.WriteString(key, value.ToString()); break;
                }
            }
            w.WriteEndObject();
        }
        // GetBuffer gives the whole backing array, which can be longer than the event, so Length
        // bounds the decoding.
        _out.WriteLine(Encoding.UTF8.GetString(_buffer.GetBuffer(), 0, (int)_buffer.Length));
    }

    public void SceneLoaded(string name, int buildIndex) => Event("sceneLoad", ("scene", name), ("buildIndex", buildIndex));

    public void Spawned(string template, Vector3 position) => Event("spawn", ("template", template), ("position", position));

    public void Removed(string name, string why) => Event("remove", ("object", name), ("why", why));

    /// <summary>
    /// Flushes without closing: the writer stays open for whoever passed it in.
    /// </summary>
    public void Dispose() => _out.Flush();
}
