/*
 * Steps the game frame by frame and checks the sea's hazards: octopus, ink and fish. Most tests
 * open a quiet sea through the Sea helper, spawn one hazard from the SeaHazards templates, step,
 * and compare positions, animator flags and collider sizes with numbers worked out by hand.
 * Hazards draw random values of their own, so tests either pin a value after it is drawn or spawn
 * enough copies to meet the cases they need. The last two tests use the real spawner instead and
 * read what came and went from the JSON lines of the trace. Each test makes and disposes its own
 * fixture, so no game state passes between them.
 */
using System.Numerics;
using System.Text.Json;
using Yuffo.Engine.Animation;
using Yuffo.Engine.Core;
using Yuffo.Engine.Drawing;
using Yuffo.Engine.Maths;
using Yuffo.Engine.Physics;
using Yuffo.Game.Content.Parts;
using Yuffo.Game.Content.Scenes;
using Yuffo.Game.Worlds.Sea;

namespace Yuffo.Game.Tests.Worlds;

public class SeaTests
{
    /// <summary>The sea with no spawns of its own and a dog nothing can hit.</summary>
    private static GameFixture Sea(bool untouchable = true)
    {
        var g = new GameFixture();
        g.Open("Sea");
        g.GM.seaEnemies = Array.Empty<Template>(); // the tests place their own hazards
        // A deadly touch shows as this same collider being switched off, so a test that looks for
        // a death must pass false; otherwise its check would hold before anything had touched the
        // dog.
        if (untouchable) g.Dog.Require<BoxCollider>().Enabled = false;
        // The spawn list is emptied before these two steps, so no hazard of the game's own can
        // appear among those a test places.
        g.Step(2);
        return g;
    }

    /// <summary>
    /// The template gets a list with a single target height, so whichever entry the octopus picks,
    /// the test knows where it is bound. The default x of 15 is also where the sea's own spawner
    /// sends its hazards.
    /// </summary>
    private static (SceneObject Obj, Octopus Octopus) SpawnOctopus(GameFixture g, float target, float x = 15f)
    {
        var template = SeaHazards.Octopus(g.Scene, "Octopus", new[] { target }, SeaHazards.Ink(g.Scene));
        var o = g.Scene.Spawn(template, new Vector3(x, 0f, 0f), Quaternion.Identity);
        return (o, o.Require<Octopus>());
    }

    /// <summary>
    /// Takes a new snapshot at each call, so a loop over frames has to call it again. Tests lean on
    /// its order, older inks before newer ones: they read entry 1 as the second squirt and skip the
    /// blobs counted before a step.
    /// </summary>
    private static List<Ink> Inks(GameFixture g) => g.Scene.FindComponents<Ink>().ToList();

    /// <summary>Steps until the octopus has squirted <paramref name="squirts"/> times; false if it never does.</summary>
    private static bool StepUntilSquirts(GameFixture g, int squirts, int limit = 1200)
    {
        // The count is tested before each step, so the loop stops right after the frame that made
        // the last wanted squirt, and the caller can time later events from that frame. The limit
        // of 1200 frames is 20 seconds at 60 frames a second.
        for (int f = 0; f < limit && Inks(g).Count < squirts; f++) g.Step();
        return Inks(g).Count >= squirts;
    }

    [Fact]
    public void An_octopus_bound_for_minus_6_dives_from_its_first_move_squirts_once_and_is_gone_in_that_step()
    {
        using var g = Sea();
        var (o, _) = SpawnOctopus(g, -6f);
        var ani = o.Require<Animator>();
        g.Step();
        Assert.True(ani.GetBool("isDown"));
        Assert.False(ani.GetBool("isUp"));
        Assert.Equal("Down", ani.CurrentState);
        Assert.Equal("octopus_down", o.Require<SpriteRenderer>().Sprite!.Name);
        // The octopus must still exist before each step, and the loop ends with the step that
        // brings the first ink. Finding it removed just after the loop therefore proves that
        // squirt and removal fell in one step.
        for (int f = 0; f < 1200 && Inks(g).Count == 0; f++)
        {
            Assert.False(o.IsRemoved);
            g.Step();
        }
        Assert.Single(Inks(g));
        Assert.True(o.IsRemoved);
    }

