/*
 * Steers the saucer in the space world with a held pointer or arrow keys and checks its path, the
 * knob, the flame and the ship's animation. Touches are given as world offsets from the stick's
 * rest position and turned into picture points through the camera, so they depend on where the
 * camera stands. Two frames run before a test acts, which gets the space camera's single move out
 * of the way. Distances follow from 6 units per second at 60 frames per second, or 0.1 unit a
 * frame.
 */
using System.Numerics;
using Yuffo.Engine.Animation;
using Yuffo.Engine.Drawing;
using Yuffo.Engine.Input;
using Yuffo.Game.Content.Scenes;

namespace Yuffo.Game.Tests.Player;

public class JoyStickTests
{
    /// <summary>A world point on the plane z = 0 as a picture point (origin top left), for the space camera at x 0.</summary>
    private static Vector2 Picture(GameFixture g, Vector3 world)
    {
        var screen = g.Scene.MainCamera!.WorldToScreen(world);
        // The screen's y counts up from the bottom and a picture point's y counts down from the
        // top, so it is flipped in the 480 high picture: a screen y of 100 becomes 380.
        return new Vector2(screen.X, 480f - screen.Y);
    }

    private static GameFixture Space()
    {
        var g = new GameFixture();
        g.Open("Space");
        g.Step(2);
        return g;
    }

    [Fact]
    public void Dragging_near_the_stick_moves_the_dog_at_spray_power_whatever_the_distance()
    {
        using var near = Space();
        using var far = Space();
        // Measures only the change in x, from a touch held still at the given reach to the right
        // of the stick. Each game is stepped separately, so neither affects the other's distance.
        float Moved(GameFixture g, float reach)
        {
            var start = g.Dog.Position;
            var at = Picture(g, SpaceScene.StickRest + new Vector3(reach, 0f, 0f));
            for (int i = 0; i < 30; i++) g.Hold(at);
            return g.Dog.Position.X - start.X;
        }
        float a = Moved(near, 1f), b = Moved(far, 6f);
        // 29 steering frames at 6 u/s (the first is the touch's began frame, which steers too)
        Assert.InRange(a, 2.8f, 3.1f);
        Assert.Equal(a, b, 2);
    }

    [Fact]
    public void A_touch_beyond_8_units_of_the_stick_does_nothing()
    {
        using var g = Space();
        var start = g.Dog.Position;
        var at = Picture(g, SpaceScene.StickRest + new Vector3(8.5f, 0f, 0f));
        // If the touch steered, 20 frames would carry the dog 2 units, far outside the three
        // decimals compared below.
        for (int i = 0; i < 20; i++) g.Hold(at);
        Assert.Equal(start.X, g.Dog.Position.X, 3);
        Assert.Equal("Idle", g.Dog.FindChild("Ship")!.Require<Animator>().CurrentState);
    }

    [Fact]
    public void A_touch_on_the_rest_position_boosts_but_moves_nothing()
    {
        using var g = Space();
        var start = g.Dog.Position;
        var boost = g.Scene.Find("Boost")!;
        var turn = boost.LocalRotation; // the ship under it rocks with its own animation
        // Held for two frames so that both the frame in which the touch begins and one in which it
        // rests are covered. The touch has no direction from the stick, so there is nothing to
        // steer by.
        g.Hold(Picture(g, SpaceScene.StickRest));
        g.Hold(Picture(g, SpaceScene.StickRest));
        Assert.Equal(start.X, g.Dog.Position.X, 3);
        Assert.Equal(start.Y, g.Dog.Position.Y, 3);
        Assert.Equal("Boost", g.Dog.FindChild("Ship")!.Require<Animator>().CurrentState);
        Assert.Equal(turn, boost.LocalRotation);
    }

    [Fact]
    public void Steering_lights_the_flame_and_it_goes_out_soon_after()
    {
        using var g = Space();
        var flame = g.Scene.Find("Ship")!.FindChild("Flame")!;
        Assert.False(flame.ActiveSelf);
        var at = Picture(g, SpaceScene.StickRest + new Vector3(2f, 1f, 0f));
        for (int i = 0; i < 5; i++) g.Hold(at);
        Assert.True(flame.ActiveSelf);
        // A third of a second without touch is enough for the flame to go out.
        g.Step(20);
        Assert.False(flame.ActiveSelf);
    }

