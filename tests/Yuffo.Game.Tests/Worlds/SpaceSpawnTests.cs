using System.Numerics;
using System.Text.Json;
using Yuffo.Engine.Core;
using Yuffo.Engine.Physics;

namespace Yuffo.Game.Tests.Worlds;

// Which entry each level draws is in SpaceTests; here, when the real hazards come and where.
public class SpaceSpawnTests
{
    [Fact]
    public void The_space_check_comes_every_2_seconds_sends_one_hazard_to_minus_10_minus_10_and_a_blocked_check_waits_for_the_next()
    {
        var trace = new StringWriter();
        using var g = new GameFixture(trace: trace);
        g.Open("Space");
        g.Dog.Require<BoxCollider>().Enabled = false;
        g.Scene.FindComponent<Yuffo.Game.Travel.WormHoleSpawner>()!.spawnTimer = float.MaxValue; // stay in space
        // two stars out block the first three checks
        var blockers = Enumerable.Range(0, 2).Select(i => g.Scene.Create("Blocker", "Enemy", new Vector3(30f, 30f + i, 0f))).ToList();
        var hazards = g.GM.spaceEnemies.Select(t => t.Name).ToHashSet();
        for (int frame = 1; frame <= 8 * 121; frame++)
        {
            if (frame == 3 * 121 + 1) blockers.ForEach(b => g.Scene.RemoveNow(b)); // just after the third check
            g.Step();
            // what came is cleared at once, so every later check finds the field as empty as the first
            foreach (var o in g.Scene.FindAllWithTag("Enemy").Concat(g.Scene.FindAllWithTag("Laser")))
                if (!blockers.Contains(o) && !o.IsRemoved) g.Scene.RemoveNow(o);
        }
        var sent = trace.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => JsonDocument.Parse(l).RootElement)
            .Where(e => e.GetProperty("event").GetString() == "spawn" && hazards.Contains(e.GetProperty("template").GetString()!))
            .ToList();
        // 2 s on the frame clock is 121 frames (120 sixtieths add up to a hair under 2 in floats); checks 4 to 8 send
        Assert.Equal(new long[] { 4 * 121, 5 * 121, 6 * 121, 7 * 121, 8 * 121 }, sent.Select(e => e.GetProperty("frame").GetInt64()));
        Assert.All(sent, e =>
        {
            var p = e.GetProperty("position");
            Assert.Equal((-10f, -10f, 0f), (p[0].GetSingle(), p[1].GetSingle(), p[2].GetSingle()));
        });
    }
}
