/*
 * Checks what kills the dog and what happens between the contact and the restart. Each test opens
 * the space world, lets it run, and drops a hazard that overlaps the dog so the next physics steps
 * report a contact. The outcome is read from the dog's collider, the explosion's state and the
 * stored counters; the death count is checked after the 0.4 s delay has passed.
 */
using System.Numerics;
using Yuffo.Engine.Animation;
using Yuffo.Engine.Core;
using Yuffo.Engine.Physics;
using Yuffo.Game.Run;

namespace Yuffo.Game.Tests.Player;

public class DeathTests
{
    /// <summary>
    /// A kinematic body without gravity stays where it is put, so the tag is all that differs
    /// between hazards. Offsets of 0.3 keep the unit box over the dog's centre.
    /// </summary>
    private static SceneObject Hazard(GameFixture g, string tag, Vector3 at)
    {
        var o = g.Scene.Create("Hazard", tag, at);
        o.Add(new Body { Type = BodyType.Kinematic, GravityScale = 0f });
        o.Add(new BoxCollider { Size = new Vector2(1f, 1f) });
        return o;
    }

    [Theory]
    [InlineData("Obstacle", true)]
    [InlineData("Enemy", true)]
    [InlineData("LightSign", true)]
    [InlineData("Laser", true)]
    [InlineData("Wing", false)]
    [InlineData("Untagged", false)]
    public void A_solid_contact_kills_through_the_tag_only(string tag, bool kills)
    {
        using var g = new GameFixture();
        g.Open("Space");
        g.Step(2);
        Hazard(g, tag, g.Dog.Position + new Vector3(0.3f, 0f, 0f));
        g.Step(2);
        Assert.Equal(!kills, g.Dog.Require<BoxCollider>().Enabled);
        Assert.Equal(kills, g.Scene.Find("bang")!.Require<Animator>().CurrentState == "Bang"); // the explosion plays at once
        // 25 frames are 0.417 s, just past the delay.
        g.Step(25); // 0.4 s later the run restarts
        Assert.Equal(kills ? 1 : 0, g.Store.GetInt(Record.DeathCount));
    }

    [Fact]
    public void Two_hazards_at_once_kill_once()
    {
        using var g = new GameFixture();
        g.Open("Space");
        g.Step(2);
        Hazard(g, "Enemy", g.Dog.Position + new Vector3(0.3f, 0f, 0f));
        Hazard(g, "Laser", g.Dog.Position + new Vector3(-0.3f, 0f, 0f));
        // 40 frames, or 0.67 s, leave time for a second death to be counted if the second contact
        // had started its own countdown.
        g.Step(40);
        Assert.Equal(1, g.Store.GetInt(Record.DeathCount));
    }

    [Fact]
    public void The_score_keeps_growing_during_the_last_0_4_seconds()
    {
        using var g = new GameFixture();
        g.Open("Space");
        g.Step(96); // 1.6 s: the hazard meets the dog at once and the 0.4 s that follow cross the 2 s mark
        Hazard(g, "Enemy", g.Dog.Position + new Vector3(0.3f, 0f, 0f));
        g.Step(2);
        Assert.Equal(1, g.Store.GetInt(Record.Score));
        g.Step(30);
        Assert.Equal(1, g.Store.GetInt(Record.DeathCount));
        // The 98 frames so far are 1.63 s and score 1; the delay carries the run past frame 120,
        // where the score becomes 2. The high score is read because it outlasts the restart.
        Assert.Equal(2, g.Store.GetInt(Record.HighScore));
    }
}
