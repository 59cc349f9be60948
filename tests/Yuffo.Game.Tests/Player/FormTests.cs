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

    [Fact]
    public void Land_jumps_only_from_Run_and_lands_again_on_the_floor()
    {
        using var g = new GameFixture();
        g.Open("Land");
        g.Step(30); // settle on the floor
        var dog = g.Dog.Require<YuffoDog>();
        Assert.Equal(-3.3f, dog.minY);
        Assert.Equal(State.Run, dog.CurrentState);
        g.Hold(Centre);
        Assert.Equal(State.Jump, dog.CurrentState);
        float peakStart = g.Dog.Position.Y;
        g.Step(3);
        g.Hold(Centre); // a second tap in the air: began again, but not from Run
        Assert.Equal(State.Jump, dog.CurrentState);
        Assert.True(g.Dog.Position.Y > peakStart);
        g.Step(60);
        Assert.Equal(State.Run, dog.CurrentState);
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
        g.Step(60); // sinks to minY, below the -4.5 line
        var dog = g.Dog.Require<YuffoDog>();
        Assert.True(g.Dog.Position.Y <= -4.5f);
        float spent = dog.BottomTime;
        int framesToFour = (int)MathF.Floor((4f - spent) * 60f) - 1;
        g.Step(framesToFour);
        Assert.Equal(0, g.Store.GetInt(Record.DeathCount));
        Assert.True(g.Dog.Require<Engine.Drawing.SpriteRenderer>().Tint.R >= 0.5f);
        Assert.Equal(0f, g.Dog.Require<Engine.Drawing.SpriteRenderer>().Tint.G);
        g.Step(3);
        Assert.Equal(1, g.Store.GetInt(Record.DeathCount));
        Assert.Equal("Idle", g.Scene.Find("bang")?.Get<Animator>()?.CurrentState ?? "Idle");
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

    [Fact]
    public void Space_keeps_the_dog_in_its_box()
    {
        using var g = new GameFixture();
        g.Open("Space");
        g.Step();
        g.Dog.Require<Body>().Position = new Vector2(20f, 9f);
        g.Step();
        Assert.InRange(g.Dog.Position.X, -9f, 8f);
        Assert.True(g.Dog.Position.Y <= g.Dog.Require<YuffoDog>().maxY + 0.001f);
    }
}
