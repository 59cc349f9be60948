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
        var run = ProgramRun.Headless(temp.Path, 600, 4, "--inputs", temp.File("in.txt", ClicksOnStart(120, 600)));
        Assert.Equal(0, run.ExitCode);
        var summary = run.Summary;
        Assert.NotNull(Game.Content.GameWorlds.Named(summary.GetProperty("scene").GetString()!));
        Assert.True(summary.GetProperty("sceneLoads").GetInt32() >= 3); // loading, title, a world (and any restarts)
        Assert.Equal(0, summary.GetProperty("errors").GetInt32());
    }

    [Fact]
    public void A_run_from_launch_repeats_frame_for_frame()
    {
        using var a = new TempFolder();
        using var b = new TempFolder();
        var first = ProgramRun.Headless(a.Path, 400, 8, "--inputs", a.File("in.txt", ClicksOnStart(120, 400)), "--trace", a.File("t.jsonl"));
        var second = ProgramRun.Headless(b.Path, 400, 8, "--inputs", b.File("in.txt", ClicksOnStart(120, 400)), "--trace", b.File("t.jsonl"));
        Assert.Equal(first.LastLine, second.LastLine);
        Assert.Equal(File.ReadAllText(a.File("t.jsonl")), File.ReadAllText(b.File("t.jsonl")));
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

    // world runs stay in this class: the run manager is published in a static, so two at once would meet
    [Theory]
    [InlineData("Sky")]
    [InlineData("Space")]
    public void An_invincible_run_has_no_death_and_keeps_the_best_score(string world)
    {
        using var temp = new TempFolder();
        // two minutes with no input at all: the sky dog lies on the bottom, the saucer sits where the hazards come
        var run = ProgramRun.Headless(temp.Path, frames: 7200, seed: 5, "--scene", world, "--invincible");
        Assert.Equal(0, run.ExitCode);
        var s = run.Summary;
        Assert.Equal(0, s.GetProperty("deaths").GetInt32());
        Assert.Equal(0, s.GetProperty("highScore").GetInt32());
        Assert.InRange(s.GetProperty("score").GetInt32(), 115, 120); // still the first run, wormholes or not
    }
}
