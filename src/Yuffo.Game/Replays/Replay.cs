using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Yuffo.Engine.Core;
using Yuffo.Engine.Input;
using Yuffo.Engine.Storage;
using Yuffo.Game.Daily;

namespace Yuffo.Game.Replays;

/// <summary>
/// A run kept to be played again: where and how it began (seed, world, character, platform, the clocks, the record it
/// met, the music), its input and help by logic frame, with the score it claims once it ended, the build that made
/// it and the key of the player it was recorded for. Stored as a small JSON file, read back by <see cref="Parse"/>,
/// which refuses anything the game itself could not have written.
/// </summary>
public sealed partial record Replay
{
    public const string Format = "yuffo-replay";
    public const int FormatVersion = 2;

    /// <summary>Files above this are refused unread: ten hours of steering, every frame a change, stays well under it.</summary>
    public const int MaxBytes = 64 << 20;

    public int Rules { get; init; } = GameRules.Version;

    /// <summary>The build that recorded the run (<see cref="GameBuild.Name"/>).</summary>
    public string Build { get; init; } = GameBuild.Name;

    /// <summary>The id of the key of the player the run was recorded for; null when the game had no key (no shared leaderboard).</summary>
    public string? Player { get; init; }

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

    /// <summary>The UTC date of a daily run; null for any other run. A daily replay starts as that day's run must.</summary>
    public DateOnly? Day { get; init; }

    /// <summary>The score the run ended with; null while it goes on (a bug report written as it plays).</summary>
    public int? ClaimedScore { get; init; }

    /// <summary>True when the run had help in any frame (invincible, or a slower game): it proves no score.</summary>
    public bool Assisted => Tape.Assisted;

    /// <summary>What the run is known by, whatever its file says besides what makes it play (<see cref="RunIdentity"/>).</summary>
    public string Identity => RunIdentity.Of(this);

    public byte[] ToBytes()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = false, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("format", Format);
            w.WriteNumber("formatVersion", FormatVersion);
            w.WriteNumber("rules", Rules);
            w.WriteString("build", Build);
            if (Player is not null) w.WriteString("player", Player);
            w.WriteNumber("seed", Seed);
            if (Day is { } day) w.WriteString("day", DailyRule.Text(day));
            w.WriteString("world", World);
            w.WriteString("character", Character);
            w.WriteString("platform", PlatformNames.Of(Platform));
            w.WriteStartObject("clock");
            w.WriteNumber("now", Clock.Now);
            w.WriteNumber("frame", Clock.Frame);
            w.WriteNumber("scale", Clock.Scale);
            w.WriteEndObject();
            w.WriteNumber("highScore", HighScore);
            w.WriteNumber("deaths", Deaths);
            w.WriteNumber("music", Music);
            w.WritePropertyName("before");
            InputCodec.Write(w, -1, Before);
            w.WriteNumber("frames", Tape.Frames);
            w.WriteStartArray("input");
            foreach (var c in Tape.Changes) InputCodec.Write(w, c.Frame, c.Input);
            w.WriteEndArray();
            w.WriteStartArray("assist");
            foreach (var a in Tape.Assist)
            {
                w.WriteStartArray();
                w.WriteNumberValue(a.Frame);
                w.WriteNumberValue(a.Assist.GameSpeed);
                w.WriteNumberValue(a.Assist.Invincible ? 1 : 0);
                w.WriteEndArray();
            }
            w.WriteEndArray();
            if (ClaimedScore is { } score) w.WriteNumber("score", score);
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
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
    /// Why the file cannot be played, in a word or two for the button beside its score ("older rules"), read from its
    /// head alone; null when it names this replay format and these rules: what a list of replays asks before it offers
    /// one to be watched. Loading it says the whole reason; a file damaged further on is refused only then.
    /// </summary>
    public static string? WhyNotPlayable(string path)
    {
        if (!RegularFile.TryRead(path, MaxBytes, out byte[] bytes, out _)) return "unreadable";
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { MaxDepth = 8 });
        string? format = null;
        int? version = null, rules = null;
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return "not a replay";
            while (reader.Read() && reader.CurrentDepth == 1 && reader.TokenType == JsonTokenType.PropertyName)
            {
                string name = reader.GetString() ?? "";
                if (!reader.Read()) return "damaged";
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
            return "damaged";
        }
        if (format != Format) return "not a replay";
        if (version != FormatVersion) return version < FormatVersion ? "older game" : "newer game";
        if (rules != GameRules.Version) return rules < GameRules.Version ? "older rules" : "newer rules";
        return null;
    }

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"replay of a {(Day is { } d ? "daily run of " + DailyRule.Text(d) : "run")} in {World} (seed {Seed}, {Tape.Frames} frames, score {ClaimedScore?.ToString() ?? "unclaimed"})");
}
