/*
 * Drives the Sky world frame by frame and checks its birds, sun, photons, draw order and object
 * count against exact frames, speeds and positions. Apart from the last two tests, each one starts
 * from Sky(), which empties the bird list and pins the dog, then brings in its own hazard through
 * StillBird or StillPhoton or sets the sun's anger by hand. Time passes only through the fixture,
 * so a test counts its steps and compares them with FramesToReach, which turns seconds into
 * frames. The last two tests open the world themselves because they need its real birds.
 */
using System.Numerics;
using Yuffo.Engine.Animation;
using Yuffo.Engine.Core;
using Yuffo.Engine.Drawing;
using Yuffo.Engine.Maths;
using Yuffo.Engine.Physics;
using Yuffo.Game.Content.Parts;
using Yuffo.Game.Run;
using Yuffo.Game.Worlds.Sky;
using YuffoDog = Yuffo.Game.Player.Yuffo;

namespace Yuffo.Game.Tests.Worlds;

public class SkyTests
{
    /// <summary>
    /// Shared with the game's own step, so sums and products built here round as a clock advanced
    /// by the same value does.
    /// </summary>
    private const float Dt = GameTime.FixedStep;
    private const float DogY = -1f;

    /// <summary>The sky with no birds of its own and the dog held at one height, out of reach of the bottom rule.</summary>
    private static GameFixture Sky(bool untouchable = true)
    {
        // The scene is opened first because the manager and the dog are then set up from it. The
        // collider goes off before any frame runs, so nothing can touch the dog during the five
        // warm-up frames. The caller owns the fixture and disposes it.
        var g = new GameFixture();
        g.Open("Sky");
        g.GM.birds = Array.Empty<Template>();
        var dog = g.Dog.Require<YuffoDog>();
        dog.minY = DogY;
        dog.maxY = DogY;
        if (untouchable) g.Dog.Require<BoxCollider>().Enabled = false;
        g.Step(5);
        return g;
    }

    /// <summary>A bird wrapper so the two kinds share one table.</summary>
    private sealed record Bird(SceneObject O, Enemy? Gull, Enemy2? Crow)
    {
        /// <summary>
        /// Just one of Gull and Crow may be null: each accessor tries the gull and otherwise
        /// dereferences the crow, so a wrapper with neither throws.
        /// </summary>
        public int Value => Gull?.Value ?? Crow!.Value;
        public float Timer => Gull?.Timer ?? Crow!.Timer;
        public float Speed { get => Gull?.Speed ?? Crow!.Speed; set { if (Gull is not null) Gull.Speed = value; else Crow!.Speed = value; } }
        public float Seconds { set { if (Gull is not null) Gull.seconds = value; else Crow!.seconds = value; } }
        /// <summary>
        /// Value 0 is the rising bird and takes UpSpeed; any other value falls to DownSpeed, so the
        /// result is meaningful only for 0 and 1.
        /// </summary>
        public float Push(int value) => Gull is not null ? (value == 0 ? Gull.UpSpeed : Gull.DownSpeed) : (value == 0 ? Crow!.UpSpeed : Crow!.DownSpeed);
        public Body Body => O.Require<Body>();
        public float X => O.Position.X;

        /// <summary>
        /// Sets the position outright and puts the height back to 2, while the body's velocity and
        /// the bird's clock are left as they were. Tests use it to carry a bird across its reaction
        /// distance between two frames.
        /// </summary>
        public void PlaceAt(GameFixture g, float gap) => O.Position = new Vector3(g.Dog.Position.X + gap, 2f, 0f);
    }

