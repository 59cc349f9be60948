/*
 * Checks the land world's hazards frame by frame: when they spawn, how runners change near the
 * dog, and how runners and obstacles leave. Land() opens the world, empties its spawn list and
 * steps 20 frames; StillRunner and StillObstacle then place a hazard at a distance from the dog
 * and stop its motion, so that the distance holds while the test steps. A placed hazard has its
 * first frame in the next step, which is where the frame counts start. The spawn test keeps the
 * world's own list and reads the JSON trace instead.
 */
using System.Numerics;
using System.Text.Json;
using Yuffo.Engine.Core;
using Yuffo.Engine.Drawing;
using Yuffo.Engine.Maths;
using Yuffo.Engine.Physics;
using Yuffo.Game.Content.Parts;
using Yuffo.Game.Worlds.Land;

namespace Yuffo.Game.Tests.Worlds;

public class LandTests
{
    /// <summary>
    /// The tests pick by index, so the order matters: 0 must carry a LandEnemy, 2 an Obstacle and a
    /// GroundScroll.
    /// </summary>
    private static Template[] Hazards(GameFixture g) => LandHazards.All(g.Scene, -3.7f);

    /// <summary>A still runner of the wanted kind at a gap from the dog (spawned until the draw gives that kind).</summary>
    private static (SceneObject Runner, LandEnemy Enemy) StillRunner(GameFixture g, int kind, float gap)
    {
        for (int i = 0; i < 50; i++)
        {
            var o = g.Scene.Spawn(Hazards(g)[0], new Vector3(g.Dog.Position.X + gap, -3.2f, 0f), Quaternion.Identity);
            var e = o.Require<LandEnemy>();
            if (e.Kind == kind)
            {
                // Zero speed keeps the gap, and zero gravity keeps a runner from falling and
                // leaves a jumper's upward velocity untouched.
                e.movingSpeed = 0f;
                o.Require<Body>().GravityScale = 0f;
                return (o, e);
            }
            // The kind is known only after the spawn, so a wrong draw is taken out before it lives
            // through a frame.
            g.Scene.RemoveNow(o);
        }
        throw new InvalidOperationException("no runner of that kind");
    }

    private static GameFixture Land()
    {
        var g = new GameFixture();
        g.Open("Land");
        g.GM.jelly = Array.Empty<Template>(); // the tests place their own hazards
        g.Step(20);
        return g;
    }