    [Fact]
    public void An_octopus_rising_to_2_passes_minus_6_unharmed_and_points_up_on_the_way()
    {
        using var g = Sea();
        var (o, _) = SpawnOctopus(g, 2f);
        var ani = o.Require<Animator>();
        bool metMinus6 = false;
        g.Step(); // placed deep
        // Runs until the octopus has climbed from its deep start to height 0, still short of the
        // band around its target of 2, so no ink may have come by then.
        for (int f = 0; f < 1200 && o.Position.Y < 0f; f++)
        {
            g.Step();
            Assert.False(o.IsRemoved);
            Assert.True(ani.GetBool("isUp"));
            // Half-even rounding sends everything from -6.5 to -5.5 to -6, both ends included.
            // That makes the crossing easy to notice even though the eased height is unlikely to
            // be -6 exactly in any frame.
            metMinus6 |= Mathx.RoundHalfEven(o.Position.Y) == -6f;
        }
        // Without this the test could pass on a path that skipped -6, and would prove nothing
        // about that height being harmless to a rising octopus.
        Assert.True(metMinus6);
        Assert.Equal("Up", ani.CurrentState);
        Assert.Empty(Inks(g));
    }

    [Fact]
    public void With_the_dog_beyond_35_units_an_octopus_stays_hidden_and_still_and_squirts_only_if_it_starts_in_its_band()
    {
        using var g = Sea();
        // start heights are -10, -11 or -12 at random; only those starting at -11 are in their band
        var all = Enumerable.Range(0, 12).Select(i => SpawnOctopus(g, -11f, x: 60f + 3f * i)).ToList();
        var squirts = new List<Vector3>();
        for (int step = 0; step < 3; step++)
        {
            // Skipping the blobs counted before the step leaves those it made. This holds because
            // an ink lives for about 5 seconds, so none drops out of the list during three steps.
            int before = Inks(g).Count;
            g.Step();
            // a squirt is read in the step that makes it, before the blobs can jostle each other
            squirts.AddRange(Inks(g).Skip(before).Select(i => i.Object.Position));
        }
        // Both kinds of start must occur among the twelve, or the loop below would check one of
        // its two cases without a single example.
        Assert.Contains(all, a => a.Obj.Position.Y == -11f);
        Assert.Contains(all, a => a.Obj.Position.Y != -11f);
        for (int i = 0; i < all.Count; i++)
        {
            var (o, octopus) = all[i];
            var at = o.Position;
            Assert.Equal(60f + 3f * i, at.X);
            Assert.Contains(at.Y, new[] { -10f, -11f, -12f });
            Assert.False(o.Require<SpriteRenderer>().Enabled);
            // The target is -11, so a start at -11 sits in the middle of the band and squirts
            // twice without moving, while -10 and -12 are a whole unit away, outside the 0.3
            // margin.
            int expected = at.Y == -11f ? 2 : 0;
            Assert.Equal(expected, octopus.Squirts);
            // The octopi stand 3 units apart, so a point one unit to the left belongs to just one
            // of them. An octopus that stays still makes both of its squirts at that same point.
            Assert.Equal(expected, squirts.Count(p => p == at - Vector3.UnitX));
        }
        // Comparing the totals catches a blob that appeared anywhere else and so matched no
        // octopus in the loop.
        Assert.Equal(squirts.Count, all.Sum(a => a.Octopus.Squirts));
    }

    [Fact]
    public void The_two_squirts_leave_on_consecutive_frames_one_unit_left_of_where_the_octopus_is_then()
    {
        using var g = Sea();
        var (o, _) = SpawnOctopus(g, 2f);
        var before = o.Position;
        for (int f = 0; f < 1200 && Inks(g).Count == 0; f++)
        {
            // Holds the position from before the step that squirts. The ink is expected one unit
            // left of it, which shows that the octopus squirts first and eases onward afterwards
            // in the same frame.
            before = o.Position;
            g.Step();
        }
        var first = Assert.Single(Inks(g)).Object.Position;
        Assert.Equal(new Vector3(before.X - 1f, before.Y, 0f), first);

        before = o.Position;
        g.Step();
        var inks = Inks(g);
        Assert.Equal(2, inks.Count);
        Assert.Equal(new Vector3(before.X - 1f, before.Y, 0f), inks[1].Object.Position);
        Assert.NotEqual(first.Y, inks[1].Object.Position.Y); // each squirt takes its own frame's height

        // 200 frames are about 3.3 seconds, less than the 5 seconds an ink lasts, so the first two
        // are still there and a third squirt would raise the count.
        g.Step(200);
        Assert.Equal(2, Inks(g).Count);
    }

