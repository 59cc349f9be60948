using System.Text;
using System.Text.Json;

namespace Yuffo.Desktop.Tests;

public class GameFlowRunTests
{
    // The start button's centre in the picture (canvas 960, 430).
    private static string ClicksOnStart(int every, int until)
    {
        var script = new StringBuilder();
        for (int f = every; f < until; f += every) script.Append($"{f} down 427 289\n{f + 2} up\n");
        return script.ToString();
    }

    [Fact]
    public void From_launch_scripted_clicks_on_start_reach_a_world()
    {
        using var temp = new TempFolder();
        // the loading scene's background work takes as many frames as the machine needs, so keep clicking
        var run = ProgramRun.Headless(temp.Path, 6000, 4, "--inputs", temp.File("in.txt", ClicksOnStart(120, 6000)));
        Assert.Equal(0, run.ExitCode);
        var summary = run.Summary;
        Assert.Contains(summary.GetProperty("scene").GetString(), new[] { "Land", "Sky", "Sea", "Space" });
        Assert.True(summary.GetProperty("sceneLoads").GetInt32() >= 3);
        Assert.Equal(0, summary.GetProperty("errors").GetInt32());
    }

    [Fact]
    public void A_sky_run_left_alone_dies_at_the_bottom_and_restarts_with_the_death_counted()
    {
        using var temp = new TempFolder();
        var trace = temp.File("trace.jsonl");
        var run = ProgramRun.Headless(temp.Path, 400, 9, "--scene", "Sky", "--trace", trace);
        Assert.Equal(1, run.Summary.GetProperty("deaths").GetInt32());
        var events = File.ReadAllLines(trace).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        var death = Assert.Single(events, e => e.GetProperty("event").GetString() == "death");
        Assert.Equal("bottom", death.GetProperty("path").GetString());
        Assert.Contains(events, e => e.GetProperty("event").GetString() == "record" && e.GetProperty("key").GetString() == "DeathCount");
        Assert.Equal(2, events.Count(e => e.GetProperty("event").GetString() == "sceneLoad"));
    }
}
