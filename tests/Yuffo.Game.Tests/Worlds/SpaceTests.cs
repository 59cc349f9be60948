/*
 * Steps the game frame by frame and checks the space world: stars and their light points, laser
 * ships, edge markers, timed removal and the rule that decides what is sent. Most tests open the
 * world through the Space helper, which empties the spawner, then place hazards taken by index
 * from Hazards and step until a state such as Arrived or Shooting is reached. Frame counts are
 * exact and run from the frame in which that state appeared, so the order of steps and reads
 * matters throughout. Where a hazard draws its corner or destination at random, copies are spawned
 * and discarded until the wanted one turns up. Events that leave no object behind are read from
 * the JSON lines of the trace.
 */
using System.Numerics;
using System.Text.Json;
using Yuffo.Engine.Animation;
using Yuffo.Engine.Core;
using Yuffo.Engine.Drawing;
using Yuffo.Engine.Physics;
using Yuffo.Game.Content.Parts;
using Yuffo.Game.Run;
using Yuffo.Game.Worlds.Space;

namespace Yuffo.Game.Tests.Worlds;

public class SpaceTests
{
    /// <summary>
    /// The same point to which the real spawner sends its hazards, so stars and ships begin here as
    /// they do in the game.
    /// </summary>
    private static readonly Vector3 Offstage = new(-10f, -10f, 0f);

    /// <summary>The space world with its spawner emptied, so the tests place their own hazards.</summary>
    private static GameFixture Space(int seed = 7, TextWriter? trace = null, bool untouchable = true)
    {
        var g = new GameFixture(seed, trace: trace);
        g.Open("Space");
        // The list is emptied before the first step, so the check finds nothing to send. Tests
        // still get the real templates, because Hazards builds them anew and does not read this
        // list.
        g.GM.spaceEnemies = Array.Empty<Template>();
        if (untouchable) g.Dog.Require<BoxCollider>().Enabled = false;
        g.Step(2);
        return g;
    }

    /// <summary>
    /// Tests pick entries by position: 0 is the plain star, 1 the nova star, 2 a single laser ship,
    /// 3 and 4 the squadrons of two and three ships. A change of order in SpaceHazards.Enemies
    /// breaks them.
    /// </summary>
    private static Template[] Hazards(GameFixture g) => SpaceHazards.Enemies(g.Scene);

    /// <summary>
    /// The trace holds one JSON object per line, and the last line break would leave an empty entry
    /// that cannot be parsed, so empty entries are dropped.
    /// </summary>
    private static List<JsonElement> Events(StringWriter trace, string type) => trace.ToString()
        .Split('\n', StringSplitOptions.RemoveEmptyEntries)
        .Select(l => JsonDocument.Parse(l).RootElement)
        .Where(e => e.GetProperty("event").GetString() == type)
        .ToList();

    // ---- stars ----

    /// <summary>A star copy renamed before its first frame, so the partner search sees the name given.</summary>
    private static Star SpawnStar(GameFixture g, string name, int template = 0)
    {
        var o = g.Scene.Spawn(Hazards(g)[template], Offstage, Quaternion.Identity);
        o.Name = name;
        return o.Require<Star>();
    }