    [Fact]
    public void A_second_after_the_second_squirt_the_octopus_heads_for_minus_6_and_is_gone_there()
    {
        using var g = Sea();
        var (o, octopus) = SpawnOctopus(g, 2f);
        var ani = o.Require<Animator>();
        Assert.True(StepUntilSquirts(g, 2));
        // Inks vanish after about 5 seconds, so the number of live ones could hide a late squirt.
        // The set gathers every ink met from here on, and its size is the number of squirts seen.
        var inks = new HashSet<Ink>(Inks(g));
        // the frame after the second squirt starts the first one-second wait
        g.Step(60);
        Assert.Equal(2f, octopus.ThisY);
        Assert.False(ani.GetBool("isDown"));
        // The 60 steps before this one use up the wait, one second at 60 frames a second; the
        // target changes from 2 to -6 in the step after them.
        g.Step();
        Assert.Equal(-6f, octopus.ThisY);
        float lastY = o.Position.Y;
        for (int f = 0; f < 600 && !o.IsRemoved; f++)
        {
            // Read before the step, so after the loop it holds the height from which the octopus
            // made its last step. It must be near -6, though the upper limit of -5 allows for the
            // distance covered by that step.
            lastY = o.Position.Y;
            g.Step();
            Assert.True(ani.GetBool("isDown"));
            inks.UnionWith(Inks(g));
        }
        Assert.True(o.IsRemoved);
        Assert.Equal("Down", ani.CurrentState);
        Assert.InRange(lastY, -6.3f, -5f);
        Assert.Equal(2, inks.Count); // no squirt on the way down
    }

    [Theory]
    [InlineData(1, false)]  // exactly thisY + 0.3
    [InlineData(-1, false)] // exactly thisY - 0.3
    [InlineData(1, true)]   // the nearest height inside the upper edge
    [InlineData(-1, true)]  // the nearest height inside the lower edge
    public void The_band_around_the_target_is_strict_on_both_sides(int side, bool justInside)
    {
        using var g = Sea();
        var (o, octopus) = SpawnOctopus(g, 1f);
        g.Step();
        // With a target of 1 the edges are 1.3 and 0.7, computed in floats from the octopus's own
        // target. The next float toward the target is BitDecrement of the upper edge and
        // BitIncrement of the lower one, so the two cases on a side differ by the smallest
        // possible amount.
        float edge = side > 0 ? octopus.ThisY + 0.3f : octopus.ThisY - 0.3f;
        float y = !justInside ? edge : side > 0 ? MathF.BitDecrement(edge) : MathF.BitIncrement(edge);
        o.Position = o.Position with { Y = y };
        g.Step();
        Assert.Equal(justInside ? 1 : 0, octopus.Squirts);
        Assert.Equal(justInside ? 1 : 0, Inks(g).Count);
        // On the edge the octopus counts as still under way and keeps "isUp", even at 1.3 where it
        // is already above its target. Just inside the band the flag is cleared and the squirt
        // comes in the same step.
        Assert.Equal(!justInside, o.Require<Animator>().GetBool("isUp"));
    }

