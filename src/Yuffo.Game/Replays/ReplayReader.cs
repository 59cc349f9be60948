using System.Numerics;
using System.Text.Json;
using Yuffo.Engine.Core;
using Yuffo.Engine.Input;
using Yuffo.Engine.Storage;
using Yuffo.Game.Audio;
using Yuffo.Game.Content;
using Yuffo.Game.Daily;
using Yuffo.Game.Run;
using Yuffo.Game.Ui;

namespace Yuffo.Game.Replays;

/// <summary>
/// Reading a replay is checking it: every part must be one the game itself writes, in the range it writes, or the
/// file is refused as damaged with the part named. The desktop's --replay, the leaderboard's Watch and the shared
/// leaderboard's check all read through here, so a file is judged the same way everywhere.
/// </summary>
public sealed partial record Replay
{
    /// <summary>The longest run a replay may hold: ten hours of logic frames.</summary>
    public const int MaxFrames = 60 * 60 * 60 * 10;

    /// <summary>The latest a run may begin: thirty days of logic frames since the game was launched.</summary>
    public const long MaxStartFrame = 60L * 60 * 60 * 24 * 30;

    /// <summary>Length of a key id: the first 16 bytes of the SHA-256 of the player's public key, in lower-case hex.</summary>
    public const int KeyIdLength = 32;

    private static readonly HashSet<string> Parts =
    [
        "format", "formatVersion", "rules", "build", "player", "seed", "day", "world", "character", "platform", "clock", "highScore", "deaths",
        "music", "before", "frames", "input", "assist", "score",
    ];

    private static readonly HashSet<string> ClockParts = ["now", "frame", "scale"];

    /// <summary>Reads a replay; anything damaged, foreign, made with other rules or out of what the game writes is a <see cref="ReplayException"/>.</summary>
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

    private static Replay Read(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.String
            || format.GetString() != Format)
            throw new ReplayException("it is not a Yuffo replay", "it is not a replay");
        int version = root.GetProperty("formatVersion").GetInt32();
        if (version != FormatVersion)
            throw new ReplayException($"it is in replay format {version}, and this game reads format {FormatVersion}",
                                      version < FormatVersion ? "it was made by an older game" : "it was made by a newer game");
        int rules = root.GetProperty("rules").GetInt32();
        if (rules != GameRules.Version)
            throw new ReplayException($"it was made with version {rules} of the game's rules, and this game plays version {GameRules.Version}",
                                      rules < GameRules.Version ? "it was made with older rules" : "it was made with newer rules");
        OnlyKnown(root, Parts, "");

        string build = root.GetProperty("build").GetString() ?? throw new FormatException();
        if (!GameBuild.IsName(build)) throw new ReplayException("its build is not a version and a commit");
        string? player = root.TryGetProperty("player", out var p) ? p.GetString() ?? throw new FormatException() : null;
        if (player is not null && (player.Length != KeyIdLength || !player.All(char.IsAsciiHexDigitLower)))
            throw new ReplayException($"its player is not a key id ({KeyIdLength} hex digits)");

        int seed = root.GetProperty("seed").GetInt32();
        if (seed < 0) throw new ReplayException($"its seed {seed} is below zero, and a run's seed never is");
        string world = Text(root, "world");
        if (!GameWorlds.IsWorld(world)) throw new ReplayException($"it starts in {Quote.Text(world)}, which is not a world");
        string character = Text(root, "character");
        if (!SelectButton.Roster.Any(r => r.Value == character)) throw new ReplayException($"its character {Quote.Text(character)} is not one of the game's");
        var platform = PlatformNames.Parse(Text(root, "platform"))
                       ?? throw new ReplayException($"it names an unknown platform {Quote.Text(Text(root, "platform"))}");

        var clock = ReadClock(root.GetProperty("clock"));
        DateOnly? day = root.TryGetProperty("day", out var d) ? ReadDay(d, seed, world, clock) : null;
        int highScore = NonNegative(root, "highScore");
        int deaths = NonNegative(root, "deaths");
        int music = NonNegative(root, "music");
        if (music >= GameAudio.Music.Length) throw new ReplayException($"its music {music} is not one of the game's {GameAudio.Music.Length} pieces");

