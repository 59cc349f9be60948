/*
 * Checks how the player's settings travel to settings.json and back, and what loading makes of a
 * file that is absent, broken or partly wrong. Each test has its own temporary folder, calls
 * PlayerSettings.Load or Save on a path in it, then looks at the values, the log and the files
 * left behind. The loggers print to TextWriter.Null, so reports are read from log.Recent.
 */
using Yuffo.Desktop.Hosting;
using Yuffo.Engine.Storage;

namespace Yuffo.Desktop.Tests;

public class PlayerSettingsTests
{
    [Fact]
    public void Settings_are_saved_whole_and_read_back()
    {
        using var temp = new TempFolder();
        var path = Path.Combine(temp.Path, "settings.json");
        new PlayerSettings { Volume = 0.35f, Muted = true, WindowMode = WindowMode.Windowed }.Save(path);
        var back = PlayerSettings.Load(path, new Logger(TextWriter.Null, TextWriter.Null));
        Assert.Equal(0.35f, back.Volume);
        Assert.True(back.Muted);
        Assert.Equal(WindowMode.Windowed, back.WindowMode);
        Assert.Equal(new[] { "settings.json" }, Directory.GetFiles(temp.Path).Select(Path.GetFileName)); // no temporary left
    }

    [Fact]
    public void An_unreadable_file_gives_the_defaults_moves_it_aside_and_says_so_as_an_error()
    {
        using var temp = new TempFolder();
        var log = new Logger(TextWriter.Null, TextWriter.Null);
        var s = PlayerSettings.Load(temp.File("settings.json", "{ broken"), log);
        Assert.Equal(0.8f, s.Volume);
        Assert.False(s.Muted);
        Assert.Equal(WindowMode.FullScreen, s.WindowMode);
        var line = Assert.Single(log.Recent);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.StartsWith("settings file", line.Text);
        Assert.Single(Directory.GetFiles(temp.Path, "settings.json.broken-*"));
    }

    [Theory]
    [InlineData("{\"volume\": \"loud\", \"muted\": true, \"windowMode\": \"windowed\"}", "volume")]
    [InlineData("{\"volume\": 0.3, \"muted\": true, \"windowMode\": \"sideways\"}", "windowMode")]
    [InlineData("{\"volume\": 0.3, \"muted\": true, \"windowMode\": 1}", "windowMode")]
    [InlineData("{\"volume\": 0.3, \"muted\": \"yes\", \"windowMode\": \"windowed\"}", "muted")]
    public void One_bad_setting_falls_back_alone_and_is_named(string text, string bad)
    {
        using var temp = new TempFolder();
        var log = new Logger(TextWriter.Null, TextWriter.Null);
        var s = PlayerSettings.Load(temp.File("settings.json", text), log);
        var defaults = new PlayerSettings();
        Assert.Equal(bad == "volume" ? defaults.Volume : 0.3f, s.Volume);
        // The text has muted true except in the "yes" row, where the default false is expected, so
        // the comparison itself yields the expected value.
        Assert.Equal(bad != "muted", s.Muted);
        Assert.Equal(bad == "windowMode" ? defaults.WindowMode : WindowMode.Windowed, s.WindowMode);
        Assert.Contains($"'{bad}'", Assert.Single(log.Recent).Text);
        // written back clean at once, so the next start is silent
        var quiet = new Logger(TextWriter.Null, TextWriter.Null);
        // The second load reads the same path with a fresh logger, so a complaint here would mean
        // the bad value was still on disk.
        PlayerSettings.Load(Path.Combine(temp.Path, "settings.json"), quiet);
        Assert.Empty(quiet.Recent);
    }

    [Fact]
    public void A_damaged_file_comes_back_from_the_last_good_copy()
    {
        using var temp = new TempFolder();
        var path = Path.Combine(temp.Path, "settings.json");
        var log = new Logger(TextWriter.Null, TextWriter.Null);
        var s = PlayerSettings.Load(path, log);
        s.Volume = 0.5f;
        s.Save(path);
        s.Muted = true;
        // This second save leaves the first as the copy to fall back on: volume 0.5 with muted
        // still false. The values expected below are therefore one save old.
        s.Save(path);
        File.WriteAllText(path, "{\"vol");
        File.WriteAllText(Path.Combine(temp.Path, ".settings.json.4242.tmp"), "left by a crash");

        var back = PlayerSettings.Load(path, log);

        Assert.Equal(0.5f, back.Volume);
        Assert.False(back.Muted);
        Assert.Empty(Directory.GetFiles(temp.Path, ".settings.json.*.tmp"));
    }

    [Fact]
    public void A_volume_out_of_range_is_clamped()
    {
        using var temp = new TempFolder();
        var s = PlayerSettings.Load(temp.File("settings.json", "{\"volume\": 3.5}"), new Logger(TextWriter.Null, TextWriter.Null));
        // A number beyond the range goes to the nearest bound, 3.5 to 1, while text in its place
        // gives the default 0.8.
        Assert.Equal(1f, s.Volume);
    }
}
