using System.Numerics;
using Yuffo.Engine.Input;
using Yuffo.Engine.Physics;
using Yuffo.Game.Player;
using Yuffo.Game.Travel;
using YuffoDog = Yuffo.Game.Player.Yuffo;

namespace Yuffo.Game.Tests.Worlds;

public class LandBalanceTests
{
    /// <summary>
    /// A player who watches the nearest hazard and taps as its front edge comes within half a unit of the dog's
    /// nose: the land world at its level-1 pace must be survivable this way for well over a minute.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_careful_player_survives_a_minute_and_a_half_of_land(int seed)
    {
        var trace = new StringWriter();
        using var g = new GameFixture(seed: seed, trace: trace);
        g.Open("Land");
        g.Step();
        g.Scene.FindComponent<WormHoleSpawner>()!.spawnTimer = float.MaxValue; // stay in this world
        var dog = g.Dog;
        var form = dog.Require<YuffoDog>();
        bool held = false;
        int frames = 90 * 60;
        for (int f = 0; f < frames && g.Store.GetInt(Record.DeathCount) == 0; f++)
        {
            bool tap = !held && form.CurrentState == State.Run && HazardAtNose(g, dog.Position.X);
            held = tap;
            g.Runtime.Step(new InputFrame { Focused = true, PointerDown = tap, PointerPosition = new Vector2(427, 300) });
        }
        Assert.True(g.Store.GetInt(Record.DeathCount) == 0, string.Join("\n", trace.ToString().Split('\n').Where(l => !l.Contains("remove")).TakeLast(12)) + $" dog {dog.Position} state {form.CurrentState}");
        Assert.Equal("Land", g.Scene.Name);
        Assert.True(g.GM.gameTimer >= 89f);
    }

    private static bool HazardAtNose(GameFixture g, float dogX)
    {
        foreach (var tag in new[] { "Enemy", "Obstacle" })
            foreach (var h in g.Scene.FindAllWithTag(tag))
            {
                float half = h.Get<BoxCollider>()?.Size.X * 0.5f ?? 0.5f;
                float gap = h.Position.X - half - (dogX + 0.4f);
                if (gap is > 0f and < 0.6f) return true;
            }
        return false;
    }

    [Fact]
    public void A_long_land_run_keeps_the_number_of_live_objects_bounded()
    {
        using var g = new GameFixture();
        g.Open("Land");
        g.Dog.Require<BoxCollider>().Enabled = false; // nothing ends the run
        int own = g.Scene.ObjectCount, most = 0;
        for (int f = 0; f < 5 * 60 * 60; f++)
        {
            g.Step();
            most = Math.Max(most, g.Scene.ObjectCount);
        }
        Assert.Equal("Land", g.Scene.Name);
        // runners live 4 s, obstacles about 4 s until they fade: a dozen hazards at most beside the scene's own objects
        Assert.InRange(own, 30, 200);
        Assert.InRange(most - own, 1, 40);
    }
}