    /// <summary>A still bird of the wanted kind and value at a gap from the dog (spawned until the draw gives that value).</summary>
    private static Bird StillBird(GameFixture g, string kind, int value, float gap)
    {
        var templates = SkyHazards.Birds(g.Scene, g.Dog);
        var template = templates.Single(t => t.Name == kind);
        // The value is drawn at spawn, so a wrong draw is removed at once and another is tried.
        // Removing it before any step means it never lives a frame or disturbs the test. After 100
        // misses the helper throws instead of handing back a bird of another value.
        for (int i = 0; i < 100; i++)
        {
            var o = g.Scene.Spawn(template, new Vector3(g.Dog.Position.X + gap, 2f, 0f), Quaternion.Identity);
            var bird = new Bird(o, o.Get<Enemy>(), o.Get<Enemy2>());
            if (bird.Value == value)
            {
                // With no base speed the bird does not approach by itself, so the gap given by the
                // test holds until something else moves it.
                if (bird.Gull is not null) bird.Gull.baseSpeed = 0f;
                else bird.Crow!.baseSpeed = 0f;
                return bird;
            }
            g.Scene.RemoveNow(o);
        }
        throw new InvalidOperationException("no bird of that value");
    }

    /// <summary>
    /// The limit itself does not count: a gull at 13 stays idle and one at 12.99 reacts, and for
    /// crows the same holds at 6 and 5.99.
    /// </summary>
    [Theory]
    [InlineData("Gull", 13f, false)]
    [InlineData("Gull", 12.99f, true)]
    [InlineData("Crow", 6f, false)]
    [InlineData("Crow", 5.99f, true)]
    public void A_bird_reacts_only_below_its_reaction_distance(string kind, float gap, bool reacts)
    {
        using var g = Sky();
        var bird = StillBird(g, kind, value: 0, gap);
        // With no waiting time the push is due in the first reacting frame, so a clock at exactly
        // 0 after that frame is proof of a reaction.
        bird.Seconds = 0f;
        // Exact on purpose: if adding the dog's X had rounded the gap, a case could land on the
        // other side of the limit and prove nothing.
        Assert.Equal(gap, bird.X - g.Dog.Position.X);
        g.Step(); // the first frame: a reacting bird is pushed and its clock restarts
        Assert.Equal(reacts, bird.Timer == 0f);
        g.Step(); // the push acts in this frame's physics step
        Assert.Equal(reacts, bird.Body.Velocity.Y > 0f);
        if (bird.Crow is not null) Assert.Equal(!reacts, bird.O.Require<BoxCollider>().IsTrigger);
    }

    [Theory]
    [InlineData("Gull", 1, -7f)]
    [InlineData("Gull", 2, -9f)]
    [InlineData("Gull", 3, -11f)]
    [InlineData("Gull", 4, -3f)]
    [InlineData("Gull", 0, -3f)]
    [InlineData("Crow", 2, -9f)]
    [InlineData("Crow", 3, -11f)]
    [InlineData("Crow", 5, -3f)]
    public void Speed_follows_the_level_and_other_levels_leave_it_alone(string kind, int level, float speed)
    {
        using var g = Sky();
        // A gap of 30 is beyond both reaction distances, so only the level can change the speed.
        var bird = StillBird(g, kind, value: 0, gap: 30f);
        // No tuned level uses -3, so finding it afterwards shows that the level left the speed
        // alone, as with gull level 4 or crow level 5.
        bird.Speed = -3f;
        g.GM.gameLevel = level;
        g.Step(3);
        Assert.Equal(speed, bird.Speed);
    }

    [Theory]
    [InlineData("Gull", 0)]
    [InlineData("Gull", 1)]
    [InlineData("Crow", 0)]
    [InlineData("Crow", 1)]
    public void With_seconds_at_0_a_rising_or_diving_bird_is_pushed_by_a_one_step_force_every_reacting_frame(string kind, int value)
    {
        using var g = Sky();
        var bird = StillBird(g, kind, value, gap: 3f);
        bird.Seconds = 0f;
        // This frame only asks for the first push, which acts in the next physics step. Reading
        // the velocity after it gives the loop a baseline, and each later frame must then add
        // exactly one step.
        g.Step();
        float step = bird.Push(value) * Dt / bird.Body.Mass; // a force over one 1/60 s step, not an impulse
        float last = bird.Body.Velocity.Y;
        for (int i = 0; i < 20; i++)
        {
            g.Step();
            float v = bird.Body.Velocity.Y;
            // The whole change in a frame must equal the push, so gravity or damping on the bird
            // would fail here as well.
            Assert.Equal(step, v - last, 1e-4f);
            last = v;
        }
    }