    [Fact]
    public void Near_the_dog_an_octopus_shows_itself_and_eases_toward_10_units_ahead_and_its_target_by_its_age()
    {
        using var g = Sea();
        var (o, _) = SpawnOctopus(g, 3f);
        g.Step();
        Assert.True(o.Require<SpriteRenderer>().Enabled);
        // The age begins with the delta of the octopus's first frame, which has already been
        // stepped; starting from 0 would put each expected position one frame behind.
        float age = g.Runtime.Time.Delta;
        for (int f = 0; f < 30; f++)
        {
            var before = o.Position;
            g.Step();
            float dt = g.Runtime.Time.Delta;
            age += dt;
            float dogX = g.Dog.Position.X;
            // Each frame covers a share of the remaining distance, and that share grows with age.
            // In the first pass the age is 2/60, so x closes about 3.3 percent of its gap, while y
            // uses age times delta times a half, about 0.03 percent.
            Assert.Equal(before.X + (dogX + 10f - before.X) * age, o.Position.X, 4);
            Assert.Equal(before.Y + (3f - before.Y) * (age * dt * 0.5f), o.Position.Y, 5);
        }
        // This makes 62 frames in all, so the age has passed one second, the share for x has
        // reached the whole gap and the octopus sits 10 units ahead of the dog.
        g.Step(31);
        Assert.Equal(g.Dog.Position.X + 10f, o.Position.X, 4);
        Assert.Equal(0f, o.Position.Z);
    }

    [Fact]
    public void An_ink_sends_its_own_blob_straight_and_its_two_children_up_and_down_then_is_gone_5_seconds_later()
    {
        using var g = Sea();
        var ink = g.Scene.Spawn(SeaHazards.Ink(g.Scene), new Vector3(30f, 0f, 0f), Quaternion.Identity);
        var behaviour = ink.Require<Ink>();
        var blobs = behaviour.inks;
        Assert.Equal(3, blobs.Length);
        Assert.Same(ink, blobs[0].Object);
        Assert.Equal(new[] { "InkUp", "InkDown" }, blobs.Skip(1).Select(b => b.Object.Name));
        g.Step(); // the first frame
        // The random speed and climb are read from the ink, so the expected velocities hold for
        // any draw. Its own blob flies level and the children differ from it by plus and minus the
        // climb.
        float s = behaviour.speed, a = behaviour.ang;
        Assert.Equal(new Vector2(-s, 0f), blobs[0].Velocity);
        Assert.Equal(new Vector2(-s, a), blobs[1].Velocity);
        Assert.Equal(new Vector2(-s, -a), blobs[2].Velocity);
        g.Step(299);
        Assert.False(ink.IsRemoved);
        // flown by physics at 3..5 u/s, straight or 1..2 u/s up and down
        var p0 = blobs[0].Object.Position;
        // The flight lasts a little under 5 seconds: at most 5 x 5 = 25 units to the left of 30,
        // and at least 3 x 4.9 = 14.7.
        Assert.InRange(p0.X, 30f - 5f * 5f, 30f - 3f * 4.9f);
        Assert.Equal(0f, p0.Y, 3);
        // The children start 0.4 above and below the ink. 300 frames have run but 299 of them
        // moved the blobs, as the velocity is set in the first; with a climb of 1 the upper one is
        // at 0.4 + 4.98 = 5.38.
        Assert.Equal(0.4f + a * 299f / 60f, blobs[1].Object.Position.Y, 2);
        Assert.Equal(-0.4f - a * 299f / 60f, blobs[2].Object.Position.Y, 2);
        g.Step();
        Assert.True(ink.IsRemoved);
        Assert.All(blobs, b => Assert.True(b.Object.IsRemoved));
    }

    [Fact]
    public void An_ink_draws_its_speed_from_3_to_5_and_its_climb_as_a_whole_1_or_2()
    {
        using var g = Sea();
        // No step follows the spawn, so this also shows that speed and climb are drawn by the time
        // Spawn returns. The velocities of the blobs are set later, in the first frame.
        var inks = Enumerable.Range(0, 30)
            .Select(i => g.Scene.Spawn(SeaHazards.Ink(g.Scene), new Vector3(30f, 3f * i, 0f), Quaternion.Identity).Require<Ink>())
            .ToList();
        Assert.All(inks, i => Assert.InRange(i.speed, 3f, 5f));
        Assert.All(inks, i => Assert.Contains(i.ang, new[] { 1f, 2f }));
        Assert.Contains(inks, i => i.ang == 1f);
        Assert.Contains(inks, i => i.ang == 2f);
    }