    [Fact]
    public void The_land_spawns_a_hazard_at_10_minus_2_5_on_the_first_frame_at_or_after_each_interval()
    {
        var trace = new StringWriter();
        using var g = new GameFixture(trace: trace);
        g.Open("Land");
        // The trace records other events too, so spawns are matched against the names of the
        // world's own hazard templates.
        var kinds = g.GM.jelly.Select(t => t.Name).ToHashSet();
        g.Dog.Require<BoxCollider>().Enabled = false; // an untouchable dog, so the run is not cut short
        g.Step(300);
        var spawns = trace.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => JsonDocument.Parse(l).RootElement)
            .Where(e => e.GetProperty("event").GetString() == "spawn" && kinds.Contains(e.GetProperty("template").GetString()!))
            .ToList();
        foreach (var e in spawns)
        {
            var p = e.GetProperty("position");
            Assert.Equal(10f, p[0].GetSingle());
            Assert.Equal(-2.5f, p[1].GetSingle());
        }
        // the clock adds 1/60 s a frame and reaches 0.7 s on exactly the 42nd frame after each reset; the first
        // frame still sees the initial 5 s, so the first spawn is on frame 42 too
        Assert.Equal(new long[] { 42, 84, 126, 168, 210, 252, 294 }, spawns.Select(e => e.GetProperty("frame").GetInt64()));
    }

    /// <summary>
    /// The limit is strict: at a gap of exactly 5 the tint stays white. Kind 1 must not grow a wing
    /// in either case; that belongs to kind 0.
    /// </summary>
    [Theory]
    [InlineData(5f, false)]
    [InlineData(4.99f, true)]
    public void A_yellow_runner_turns_yellow_only_below_a_gap_of_5(float gap, bool yellow)
    {
        using var g = Land();
        var (runner, _) = StillRunner(g, kind: 1, gap);
        g.Step(3);
        var tint = runner.Require<SpriteRenderer>().Tint;
        Assert.Equal(yellow ? new Colour(255f, 255f, 0f, 1f) : Colour.White, tint);
        Assert.Null(runner.FindChild("RunnerWing"));
    }

    [Fact]
    public void A_jumper_carries_one_wing_however_many_frames_it_is_close_and_floats_at_jump_speed_times_frame_time()
    {
        using var g = Land();
        var (runner, enemy) = StillRunner(g, kind: 0, gap: 3f);
        g.Step(40);
        Assert.Single(runner.Children, c => c.Name == "RunnerWing");
        Assert.True(enemy.HasWing);
        // After 40 frames the upward velocity is still one frame's worth, 10/60 or about 0.167, so
        // it is set afresh and does not add up.
        var v = runner.Require<Body>().Velocity;
        Assert.Equal(0f, v.X);
        Assert.Equal(10f * (1f / 60f), v.Y, 4);
    }

    [Fact]
    public void A_runner_is_gone_4_seconds_after_its_first_frame_even_far_from_the_dog()
    {
        using var g = Land();
        var (runner, _) = StillRunner(g, kind: 1, gap: 30f);
        // Four seconds are 240 frames. The runner must be there after 239 and gone after 241,
        // which leaves one frame of play for the float clock. The gap of 30 keeps distance out of
        // it.
        g.Step(239);
        Assert.False(runner.IsRemoved);
        g.Step(2);
        Assert.True(runner.IsRemoved);
    }

    /// <summary>
    /// A negative gap puts the runner behind the dog. The flag needs more than 3 units: 3 leaves it
    /// unset, 3.01 sets it.
    /// </summary>
    [Theory]
    [InlineData(3f, false)]
    [InlineData(3.01f, true)]
    [InlineData(2.5f, false)]
    public void Destroy_follows_the_distance_behind_the_dog(float behind, bool destroy)
    {
        using var g = Land();
        var (runner, _) = StillRunner(g, kind: 1, gap: -behind);
        g.Step();
        Assert.Equal(destroy, runner.Require<Yuffo.Engine.Animation.Animator>().GetBool("Destroy"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_runner_the_dog_has_left_behind_shrinks_away_where_it_runs_and_leaves_the_scene(int kind)
    {
        using var g = Land();
        // a runner of that kind coming at the dog, which lets it pass (its box is off)
        g.Dog.Require<BoxCollider>().Enabled = false;
        SceneObject? runner = null;
        for (int i = 0; i < 50 && runner is null; i++)
        {
            var o = g.Scene.Spawn(Hazards(g)[0], new Vector3(g.Dog.Position.X + 6f, -3.2f, 0f), Quaternion.Identity);
            if (o.Require<LandEnemy>().Kind == kind) runner = o;
            else g.Scene.RemoveNow(o);
        }
        Assert.NotNull(runner);
        float lastX = float.MaxValue;
        int frames = 0;
        while (!runner.IsRemoved)
        {
            g.Step();
            // A runner still dies of age after four seconds, so the count must stay under 240 or
            // that removal would pass for the shrinking.
            Assert.True(++frames < 240, "the runner was left to time out");
            // A removed runner is not read any more, so lastX keeps the last place it was seen
            // alive.
            if (runner.IsRemoved) break;
            Assert.True(runner.Position.X <= lastX + 1e-4f, $"it turned back at x {runner.Position.X}");
            Assert.True(runner.Position.X < g.Dog.Position.X + 8f);
            lastX = runner.Position.X;
        }
        Assert.True(lastX < g.Dog.Position.X - 3f); // gone only once it was behind
    }

    /// <summary>An obstacle that stays where it is put, behind the dog; its first frame is the next step.</summary>
    private static (SceneObject, Obstacle) StillObstacle(GameFixture g, float behind)
    {
        var o = g.Scene.Spawn(Hazards(g)[2], new Vector3(g.Dog.Position.X - behind, -3.2f, 0f), Quaternion.Identity);
        o.Require<GroundScroll>().speed = 0f;
        return (o, o.Require<Obstacle>());
    }

    [Theory]
    [InlineData(9f, true)]
    [InlineData(8.99f, false)]
    public void An_obstacle_fades_from_9_units_behind(float behind, bool fades)
    {
        using var g = Land();
        var (o, obstacle) = StillObstacle(g, behind);
        // Two steps are needed because the first fading frame leaves the scale at 1. The limit is
        // inclusive: 9 units fade, 8.99 do not.
        g.Step(2);
        Assert.Equal(fades, obstacle.FadeTime > 0f);
        Assert.Equal(fades, o.LocalScale.X < 1f);
    }

    [Fact]
    public void A_fading_obstacle_compounds_to_nothing_and_is_removed_a_second_after_its_first_fading_frame()
    {
        using var g = Land();
        var (o, obstacle) = StillObstacle(g, 10f);
        g.Step(); // the first fading frame
        Assert.Equal(Vector3.One, o.LocalScale); // the first pair waits one frame time
        g.Step();
        float first = o.LocalScale.X;
        Assert.InRange(first, 0.9f, 0.99f);
        // A linear fade over a second would still stand near half size here; only shrinking that
        // compounds is under 0.05 by now.
        g.Step(30);
        Assert.True(o.LocalScale.X < 0.05f);
        Assert.True(o.Require<SpriteRenderer>().Tint.A < 0.05f);
        // That makes 1 + 1 + 30 + 27 = 59 steps with the obstacle still present; two more bring it
        // to 61, past the 60 frames of a second.
        g.Step(27);
        Assert.False(o.IsRemoved);
        g.Step(2);
        Assert.True(o.IsRemoved);
    }

    [Fact]
    public void A_dog_falling_back_stops_the_fade_clock_but_not_the_removal()
    {
        using var g = Land();
        var (o, obstacle) = StillObstacle(g, 10f);
        g.Step(5);
        // Instead of moving the dog, the obstacle is put 2 units behind it, inside the limit of 9,
        // which must hold FadeTime where it is.
        o.Position = o.Position with { X = g.Dog.Position.X - 2f };
        float clock = obstacle.FadeTime;
        g.Step(10);
        Assert.Equal(clock, obstacle.FadeTime);
        // After 5 + 10 + 50 = 65 steps the second is over, so the obstacle must go although
        // FadeTime stood still.
        g.Step(50);
        Assert.True(o.IsRemoved);
    }
}