    /// <summary>Frames until the summed frame times reach <paramref name="seconds"/>, as a clock adding them counts.</summary>
    private static int FramesToReach(float seconds)
    {
        // The time is summed in floats because rounding can cost a frame that a division would
        // hide. For 2 seconds, 120 additions stop just short and the answer is 121. Zero or less
        // gives 0 frames.
        float t = 0f;
        int n = 0;
        while (t < seconds) { t += Dt; n++; }
        return n;
    }

    [Fact]
    public void With_seconds_at_0_5_a_bird_reacting_from_its_first_frame_is_pushed_every_half_second_of_its_own_clock()
    {
        using var g = Sky();
        var bird = StillBird(g, "Crow", value: 0, gap: 3f);
        var pushes = new List<int>();
        // Whether half a second takes 30 or 31 frames, 130 frames hold four pushes (the last at
        // 120 or 124) and end before a fifth at 150 or later. The clock restarts from 0 at each
        // push, so the intervals are equal.
        for (int frame = 1; frame <= 130; frame++)
        {
            g.Step();
            if (bird.Timer == 0f) pushes.Add(frame);
        }
        int half = FramesToReach(0.5f);
        Assert.Equal(new[] { half, 2 * half, 3 * half, 4 * half }, pushes);
    }

    [Theory]
    [InlineData(40, true)]  // lived 0.67 s when it first reacts
    [InlineData(20, false)] // lived 0.33 s
    public void With_seconds_at_0_5_the_first_reacting_frame_pushes_only_after_half_a_second_of_life(int farFrames, bool pushedAtOnce)
    {
        using var g = Sky();
        var bird = StillBird(g, "Crow", value: 1, gap: 9f);
        g.Step(farFrames);
        // At a gap of 9 the crow is not reacting, yet its clock has run. That is why 40 idle
        // frames are enough for a push in the first reacting frame, while 20 leave it gliding.
        Assert.True(bird.Timer > 0.3f);
        bird.PlaceAt(g, 3f);
        g.Step();
        Assert.Equal(pushedAtOnce, bird.Timer == 0f);
        Assert.Equal(pushedAtOnce ? "Down" : "Glide", bird.O.Require<Animator>().CurrentState);
        Assert.Equal(!pushedAtOnce, bird.O.Require<BoxCollider>().IsTrigger);
    }

    [Theory]
    [InlineData(0, "Up")]
    [InlineData(1, "Down")]
    [InlineData(2, null)]
    public void A_crow_is_a_trigger_until_its_first_push_or_at_once_when_it_only_holds_its_line(int value, string? pose)
    {
        using var g = Sky();
        var crow = StillBird(g, "Crow", value, gap: 8f);
        var box = crow.O.Require<BoxCollider>();
        g.Step(10);
        Assert.True(box.IsTrigger); // approaching
        crow.PlaceAt(g, 2f);
        g.Step();
        // A crow of value 2 turns solid in its first reacting frame. It has no push to wait for,
        // so its case ends here.
        Assert.Equal(value != 2, box.IsTrigger);
        if (pose is null) return;
        int firstPush = FramesToReach(0.5f);
        // Ten idle frames and one reacting frame have passed, so this brings the total to 11 +
        // firstPush - 12 = firstPush - 1, the last frame before the push. The single step after it
        // is the push itself.
        g.Step(firstPush - 12);
        Assert.True(box.IsTrigger); // the template's setting holds till the push is due
        g.Step();
        Assert.False(box.IsTrigger);
        Assert.Equal(pose, crow.O.Require<Animator>().CurrentState);
    }