    /// <summary>
    /// Sets the radius before the fish has had a frame, so the chosen value is the one its growth
    /// and shrinking start from.
    /// </summary>
    private static (SceneObject Obj, Fish Fish) SpawnFish(GameFixture g, Vector3 at, float radius = 0.17f)
    {
        var o = g.Scene.Spawn(SeaHazards.Fish(g.Scene), at, Quaternion.Identity);
        o.Require<CircleCollider>().Radius = radius;
        return (o, o.Require<Fish>());
    }

    [Fact]
    public void A_fish_spawned_anywhere_starts_at_17_0_and_rides_the_wave_of_the_game_clock()
    {
        using var g = Sea();
        var (o, fish) = SpawnFish(g, new Vector3(3f, 3f, 5f));
        // The fish draws its values in its first frame and overwrites this 100. Tests that want to
        // pin period, speed or amplitude must therefore step once before they set them.
        fish.period = 100f; // values in the template are drawn afresh
        g.Step();
        Assert.InRange(fish.period, 5f, 7f);
        Assert.InRange(fish.amplitude, 2f, Fish.MaxAmplitude);
        Assert.Contains(fish.speed, new[] { 1f, 2f });
        var time = g.Runtime.Time;
        // The spawn point is dropped for (17, 0), and the first frame already moves the fish. The
        // period works as a speed in units per second: at 6, one frame of 1/60 s leaves it at
        // 16.9.
        Assert.Equal(17f - fish.period * time.Delta, o.Position.X);
        Assert.Equal(MathF.Sin(time.Time * fish.speed) * fish.amplitude, o.Position.Y);
        Assert.Equal(0f, o.Position.Z);
    }

    [Fact]
    public void Every_fish_is_wholly_in_the_play_area_all_its_life_and_reaches_both_ends_of_the_dogs_band()
    {
        // never out of sight below the picture, never under the top band: a fish coming back into the picture
        // beside a dog on the sand gave the player no time to see it
        using var g = Sea();
        var fish = Enumerable.Range(0, 60).Select(i => SpawnFish(g, new Vector3(0f, 0f, 0f))).ToList();
        float low = float.MaxValue, high = float.MinValue;
        for (int f = 0; f < 400; f++)
        {
            g.Step();
            foreach (var (o, _) in fish)
            {
                // Fish that have swum off stay in the test's list, so they are passed over and
                // their last position is not measured.
                if (o.IsRemoved) continue;
                float half = o.Require<SpriteRenderer>().Sprite!.WorldSize.Y / 2f;
                Assert.InRange(o.Position.Y - half, -5f, 4.2f);
                Assert.InRange(o.Position.Y + half, -5f, 4.2f);
                // The sprite must stay in the play area, but it is the collider that touches the
                // dog, so the reach is measured with the radius of this very frame, which changes
                // from step to step.
                low = MathF.Min(low, o.Position.Y - o.Require<CircleCollider>().Radius);
                high = MathF.Max(high, o.Position.Y + o.Require<CircleCollider>().Radius);
            }
        }
        // the dog's box is 0.8 tall: the fish meet it resting on the sand (-3.3) and at the top of the sea (3.8)
        Assert.True(low < SeaScene.MinY - 0.35f, $"lowest reach {low}");
        Assert.True(high > SeaScene.MaxY - 0.35f, $"highest reach {high}");
    }

    [Fact]
    public void Two_fish_of_one_wave_swim_at_one_height_whenever_they_came()
    {
        using var g = Sea();
        var (a, first) = SpawnFish(g, new Vector3(15f, 0f, 0f));
        g.Step(37);
        var (b, second) = SpawnFish(g, new Vector3(15f, 0f, 0f));
        g.Step();
        // Set after the second fish's first frame, which would have drawn them afresh. Height
        // depends on the clock, speed and amplitude alone, so the two must then agree exactly,
        // with no tolerance.
        second.speed = first.speed;
        second.amplitude = first.amplitude;
        for (int f = 0; f < 120; f++)
        {
            g.Step();
            Assert.Equal(a.Position.Y, b.Position.Y);
        }
        Assert.True(b.Position.X > a.Position.X); // still apart: only the height is shared
    }

