/*
 * Pins the tie between a run's seed and the runtime's random generator. Each test builds a seeded
 * GameFixture, gets the run state through Runs.Of on its runtime, asks for a scene by button,
 * death or direct load, and then steps, because the new scene is in place only after a frame.
 * Starting and dying must reseed, travel must not, and equal run seeds must give equal spawns.
 */
using Yuffo.Engine.Core;
using Yuffo.Game.Run;
using Yuffo.Game.Travel;

namespace Yuffo.Game.Tests.Run;

public class RunSeedTests
{
    [Fact]
    public void The_start_button_and_every_death_reseed_the_runs_generator_with_a_fresh_seed()
    {
        using var g = new GameFixture(seed: 5);
        var runs = Runs.Of(g.Runtime);
        g.Open("Title");
        g.Step();
        g.Scene.Find("StartButton")!.Require<StartButton>().ClickButton();
        g.Step();
        Assert.True(runs.InRun);
        var seeds = new List<int> { runs.Seed };
        Assert.Equal(runs.Seed, g.Runtime.Random.Seed);
        for (int i = 0; i < 5; i++)
        {
            g.GM.resetGame();
            g.Step();
            Assert.True(runs.InRun);
            Assert.Equal(runs.Seed, g.Runtime.Random.Seed);
            seeds.Add(runs.Seed);
        }
        // Six seeds are compared, one from the start button and five from the deaths, so a single
        // repeat fails the test.
        Assert.Equal(seeds.Count, seeds.Distinct().Count());
    }

    [Fact]
    public void A_wormhole_carries_the_run_and_its_generator_on_and_the_title_ends_it()
    {
        using var g = new GameFixture(seed: 8);
        var runs = Runs.Of(g.Runtime);
        g.Open("Sea");
        g.GM.seaEnemies = Array.Empty<Template>();
        int seed = runs.Seed;
        g.Step(60);
        int drawnBefore = g.Runtime.Random.Range(0, 1 << 30);
        g.Runtime.Scenes.Load("Sky"); // as a wormhole does
        g.Step();
        Assert.True(runs.InRun);
        Assert.Equal(seed, runs.Seed);
        Assert.NotEqual(drawnBefore, g.Runtime.Random.Range(0, 1 << 30)); // the sequence went on, it did not restart
        g.Runtime.Scenes.Load(1);
        g.Step();
        Assert.False(runs.InRun);
    }

    [Fact]
    public void What_a_run_draws_depends_on_its_seed_and_not_on_what_the_launch_did_before()
    {
        // Two launches that reach the same run seed by different roads play the same first seconds of Sky.
        string Play(int launchSeed, int titleFrames)
        {
            var trace = new StringWriter();
            using var g = new GameFixture(seed: launchSeed, trace: trace);
            var runs = Runs.Of(g.Runtime);
            g.Open("Title");
            g.Step(titleFrames);
            runs.StartIn("Sky");
            g.Step(600);
            // Each line is cut from its event key on, so whatever the trace writes before that key
            // cannot make two equal runs differ.
            return string.Join("\n", trace.ToString().Split('\n').Where(l => l.Contains("\"spawn\"")).Select(l => l[l.IndexOf("\"event\"")..]));
        }
        // the launch generator's first seed is the run's: different title time, same run
        var first = Play(21, 10);
        Assert.Contains("\"spawn\"", first);
        Assert.Equal(first, Play(21, 300));
        // A different launch seed must change the spawns; otherwise the equality above would also
        // hold for a spawner that ignores the seed.
        Assert.NotEqual(Play(21, 10), Play(22, 10));
    }
}
