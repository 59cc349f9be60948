using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Yuffo.Engine.Core;
using Yuffo.Engine.Input;
using Yuffo.Engine.Storage;
using Yuffo.Game.Content;

namespace Yuffo.Game.Replays;

/// <summary>
/// A run kept to be played again: where and how it began (seed, world, character, platform, the clocks, the record it
/// met, the music) and its input by logic frame, with the score it claims once it ended. Stored as a small JSON file.
/// </summary>
public sealed record Replay
{
    public const string Format = "yuffo-replay";
    public const int FormatVersion = 1;

    /// <summary>Files above this are refused unread: ten hours of steering, every frame a change, stays well under it.</summary>
    public const int MaxBytes = 64 << 20;

    private const int MaxFrames = 60 * 60 * 60 * 10;
    private const int MaxText = 64;

    public int Rules { get; init; } = GameRules.Version;
    public required int Seed { get; init; }
    public required string World { get; init; }
    public required string Character { get; init; }
    public Platform Platform { get; init; } = Platform.Desktop;

    /// <summary>The clocks just before the run's first frame.</summary>
    public required Clock Clock { get; init; }

    /// <summary>The stored best score and death count the run began with.</summary>
    public int HighScore { get; init; }
    public int Deaths { get; init; }

    /// <summary>The music playing as the run began: an index into the game's music list.</summary>
    public int Music { get; init; }

    /// <summary>The input of the frame before the run: a touch held over the start shows as held, not as a new one.</summary>
    public InputFrame Before { get; init; }

    public required ReplayTape Tape { get; init; }

    /// <summary>The score the run ended with; null while it goes on (a bug report written as it plays).</summary>
    public int? ClaimedScore { get; init; }