    [Theory]
    [InlineData("Gull", 0, 4f)]
    [InlineData("Gull", 1, 4f)]
    [InlineData("Gull", 2, 4f)]
    [InlineData("Crow", 0, 4f)]
    [InlineData("Crow", 1, 4f)]
    [InlineData("Crow", 2, 7f)]
    public void A_bird_is_removed_a_fixed_time_after_its_first_reacting_frame(string kind, int value, float seconds)
    {
        using var g = Sky();
        // Gaps of 20 and 25 lie beyond both reaction distances, so neither bird starts its removal
        // delay during the 60 idle frames. The second one stays there as the control.
        var bird = StillBird(g, kind, value, gap: 20f);
        var stayer = StillBird(g, kind, value, gap: 25f);
        g.Step(60); // approaching: no removal asked yet
        bird.PlaceAt(g, 3f);
        g.Step(); // the first reacting frame
        // A plain frame count, 240 for 4 seconds and 420 for 7, counted from the first reacting
        // frame and not from the spawn. The two checks below pin the removal to that one frame.
        int frames = (int)MathF.Round(seconds * 60f);
        g.Step(frames - 1);
        Assert.False(bird.O.IsRemoved);
        g.Step();
        Assert.True(bird.O.IsRemoved);
        Assert.False(stayer.O.IsRemoved); // one that never reacts is never removed
    }

    /// <summary>
    /// Brings an angle into -180 up to but not including 180, so that a hair under a full turn
    /// compares as nearly 0: 359.9 becomes 899.9, then 179.9, then -0.1. Adding 540 keeps the
    /// second remainder positive even for negative input, as % keeps the sign of its left side.
    /// </summary>
    private static float Wrap(float degrees) => ((degrees % 360f) + 540f) % 360f - 180f;

    [Fact]
    public void At_level_2_a_dashing_gull_spins_its_wing_60_degrees_a_frame_and_holds_minus_9_0_from_1_2_seconds_of_life()
    {
        using var g = Sky();
        g.GM.gameLevel = 2;
        var gull = StillBird(g, "Gull", value: 2, gap: 10f);
        gull.Body.GravityScale = 1f; // so a vertical speed would show if it were not held
        var wing = gull.O.FindChild("Wing")!;
        // The gull is within 13 units from its first frame, so the loop counter is also its age in
        // frames. Until the dash it may only fall; from this frame on both parts of its velocity
        // are set each time, which cancels the gravity switched on above.
        int dash = FramesToReach(1.2f);
        for (int frame = 1; frame <= dash + 30; frame++)
        {
            g.Step();
            Assert.Equal(0f, Wrap(wing.AngleZ - 60f * frame), 2);
            var v = gull.Body.Velocity;
            if (frame < dash)
            {
                Assert.Equal(0f, v.X);
                // Gravity gets a few frames to act before a fall is demanded. This shows that the
                // zero vertical speed during the dash comes from the hold and not from missing
                // gravity.
                if (frame > 10) Assert.True(v.Y < 0f);
            }
            else Assert.Equal(new Vector2(-9f, 0f), v);
        }
    }

    [Fact]
    public void A_spinning_gull_wing_stays_on_the_gull()
    {
        using var g = Sky();
        var gull = StillBird(g, "Gull", value: 2, gap: 10f);
        var wing = gull.O.FindChild("Wing")!;
        var feather = gull.O.FindChild("Feather")!;
        g.Step();
        // Offsets are taken from the gull, so its own movement does not matter. The wing's pivot
        // must stay put and the feather must keep its distance from it.
        var pivot = wing.Position - gull.O.Position;
        float reach = Vector3.Distance(feather.Position, wing.Position);
        var seen = new HashSet<Vector3>();
        for (int i = 0; i < 8; i++)
        {
            seen.Add(feather.Position - gull.O.Position);
            g.Step(); // a sixth of a turn a frame: the wing goes all the way round
            Assert.Equal(pivot.X, (wing.Position - gull.O.Position).X, 4);
            Assert.Equal(pivot.Y, (wing.Position - gull.O.Position).Y, 4);
            Assert.Equal(reach, Vector3.Distance(feather.Position, wing.Position), 4);
        }
        // A wing that never turned would pass every distance check above, so several different
        // feather offsets are required. Turning 60 degrees a frame gives six places around the
        // circle.
        Assert.True(seen.Count > 4, "the wing turns");
    }

