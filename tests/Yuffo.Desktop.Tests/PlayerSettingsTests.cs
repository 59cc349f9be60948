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

    [Theory]
    [InlineData("{ broken")]
    [InlineData("{\"volume\": \"loud\"}")]
    [InlineData("{\"windowMode\": \"sideways\"}")]
    public void An_unreadable_file_gives_the_defaults_and_says_so(string text)
    {
        using var temp = new TempFolder();
        var log = new StringWriter();
        var s = PlayerSettings.Load(temp.File("settings.json", text), new Logger(log, log));
        Assert.Equal(0.8f, s.Volume);
        Assert.False(s.Muted);
        Assert.Equal(WindowMode.Auto, s.WindowMode);
        Assert.Contains("using the defaults", log.ToString());
    }

    [Fact]
    public void A_volume_out_of_range_is_clamped()
    {
        using var temp = new TempFolder();
        var s = PlayerSettings.Load(temp.File("settings.json", "{\"volume\": 3.5}"), new Logger(TextWriter.Null, TextWriter.Null));
        Assert.Equal(1f, s.Volume);
    }
}
