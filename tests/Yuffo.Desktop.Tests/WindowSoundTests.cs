using Yuffo.Desktop.Cli;
using Yuffo.Desktop.Hosting;
using Yuffo.Desktop.Window;

namespace Yuffo.Desktop.Tests;

public class WindowSoundTests
{
    [Fact]
    public void A_muted_window_never_opens_the_sound_device_nor_makes_sound()
    {
        using var temp = new TempFolder();
        var host = new WindowHost { Mute = true };
        var options = new LaunchOptions { Scene = "Title", DataDir = temp.Path, Seed = 3, Windowed = true, Mute = true };
        using var session = GameSession.Start(options, TextWriter.Null, TextWriter.Null, _ => null, host.BeforeFirstScene);
        Assert.False(host.OpensSound);
        Assert.False(session.Runtime.Audio.Enabled);
    }
}