    [Theory]
    [InlineData(-20f, false)]
    [InlineData(-19.5f, false)]
    [InlineData(-20.000002f, true)] // the nearest float below -20
    public void A_fish_goes_once_it_is_left_of_minus_20(float x, bool gone)
    {
        using var g = Sea();
        var (o, fish) = SpawnFish(g, Vector3.Zero);
        g.Step();
        // With no leftward motion the x set below is the x that the limit is tested on. The step
        // before is needed because the first frame draws the period and moves the fish to 17.
        fish.period = 0f;
        o.Position = new Vector3(x, 0f, 0f);
        g.Step();
        Assert.Equal(x, o.Position.X);
        Assert.Equal(gone, o.IsRemoved);
    }

    /// <summary>
    /// The direction is remembered between frames. From 0.228 the radius grows to 0.232, passes
    /// 0.23 and turns, then keeps shrinking through 0.228 and 0.224 although it is below 0.23
    /// again.
    /// </summary>
    [Theory]
    [InlineData(0.25f, new[] { 1, -1, -1, -1 })]  // above 0.23 from the start: one growth, then shrinking
    [InlineData(0.228f, new[] { 1, -1, -1, -1 })] // the first growth crosses 0.23
    [InlineData(0.17f, new[] { 1, 1, 1, 1 })]
    [InlineData(0.05f, new[] { 1, 1, 1, 1 })]     // at or under 0.1 it grows
    public void A_fish_collider_steps_its_radius_by_0_004_a_frame(float start, int[] signs)
    {
        using var g = Sea();
        var (o, _) = SpawnFish(g, Vector3.Zero, start);
        var col = o.Require<CircleCollider>();
        float r = start;
        foreach (int sign in signs)
        {
            g.Step();
            Assert.Equal(r + sign * 0.004f, col.Radius, 5);
            r = col.Radius;
        }
    }

    [Fact]
    public void A_fish_collider_breathes_between_0_1_and_0_23()
    {
        using var g = Sea();
        var (o, fish) = SpawnFish(g, Vector3.Zero, 0.17f);
        var col = o.Require<CircleCollider>();
        g.Step();
        fish.period = 0f; // keep it in the sea for the whole count
        var radii = new List<float>();
        for (int f = 0; f < 200; f++)
        {
            g.Step();
            radii.Add(col.Radius);
        }
        // The turn comes after a limit is passed, so the radius may overshoot by one step of
        // 0.004: up to about 0.234 and down to about 0.096. From one limit to the other takes some
        // 33 frames, so 200 frames hold several turns.
        Assert.InRange(radii.Max(), 0.23f, 0.2341f);
        Assert.InRange(radii.Min(), 0.0959f, 0.1f);
        // growth turns to shrinking only above 0.23, shrinking to growth only at 0.1 or less
        for (int i = 1; i < radii.Count - 1; i++)
        {
            bool peak = radii[i] > radii[i - 1] && radii[i + 1] < radii[i];
            bool trough = radii[i] < radii[i - 1] && radii[i + 1] > radii[i];
            if (peak) Assert.True(radii[i] > 0.23f);
            if (trough) Assert.True(radii[i] <= 0.1f);
        }
    }

    [Fact]
    public void The_fish_swims_in_two_frames()
    {
        using var g = Sea();
        var (o, _) = SpawnFish(g, Vector3.Zero);
        var seen = new HashSet<string>();
        for (int f = 0; f < 30; f++)
        {
            g.Step();
            seen.Add(o.Require<SpriteRenderer>().Sprite!.Name);
        }
        // The set has no order of its own, hence the sort. Equality also rules out a third sprite
        // name.
        Assert.Equal(new[] { "fish_1", "fish_2" }, seen.Order());
    }

    [Theory]
    [InlineData("OctopusHigh", "OctopusHigh")]
    [InlineData("OctopusLow", "OctopusLow")]
    [InlineData("Fish", "Fish")]
    [InlineData("Ink", "Ink")]
    [InlineData("Ink", "InkUp")]
    [InlineData("Ink", "InkDown")]
    public void Every_part_of_a_sea_hazard_kills_the_dog_it_touches(string template, string part)
    {
        using var g = Sea(untouchable: false);
        var templates = SeaHazards.All(g.Scene).Append(SeaHazards.Ink(g.Scene));
        // Spawned at x 40, away from the dog, so that its first frame passes without a touch and
        // the kill can be put down to the part that is moved next.
        var o = g.Scene.Spawn(templates.First(t => t.Name == template), new Vector3(40f, 0f, 0f), Quaternion.Identity);
        g.Step();
        // The named part may be the hazard itself or one of its children, as with the two extra
        // ink blobs, so the search starts at the object and goes down.
        var hit = o.SelfAndDescendants().First(d => d.Name == part);
        hit.Position = g.Dog.Position;
        g.Step();
        Assert.False(g.Dog.Require<BoxCollider>().Enabled);
    }

