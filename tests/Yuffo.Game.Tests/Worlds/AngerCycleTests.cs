using System.Text.Json;
using Yuffo.Engine.Physics;
using Yuffo.Game.Worlds.Sky;
using YuffoDog = Yuffo.Game.Player.Yuffo;

namespace Yuffo.Game.Tests.Worlds;

public class AngerCycleTests
{
    /// <summary>Plays the sky with an untouchable dog held at one height; returns each frame's mood and the bird spawns.</summary>
    private static (List<bool> Angry, List<long> Birds) Play(int frames)
    {
        var trace = new StringWriter();
        using var g = new GameFixture(trace: trace);
        g.Open("Sky");
        var dog = g.Dog.Require<YuffoDog>();
        dog.minY = dog.maxY = -1f; // clear of the bottom rule
        g.Dog.Require<BoxCollider>().Enabled = false;
        g.Scene.FindComponent<Yuffo.Game.Travel.WormHoleSpawner>()!.spawnTimer = float.MaxValue; // stay in the sky
        var birds = g.GM.birds.Select(t => t.Name).ToHashSet();
        var angry = new List<bool> { false }; // frame 0: before the first frame
        for (int i = 0; i < frames; i++)
        {
            g.Step();
            angry.Add(Sun.S!.angry);
        }
        Assert.Equal("Sky", g.Scene.Name);
        var spawns = trace.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => JsonDocument.Parse(l).RootElement)
            .Where(e => e.GetProperty("event").GetString() == "spawn" && birds.Contains(e.GetProperty("template").GetString()!))
            .Select(e => e.GetProperty("frame").GetInt64())
            .ToList();
        return (angry, spawns);
    }

    [Fact]
    public void The_sun_is_calm_20_seconds_angry_120_seconds_and_no_bird_comes_while_it_is_angry()
    {
        var (angry, birds) = Play(9700);
        // 20 s of sky on the frame clock is frame 1201 (1200 sixtieths add up to a hair under 20 in floats)
        int firstAngry = angry.IndexOf(true);
        Assert.Equal(1201, firstAngry);
        // 120 s of anger counted from its first frame: calm again at the end of frame 8400
        int calm = angry.IndexOf(false, firstAngry);
        Assert.Equal(8400, calm);
        // and 20 s after that the sun turns angry again
        Assert.Equal(9601, angry.IndexOf(true, calm));

        // birds every 6 s while calm; none in the anger; the first calm frame sends one at once (its clock kept
        // running), then every 5.5 s, the interval of level 2 from 90 s on
        Assert.Equal(new long[] { 360, 720, 1080, 8401, 8731, 9061, 9391 }, birds);
    }
}