    [Theory]
    [InlineData(0f, -1f)]
    [InlineData(0f, 1f)]
    [InlineData(1f, 0f)]
    [InlineData(-1f, 0f)]
    [InlineData(-0.7f, -0.7f)]
    [InlineData(0.7f, 0.7f)]
    public void A_held_drag_leaves_the_saucer_whole_on_screen_and_inside_its_box_at_the_end_of_every_frame(float dx, float dy)
    {
        using var g = Space();
        g.GM.spaceEnemies = Array.Empty<Yuffo.Engine.Core.Template>();
        var dog = g.Dog.Require<Yuffo.Game.Player.Yuffo>();
        var at = Picture(g, SpaceScene.StickRest + new Vector3(dx, dy, 0f));
        // 240 frames at 6 units per second would carry the saucer 24 units, more than the 16
        // between the side limits, so it is pressed against an edge for part of the run. The
        // checks sit inside the loop to catch a single frame out of bounds.
        for (int frame = 0; frame < 240; frame++)
        {
            g.Hold(at);
            var p = g.Dog.Position;
            Assert.InRange(p.Y, dog.minY, dog.maxY);
            Assert.InRange(p.X, -8f, 8f);
            // the saucer's bottom hangs 0.95 below the dog's centre; the picture ends at y -5
            Assert.True(p.Y - 0.95f >= -5f, $"the saucer's bottom is at {p.Y - 0.95f}");
        }
    }

    /// <summary>
    /// Diagonals use 0.7071, one over the square root of two, so their speed equals the straight
    /// ones. Opposite keys cancel to no movement.
    /// </summary>
    [Theory]
    [InlineData(NavKeys.Right, 1f, 0f)]
    [InlineData(NavKeys.Right | NavKeys.Up, 0.7071f, 0.7071f)]
    [InlineData(NavKeys.Up, 0f, 1f)]
    [InlineData(NavKeys.Up | NavKeys.Left, -0.7071f, 0.7071f)]
    [InlineData(NavKeys.Left, -1f, 0f)]
    [InlineData(NavKeys.Left | NavKeys.Down, -0.7071f, -0.7071f)]
    [InlineData(NavKeys.Down, 0f, -1f)]
    [InlineData(NavKeys.Down | NavKeys.Right, 0.7071f, -0.7071f)]
    [InlineData(NavKeys.Left | NavKeys.Right, 0f, 0f)]
    public void Held_arrow_keys_steer_in_eight_directions_at_the_sticks_speed(NavKeys keys, float dx, float dy)
    {
        using var g = Space();
        g.GM.spaceEnemies = Array.Empty<Yuffo.Engine.Core.Template>();
        // Leaves room for the 3 units of travel: y runs at most from -1 to -4 or 2. Reaching a
        // limit of the box would shorten the distance measured.
        g.Dog.Position = new Vector3(0f, -1f, 0f);
        g.Step(60); // past the stick's first second, when the knob still eases
        var start = g.Dog.Position;
        for (int i = 0; i < 30; i++) g.Runtime.Step(new InputFrame { Focused = true, Keys = keys, PointerPosition = new Vector2(800f, 400f) });
        // 30 frames at 6 u/s, whatever the pointer does (Up is also the one button, a touch at the pointer)
        Assert.Equal(dx * 3f, g.Dog.Position.X - start.X, 2);
        Assert.Equal(dy * 3f, g.Dog.Position.Y - start.Y, 2);
        var knob = g.Scene.Find("JoyStick")!.Position;
        // The knob shows the direction as a third of a unit from rest: 0.333 for Right, about
        // 0.236 on each axis for a diagonal.
        Assert.Equal(SpaceScene.StickRest.X + dx / 3f, knob.X, 3);
        Assert.Equal(SpaceScene.StickRest.Y + dy / 3f, knob.Y, 3);
        if (dx != 0f || dy != 0f) Assert.Equal("Boost", g.Dog.FindChild("Ship")!.Require<Animator>().CurrentState);
        // let go: the knob is home, the saucer stays
        g.Step();
        var stopped = g.Dog.Position;
        g.Step(10);
        Assert.Equal(SpaceScene.StickRest.X, g.Scene.Find("JoyStick")!.Position.X, 3);
        Assert.Equal(stopped, g.Dog.Position);
    }

    [Fact]
    public void Keys_steer_only_while_the_game_runs()
    {
        using var g = Space();
        var start = g.Dog.Position;
        // With time stopped the held key must move neither the saucer nor the knob.
        g.Runtime.Time.Scale = 0f;
        for (int i = 0; i < 20; i++) g.Runtime.Step(new InputFrame { Focused = true, Keys = NavKeys.Right });
        Assert.Equal(start, g.Dog.Position);
        Assert.Equal(SpaceScene.StickRest.X, g.Scene.Find("JoyStick")!.Position.X, 3);
    }
}