    [Fact]
    public void A_reddening_gull_loses_one_step_of_green_and_blue_per_reacting_frame_however_many_routines_overlap()
    {
        using var g = Sky();
        var gull = StillBird(g, "Gull", value: 2, gap: 20f);
        var sprite = gull.O.Require<SpriteRenderer>();
        g.Step(30);
        Assert.Equal(Colour.White, sprite.Tint); // not reacting yet
        gull.PlaceAt(g, 5f);
        int reacting = 0;
        // These are totals of reacting frames, so the loop steps only the difference: 1, 36, 63
        // and 30. The expected green and blue are 0.99, 0.63, 0 and -0.3.
        foreach (int upTo in new[] { 1, 37, 100, 130 })
        {
            g.Step(upTo - reacting);
            reacting = upTo;
            float expected = 1f - 0.01f * reacting; // not clamped below 0 either
            var tint = sprite.Tint;
            Assert.Equal(expected, tint.G, 3);
            Assert.Equal(expected, tint.B, 3);
            Assert.Equal(1f, tint.R);
            Assert.Equal(1f, tint.A);
        }
    }

    [Fact]
    public void One_reacting_frame_starts_one_colour_change_of_100_steps()
    {
        using var g = Sky();
        var gull = StillBird(g, "Gull", value: 2, gap: 5f);
        var sprite = gull.O.Require<SpriteRenderer>();
        g.Step(); // reacts once
        gull.PlaceAt(g, 20f); // and no more
        // One reacting frame and 98 idle ones make 99 steps, leaving 1 - 0.99 = 0.01. The next 60
        // frames may take only the one step that remains, so the tint ends at 0 and not at -0.59.
        g.Step(98);
        Assert.Equal(0.01f, sprite.Tint.G, 3);
        g.Step(60);
        Assert.Equal(0f, sprite.Tint.G, 3);
        Assert.Equal(0f, sprite.Tint.B, 3);
    }

    // ---- the sun ----

    private static List<Photon> Photons(GameFixture g) => g.Scene.FindComponents<Photon>().ToList();

    [Fact]
    public void An_angry_sun_has_one_photon_pending_at_a_time_about_every_0_4_seconds()
    {
        using var g = Sky();
        Sun.S!.angry = true;
        var seen = new HashSet<Photon>();
        var spawnFrames = new List<int>();
        for (int frame = 1; frame <= 300; frame++)
        {
            g.Step();
            // Adding to the set doubles as the filter, so only photons not met before pass. ToList
            // runs the query once; a second pass would find them all seen and come out empty.
            var fresh = Photons(g).Where(seen.Add).ToList();
            Assert.True(fresh.Count <= 1);
            if (fresh.Count == 1) spawnFrames.Add(frame);
        }
        Assert.Equal(1, spawnFrames[0]);
        for (int i = 1; i < spawnFrames.Count; i++) Assert.InRange(spawnFrames[i] - spawnFrames[i - 1], 24, 25);
        // Follows from the interval: starting at frame 1, steps of 24 reach frame 289 with the
        // 13th photon, while steps of 25 reach only 276 with the 12th.
        Assert.InRange(spawnFrames.Count, 12, 13);
    }

