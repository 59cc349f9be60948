using System.Text.Json;
using System.Text.Json.Serialization;
using Yuffo.Engine.Storage;

namespace Yuffo.Desktop.Hosting;

/// <summary>How the player sees the window: as the game asks, or always in a window, or always full screen.</summary>
internal enum WindowMode { Auto, Windowed, FullScreen }

/// <summary>The player's own settings (Config/settings.json): sound volume and mute, window mode. Written whole, atomically.</summary>
internal sealed class PlayerSettings
{
    private static readonly JsonSerializerOptions Json = new()
    {
        WriteIndented = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        Converters = { new JsonStringEnumConverter(JsonNamingPolicy.CamelCase) },
    };

    /// <summary>0..1.</summary>
    public float Volume { get; set; } = 0.8f;
    public bool Muted { get; set; }
    public WindowMode WindowMode { get; set; } = WindowMode.Auto;

    /// <summary>Reads the settings; a missing or unreadable file gives the defaults (an unreadable one with a log line).</summary>
    public static PlayerSettings Load(string path, Logger log)
    {
        if (!File.Exists(path)) return new PlayerSettings();
        try
        {
            var s = JsonSerializer.Deserialize<PlayerSettings>(File.ReadAllText(path), Json) ?? new PlayerSettings();
            s.Volume = float.IsFinite(s.Volume) ? Math.Clamp(s.Volume, 0f, 1f) : 0.8f;
            return s;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            log.Info($"player settings '{path}' could not be read ({e.Message}): using the defaults");
            return new PlayerSettings();
        }
    }

    /// <summary>Writes a temporary file beside the old one, flushes it to disk, then renames it over the old one.</summary>
    public void Save(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        var temp = Path.Combine(folder, $".{Path.GetFileName(path)}.{Environment.ProcessId}.tmp");
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            JsonSerializer.Serialize(stream, this, Json);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }
}