        var (beforeFrame, before) = InputCodec.Read(root.GetProperty("before"));
        if (beforeFrame != -1) throw new ReplayException("its input before the run is not at frame -1");
        int frames = root.GetProperty("frames").GetInt32();
        if (frames is < 0 or > MaxFrames) throw new ReplayException($"its length of {frames} frames is out of range");
        var changes = new List<InputChange>();
        foreach (var e in root.GetProperty("input").EnumerateArray())
        {
            var (frame, input) = InputCodec.Read(e);
            changes.Add(new InputChange(frame, input));
        }
        var assist = new List<AssistChange>();
        foreach (var e in root.GetProperty("assist").EnumerateArray()) assist.Add(ReadAssist(e));
        var tape = ReplayTape.From(changes, assist, frames);

        int? score = root.TryGetProperty("score", out var s) ? s.GetInt32() : null;
        if (score < 0) throw new ReplayException("its score is below zero");
        // the score is whole seconds survived, and every frame is at most 1/60 s of them
        if (score > frames / 60 + 1) throw new ReplayException($"its score of {score} is more than its {frames} frames can hold");

        return new Replay
        {
            Rules = rules,
            Build = build,
            Player = player,
            Seed = seed,
            Day = day,
            World = world,
            Character = character,
            Platform = platform,
            Clock = clock,
            HighScore = highScore,
            Deaths = deaths,
            Music = music,
            Before = before,
            Tape = tape,
            ClaimedScore = score,
        };
    }

    // A run starts at the normal time scale (a new run is never paused), some time after the launch: the game clock
    // has stood still while paused, so it is never ahead of the frames counted.
    private static Clock ReadClock(JsonElement clock)
    {
        if (clock.ValueKind != JsonValueKind.Object) throw new FormatException();
        OnlyKnown(clock, ClockParts, "clock.");
        long frame = clock.GetProperty("frame").GetInt64();
        if (frame is < 0 or > MaxStartFrame) throw new ReplayException($"its clock.frame {frame} is out of range (0 to {MaxStartFrame}: thirty days)");
        double now = Finite(clock, "now");
        double real = frame * (double)GameTime.FixedStep;
        if (now < 0 || now > real + 1e-6) throw new ReplayException($"its clock.now {now} is out of range (0 to {real}, the time of its frame)");
        double scale = Finite(clock, "scale");
        if (scale != 1.0) throw new ReplayException($"its clock.scale {scale} is not 1, the time scale every run starts at");
        return new Clock(now, real, frame, 1f);
    }

    // a daily replay is that day's run or nothing: its seed, its first world and its clocks are the day's
    private static DateOnly ReadDay(JsonElement e, int seed, string world, in Clock start)
    {
        string text = e.ValueKind == JsonValueKind.String ? e.GetString() ?? "" : "";
        if (!DailyRule.TryParse(text, out var day))
            throw new ReplayException($"its day {Quote.Text(text)} is not a date from {DailyRule.Text(DailyRule.First)} to {DailyRule.Text(DailyRule.Last)}",
                                      "its day is not a date");
        if (seed != DailyRule.SeedOf(day))
            throw new ReplayException($"its seed {seed} is not the seed of the daily run of {DailyRule.Text(day)}", "its seed is not its day's");
        if (world != DailyRule.WorldOf(day))
            throw new ReplayException($"it starts in {world}, and the daily run of {DailyRule.Text(day)} starts in {DailyRule.WorldOf(day)}",
                                      "its world is not its day's");
        if (start != DailyRule.StartClock) throw new ReplayException("its clocks are not those a daily run starts with", "its clocks are not a daily run's");
        return day;
    }

    private static AssistChange ReadAssist(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 3) throw new ReplayException("an assist entry is not [frame, speed, invincible]");
        int frame = e[0].GetInt32(), speed = e[1].GetInt32(), invincible = e[2].GetInt32();
        if (!Assist.IsSpeed(speed)) throw new ReplayException($"an assist entry has the game speed {speed}, not one of {string.Join(", ", Assist.Speeds)}");
        if (invincible is not (0 or 1)) throw new ReplayException($"an assist entry has the invincibility {invincible}, not 0 or 1");
        return new AssistChange(frame, new AssistState(speed, invincible == 1));
    }

    private static void OnlyKnown(JsonElement o, HashSet<string> known, string prefix)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var property in o.EnumerateObject())
        {
            if (!known.Contains(property.Name)) throw new ReplayException($"it holds a part the game never writes ({Quote.Text(prefix + property.Name)})");
            if (!seen.Add(property.Name)) throw new ReplayException($"it holds its {prefix}{property.Name} twice");
        }
    }

    private static string Text(JsonElement root, string name)
    {
        string text = root.GetProperty(name).GetString() ?? throw new FormatException();
        if (text.Length is 0 or > 64 || text.Any(char.IsControl)) throw new ReplayException($"its {name} is not a short name");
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
}