    [Fact]
    public void Turning_calm_hides_the_line_and_sets_angry_false_on_sun_and_flower_in_the_same_frame()
    {
        using var g = Sky();
        var sunAni = Sun.S!.Object.Require<Animator>();
        var flowerAni = SunFlower.SF!.Object.Require<Animator>();
        var line = Sun.S.Object.Require<LineRenderer>();
        Assert.False(line.Enabled);
        Sun.S.angry = true;
        // Thirty frames outlast the 24 or 25 between two spawns, so both kinds of frame are
        // covered.
        for (int i = 0; i < 30; i++) // spawning and waiting frames alike keep the anger shown
        {
            g.Step();
            Assert.True(line.Enabled);
            Assert.True(sunAni.GetBool("Angry"));
            Assert.True(flowerAni.GetBool("Angry"));
        }
        Sun.S.angry = false;
        g.Step();
        Assert.False(line.Enabled);
        Assert.False(sunAni.GetBool("Angry"));
        Assert.False(flowerAni.GetBool("Angry"));
    }

    [Fact]
    public void Every_spawn_point_lies_in_the_sky_box_at_z_0_whatever_the_sun_and_dog_and_the_line_joins_the_sun_to_it()
    {
        using var g = Sky();
        g.GM.gameLevel = 0; // no level tuning: the interval set here holds
        g.GM.photonSpawnTime = 0f;
        var sun = Sun.S!;
        // Sun and dog are put far outside the box on opposite sides, so a spawn point that
        // followed either of them would leave the allowed range.
        sun.Object.Position = new Vector3(-30f, 12f, 0f);
        g.Dog.Position = new Vector3(25f, DogY, 0f);
        var line = sun.Object.Require<LineRenderer>();
        sun.angry = true;
        var seen = new HashSet<Photon>();
        var names = new HashSet<string>();
        for (int frame = 0; frame < 400; frame++)
        {
            g.Step();
            // Only photons new in this frame are compared, because the line's end moves on with
            // each spawn while older photons keep their own places.
            foreach (var p in Photons(g).Where(seen.Add))
            {
                var at = p.Object.Position;
                Assert.InRange(at.X, -3.5f, 8.3f);
                Assert.InRange(at.Y, -3.5f, 4.5f);
                Assert.Equal(0f, at.Z);
                Assert.Equal(at, line.End);
                Assert.Equal(new Vector2(at.X, at.Y), sun.PhotonSpawnPos);
                Assert.Equal(sun.Object.Position, line.Start);
                names.Add(p.Object.Name);
            }
        }
        Assert.True(seen.Count > 150);
        // Comparing whole sets shows that every template is drawn, the last included; the large
        // count above makes it very unlikely that chance alone leaves one out.
        Assert.Equal(sun.photons.Select(t => t.Name).ToHashSet(), names); // the last template comes up too
    }

    // ---- photons ----

    private static Photon StillPhoton(GameFixture g, Vector3 at)
    {
        // Unlike StillBird this changes nothing on the object: a photon stands still by itself
        // until its age reaches 3.2 seconds.
        var o = g.Scene.Spawn(SkyHazards.Photons(g.Scene)[0], at, Quaternion.Identity);
        return o.Require<Photon>();
    }

    [Theory]
    [InlineData(1.8f, 0, true)]
    [InlineData(1.8f, 1, false)]
    public void A_photon_fires_in_the_frame_its_age_reaches_1_8(float ready, int ulpsBelow, bool fires)
    {
        using var g = Sky();
        var photon = StillPhoton(g, new Vector3(4f, 2f, 0f));
        // The photon's first frame runs before its clock is overwritten, so a single ordinary
        // frame lies between the chosen age and the checks.
        g.Step();
        float before = ready - Dt;
        // One float step lower is the smallest miss possible: with 0 the next frame lands on the
        // limit, with 1 it falls just short. The check on Timer below confirms that the sum really
        // rounds that way.
        for (int i = 0; i < ulpsBelow; i++) before = MathF.BitDecrement(before);
        photon.Timer = before;
        g.Step();
        Assert.Equal(fires, photon.Timer >= ready);
        Assert.Equal(!fires, photon.LaserParticle!.IsEmitting);
        var state = photon.Object.Require<Animator>().CurrentState;
        Assert.Equal(fires, state.StartsWith("Fire", StringComparison.Ordinal));
        Assert.Equal(4f, photon.Object.Position.X); // firing is not moving
    }

