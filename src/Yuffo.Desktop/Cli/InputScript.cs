using System.Globalization;
using System.Numerics;
using System.Text;
using Yuffo.Desktop.Window;
using Yuffo.Engine.Input;
using Yuffo.Engine.Storage;
using Yuffo.Game;

namespace Yuffo.Desktop.Cli;

public enum ScriptAction { Down, Move, Up, Key, Wheel, Focus }

/// <summary>One line of an input script: before logic frame <see cref="Frame"/> (counted from 1), do this.</summary>
internal readonly record struct InputEvent(long Frame, ScriptAction Action, Vector2 Position = default, Control Key = default, bool KeyDown = false,
                                           float Amount = 0f);

/// <summary>A bad input script: the message names the file, the line and what is wrong.</summary>
internal sealed class InputScriptException(string message) : Exception(message);

/// <summary>
/// Scripted input, one event a line: "FRAME down X Y", "FRAME move X Y", "FRAME up", "FRAME key NAME down|up",
/// "FRAME wheel NOTCHES", "FRAME focus in|out". X and Y are picture pixels of the 854 × 480 picture, origin top left.
/// Blank lines and lines starting with # are skipped.
/// </summary>
internal sealed class InputScript
{
    private const string Forms = "FRAME and then down X Y, move X Y, up, key NAME down|up, wheel N or focus in|out";

    /// <summary>The key names a script may use: the controls' own names in lower case, the pointer aside.</summary>
    public static readonly IReadOnlyDictionary<string, Control> KeyNames =
        Enum.GetValues<Control>().Where(c => c != Control.Pointer).ToDictionary(c => c.ToString().ToLowerInvariant());

    /// <summary>Largest inputs file read: some hours of play, far more than any script needs.</summary>
    public const int MaxBytes = 16 << 20;

    private InputScript(List<InputEvent> events) => Events = events;

    /// <summary>The events in the order they apply: by frame, then as written.</summary>
    public IReadOnlyList<InputEvent> Events { get; }

    /// <summary>Reads a script file; an unreadable file or a bad line is an <see cref="InputScriptException"/>.</summary>
    public static InputScript Load(string path)
    {
        if (!RegularFile.TryRead(path, MaxBytes, out byte[] bytes, out string problem))
            throw new InputScriptException($"cannot read the inputs file {Quote.Path(path)}: {problem}");
        var text = new UTF8Encoding(false).GetString(bytes).TrimStart('\uFEFF');
        return Parse(text.Split('\n').Select(l => l.TrimEnd('\r')).ToArray(), path);
    }

    public static InputScript Parse(IReadOnlyList<string> lines, string source = "inputs")
    {
        var events = new List<InputEvent>();
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            try
            {
                events.Add(ParseLine(line));
            }
            catch (FormatException e)
            {
                throw new InputScriptException($"{Quote.Escape(source)} line {i + 1}: {e.Message} (in {Quote.Text(line)})");
            }
        }
        // a stable sort keeps the written order of events that share a frame
        return new InputScript(events.Select((e, i) => (e, i)).OrderBy(p => p.e.Frame).ThenBy(p => p.i).Select(p => p.e).ToList());
    }

    private static InputEvent ParseLine(string line)
    {
        var words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (!long.TryParse(words[0], NumberStyles.None, CultureInfo.InvariantCulture, out long frame) || frame < 1)
            throw new FormatException($"the frame must be a whole number from 1 up, not {Quote.Text(words[0])}");
        if (words.Length < 2) throw new FormatException($"an event is missing after the frame; expected {Forms}");
        var action = words[1].ToLowerInvariant();
        switch (action)
        {
            case "down":
            case "move":
                Expect(words, 4, $"'{action}' takes two numbers, X and Y");
                var at = new Vector2(Coordinate(words[2], "X", YuffoGame.Picture.Width), Coordinate(words[3], "Y", YuffoGame.Picture.Height));
                return new InputEvent(frame, action == "down" ? ScriptAction.Down : ScriptAction.Move, at);
            case "up":
                Expect(words, 2, "'up' takes nothing after it");
                return new InputEvent(frame, ScriptAction.Up);
            case "key":
                Expect(words, 4, "'key' takes a key name and down or up");
                if (!KeyNames.TryGetValue(words[2].ToLowerInvariant(), out var key))
                    throw new FormatException($"unknown key {Quote.Text(words[2])}; the keys are {string.Join(", ", KeyNames.Keys)}");
                bool down = words[3].ToLowerInvariant() switch
                {
                    "down" => true,
                    "up" => false,
                    _ => throw new FormatException($"a key goes 'down' or 'up', not {Quote.Text(words[3])}"),
                };
                return new InputEvent(frame, ScriptAction.Key, Key: key, KeyDown: down);
            case "wheel":
                Expect(words, 3, "'wheel' takes the notches turned, positive away from the player");
                if (!float.TryParse(words[2], NumberStyles.Float, CultureInfo.InvariantCulture, out float notches) || !float.IsFinite(notches))
                    throw new FormatException($"the notches must be a number, not {Quote.Text(words[2])}");
                return new InputEvent(frame, ScriptAction.Wheel, Amount: notches);
            case "focus":
                Expect(words, 3, "'focus' takes in or out");
                bool focused = words[2].ToLowerInvariant() switch
                {
                    "in" => true,
                    "out" => false,
                    _ => throw new FormatException($"focus goes 'in' or 'out', not {Quote.Text(words[2])}"),
                };
                return new InputEvent(frame, ScriptAction.Focus, KeyDown: focused);
            default:
                throw new FormatException($"unknown event {Quote.Text(words[1])}; expected {Forms}");
        }
    }

    private static void Expect(string[] words, int count, string why)
    {
        if (words.Length != count) throw new FormatException(why);
    }

    private static float Coordinate(string word, string name, int limit)
    {
        if (!float.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v))
            throw new FormatException($"{name} must be a number, not {Quote.Text(word)}");
        if (v < 0f || v > limit) throw new FormatException($"{name} {Quote.Text(word)} is outside the picture (0 to {limit})");
        return v;
    }
}
