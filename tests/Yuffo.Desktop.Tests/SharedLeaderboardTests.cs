using Yuffo.Desktop.Cli;
using Yuffo.Desktop.Hosting;
using Yuffo.Engine.Services;
using Yuffo.Engine.Services.Remote;
using Yuffo.Game.Content.Demo;

namespace Yuffo.Desktop.Tests;

/// <summary>Which platform the desktop hands the game: this machine's own, or a shared leaderboard over it.</summary>
public class SharedLeaderboardTests
{
    // nothing listens on the discard port: the background calls fail, the game plays on
    private const string Nowhere = "http://127.0.0.1:9/";

    [Theory]
    [InlineData(null, null, false, false)]
    [InlineData(Nowhere, null, false, true)]
    [InlineData(null, Nowhere, false, true)]
    [InlineData(Nowhere, null, true, false)]
    [InlineData(null, Nowhere, true, false)]
    [InlineData(null, "ftp://127.0.0.1/", false, false)]
    public void The_server_comes_from_the_command_line_or_the_settings_and_offline_there_is_none(string? option, string? setting, bool offline, bool remote)
    {
        using var temp = new TempFolder();
        if (setting is not null) temp.File("settings.json", $"{{\"server\": \"{setting}\", \"playerName\": \"Ann\"}}");
        var options = new LaunchOptions
        {
            Scene = DemoScene.Name, Headless = true, DataDir = temp.Path, Seed = 1, Offline = offline,
            Services = option is null ? null : new Uri(option),
        };
        using var session = GameSession.Start(options, TextWriter.Null, TextWriter.Null, _ => null);
        var platform = session.Runtime.Services.Get<IGameServices>();
        Assert.Equal(remote, platform is SharedLeaderboard { Remote: not null });
        if (platform is SharedLeaderboard shared)
        {
            Assert.Same(shared.Local, session.Runtime.Services.Get<LocalGameServices>()); // its screens and cards show too
            Assert.Same(shared.Profile, session.Runtime.Services.Get<IPlayerProfile>());
            if (remote) Assert.Equal(new Uri(Nowhere), shared.Remote!.Server);
        }
        else Assert.IsType<LocalGameServices>(platform); // offline: no server can be set either
        if (setting is "ftp://127.0.0.1/") Assert.Contains(session.Log.Recent, l => l.Text.Contains("is not an http:// or https:// address"));
        for (int i = 0; i < 30; i++) session.Step(); // no call waits for the absent server
    }
}