    [Theory]
    [InlineData(3.2f, 0, true)]
    [InlineData(3.2f, 1, false)]
    public void A_photon_moves_from_the_frame_its_age_reaches_3_2(float shootReady, int ulpsBelow, bool moves)
    {
        using var g = Sky();
        var photon = StillPhoton(g, new Vector3(4f, 2f, 0f));
        g.Step();
        float before = shootReady - Dt;
        for (int i = 0; i < ulpsBelow; i++) before = MathF.BitDecrement(before);
        photon.Timer = before;
        g.Step();
        Assert.Equal(moves, photon.Timer >= shootReady);
        // A photon flies towards smaller X, and the frame that reaches the limit already moves it
        // by one full step.
        float expected = moves ? 4f - photon.Speed * Dt : 4f;
        Assert.Equal(expected, photon.Object.Position.X, 5);
        Assert.Equal(2f, photon.Object.Position.Y, 5);
    }

    [Fact]
    public void A_photon_stands_3_2_seconds_flies_about_19_units_and_is_gone_7_seconds_after_its_first_frame_leaving_its_sparks()
    {
        using var g = Sky();
        var start = new Vector3(8f, 3f, 0f);
        var photon = StillPhoton(g, start);
        // Kept in a variable because the sparks outlive the photon and are checked after its
        // removal.
        var sparks = photon.LaserParticle!.Object;
        g.Step(); // the first frame
        int stepped = 1;
        // Detached in the first frame, the sparks neither follow the photon's flight nor go when
        // it is removed.
        Assert.Null(sparks.Parent);
        Assert.Equal(new Vector3(3f, 3f, 3f), sparks.LocalScale);
        Assert.Equal(start, sparks.Position);
        Assert.True(photon.LaserParticle.IsEmitting);
        // Takes an absolute frame number counted from the photon's first frame, so calls must come
        // in rising order.
        void StepTo(int frame) { g.Step(frame - stepped); stepped = frame; }
        StepTo(FramesToReach(3.2f) - 1);
        Assert.Equal(start, photon.Object.Position); // charging and firing, standing still
        StepTo(420);
        Assert.False(photon.Object.IsRemoved);
        // The photon stands for 3.2 of its 7 seconds, so about 3.8 seconds of flight cover these
        // 19 units, roughly 5 a second.
        Assert.InRange(start.X - photon.Object.Position.X, 18.8f, 19.2f);
        Assert.Equal(start.Y, photon.Object.Position.Y, 4);
        Assert.Equal(start, sparks.Position); // left behind where it charged
        StepTo(421); // 7 s after the first frame
        Assert.True(photon.Object.IsRemoved);
        Assert.False(sparks.IsRemoved);
        Assert.False(photon.LaserParticle.IsEmitting);
        int firstFiring = FramesToReach(1.8f);
        StepTo(firstFiring + 599);
        Assert.False(sparks.IsRemoved);
        StepTo(firstFiring + 600); // 10 s after the first firing frame
        Assert.True(sparks.IsRemoved);
    }

    [Fact]
    public void A_gull_kills_the_dog_on_contact_but_a_crow_passes_through_until_its_first_push()
    {
        using (var g = Sky(untouchable: false))
        {
            var gull = StillBird(g, "Gull", value: 1, gap: 0f);
            gull.O.Position = g.Dog.Position + new Vector3(0.3f, 0f, 0f);
            g.Step(3);
            // The dog's collider being switched off is the sign of its death, which is why this
            // test must ask Sky() to leave it on.
            Assert.False(g.Dog.Require<BoxCollider>().Enabled);
        }
        using (var g = Sky(untouchable: false))
        {
            var crow = StillBird(g, "Crow", value: 0, gap: 0f);
            crow.O.Position = g.Dog.Position;
            // Stops two frames before the push is due. The four frames that follow pass the push
            // and leave time for the now solid crow to register the contact.
            g.Step(FramesToReach(0.5f) - 2);
            Assert.True(g.Dog.Require<BoxCollider>().Enabled);
            g.Step(4);
            Assert.False(g.Dog.Require<BoxCollider>().Enabled);
        }
    }