/// <summary>
/// One frame of input in a replay: [frame, flags, x, y] or [frame, flags, x, y, wheel]. Flags: 1 held, 2 Escape,
/// 4 Home, 8 focused, 32 the one button on a key or pad, and the menu keys from 64 up (NavKeys shifted by 6); 16384 the
/// GUI at 125 %, 32768 at 150 % (neither: 100 %); x and y in picture pixels; the wheel's notches only when it turned.
/// Flag 16 is unused (it once meant invincible).
/// </summary>
internal static class InputCodec
{
    private const int KeyShift = 6;
    private const int Large = 1 << 14, Largest = 1 << 15;
    private const int Known = 1 | 2 | 4 | 8 | 32 | Large | Largest | ((int)(NavKeys.Up | NavKeys.Down | NavKeys.Left | NavKeys.Right | NavKeys.Next | NavKeys.Previous
                                                          | NavKeys.Confirm | NavKeys.Back) << KeyShift);

    public static int Flags(in InputFrame input) =>
        (input.PointerDown ? 1 : 0) | (input.EscapeHeld ? 2 : 0) | (input.HomeHeld ? 4 : 0) | (input.Focused ? 8 : 0) | (input.ButtonHeld ? 32 : 0)
        | ((int)input.Keys << KeyShift)
        | input.UiSize switch { UiSize.Large => Large, UiSize.Largest => Largest, _ => 0 };

    public static void Write(Utf8JsonWriter w, int frame, in InputFrame input)
    {
        w.WriteStartArray();
        w.WriteNumberValue(frame);
        w.WriteNumberValue(Flags(input));
        w.WriteNumberValue(input.PointerPosition.X);
        w.WriteNumberValue(input.PointerPosition.Y);
        if (input.Scroll != 0f) w.WriteNumberValue(input.Scroll);
        w.WriteEndArray();
    }

    public static (int Frame, InputFrame Input) Read(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() is not (4 or 5)) throw new ReplayException("an input entry is not [frame, flags, x, y]");
        int frame = e[0].GetInt32();
        int flags = e[1].GetInt32();
        if ((flags & ~Known) != 0 || (flags & (Large | Largest)) == (Large | Largest))
            throw new ReplayException($"an input entry has unknown flags {flags}");
        float wheel = e.GetArrayLength() == 5 ? e[4].GetSingle() : 0f;
        if (e.GetArrayLength() == 5 && wheel == 0f) throw new ReplayException("an input entry turns the wheel by nothing");
        var input = new InputFrame
        {
            PointerDown = (flags & 1) != 0,
            EscapeHeld = (flags & 2) != 0,
            HomeHeld = (flags & 4) != 0,
            Focused = (flags & 8) != 0,
            ButtonHeld = (flags & 32) != 0,
            Keys = (NavKeys)((flags >> KeyShift) & 0xff),
            UiSize = (flags & Largest) != 0 ? UiSize.Largest : (flags & Large) != 0 ? UiSize.Large : UiSize.Normal,
            Scroll = wheel,
            PointerPosition = new Vector2(e[2].GetSingle(), e[3].GetSingle()),
        };
        if (!float.IsFinite(wheel) || MathF.Abs(wheel) > InputFrame.MaxScroll) throw new ReplayException("an input entry turns the wheel too far");
        if (!input.IsBounded(YuffoGame.Picture)) throw new ReplayException("an input entry points far outside the picture");
        return (frame, input);
    }
}