    private static int StepUntilArrived(GameFixture g, Star star)
    {
        // The flag is read after the step, so on return the arrival frame has already run, with
        // its points lit and its first turn counted. Later counts in the tests start from there. A
        // star that does not arrive within 599 steps fails the test instead of hanging it.
        for (int frames = 1; frames < 600; frames++)
        {
            g.Step();
            if (star.Arrived) return frames;
        }
        throw new InvalidOperationException("the star never arrived");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void A_star_partners_the_last_enemy_of_another_name_takes_the_other_side_and_logs_it(int seed)
    {
        using var g = Space(seed);
        SpawnStar(g, "Alpha");
        var gamma = SpawnStar(g, "Gamma");
        // Alpha and Gamma have their first frame here, before Beta exists, so Gamma is the last
        // enemy of another name when Beta looks for a partner.
        g.Step();
        var beta = SpawnStar(g, "Beta");
        g.Step();
        Assert.Same(gamma.Object, beta.Partner);
        // Gamma's side is random, so the test runs with several seeds; Beta must take the opposite
        // one whichever it was.
        Assert.NotEqual(gamma.Side, beta.Side);
        Assert.Single(g.Log.Recent, l => l.Text.StartsWith("Beta"));
        Assert.Contains(g.Log.Recent, l => l.Text == "Beta+" + beta.Side);
    }

    [Fact]
    public void An_enemy_with_the_stars_own_name_is_never_its_partner_even_when_it_comes_last()
    {
        using var g = Space();
        var alpha = SpawnStar(g, "Alpha");
        SpawnStar(g, "Star");
        g.Step();
        var star = SpawnStar(g, "Star");
        g.Step();
        // The other "Star" was spawned after Alpha and is the nearer match by order. It is passed
        // over for its name, which leaves Alpha.
        Assert.Same(alpha.Object, star.Partner);
    }

    [Fact]
    public void A_star_among_namesakes_only_has_no_partner_and_writes_no_log_line()
    {
        using var g = Space();
        SpawnStar(g, "Star");
        g.Step();
        var star = SpawnStar(g, "Star");
        g.Step();
        Assert.Null(star.Partner);
        // A partnered star logs its name, a plus sign and its side, so a plus anywhere in the
        // recent lines would betray a pairing.
        Assert.DoesNotContain(g.Log.Recent, l => l.Text.Contains('+'));
    }

    [Fact]
    public void Destinations_come_from_the_side_lists_in_their_order_and_every_one_is_reached()
    {
        using var g = Space();
        // Four points on the right and three on the left. The origin belongs to the right list, so
        // a star with side 1 may stop in the middle.
        var right = new[] { new Vector2(7f, 2f), new Vector2(7f, -2f), new Vector2(4f, 2f), Vector2.Zero };
        var left = new[] { new Vector2(-7f, 2f), new Vector2(-7f, -2f), new Vector2(-4f, -2f) };
        var seen = new HashSet<Vector2>();
        for (int i = 0; i < 150; i++)
        {
            var star = SpawnStar(g, "Star");
            g.Step();
            Assert.Equal(right, star.RightPoints);
            Assert.Equal(left, star.LeftPoints);
            Assert.Contains(star.Destination, star.Side == 1 ? right : left);
            seen.Add(star.Destination);
            // Removed at once, so that the next star finds no other enemy and makes its own draw
            // as the first one did.
            g.Scene.RemoveNow(star.Object);
        }
        // Seven is the four right points plus the three left ones, so no entry of either list is
        // out of reach.
        Assert.Equal(7, seen.Count);
    }

    [Theory]
    [InlineData(0.3f, false)]
    [InlineData(0.29f, true)]
    public void A_star_arrives_only_strictly_inside_0_3_of_its_destination(float distance, bool arrives)
    {
        using var g = Space();
        g.Runtime.Time.Scale = 0f; // a still clock: the star does not ease, so the distance stays as placed
        Star? star = null;
        for (int i = 0; i < 200 && star is null; i++)
        {
            // The destination is random, so stars are drawn until one is bound for the origin.
            // There the distance equals the x that is set below, with no rounding from a
            // subtraction.
            var candidate = SpawnStar(g, "Star");
            candidate.warning = 0f;
            g.Step();
            if (candidate.Destination == Vector2.Zero) star = candidate;
            else g.Scene.RemoveNow(candidate.Object);
        }
        Assert.NotNull(star);
        star.Object.Position = new Vector3(distance, 0f, 0f);
        g.Step();
        Assert.Equal(arrives, star.Arrived);
        // The number of lit points is random, from two to five, so its sign is compared: 1 when
        // points were chosen on arrival, 0 when the star has not arrived and chose none.
        Assert.Equal(arrives ? 1 : 0, Math.Sign(star.SelectedPoints.Count));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Two_to_five_distinct_points_light_up_on_arrival_and_turn_solid_only_after_2_seconds(int seed)
    {
        using var g = Space(seed);
        var star = SpawnStar(g, "Star");
        var points = star.Object.Children.Where(c => c.Tag == "LightSign").ToList();
        Assert.Equal(5, points.Count);
        StepUntilArrived(g, star);

        // A copy of the choice made on arrival, so the later checks speak of the same points
        // whatever the star does with its own list.
        var lit = star.SelectedPoints.ToList();
        Assert.InRange(lit.Count, 2, 5);
        Assert.Equal(lit.Count, lit.Distinct().Count());
        foreach (var p in points)
            Assert.Equal(lit.Contains(p.Require<SpriteRenderer>()), p.Require<SpriteRenderer>().Enabled);

        var ani = star.Object.Require<Animator>();
        // The checks come before the step, so the first pass looks at the arrival frame itself.
        // 120 steps make up the 2 seconds, and through all of them the points twinkle and have no
        // collider.
        for (int frame = 0; frame < 120; frame++)
        {
            Assert.True(ani.GetBool("isTwinkle"));
            Assert.Equal(0, Armed(lit));
            g.Step();
        }
        // the wait ended after that frame's step: the points turn solid in the next one
        Assert.False(ani.GetBool("isTwinkle"));
        Assert.Equal(0, Armed(lit));
        g.Step();
        // Comparing one count per point shows that each lit point got exactly one collider; a
        // second one, added by arming twice, would print as a 2.
        Assert.Equal(lit.Select(_ => 1), lit.Select(p => p.Object.GetAll<BoxCollider>().Count()));
        // The points carry solid boxes, not triggers, and a change of the size would alter how
        // close the dog may pass.
        Assert.All(lit.Select(p => p.Object.Require<BoxCollider>()).Select(b => (b.IsTrigger, b.Size)), box =>
            Assert.Equal((false, new Vector2(0.1f, 0.65f)), box));
        // Points that were not lit must stay without a collider, or the dog could die on something
        // it cannot see.
        Assert.Equal(0, points.Count(p => !lit.Contains(p.Require<SpriteRenderer>()) && p.Get<BoxCollider>() is not null));
    }

    // counts rather than the points themselves: a failing assertion then prints numbers
    private static int Armed(IEnumerable<SpriteRenderer> points) => points.Count(p => p.Object.Get<BoxCollider>() is not null);

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_dog_held_on_a_lit_point_survives_the_twinkle_and_dies_once_the_point_is_armed(int seed)
    {
        using var g = Space(seed);
        var box = g.Dog.Require<BoxCollider>();
        var star = SpawnStar(g, "Star");
        StepUntilArrived(g, star);
        box.Enabled = true; // touchable only now, so the star's flight cannot hit the dog
        // the point nearest the middle, so the dog's own limits do not pull it off the point
        var point = star.SelectedPoints.Select(p => p.Object).OrderBy(o => MathF.Abs(o.Position.X)).First();
        // The dog is put back before each step because the star turns and carries its points
        // along, and a dog set down once would be left behind.
        for (int frame = 0; frame < 120; frame++)
        {
            g.Dog.Position = point.Position;
            g.Step();
        }
        Assert.True(box.Enabled);
        for (int frame = 0; frame < 2; frame++) // armed in the next frame, met by the physics step after it
        {
            g.Dog.Position = point.Position;
            g.Step();
        }
        Assert.False(box.Enabled);
    }

    [Fact]
    public void A_star_turns_three_periods_of_420_frames_then_fires_isLost_from_the_next_frame_and_is_gone_3_seconds_later()
    {
        using var g = Space();
        var star = SpawnStar(g, "Star");
        StepUntilArrived(g, star); // the arrival frame is the first turning frame
        var ani = star.Object.Require<Animator>();
        Assert.Equal(3f, star.TurnPeriods);

        var ends = new List<int>();
        float turnsLeft = star.TurnsLeft;
        // The arrival frame was the first of the 420, so counting from the frame after it the
        // periods end at 419, 839 and 1259. The direction is 0 for left and 1 for right, and 3
        // marks the end of turning.
        for (int frame = 1; star.TurnDirection != 3f; frame++)
        {
            // Stops the loop with a failure if the direction never becomes 3, soon after the last
            // expected end at 1259.
            Assert.InRange(frame, 1, 1300);
            g.Step();
            if (star.TurnsLeft != turnsLeft)
            {
                ends.Add(frame);
                turnsLeft = star.TurnsLeft;
                continue; // the new direction reaches the animation in the next call
            }
            Assert.Equal(star.TurnDirection == 0f, ani.GetBool("isLeft"));
            Assert.Equal(star.TurnDirection == 1f, ani.GetBool("isRight"));
            Assert.NotEqual("Lost", ani.CurrentState);
        }
        Assert.Equal(new[] { 419, 839, 1259 }, ends);
        Assert.Equal(0f, star.TurnsLeft);
        Assert.NotEqual("Lost", ani.CurrentState);

        g.Step(); // the first frame that fires "isLost"
        Assert.Equal("Lost", ani.CurrentState);
        // 179 steps in which the burnt-out star is still there; the 180th, after the loop,
        // completes the 3 seconds and removes it.
        for (int frame = 1; frame < 180; frame++)
        {
            g.Step();
            Assert.False(star.Object.IsRemoved);
            Assert.Equal(3f, star.TurnDirection);
            Assert.Equal(3f, star.TurnPeriods);
        }
        g.Step();
        Assert.True(star.Object.IsRemoved);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_new_star_leaves_the_lit_points_of_an_older_star_shown(int seed)
    {
        using var g = Space(seed);
        var older = SpawnStar(g, "Star");
        StepUntilArrived(g, older);
        // Arming takes 121 frames from arrival, 120 of waiting and one to add the colliders, so
        // 125 is just past it.
        g.Step(125); // its points are armed now
        var armed = older.SelectedPoints.ToList();
        Assert.All(armed, p => Assert.NotNull(p.Object.Get<BoxCollider>()));
        SpawnStar(g, "NovaStar", template: 1);
        g.Step();
        // A new star must not switch off light points that belong to another. These still have
        // their colliders, so hiding them would leave the dog an unseen danger.
        Assert.All(armed, p => Assert.True(p.Enabled, $"{p.Object.Name} is armed but hidden"));
        // and the points nobody lit stay dark
        var dark = older.Object.Children.Select(c => c.Require<SpriteRenderer>()).Where(sp => !armed.Contains(sp));
        Assert.All(dark, p => Assert.False(p.Enabled));
    }

    [Fact]
    public void A_burnt_out_star_is_harmless_while_it_fades()
    {
        using var g = Space(untouchable: false);
        var box = g.Dog.Require<BoxCollider>();
        // Switched off here and not through the helper, because the dog must be out of reach while
        // the star flies and turns, then touchable again for the fade.
        box.Enabled = false;
        var star = SpawnStar(g, "Star");
        StepUntilArrived(g, star);
        while (star.TurnDirection != 3f) g.Step();
        g.Step(); // "isLost": it starts to fade
        // Looks at the star and all its descendants, so the armed light points are covered as well
        // as the star's own collider.
        Assert.All(star.Object.SelfAndDescendants().SelectMany(o => o.GetAll<Collider>()), c => Assert.False(c.Enabled));
        box.Enabled = true;
        // 170 frames stay within the 180 of the fade, so the star is still there and the dog sits
        // on it the whole time.
        for (int frame = 0; frame < 170; frame++)
        {
            g.Dog.Position = star.Object.Position;
            g.Step();
        }
        Assert.True(box.Enabled);
        Assert.Equal(0, g.Store.GetInt(Record.DeathCount));
    }

    [Fact]
    public void Turning_counts_frames_not_seconds_so_a_period_ends_after_420_frames_even_with_the_clock_stopped()
    {
        using var g = Space();
        var star = SpawnStar(g, "Star");
        StepUntilArrived(g, star);
        g.Runtime.Time.Scale = 0f;
        // With the arrival frame this makes 419 turning frames, one short of the period; the next
        // step is the 420th and takes one from the turns left. With the clock at 0 a timer in
        // seconds would not have moved.
        g.Step(418);
        Assert.Equal(3f, star.TurnsLeft);
        g.Step();
        Assert.Equal(2f, star.TurnsLeft);
    }

    [Fact]
    public void A_star_turned_black_hole_after_arriving_drops_its_points_and_is_swallowed_in_its_next_frame()
    {
        using var g = Space();
        var star = SpawnStar(g, "Star");
        StepUntilArrived(g, star);
        var lit = star.SelectedPoints.ToList();
        // Runs the star's own change by name, between two frames. The checks up to the next step
        // therefore show what the call does at once; the removal needs a frame of its own.
        Assert.True(star.TryRun("changeMode"));
        Assert.Equal(StarMode.Blackhole, star.sm);
        // The points are made inactive as whole objects, not merely hidden, so an armed one does
        // not go on blocking or killing.
        Assert.All(lit.Select(p => p.Object.Active), Assert.False);
        var ani = star.Object.Require<Animator>();
        Assert.False(ani.GetBool("isLeft") || ani.GetBool("isRight"));
        Assert.Equal("SuperNova", ani.CurrentState);
        g.Step();
        Assert.True(star.Object.IsRemoved);
    }

    [Fact]
    public void The_nova_star_collapses_on_its_way_in_and_is_removed_in_the_frame_it_arrives()
    {
        using var g = Space();
        var nova = SpawnStar(g, "NovaStar", template: 1);
        while (!nova.Object.IsRemoved)
        {
            // While the nova star exists it must not have arrived, and after the loop it must
            // have. Both can hold only if arrival and removal share a frame.
            Assert.False(nova.Arrived);
            g.Step();
            // Counts frames of the whole run, including the two taken by the helper, and keeps a
            // star that never arrives from looping for good.
            Assert.True(g.Runtime.Time.Frame < 400, "the black hole never arrived");
        }
        Assert.True(nova.Arrived);
        Assert.Equal(StarMode.Blackhole, nova.sm);
        Assert.False(nova.SelectedPoints.Any()); // never lit: it was a black hole before it arrived
    }

    // ---- laser ships ----

    /// <summary>A laser copy that drew the wanted corner and beam (copies are spawned until one does); it has had its first frame.</summary>
    private static Laser SpawnLaser(GameFixture g, LState corner, int orientation)
    {
        // A ship draws its corner and beam in its first frame, so one step is needed before they
        // can be read. Four corners and two beams give eight combinations; unwanted ships are
        // removed at once, so the one returned is alone.
        for (int i = 0; i < 200; i++)
        {
            var o = g.Scene.Spawn(Hazards(g)[2], Offstage, Quaternion.Identity);
            g.Step();
            var laser = o.Require<Laser>();
            if (laser.Corner == corner && laser.Orientation == orientation) return laser;
            g.Scene.RemoveNow(o);
        }
        throw new InvalidOperationException("no laser drew that corner");
    }

    private static int StepUntilFiring(GameFixture g, Laser laser)
    {
        // Charging takes about 2 seconds, some 120 frames, so 200 is ample. On return the first
        // firing frame has already run, and callers count from it.
        for (int frames = 1; frames < 200; frames++)
        {
            g.Step();
            if (laser.Shooting) return frames;
        }
        throw new InvalidOperationException("the laser never fired");
    }

    [Fact]
    public void A_laser_still_charges_at_exactly_2_seconds_and_fires_the_frame_after()
    {
        using var g = Space();
        g.Runtime.Time.Scale = 15f; // frames of exactly 0.25 s: eight of them make 2 s on the dot
        var o = g.Scene.Spawn(Hazards(g)[2], Offstage, Quaternion.Identity);
        var line = o.Require<LineRenderer>();
        // Quarters add up exactly in floats, so the timer stands at 2 after eight frames and not a
        // hair beside it. Charging on at that value shows that the limit must be exceeded, not
        // just reached.
        g.Step(8);
        Assert.Equal(0.25f, g.Runtime.Time.Delta);
        Assert.False(o.Require<Laser>().Shooting);
        Assert.False(line.Enabled);
        Assert.True(o.Require<Animator>().GetBool("startLaser"));
        g.Step();
        Assert.True(o.Require<Laser>().Shooting);
        Assert.True(line.Enabled);
    }

    [Theory]
    [InlineData(LState.upleft, 1, 5f)]
    [InlineData(LState.downright, 1, 5f)]
    [InlineData(LState.upright, 0, 5f)]
    [InlineData(LState.downleft, 0, 5f)]
    [InlineData(LState.upleft, 0, 2.5f)]
    [InlineData(LState.downleft, 1, 2.5f)]
    public void With_nothing_hit_the_beam_is_drawn_to_the_rays_full_reach_wherever_the_ship_drifts(LState corner, int orientation, float size)
    {
        using var g = Space();
        var laser = SpawnLaser(g, corner, orientation);
        // Set after the ship's first frame and before it fires, so the cast uses it. The expected
        // length is this size plus 10: 15 units for a size of 5, and 12.5 for 2.5.
        laser.laserSize = size;
        var line = laser.Object.Require<LineRenderer>();
        StepUntilFiring(g, laser);
        var first = laser.Object.Position;
        for (int frame = 0; frame < 60; frame++)
        {
            // Taken before the step, as the beam is cast from here and the ship drifts afterwards.
            // Comparing with the position after the step would be off by one frame of drift.
            var p = laser.Object.Position;
            g.Step();
            Assert.Equal(p, line.Start); // cast, then drift: the line starts where the ship was this frame
            var reach = line.End - line.Start;
            Assert.Equal(size + 10f, reach.Length(), 4);
            Assert.Equal(laser.Direction, Vector2.Normalize(new Vector2(reach.X, reach.Y)));
        }
        // The ship must really have moved, or the frame-by-frame comparison would say nothing
        // about a drifting one.
        Assert.NotEqual(first, laser.Object.Position);
    }

    [Theory]
    [InlineData(LState.upright, -7f, -6.6f)]
    [InlineData(LState.upleft, 7f, 6.6f)]
    public void A_beam_that_meets_the_dog_ends_on_it_and_resets_the_run_in_the_same_frame(LState corner, float dogX, float hitX)
    {
        var trace = new StringWriter();
        using var g = Space(trace: trace, untouchable: false);
        var laser = SpawnLaser(g, corner, orientation: 0);
        var line = laser.Object.Require<LineRenderer>();
        // Puts the dog back on the beam's line before each step until the first firing frame, so
        // that the very first cast meets it.
        for (int i = 0; i < 200 && !laser.Shooting; i++)
        {
            g.Dog.Require<Yuffo.Game.Player.Yuffo>().maxY = 4.4f; // room to meet the beam on its line
            g.Dog.Position = new Vector3(dogX, 3.8f, 0f); // the beam leaves at y 3.9, inside the dog's box
            g.Step();
        }
        long frame = g.Runtime.Time.Frame;
        Assert.True(laser.Shooting);
        // Exactly one death, and the dog's collider is off after it. The checks follow the step in
        // which the beam first fired, so both belong to that frame.
        Assert.Equal(1, g.Store.GetInt(Record.DeathCount));
        Assert.False(g.Dog.Require<BoxCollider>().Enabled);
        // The beam ends on the near side of the dog's box and not at its centre: 0.4 from the
        // dog's x, on the side the beam comes from.
        Assert.Equal(hitX, line.End.X, 1);
        Assert.Equal(3.9f, line.End.Y, 3);
        var death = Assert.Single(Events(trace, "death"));
        Assert.Equal("beam", death.GetProperty("path").GetString());
        Assert.Equal(frame, death.GetProperty("frame").GetInt64());
    }

    [Fact]
    public void Something_else_on_the_dogs_layer_stops_the_ray_kills_nobody_and_freezes_the_beam()
    {
        using var g = Space(untouchable: false);
        var laser = SpawnLaser(g, LState.upright, orientation: 0);
        var line = laser.Object.Require<LineRenderer>();
        StepUntilFiring(g, laser);
        g.Step(10);
        // Remembers the last line drawn while the ray met nothing, so the frames after the rock
        // appears can be compared with it.
        var (start, end) = (line.Start, line.End);
        float y = laser.Object.Position.Y;
        var blocker = g.Scene.Create("Rock", "Untagged", new Vector3(0f, y, 0f));
        blocker.Layer = 9;
        // The rock is 1.5 tall and centred on the beam, so the ray still meets it while the ship
        // drifts for the five frames below.
        blocker.Add(new BoxCollider { Size = new Vector2(0.5f, 1.5f) });
        g.Dog.Position = new Vector3(-7f, y - 0.2f, 0f); // behind the rock, inside the beam
        var before = laser.Object.Position;
        g.Step(5);
        // The ship has moved while both ends of the line have not, so it is the drawing that
        // stops, not the ship.
        Assert.NotEqual(before, laser.Object.Position);
        Assert.Equal(start, line.Start);
        Assert.Equal(end, line.End);
        Assert.Equal(0, g.Store.GetInt(Record.DeathCount));
        Assert.True(g.Dog.Require<BoxCollider>().Enabled);
    }

    /// <summary>
    /// The columns are the ship's origin, the sideways offset of its body, the mirroring, the
    /// direction of fire and the vertical drift. The body lies outward of the origin: at the upper
    /// left the origin is at -7.3 and the body at -8.3, firing right.
    /// </summary>
    [Theory]
    [InlineData(LState.upleft, -7.3f, 3.9f, -1.0f, true, 1f, -2.5f)]
    [InlineData(LState.upright, 7.1f, 3.9f, 1.0f, false, -1f, -2.5f)]
    [InlineData(LState.downleft, -7.3f, -4.4f, -0.9f, true, 1f, 2.5f)]
    [InlineData(LState.downright, 7.1f, -4.4f, 0.9f, false, -1f, 2.5f)]
    public void A_horizontal_ship_sits_beside_its_unshifted_origin_mirrored_on_the_left_and_fires_across(
        LState corner, float x, float y, float shipDx, bool mirrored, float dirX, float driftY)
    {
        using var g = Space();
        var laser = SpawnLaser(g, corner, orientation: 0);
        var o = laser.Object;
        var ship = o.FindChild("spaceship")!;
        Assert.Equal(new Vector3(x, y, 0f), o.Position);
        Assert.Equal(x + shipDx, ship.Position.X, 4);
        Assert.Equal(y, ship.Position.Y, 4);
        Assert.Equal(mirrored ? -1f : 1f, o.LocalScale.X);
        Assert.Equal(new Vector3(1f, 1f, 0f), ship.LocalScale);
        Assert.Equal(new Vector2(dirX, 0f), laser.Direction);
        // The drift target keeps the x and lies 2.5 units toward the middle height: from 3.9 down
        // to 1.4, or from -4.4 up to -1.9.
        Assert.Equal(new Vector2(x, y + driftY), laser.MovePoint);
        Assert.Equal("spaceship_front", ship.Require<SpriteRenderer>().Sprite!.Name);
        var col = ship.Require<CircleCollider>();
        Assert.Equal((0.5f, new Vector2(0.25f, 0f)), (col.Radius, col.Offset));
        // The child carries the tag that the space check counts and that stands for danger, so the
        // body and not just the beam matters.
        Assert.Equal("Laser", ship.Tag);
    }

    /// <summary>
    /// The origins differ from those of the horizontal ships: the upper left one moves from (-7.3,
    /// 3.9) to (-7.9, 2.4). Upper ships hang above their origin and fire down, lower ones sit below
    /// and fire up; the drift of 4.8 runs toward the middle.
    /// </summary>
    [Theory]
    [InlineData(LState.upleft, -7.9f, 2.4f, 1.0f, "spaceship_down", 0.1f, -1f, 4.8f)]
    [InlineData(LState.upright, 7.9f, 2.4f, 0.9f, "spaceship_down", 0.1f, -1f, -4.8f)]
    [InlineData(LState.downleft, -7.9f, -3.9f, -0.9f, "spaceship_up", -0.1f, 1f, 4.8f)]
    [InlineData(LState.downright, 7.9f, -3.9f, -0.9f, "spaceship_up", -0.1f, 1f, -4.8f)]
    public void A_vertical_ship_shifts_its_origin_and_hangs_over_or_under_it(
        LState corner, float x, float y, float shipDy, string sprite, float offsetY, float dirY, float driftX)
    {
        using var g = Space();
        var laser = SpawnLaser(g, corner, orientation: 1);
        var o = laser.Object;
        var ship = o.FindChild("spaceship")!;
        Assert.Equal(x, o.Position.X, 4);
        Assert.Equal(y, o.Position.Y, 4);
        Assert.Equal(x, ship.Position.X, 4);
        Assert.Equal(y + shipDy, ship.Position.Y, 4);
        Assert.Equal(new Vector3(1.5f, 1.5f, 0f), ship.LocalScale);
        // No mirroring here even on the left, since the sprites for up and down serve both sides.
        Assert.Equal(1f, o.LocalScale.X);
        Assert.Equal(sprite, ship.Require<SpriteRenderer>().Sprite!.Name);
        var col = ship.Require<CircleCollider>();
        Assert.Equal((0.4f, new Vector2(0f, offsetY)), (col.Radius, col.Offset));
        Assert.Equal(new Vector2(0f, dirY), laser.Direction);
        Assert.Equal(o.Position.Y, laser.MovePoint.Y);
        Assert.Equal(x + driftX, laser.MovePoint.X, 4);
    }

    [Fact]
    public void A_laser_is_gone_2_seconds_after_its_first_firing_frame()
    {
        using var g = Space();
        var laser = SpawnLaser(g, LState.downright, orientation: 1);
        StepUntilFiring(g, laser);
        // The first firing frame has already run, so 119 more leave the ship in place and the
        // 120th, 2 seconds after it, removes it.
        g.Step(119);
        Assert.False(laser.Object.IsRemoved);
        g.Step();
        Assert.True(laser.Object.IsRemoved);
    }

    // ---- edge markers ----

    private static List<SceneObject> Markers(GameFixture g) => g.Scene.Objects.Where(o => o.Name == "Marker" && !o.IsRemoved).ToList();

    /// <summary>
    /// The limits themselves count as touched, and a hundredth inside them does not. In the rows
    /// without a marker the last three values are fillers that are not read.
    /// </summary>
    [Theory]
    [InlineData(0f, 3.65f, true, 0f, 5f, false)]       // exactly at maxY
    [InlineData(8f, 3.65f, true, 8f, 5f, false)]       // top and right edge at once: the top wins
    [InlineData(-1f, -4f, true, -1f, -5f, false)]      // exactly at minY
    [InlineData(8f, 1f, true, 8f, 1f, true)]           // exactly at maxX
    [InlineData(-8f, -2f, true, -8f, -2f, true)]       // exactly at minX
    [InlineData(0f, 3.64f, false, 0f, 0f, false)]
    [InlineData(7.99f, 1f, false, 0f, 0f, false)]
    [InlineData(-7.99f, -3.99f, false, 0f, 0f, false)]
    public void The_edge_watch_drops_a_marker_beside_the_dog_at_or_past_an_edge(float x, float y, bool spawns, float mx, float my, bool side)
    {
        using var g = Space();
        var watch = g.Scene.FindComponent<BO>()!;
        Assert.Equal((-8f, 8f), (watch.MinX, watch.MaxX));
        g.Dog.Position = new Vector3(x, y, 0f);
        g.Step();
        var markers = Markers(g);
        if (!spawns)
        {
            // Returns here because there is no marker whose place and turn could be compared.
            Assert.Empty(markers);
            return;
        }
        var marker = Assert.Single(markers);
        // At the top or bottom the marker keeps the dog's x and goes to a height of 5 or -5; at a
        // side it lands on the dog's own position.
        Assert.Equal(new Vector3(mx, my, 0f), marker.Position);
        // the side turn is kept exactly as given, not normalised
        Assert.Equal(side ? new Quaternion(0f, 0f, 90f, 0f) : Quaternion.Identity, marker.LocalRotation);
    }

    [Fact]
    public void A_dog_held_at_an_edge_gets_one_new_marker_every_frame_and_clears_each_by_touching_it()
    {
        var trace = new StringWriter();
        using var g = Space(trace: trace, untouchable: false);
        g.Dog.Position = new Vector3(3f, -4f, 0f);
        g.Step(30);
        var frames = Events(trace, "spawn").Where(e => e.GetProperty("template").GetString() == "Marker")
            .Select(e => e.GetProperty("frame").GetInt64()).ToList();
        Assert.Equal(30, frames.Count);
        // The frames must be 30 consecutive numbers counted from the first, which shows that no
        // frame was skipped and none brought two markers.
        Assert.Equal(frames, Enumerable.Range((int)frames[0], 30).Select(f => (long)f));
        // Thirty markers came but one at most is left, so touching removes them about as fast as
        // they appear, and without costing a life.
        Assert.True(Markers(g).Count <= 1);
        Assert.Equal(0, g.Store.GetInt(Record.DeathCount));
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0f, -1f)]
    [InlineData(1f, 0f)]
    [InlineData(-1f, 0f)]
    [InlineData(0.7f, 0.7f)]
    [InlineData(-0.7f, -0.7f)]
    public void On_every_edge_and_corner_the_dog_touches_and_clears_the_markers_it_drops(float dx, float dy)
    {
        using var g = Space(untouchable: false);
        var stick = g.Scene.Find("StickBase")!.Position;
        // The finger is placed one unit or so from the centre of the stick, in world units, then
        // turned into screen units because input is given there.
        var screen = g.Scene.MainCamera!.WorldToScreen(stick + new Vector3(dx, dy, 0f));
        for (int frame = 0; frame < 300; frame++)
        {
            // The camera's y and the y of the input run in opposite directions, so the value is
            // taken from the screen height of 480.
            g.Hold(new Vector2(screen.X, 480f - screen.Y)); // held on the stick: the saucer runs to the edge and stays
            // Checked in every frame of the run and not just at its end, so a marker out of the
            // dog's reach would show as a growing count. In a corner two may be about at a time.
            Assert.True(Markers(g).Count <= 2, $"{Markers(g).Count} markers pile up at frame {frame}");
        }
        Assert.Equal(0, g.Store.GetInt(Record.DeathCount));
    }

    /// <summary>
    /// Counts the contacts reported to its object, so a test can tell a marker that was touched and
    /// stayed from one that was never touched.
    /// </summary>
    private sealed class ContactCount : Behaviour
    {
        public int contacts;

        protected override void OnContact(Contact contact) => contacts++;
    }

    [Theory]
    [InlineData("Yuffo", true)]
    [InlineData("Untagged", false)]
    [InlineData("Enemy", false)]
    public void A_marker_goes_only_when_the_dog_touches_it(string tag, bool removed)
    {
        using var g = Space(untouchable: false);
        var toucher = g.Dog;
        ContactCount? probe = null;
        if (tag != "Yuffo")
        {
            toucher = g.Scene.Create("Probe", tag, new Vector3(3f, 2f, 0f));
            toucher.Add(new Body { GravityScale = 0f });
            toucher.Add(new BoxCollider { Size = new Vector2(0.8f, 0.8f) });
            probe = toucher.Add(new ContactCount());
        }
        var marker = g.Scene.Spawn(SpaceHazards.Marker(g.Scene), toucher.Position, Quaternion.Identity);
        g.Step(5);
        Assert.Equal(removed, marker.IsRemoved);
        // A marker that stays proves something only if the probe did touch it, hence the demand
        // for at least one contact.
        if (probe is not null) Assert.True(probe.contacts > 0);
    }

    // ---- timed removal ----

    [Theory]
    [InlineData(3, 2, 600)] // removal asked 10 s ahead in the first frame: due 600 frames later
    [InlineData(4, 3, 599)] // a clock of 1/60 steps first reaches 10 in the 600th frame
    public void A_laser_squadron_outlives_its_ships_and_is_cleared_after_10_seconds(int entry, int ships, int framesKept)
    {
        using var g = Space();
        var squad = g.Scene.Spawn(Hazards(g)[entry], Offstage, Quaternion.Identity);
        // Listed before any step, so that the ships can still be checked after they have left the
        // squadron's children.
        var lasers = squad.Children.ToList();
        Assert.Equal(ships, lasers.Count(c => c.Get<Laser>() is not null));
        g.Step(framesKept); // the first of these is the squadron's first frame
        // The ships have fired and gone long before, in about 4 seconds, while the empty squadron
        // object waits for its 10 seconds and goes one step later.
        Assert.All(lasers, s => Assert.True(s.IsRemoved));
        Assert.False(squad.IsRemoved);
        g.Step();
        Assert.True(squad.IsRemoved);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(15f)] // frames of exactly 0.25 s land on 10.0 itself
    public void A_timed_destroyer_stays_below_10_seconds_and_goes_in_the_first_frame_that_reaches_10(float scale)
    {
        using var g = Space();
        g.Runtime.Time.Scale = scale;
        var o = g.Scene.Create("Debris");
        var td = o.Add(new TimedDestroyer());
        // Keeps the last timer value seen while the object still existed: 9.75 with quarter-second
        // frames, about 9.98 with frames of 1/60 s.
        float below = 0f;
        for (int i = 0; i < 700 && !o.IsRemoved; i++)
        {
            g.Step();
            if (o.IsRemoved) Assert.True(td.Timer >= 10f);
            else below = td.Timer;
        }
        Assert.True(o.IsRemoved);
        Assert.InRange(below, 9.75f, 9.9999f);
        // Forty quarters make exactly 10, so removal at this value shows that reaching the limit
        // is enough, unlike the laser's charge, which must exceed its own.
        if (scale == 15f) Assert.Equal(10f, td.Timer);
    }

    // ---- the whole world ----

    [Fact]
    public void A_four_minute_space_run_with_an_untouchable_dog_keeps_its_object_count_bounded()
    {
        var trace = new StringWriter();
        using var g = new GameFixture(seed: 3, trace: trace);
        g.Open("Space");
        g.Dog.Require<BoxCollider>().Enabled = false;
        g.Step();
        int start = g.Scene.ObjectCount;
        int most = start;
        for (int second = 0; second < 240; second++)
        {
            // The count is sampled once per second of play, so the maximum is that of 240 samples
            // and not of every frame.
            g.Step(60);
            Assert.Equal("Space", g.Scene.Name);
            most = Math.Max(most, g.Scene.ObjectCount);
        }
        // two stars with their points and a few laser ships at most
        Assert.InRange(most - start, 6, 30);
        Assert.InRange(g.Scene.ObjectCount - start, 0, 30);
        var hazards = Events(trace, "spawn").Count(e => e.GetProperty("template").GetString() is "Star" or "NovaStar" or "LaserShip");
        Assert.True(hazards > 10, $"only {hazards} hazards came");
    }

    // ---- the spawn rule ----

    [Theory]
    [InlineData(0, 0, 1, "Out", new[] { 0, 1, 2 })]
    [InlineData(1, 0, 1, "Out", new[] { 0 })]          // one star of another kind: the plain star, at every level
    [InlineData(1, 3, 2, "Out", new[] { 0 })]
    [InlineData(1, 2, 3, "Out", new[] { 0 })]
    [InlineData(1, 0, 1, "T0", new[] { 0, 1, 2 })]     // one plain star: the level draws as with none, never a chain
    [InlineData(1, 3, 2, "T0", new[] { 1, 2, 3 })]
    [InlineData(1, 2, 3, "T0", new[] { 1, 2, 3, 4 })]
    [InlineData(0, 3, 3, "Out", new[] { 1, 2, 3, 4 })]
    [InlineData(2, 0, 1, "Out", new int[0])]           // two stars: nothing
    [InlineData(1, 4, 1, "Out", new int[0])]           // more than three lasers: nothing
    [InlineData(0, 4, 3, "Out", new int[0])]
    public void The_space_check_draws_by_level_while_at_most_one_star_and_three_lasers_are_out(int stars, int lasers, int level, string star, int[] entries)
    {
        using var g = new GameFixture();
        g.Open("Space");
        var gm = g.GM;
        // stand-ins that count for the check and nothing else; every frame is a check
        gm.spaceEnemies = Enumerable.Range(0, 5).Select(i => new Template($"T{i}", () => new SceneObject($"T{i}"))).ToArray();
        gm.spaceSpawnTime = 0f;
        // The name decides what a star counts as: "T0" matches the first template and so is a
        // plain star, while "Out" is a star of another kind.
        for (int i = 0; i < stars; i++) g.Scene.Create(star, "Enemy", new Vector3(50f, 50f, 0f));
        for (int i = 0; i < lasers; i++) g.Scene.Create("Out", "Laser", new Vector3(50f, 50f, 0f));
        var seen = new HashSet<int>();
        for (int frame = 0; frame < 300; frame++)
        {
            // Set again before each step so that the level stays put however the timer moves on: 0
            // gives level 1, 100 level 2 and 200 level 3.
            gm.gameTimer = level switch { 1 => 0f, 2 => 100f, _ => 200f };
            g.Step();
        }
        // The templates' objects are known by "T" and their index, so "T3" adds 3. Stars that the
        // test placed as "T0" carry the Enemy tag and are left out, or entry 0 would seem to have
        // been sent.
        foreach (var o in g.Scene.Objects)
            if (!o.IsRemoved && o.Tag != "Enemy" && o.Name.Length == 2 && o.Name[0] == 'T') seen.Add(o.Name[1] - '0');
        // Equality works both ways: each allowed entry must have come within the 300 checks and no
        // other may have, and an empty list means that nothing was sent.
        Assert.Equal(entries, seen.Order());
    }
}