    public byte[] ToBytes()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = false }))
        {
            w.WriteStartObject();
            w.WriteString("format", Format);
            w.WriteNumber("formatVersion", FormatVersion);
            w.WriteNumber("rules", Rules);
            w.WriteNumber("seed", Seed);
            w.WriteString("world", World);
            w.WriteString("character", Character);
            w.WriteString("platform", PlatformNames.Of(Platform));
            w.WriteStartObject("clock");
            w.WriteNumber("now", Clock.Now);
            w.WriteNumber("real", Clock.RealNow);
            w.WriteNumber("frame", Clock.Frame);
            w.WriteNumber("scale", Clock.Scale);
            w.WriteEndObject();
            w.WriteNumber("highScore", HighScore);
            w.WriteNumber("deaths", Deaths);
            w.WriteNumber("music", Music);
            w.WritePropertyName("before");
            WriteInput(w, -1, Before, false);
            w.WriteNumber("frames", Tape.Frames);
            w.WriteStartArray("input");
            foreach (var c in Tape.Changes) WriteInput(w, c.Frame, c.Input, c.Invincible);
            w.WriteEndArray();
            if (ClaimedScore is { } score) w.WriteNumber("score", score);
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>Reads a replay; anything damaged, foreign or made with other rules is a <see cref="ReplayException"/>.</summary>
    public static Replay Parse(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length > MaxBytes) throw new ReplayException($"it is larger than {MaxBytes >> 20} MB", "it is too large");
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes.ToArray(), new JsonDocumentOptions { MaxDepth = 8 });
        }
        catch (JsonException)
        {
            throw new ReplayException("it is damaged or cut short (not a whole replay)");
        }
        using (doc)
        {
            try
            {
                return Read(doc.RootElement);
            }
            catch (Exception e) when (e is KeyNotFoundException or InvalidOperationException or FormatException)
            {
                throw new ReplayException("it is damaged: a part of it is missing or of the wrong kind");
            }
        }
    }

    /// <summary>Reads a replay file (a regular file, and no larger than <see cref="MaxBytes"/>), with its name in the message of any refusal.</summary>
    public static Replay Load(string path)
    {
        if (!RegularFile.TryRead(path, MaxBytes, out byte[] bytes, out string problem))
            throw new ReplayException($"the replay {Quote.Path(path)} cannot be read: {problem}", "the file cannot be read");
        try
        {
            return Parse(bytes);
        }
        catch (ReplayException e)
        {
            throw new ReplayException($"the replay {Quote.Path(path)} cannot be played: {e.Message}", e.Brief);
        }
    }

    /// <summary>
    /// True when the file names this replay format and these rules, read from its head alone: what a list of replays
    /// asks before it offers one to be watched. A file that is damaged further on is refused when it is loaded.
    /// </summary>
    public static bool CanPlay(string path)
    {
        if (!RegularFile.TryRead(path, MaxBytes, out byte[] bytes, out _)) return false;
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { MaxDepth = 8 });
        string? format = null;
        int? version = null, rules = null;
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return false;
            while (reader.Read() && reader.CurrentDepth == 1 && reader.TokenType == JsonTokenType.PropertyName)
            {
                string name = reader.GetString() ?? "";
                if (!reader.Read()) return false;
                switch (name)
                {
                    case "format": format = reader.TokenType == JsonTokenType.String ? reader.GetString() : null; break;
                    case "formatVersion": version = reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out int v) ? v : null; break;
                    case "rules": rules = reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out int r) ? r : null; break;
                    default: reader.Skip(); break;
                }
                if (format is not null && version is not null && rules is not null) break;
            }
        }
        catch (JsonException)
        {
            return false;
        }
        return format == Format && version == FormatVersion && rules == GameRules.Version;
    }

    private static Replay Read(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.String
            || format.GetString() != Format)
            throw new ReplayException("it is not a Yuffo replay", "it is not a replay");
        int version = root.GetProperty("formatVersion").GetInt32();
        if (version != FormatVersion)
            throw new ReplayException($"it is in replay format {version}, and this game reads format {FormatVersion}", "it is of another format");
        int rules = root.GetProperty("rules").GetInt32();
        if (rules != GameRules.Version)
            throw new ReplayException($"it was made with version {rules} of the game's rules, and this game plays version {GameRules.Version}",
                                      "it was made with other rules");

        string world = Text(root, "world");
        if (!GameWorlds.IsWorld(world)) throw new ReplayException($"it starts in {Quote.Text(world)}, which is not a world");
        var clock = root.GetProperty("clock");
        var start = new Clock(Finite(clock, "now"), Finite(clock, "real"), clock.GetProperty("frame").GetInt64(), (float)Finite(clock, "scale"));
        if (start.Now < 0 || start.RealNow < 0 || start.Frame < 0 || start.Scale is < 0f or > 100f)
            throw new ReplayException("its clocks are out of range");

        int frames = root.GetProperty("frames").GetInt32();
        if (frames is < 0 or > MaxFrames) throw new ReplayException($"its length of {frames} frames is out of range");
        var changes = new List<InputChange>();
        foreach (var e in root.GetProperty("input").EnumerateArray())
        {
            var (frame, input, invincible) = ReadInput(e);
            changes.Add(new InputChange(frame, input, invincible));
        }
        int? score = root.TryGetProperty("score", out var s) ? s.GetInt32() : null;
        if (score < 0) throw new ReplayException("its score is below zero");

        return new Replay
        {
            Rules = rules,
            Seed = root.GetProperty("seed").GetInt32(),
            World = world,
            Character = Text(root, "character"),
            Platform = ReadPlatform(Text(root, "platform")),
            Clock = start,
            HighScore = NonNegative(root, "highScore"),
            Deaths = NonNegative(root, "deaths"),
            Music = NonNegative(root, "music"),
            Before = ReadInput(root.GetProperty("before")).Input,
            Tape = ReplayTape.From(changes, frames),
            ClaimedScore = score,
        };
    }

    // An input is [frame, flags, x, y] or [frame, flags, x, y, wheel]: flags 1 held, 2 Escape, 4 Home, 8 focused,
    // 16 invincible, 32 the one button on a key or pad, and the menu keys from 64 up (NavKeys shifted by 6); x and y in
    // picture pixels; the wheel's notches only when it turned.
    private const int KeyShift = 6;
    private const int MaxFlags = (1 << (KeyShift + 8)) - 1;

    private static void WriteInput(Utf8JsonWriter w, int frame, in InputFrame input, bool invincible)
    {
        w.WriteStartArray();
        w.WriteNumberValue(frame);
        int flags = (input.PointerDown ? 1 : 0) | (input.EscapeHeld ? 2 : 0) | (input.HomeHeld ? 4 : 0) | (input.Focused ? 8 : 0) | (invincible ? 16 : 0)
                    | (input.ButtonHeld ? 32 : 0) | ((int)input.Keys << KeyShift);
        w.WriteNumberValue(flags);
        w.WriteNumberValue(input.PointerPosition.X);
        w.WriteNumberValue(input.PointerPosition.Y);
        if (input.Scroll != 0f) w.WriteNumberValue(input.Scroll);
        w.WriteEndArray();
    }

    private static (int Frame, InputFrame Input, bool Invincible) ReadInput(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() is not (4 or 5)) throw new ReplayException("an input entry is not [frame, flags, x, y]");
        int frame = e[0].GetInt32();
        int flags = e[1].GetInt32();
        if (flags is < 0 or > MaxFlags) throw new ReplayException($"an input entry has unknown flags {flags}");
        float wheel = e.GetArrayLength() == 5 ? e[4].GetSingle() : 0f;
        if (!float.IsFinite(wheel) || MathF.Abs(wheel) > 1000f) throw new ReplayException("an input entry turns the wheel too far");
        float x = e[2].GetSingle(), y = e[3].GetSingle();
        if (!float.IsFinite(x) || !float.IsFinite(y) || x < -InputState.PictureWidth || x > 2 * InputState.PictureWidth
            || y < -InputState.PictureHeight || y > 2 * InputState.PictureHeight)
            throw new ReplayException("an input entry points far outside the picture");
        var input = new InputFrame
        {
            PointerDown = (flags & 1) != 0,
            EscapeHeld = (flags & 2) != 0,
            HomeHeld = (flags & 4) != 0,
            Focused = (flags & 8) != 0,
            ButtonHeld = (flags & 32) != 0,
            Keys = (NavKeys)(flags >> KeyShift),
            Scroll = wheel,
            PointerPosition = new Vector2(x, y),
        };
        return (frame, input, (flags & 16) != 0);
    }

    private static string Text(JsonElement root, string name)
    {
        string text = root.GetProperty(name).GetString() ?? throw new FormatException();
        if (text.Length is 0 or > MaxText || text.Any(char.IsControl)) throw new ReplayException($"its {name} is not a short name");
        return text;
    }

    private static double Finite(JsonElement o, string name)
    {
        double v = o.GetProperty(name).GetDouble();
        return double.IsFinite(v) ? v : throw new ReplayException($"its {name} is not a number");
    }

    private static int NonNegative(JsonElement o, string name)
    {
        int v = o.GetProperty(name).GetInt32();
        return v >= 0 ? v : throw new ReplayException($"its {name} is below zero");
    }

    private static Platform ReadPlatform(string name) =>
        PlatformNames.Parse(name) ?? throw new ReplayException($"it names an unknown platform {Quote.Text(name)}");

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"replay of a run in {World} (seed {Seed}, {Tape.Frames} frames, score {ClaimedScore?.ToString() ?? "unclaimed"})");
}