    [Fact]
    public void The_sea_sends_its_two_octopi_and_its_fish_from_15_0()
    {
        var trace = new StringWriter();
        // The fixture is made directly because the Sea helper would empty the spawn list that this
        // test is about.
        using var g = new GameFixture(trace: trace);
        g.Open("Sea");
        g.Dog.Require<BoxCollider>().Enabled = false;
        Assert.Equal(new[] { "OctopusHigh", "OctopusLow", "Fish" }, g.GM.seaEnemies.Select(t => t.Name));
        // the swimming heights lie in the dog's band; -6 is the one deliberate exception
        Assert.All(SeaHazards.HighY.Concat(SeaHazards.LowY), y => Assert.True(y >= -3.3f && y <= 4.1f || y == -6f, $"{y}"));
        g.Step(60 * 20);
        var spawns = trace.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => JsonDocument.Parse(l).RootElement)
            .Where(e => e.GetProperty("event").GetString() == "spawn" && e.GetProperty("template").GetString() is "OctopusHigh" or "OctopusLow" or "Fish")
            .ToList();
        // every 3.5 s at level 1: 211 frames on the float clock (210 sixtieths fall a hair short)
        Assert.Equal(new long[] { 211, 422, 633, 844, 1055 }, spawns.Select(e => e.GetProperty("frame").GetInt64()));
        Assert.All(spawns, e => Assert.Equal(new[] { 15f, 0f, 0f }, e.GetProperty("position").EnumerateArray().Select(v => v.GetSingle())));
    }

    [Fact]
    public void A_sea_run_of_four_minutes_keeps_the_number_of_live_objects_bounded()
    {
        var trace = new StringWriter();
        using var g = new GameFixture(seed: 5, trace: trace);
        g.Open("Sea");
        g.Dog.Require<BoxCollider>().Enabled = false; // nothing ends the run
        g.Step();
        // The baseline is the scene's own furniture after one step, so the limits below count what
        // the hazards add. The late maximum covers the fourth minute alone.
        int baseline = g.Scene.ObjectCount, most = 0, late = 0;
        for (int f = 0; f < 4 * 60 * 60; f++)
        {
            g.Step();
            most = Math.Max(most, g.Scene.ObjectCount);
            if (f >= 3 * 60 * 60) late = Math.Max(late, g.Scene.ObjectCount);
        }
        Assert.Equal("Sea", g.Scene.Name);
        var events = trace.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => JsonDocument.Parse(l).RootElement).ToList();
        // A spawn event names its object under "template" and the other kind counted here under
        // "object", so the key is chosen by the kind.
        int Count(string kind, Func<string, bool> what) => events.Count(e =>
            e.GetProperty("event").GetString() == kind &&
            what(e.GetProperty(kind == "spawn" ? "template" : "object").GetString()!));
        int octopi = Count("spawn", n => n.StartsWith("Octopus")), fish = Count("spawn", n => n == "Fish");
        Assert.True(octopi > 20 && fish > 10, $"{octopi} octopi, {fish} fish");
        // every octopus dives and goes; every fish swims off; an ink lasts 5 s
        Assert.InRange(octopi - Count("remove", n => n.StartsWith("Octopus")), 0, 3);
        // Fish still swimming when the run stops have a spawn but no removal yet, so a difference
        // of up to 3 is allowed; a larger one would mean that they pile up.
        Assert.InRange(fish - Count("remove", n => n == "Fish"), 0, 3);
        // a spawn every 3.2..3.5 s, each living under 10 s, inks of 3 objects: well under 30 objects on top
        Assert.InRange(most - baseline, 4, 30);
        Assert.InRange(late - baseline, 4, 30); // at level 3 too
    }
}
