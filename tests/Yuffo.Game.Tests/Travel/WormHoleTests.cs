/*
 * Runs the wormhole portal in live worlds: when it comes and goes, where it leads, whose collider
 * sets it off and how the run's seconds cross with it. Each test opens a world in a fresh
 * GameFixture and steps it at 60 frames a second. The first test waits for the game's own portal;
 * the others drop one on a chosen spot with the Portal helper. Results are read from the scene's
 * name and the store, where BeforeGameTime holds the seconds banked in earlier worlds and Score
 * includes them.
 */
using System.Numerics;
using Yuffo.Engine.Core;
using Yuffo.Engine.Physics;
using Yuffo.Game.Run;
using Yuffo.Game.Travel;

namespace Yuffo.Game.Tests.Travel;

public class WormHoleTests
{
    [Fact]
    public void No_portal_before_35_seconds_then_one_at_the_spawner_for_7_seconds()
    {
        using var g = new GameFixture();
        g.Open("Space");
        g.GM.spaceEnemies = Array.Empty<Template>(); // no hazards: a death would reload the world before the portal comes
        g.Step(34 * 60);
        Assert.Null(g.Scene.Find("WormHole"));
        // 61 frames more make 35 s and one frame, so the portal may appear a frame late and still
        // be found.
        g.Step(61);
        var portal = g.Scene.Find("WormHole");
        Assert.NotNull(portal);
        // The portal moves left at 5 units a second, so up to two frames of travel are allowed:
        // 9.13 to 9.3.
        Assert.InRange(portal!.Position.X, 9.3f - 5f / 60f * 2f, 9.3f);
        Assert.Equal(0.04f, portal.Position.Y, 2);
        g.Step(7 * 60 + 2);
        Assert.Null(g.Scene.Find("WormHole"));
    }

    [Fact]
    public void Entering_after_12_9_seconds_adds_12_to_the_seconds_already_banked()
    {
        using var g = new GameFixture();
        g.Open("Sea");
        g.Store.SetInt(Record.BeforeGameTime, 30); // banked by this run in earlier worlds
        g.GM.seaEnemies = Array.Empty<Template>(); // an empty sea, so nothing ends the run before the portal
        g.Step(774); // 12.9 s
        // Only whole seconds count: 12.9 s gives 12, and 30 + 12 = 42.
        Assert.Equal(42, g.Store.GetInt(Record.Score));
        Portal(g, g.Dog.Position);
        g.Step(2);
        Assert.NotEqual("Sea", g.Scene.Name);
        Assert.Equal(42, g.Store.GetInt(Record.BeforeGameTime));
        Assert.Equal(42, g.Store.GetInt(Record.Score)); // the new world's first score is the banked seconds
    }

    [Theory]
    [InlineData("Land", new[] { "Sky", "Sea", "Space" })]
    [InlineData("Sky", new[] { "Space", "Land", "Sea" })]
    [InlineData("Sea", new[] { "Sky", "Space", "Land" })]
    [InlineData("Space", new[] { "Sky", "Sea", "Land" })]
    public void A_portal_leads_to_each_of_the_three_other_worlds_and_never_back(string world, string[] others)
    {
        // One seed gives one destination, so 30 runs are gathered in a set. Equality then proves
        // both halves: the three others all turn up, and the world itself does not.
        var destinations = new HashSet<string>();
        for (int seed = 1; seed <= 30; seed++)
        {
            using var g = new GameFixture(seed);
            g.Open(world);
            g.Step(10); // well before the world's first hazard
            Portal(g, g.Dog.Position);
            g.Step(2);
            destinations.Add(g.Scene.Name);
        }
        Assert.Equal(others.ToHashSet(), destinations);
    }

    [Fact]
    public void Only_the_dogs_collider_counts()
    {
        using var g = new GameFixture();
        g.Open("Space");
        g.Step(10);
        var visitor = g.Scene.Create("Visitor", "Enemy", new Vector3(5f, 3f, 0f));
        // Without gravity the visitor stays on the portal for all three frames.
        visitor.Add(new Body { GravityScale = 0f });
        visitor.Add(new CircleCollider { Radius = 0.3f });
        Portal(g, visitor.Position);
        g.Step(3);
        Assert.Equal("Space", g.Scene.Name);
        Assert.Equal(0, g.Store.GetInt(Record.BeforeGameTime));
    }

    [Fact]
    public void The_frame_a_portal_banks_the_clock_counts_each_second_once_even_for_a_death_in_that_frame()
    {
        using var g = new GameFixture();
        g.Open("Sea");
        g.GM.seaEnemies = Array.Empty<Template>();
        g.Step(36 * 60 + 12); // 36.2 s
        Assert.Equal(36, g.Store.GetInt(Record.Score));
        Portal(g, g.Dog.Position);
        // Stops at the frame that banks the seconds, to look at the store before the next world
        // loads. Adding the banked 36 to a clock still at 36 would show 72.
        for (int i = 0; i < 3 && g.Store.GetInt(Record.BeforeGameTime) == 0; i++)
        {
            g.Step();
            Assert.Equal(36, g.Store.GetInt(Record.Score));
        }
        Assert.Equal(36, g.Store.GetInt(Record.BeforeGameTime));
        Assert.Equal("Sea", g.Scene.Name); // the new world loads at the start of the next frame
        g.GM.resetGame(); // a laser's hit in the same frame
        Assert.Equal(36, g.Store.GetInt(Record.HighScore));
    }

    private static SceneObject Portal(GameFixture g, Vector3 at)
    {
        var template = Yuffo.Game.Content.Parts.Portals.Portal(g.Scene);
        return g.Scene.Spawn(template, at, Quaternion.Identity);
    }
}