    [Fact]
    public void A_photon_is_harmless_while_it_charges_and_deadly_from_the_frame_it_fires()
    {
        using var g = Sky(untouchable: false);
        var photon = StillPhoton(g, g.Dog.Position); // it may appear right on the dog
        g.Step(FramesToReach(1.8f) - 1);
        Assert.True(photon.Timer < 1.8f);
        Assert.True(g.Dog.Require<BoxCollider>().Enabled);
        Assert.Equal(0, g.Store.GetInt(Record.DeathCount));
        g.Step(3);
        Assert.False(g.Dog.Require<BoxCollider>().Enabled);
        // The death reaches the store some time after the hit, so the count is read later. It must
        // be exactly 1 although the photon was lying on the dog.
        g.Step(30);
        Assert.Equal(1, g.Store.GetInt(Record.DeathCount));
    }

    [Fact]
    public void The_sunflower_is_scenery_drawn_behind_every_photon_and_bird()
    {
        // Sky() would empty the manager's bird list, and the birds are part of what is compared
        // here.
        using var g = new GameFixture();
        g.Open("Sky");
        g.Step();
        int flower = g.Scene.Find("SunFlower")!.Require<SpriteRenderer>().SortingOrder;
        var hazards = SkyHazards.Photons(g.Scene).Concat(g.GM.birds)
            .Select(t => g.Scene.Spawn(t, new Vector3(2.5f, -3f, 0f), Quaternion.Identity))
            .SelectMany(o => o.SelfAndDescendants())
            .SelectMany(o => o.GetAll<SpriteRenderer>())
            .ToList();
        // An empty list would satisfy the check on all renderers without testing anything.
        Assert.NotEmpty(hazards);
        Assert.All(hazards, r => Assert.True(r.SortingOrder > flower, $"{r.Object.Name} is drawn behind the sunflower"));
    }

    [Fact]
    public void A_few_minutes_of_sky_with_an_untouchable_dog_keep_the_live_objects_bounded()
    {
        using var g = new GameFixture(seed: 11);
        g.Open("Sky");
        g.Dog.Require<BoxCollider>().Enabled = false;
        g.Step();
        int start = g.Scene.ObjectCount;
        // The -1 means that no calm after an anger has been met yet; the value is set once, so
        // only the first such calm is measured.
        int most = start, calmAgain = -1;
        bool wasAngry = false, birdsSeen = false;
        var centre = new Vector2(427f, 240f);
        for (int frame = 0; frame < 60 * 200; frame++)
        {
            if (frame % 20 == 0) g.Tap(centre); // keeps the dog off the cloud floor
            else g.Step();
            most = Math.Max(most, g.Scene.ObjectCount);
            bool angry = Sun.S!.angry;
            // 15 s into the calm after the first anger: its photons and sparks are gone
            if (wasAngry && !angry && calmAgain < 0) calmAgain = frame + 15 * 60;
            if (frame == calmAgain) Assert.InRange(g.Scene.ObjectCount - start, 0, 10);
            wasAngry |= angry;
            birdsSeen |= g.Scene.FindComponent<Enemy>() is not null || g.Scene.FindComponent<Enemy2>() is not null;
        }
        Assert.Equal("Sky", g.Scene.Name);
        Assert.Equal(0, g.Store.GetInt(Record.DeathCount));
        // Without an anger and some birds during the run, the bound on live objects would prove
        // little.
        Assert.True(wasAngry && birdsSeen);
        // Makes sure the frame for the calm check fell inside the run. Otherwise the comparison in
        // the loop would never have been reached and the test would pass without it.
        Assert.InRange(calmAgain, 0, 60 * 200 - 1);
        // at one photon per 0.4 s, photons live 7 s and their sparks about 11.8 s: under 50 at once
        Assert.InRange(most - start, 1, 60);
    }
}
