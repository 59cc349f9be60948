using System.Text.Json;
using System.Text.Json.Serialization;
using Yuffo.Engine.Input;
using Yuffo.Engine.Storage;
using Yuffo.Game.Run;

namespace Yuffo.Desktop.Hosting;

/// <summary>How the player sees the window. Auto is what older settings files hold: it now means full screen.</summary>
internal enum WindowMode { Auto, Windowed, FullScreen }

/// <summary>
/// The player's own settings (Config/settings.json): volumes and mute, window mode, the assist. Kept like every stored
/// file: a setting that does not read falls back to its default alone, a damaged file is moved aside and the last
/// good copy used, and each save replaces the file whole.
/// </summary>
internal sealed class PlayerSettings
{
    /// <summary>Name of the settings file inside the config folder.</summary>
    public const string FileName = "settings.json";

    /// <summary>Settings files over this size are not read.</summary>
    public const int MaxBytes = 64 * 1024;

    private static readonly JsonSerializerOptions Json = new()
    {
        WriteIndented = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        Converters = { new JsonStringEnumConverter(JsonNamingPolicy.CamelCase, allowIntegerValues: false) },
    };

    private StoredFile? _file;
    private Logger? _log;

    /// <summary>The whole mix, 0..1.</summary>
    public float Volume { get; set; } = 0.8f;

    /// <summary>0..1.</summary>
    public float MusicVolume { get; set; } = 1f;

    /// <summary>0..1.</summary>
    public float EffectsVolume { get; set; } = 1f;

    public bool Muted { get; set; }
    public WindowMode WindowMode { get; set; } = WindowMode.FullScreen;

    /// <summary>Assist: nothing kills the dog.</summary>
    public bool Invincible { get; set; }

    /// <summary>Assist: percent of the normal speed, one of <see cref="Assist.Speeds"/>.</summary>
    public int GameSpeed { get; set; } = 100;

    /// <summary>No shaking and no flashing in the picture.</summary>
    public bool ReduceMotion { get; set; }

    /// <summary>Hazards drawn with an edge of their own.</summary>
    public bool Outlines { get; set; }

    /// <summary>The GUI's size in percent: 100, 125 or 150.</summary>
    public int UiScale { get; set; } = 100;

    /// <summary>The first-run hints already shown, by world.</summary>
    public List<string> HintsSeen { get; set; } = new();

    /// <summary>The player's controls by action ("button", "pause", "mute"); none for the game's own.</summary>
    public Dictionary<string, List<string>>? Controls { get; set; }

    /// <summary>The shared leaderboard's address (http:// or https://); none for this machine's own.</summary>
    public string? Server { get; set; }

    /// <summary>The name to join the shared leaderboard with; none for one made from the install's key.</summary>
    public string? PlayerName { get; set; }

    /// <summary>Names of friends to follow on the shared leaderboard.</summary>
    public List<string> Friends { get; set; } = new();

    /// <summary>Where the window last stood and how large it was, in screen pixels, when played in a window; none at first.</summary>
    public WindowPlace? Window { get; set; }

    /// <summary>The game's own features the player has used, by the house advert's names: it tells of the others.</summary>
    public List<string> FeaturesUsed { get; set; } = new();

    /// <summary>Reads the settings; a missing file gives the defaults, a damaged one or a bad setting the defaults for what is lost, with one log line.</summary>
    public static PlayerSettings Load(string path, Logger log)
    {
        var file = new StoredFile(path, "settings", log, MaxBytes);
        var s = file.LoadJson(Read, () => new PlayerSettings());
        s._file = file;
        s._log = log;
        s.Volume = Share(s.Volume);
        s.MusicVolume = Share(s.MusicVolume);
        s.EffectsVolume = Share(s.EffectsVolume);
        if (!Assist.IsSpeed(s.GameSpeed)) s.GameSpeed = 100;
        if (UiSizes.OfPercent(s.UiScale) is null) s.UiScale = 100;
        s.HintsSeen = (s.HintsSeen ?? []).Where(h => h is { Length: > 0 and <= 40 }).Distinct().Take(16).ToList();
        if (s.Window is { Width: < 1 or > 100_000 } or { Height: < 1 or > 100_000 } or { X: < -100_000 or > 100_000 } or { Y: < -100_000 or > 100_000 })
            s.Window = null;
        s.FeaturesUsed = (s.FeaturesUsed ?? []).Where(f => f is { Length: > 0 and <= 40 }).Distinct().Take(64).ToList();
        if (file.NeedsSave) s.Save(path); // what was restored or cleaned is on disk at once
        return s;
    }

    /// <summary>A volume as the settings keep it: within 0..1, and 0.8 for one that is not a number.</summary>
    public static float Share(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0.8f;

    /// <summary>Replaces the file whole, keeping the last good one beside it; false (and one log line) if it could not.</summary>
    public bool Save(string path)
    {
        if (_file is null || _file.Path != Path.GetFullPath(path))
            _file = new StoredFile(path, "settings", _log ??= new Logger(TextWriter.Null, TextWriter.Null), MaxBytes);
        return _file.Save(JsonSerializer.SerializeToUtf8Bytes(this, Json));
    }

    private static PlayerSettings Read(JsonElement root, Damage damage)
    {
        var s = new PlayerSettings();
        StoredJson.Properties(StoredJson.RequireObject(root), s, Json, damage);
        return s;
    }
}

/// <summary>A window's place on the desktop: its top left corner and its size, in screen pixels.</summary>
internal sealed record WindowPlace(int X, int Y, int Width, int Height);
