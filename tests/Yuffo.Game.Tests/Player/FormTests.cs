using System.Numerics;
using Yuffo.Engine.Animation;
using Yuffo.Engine.Physics;
using Yuffo.Game.Player;
using Yuffo.Game.Run;
using YuffoDog = Yuffo.Game.Player.Yuffo;

namespace Yuffo.Game.Tests.Player;

public class FormTests
{
    private static readonly Vector2 Centre = new(427, 240);

    [Theory]
    [InlineData("Land", 20f, false, false, false)]
    [InlineData("Sky", 5f, true, false, false)]
    [InlineData("Sea", 1f, false, true, false)]
    [InlineData("Space", 0f, false, false, true)]
    public void Each_form_sets_its_physics_and_attachments_with_no_touch(string world, float gravity, bool wing, bool tail, bool ship)
    {
        using var g = new GameFixture();
        g.Open(world);
        g.Step(2);
        var dog = g.Dog;
        Assert.Equal(gravity, dog.Require<Body>().GravityScale);
        Assert.True(dog.Require<Body>().FreezeRotation);
        Assert.Equal(wing, dog.FindChild("Wing")!.ActiveSelf);
        Assert.Equal(tail, dog.FindChild("Tail")!.ActiveSelf);
        Assert.Equal(ship, dog.FindChild("Ship")!.ActiveSelf);
        Assert.Equal(0f, dog.Position.Z);
    }

    /// <summary>A land dog settled on the floor that jumps, then taps again (or not) three frames into the air.</summary>
    private static (GameFixture, YuffoDog) LandJump(bool tapInTheAir)
    {
        var g = new GameFixture();
        g.Open("Land");
        g.GM.jelly = Array.Empty<Engine.Core.Template>(); // nothing in the way
        g.Step(30); // settle on the floor
        var dog = g.Dog.Require<YuffoDog>();
        Assert.Equal(State.Run, dog.CurrentState);
        g.Hold(Centre);
        Assert.Equal(State.Jump, dog.CurrentState);
        g.Step(3);
        if (tapInTheAir) g.Hold(Centre); // began again, but not from Run
        else g.Step();
        return (g, dog);
    }

    [Fact]
    public void Land_jumps_only_from_Run_so_a_tap_in_the_air_changes_nothing_and_it_lands_again_on_the_floor()
    {
        var (g, dog) = LandJump(tapInTheAir: true);
        var (once, _) = LandJump(tapInTheAir: false);
        using var _g = g;
        using var _once = once;
        Assert.Equal(-3.3f, dog.minY);
        Assert.Equal(State.Jump, dog.CurrentState);
        for (int frame = 0; frame < 60; frame++)
        {
            // the same flight, frame by frame, as the jump without the second tap
            Assert.Equal(once.Dog.Require<Body>().Velocity.Y, g.Dog.Require<Body>().Velocity.Y);
            Assert.Equal(once.Dog.Position.Y, g.Dog.Position.Y);
            g.Step();
            once.Step();
        }
        Assert.Equal(State.Run, dog.CurrentState);
        g.Hold(Centre); // back on the floor a tap jumps again
        Assert.Equal(State.Jump, dog.CurrentState);
        Assert.Equal(dog.jumpPower, g.Dog.Require<Body>().Velocity.Y);
    }

    [Theory]
    [InlineData(false, true)]  // a finger held still keeps stroking
    [InlineData(true, false)]  // a moving finger does not
    public void Sea_strokes_on_began_or_stationary_but_not_moved(bool moving, bool strokes)
    {
        using var g = new GameFixture();
        g.Open("Sea");
        g.Step(5);
        g.Hold(Centre);
        var body = g.Dog.Require<Body>();
        body.Velocity = new Vector2(0f, -2f);
        g.Hold(moving ? Centre + new Vector2(30, 0) : Centre);
        float swim = g.Dog.Require<YuffoDog>().swimPower;
        // the stroke set the velocity this frame; physics runs before the dog, so read it straight after
        if (strokes) Assert.Equal(swim, body.Velocity.Y, 3);
        else Assert.True(body.Velocity.Y < swim - 0.5f);
    }

    [Fact]
    public void Sky_bottom_rule_fires_after_more_than_four_seconds_at_the_bottom_without_an_explosion()
    {
        using var g = new GameFixture();
        g.Open("Sky");
        var dog = g.Dog.Require<YuffoDog>();
        dog.minY = dog.maxY = -4.5f; // exactly on the line: the bottom clock runs from the first frame
        g.Step(240); // 240 sixtieths add up to a hair under 4 s in floats: not yet more than 4
        Assert.Equal(0, g.Store.GetInt(Record.DeathCount));
        var tint = g.Dog.Require<Engine.Drawing.SpriteRenderer>().Tint;
        Assert.InRange(tint.R, 0.5f, 1.5f); // the warning pulse
        Assert.Equal((0f, 0f, 1f), (tint.G, tint.B, tint.A));
        g.Step();
        Assert.Equal(1, g.Store.GetInt(Record.DeathCount));
        var bang = g.Scene.Find("bang");
        Assert.NotNull(bang); // still there and shown: only a contact plays it
        Assert.NotEqual("Bang", bang!.Require<Animator>().CurrentState);
        Assert.True(g.Dog.Require<BoxCollider>().Enabled);
    }

    [Fact]
    public void Sky_rising_above_the_line_restores_the_tint_and_restarts_the_count()
    {
        using var g = new GameFixture();
        g.Open("Sky");
        g.Step(120);
        var dog = g.Dog.Require<YuffoDog>();
        Assert.True(dog.BottomTime > 0.5f);
        g.Hold(Centre);
        g.Step(2);
        Assert.Equal(0f, dog.BottomTime);
        Assert.Equal(Engine.Maths.Colour.White, g.Dog.Require<Engine.Drawing.SpriteRenderer>().Tint);
    }

    [Theory]
    [InlineData(0f, -20f, 0f, -8f, 0f)]   // left: 8 units behind the camera
    [InlineData(0f, 20f, 0f, 8f, 0f)]     // right: 8 units ahead of it
    [InlineData(-3f, -20f, 0f, -9f, 0f)]  // left: never beyond -9, even with the camera further left
    [InlineData(3f, 20f, 0f, 8f, 0f)]     // right: never beyond 8, even with the camera further right
    [InlineData(0f, 0f, 20f, 0f, 1f)]     // top: maxY
    [InlineData(0f, 0f, -20f, 0f, -1f)]   // bottom: minY
    public void Space_keeps_the_dog_in_its_box_on_all_four_sides(float cameraX, float toX, float toY, float x, float ySign)
    {
        using var g = new GameFixture();
        g.Open("Space");
        g.Step(); // the camera's one step
        var dog = g.Dog.Require<YuffoDog>();
        var camera = g.Scene.MainCamera!.Object;
        camera.Position = camera.Position with { X = cameraX };
        g.Dog.Require<Body>().Position = new Vector2(toX, toY);
        g.Step();
        float y = ySign > 0 ? dog.maxY : ySign < 0 ? dog.minY : 0f;
        Assert.Equal(new Vector2(x, y), new Vector2(g.Dog.Position.X, g.Dog.Position.Y));
    }
}
