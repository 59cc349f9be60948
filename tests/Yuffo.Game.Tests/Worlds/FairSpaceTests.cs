/*
 * Opens the space world with its own spawning switched off, puts stars and laser ships in by hand
 * and follows them frame by frame. In the list from SpaceHazards.Enemies the tests take entries 0
 * and 1 as stars and entry 2 as a laser ship. A spawned hazard needs one step before it is
 * inspected, because it picks its destination or corner then. Seen, Solid and Controls turn what
 * the player sees, what can hurt and what the screen's controls cover into values the tests
 * compare. The last tests leave hazards out and check the saucer's own movement at its upper and
 * lower limits.
 */
using System.Numerics;
using Yuffo.Engine.Core;
using Yuffo.Engine.Drawing;
using Yuffo.Engine.Gui;
using Yuffo.Engine.Maths;
using Yuffo.Engine.Physics;
using Yuffo.Game.Content.Parts;
using Yuffo.Game.Worlds.Space;
using YuffoDog = Yuffo.Game.Player.Yuffo;

namespace Yuffo.Game.Tests.Worlds;

/// <summary>Space as a player meets it: what comes is shown before it can hurt, and only steering moves the saucer.</summary>
public class FairSpaceTests
{
    /// <summary>
    /// Lies outside the camera's view on both axes. Stars start their flight here, so the tests
    /// also measure a star's line from this point.
    /// </summary>
    private static readonly Vector3 Offstage = new(-10f, -10f, 0f);

    /// <summary>
    /// With untouchable left on, the dog's collider is off and no hit can end the run. Tests that
    /// need the saucer's own collisions pass false. The caller disposes the fixture.
    /// </summary>
    private static GameFixture Space(int seed = 7, bool untouchable = true)
    {
        var g = new GameFixture(seed);
        g.Open("Space");
        // An empty list leaves only the hazards a test spawns itself, and the huge timer below
        // keeps a worm hole from taking the run to another world.
        g.GM.spaceEnemies = Array.Empty<Template>();
        g.Scene.FindComponent<Yuffo.Game.Travel.WormHoleSpawner>()!.spawnTimer = float.MaxValue;
        if (untouchable) g.Dog.Require<BoxCollider>().Enabled = false;
        g.Step(2);
        return g;
    }

    /// <summary>A picture a player can see: at least 0.15 inside the camera's view on both axes and at least 30 % opaque.</summary>
    private static bool Seen(GameFixture g, SpriteRenderer? s)
    {
        if (s is not { Enabled: true, Sprite: not null } || !s.Object.Active || s.Tint.A < 0.3f) return false;
        var scale = s.Object.LossyScale;
        // Scale is taken without its sign, since a mirrored picture has a negative scale but still
        // covers the same area.
        var size = s.Sprite.WorldSize * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y)) * s.Size;
        var at = s.Object.Position.To2();
        var cam = g.Scene.MainCamera!;
        var c = cam.Object.Position.To2();
        // The overlap is the smaller right edge minus the larger left edge, negative when the two
        // are apart. With a view from -8.89 to 8.89, a picture 1 wide at x -9.2 ends at -8.7 and
        // overlaps by 0.19, which is enough.
        float ox = MathF.Min(at.X + size.X / 2, c.X + cam.HalfWidth) - MathF.Max(at.X - size.X / 2, c.X - cam.HalfWidth);
        float oy = MathF.Min(at.Y + size.Y / 2, c.Y + cam.HalfHeight) - MathF.Max(at.Y - size.Y / 2, c.Y - cam.HalfHeight);
        // A picture thinner than 0.15 could never overlap that much, so it has to be wholly inside
        // on that axis instead.
        return ox >= MathF.Min(0.15f, size.X) && oy >= MathF.Min(0.15f, size.Y);
    }

    /// <summary>
    /// A trigger does not count, nor does a collider that is switched off.
    /// </summary>
    private static bool Solid(SceneObject o) => o.GetAll<Collider>().Any(c => c.Enabled && !c.IsTrigger);

    // ---- a star's arrival ----

    [Theory]
    [InlineData(0, 1)]
    [InlineData(0, 2)]
    [InlineData(0, 3)]
    [InlineData(0, 4)]
    [InlineData(1, 5)]
    [InlineData(1, 6)]
    [InlineData(1, 7)]
    [InlineData(1, 8)]
    public void A_star_is_marked_at_the_edge_on_its_line_long_before_it_can_hurt_and_seen_half_a_second_before(int template, int seed)
    {
        using var g = Space(seed);
        for (int n = 0; n < 6; n++)
        {
            var o = g.Scene.Spawn(SpaceHazards.Enemies(g.Scene)[template], Offstage, Quaternion.Identity);
            g.Step();
            var dest = o.Require<Star>().Destination;
            var line = Vector2.Normalize(dest - Offstage.To2());
            // the mark shows from the first frame, on the picture's edge where the star's line crosses it
            var mark = g.Scene.Objects.Single(x => x.Name == "Arrival" && !x.IsRemoved);
            var at = mark.Position.To2() - Offstage.To2();
            // As the line has length 1, this cross product is the mark's distance from it: for a
            // line along (1, 0) and a mark at (10, 0.3) it gives 0.3.
            Assert.True(MathF.Abs(at.X * line.Y - at.Y * line.X) < 0.5f, $"the mark at {mark.Position} is off the line to {dest}");
            var cam = g.Scene.MainCamera!;
            // Distance to the nearest edge for a camera centred on the origin; it turns negative
            // when the mark is outside the view on either axis.
            float edge = MathF.Min(cam.HalfWidth - MathF.Abs(mark.Position.X), cam.HalfHeight - MathF.Abs(mark.Position.Y));
            Assert.InRange(edge, 0f, 0.6f);

            // Frames are counted from the step in which the mark was found, and -1 means not yet.
            // A solid value of 45 is thus three quarters of a second of warning at 60 frames a
            // second.
            int frame = 1, shown = -1, solid = -1;
            for (; frame < 900 && !o.IsRemoved && solid < 0; frame++)
            {
                g.Step();
                if (shown < 0 && Seen(g, o.Get<SpriteRenderer>())) shown = frame;
                if (Solid(o)) solid = frame;
            }
            Assert.True(solid > 0 || o.IsRemoved, "the star never turned solid");
            // A star that was removed without ever turning solid hurt nobody, so it has no times
            // to check.
            if (solid > 0)
            {
                Assert.True(solid >= 45, $"solid {solid} frames after it was announced");
                // Half a second is 30 frames; 29 leaves one frame of tolerance.
                Assert.True(shown > 0 && solid - shown >= 29, $"solid {solid - shown} frames after it showed");
            }
            g.Scene.RemoveNow(o);
            // Leftover marks must go, because the next round expects exactly one "Arrival" in the
            // scene.
            foreach (var m in g.Scene.Objects.Where(x => x.Name == "Arrival").ToList()) g.Scene.RemoveNow(m);
        }
    }

    [Fact]
    public void A_star_still_sweeps_the_middle_solid_while_it_crosses()
    {
        // a star bound for the far right passes the middle of the screen on its way: it must be solid there
        using var g = Space(3);
        // Summed over all 40 stars, since destinations vary and not every line passes within 3
        // units of the centre.
        int solidInMiddle = 0;
        for (int n = 0; n < 40; n++)
        {
            var o = g.Scene.Spawn(SpaceHazards.Enemies(g.Scene)[0], Offstage, Quaternion.Identity);
            g.Step();
            var star = o.Require<Star>();
            for (int frame = 0; frame < 600 && !star.Arrived; frame++)
            {
                g.Step();
                if (Solid(o) && o.Position.Length() < 3f) solidInMiddle++;
            }
            g.Scene.RemoveNow(o);
        }
        Assert.True(solidInMiddle > 60, $"solid in the middle for only {solidInMiddle} frames of 40 crossings");
    }

    // ---- laser ships ----

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void A_laser_ship_that_comes_onto_the_saucer_shows_faint_and_harmless_for_half_a_second(int seed)
    {
        // The saucer keeps its collider here, because the collider being switched off is how this
        // test recognises a death.
        using var g = Space(seed, untouchable: false);
        var o = g.Scene.Spawn(SpaceHazards.Enemies(g.Scene)[2], Offstage, Quaternion.Identity);
        g.Step(); // its first frame puts it on its corner
        var hull = o.FindChild("spaceship")!;
        Assert.True(Seen(g, hull.Require<SpriteRenderer>()), "the ship is not shown where it came");
        var box = g.Dog.Require<BoxCollider>();
        int frames = 0;
        // The ship's first frame has already run, so these 29 make 30, half a second. The saucer
        // is put back before every step so that its own movement cannot carry it off the hull.
        for (; frames < 29; frames++)
        {
            // the saucer sits right on the hull
            g.Dog.Position = hull.Position + new Vector3(0f, -0.2f, 0f);
            g.Step();
            Assert.True(box.Enabled, $"the saucer died {frames + 2} frames after the ship came");
        }
        // and then it is solid
        for (; frames < 40 && box.Enabled; frames++)
        {
            g.Dog.Position = hull.Position + new Vector3(0f, -0.2f, 0f);
            g.Step();
        }
        // Without this, a hull that never hurts at all would pass the half second above.
        Assert.False(box.Enabled, "the hull never turned solid");
    }

    /// <summary>The top band's controls in world rectangles: the score plate, the assist mark, pause, mute and the stick.</summary>
    private static List<(Vector2 Min, Vector2 Max)> Controls(GameFixture g)
    {
        var list = new List<(Vector2, Vector2)>();
        foreach (var o in g.Scene.Objects.Where(o => o.Name is "ScorePlate" or "AssistMark" or ObjectNames.PauseButton or "MutedIcon"))
        {
            // The canvas is 1920 by 1080 with 108 pixels to a world unit and its middle at the
            // world's origin: a piece at (960, 1080) comes out at (0, 5).
            var size = o.Require<UiRect>().Size / 108f;
            var centre = new Vector2((o.Position.X - 960f) / 108f, (o.Position.Y - 540f) / 108f);
            list.Add((centre - size / 2, centre + size / 2));
        }
        // The stick is a sprite in the world, not a canvas piece, so its rectangle needs no
        // conversion.
        var stick = g.Scene.Find("StickBase")!.Require<SpriteRenderer>();
        var half = stick.Sprite!.WorldSize * stick.Size / 2;
        list.Add((stick.Object.Position.To2() - half, stick.Object.Position.To2() + half));
        return list;
    }

    [Fact]
    public void No_laser_hull_ever_lies_under_a_control_of_the_top_band()
    {
        using var g = Space();
        var controls = Controls(g);
        Assert.Equal(5, controls.Count);
        // Gathers the pairs of corner and orientation that came up, so the count at the end can
        // show that all eight were really tried.
        var seen = new HashSet<(LState, int)>();
        for (int n = 0; n < 60; n++)
        {
            var o = g.Scene.Spawn(SpaceHazards.Enemies(g.Scene)[2], Offstage, Quaternion.Identity);
            g.Step();
            var laser = o.Require<Laser>();
            seen.Add((laser.Corner, laser.Orientation));
            var hull = o.FindChild("spaceship")!;
            for (int frame = 0; frame < 300 && !o.IsRemoved; frame++)
            {
                var c = hull.Require<CircleCollider>();
                // The collider's offset is scaled with the hull before the hull's position is
                // added, and the radius below takes the larger of the two scales.
                var centre = Vector2.Transform(c.Offset, Matrix3x2.CreateScale(hull.LossyScale.X, hull.LossyScale.Y)) + hull.Position.To2();
                float r = c.Radius * MathF.Max(MathF.Abs(hull.LossyScale.X), MathF.Abs(hull.LossyScale.Y));
                foreach (var (min, max) in controls)
                {
                    // Clamping gives the rectangle's point closest to the circle. For a control
                    // from (1, 4) to (2, 5) and a centre at (1.5, 3) that is (1.5, 4), a distance
                    // of 1, so a radius of 0.8 is clear. A centre inside the control gives 0 and
                    // fails.
                    var nearest = Vector2.Clamp(centre, min, max);
                    Assert.True(Vector2.Distance(nearest, centre) >= r,
                        $"a {laser.Corner} ship ({laser.Orientation}) lies under a control at {centre} in frame {frame}");
                }
                g.Step();
            }
        }
        Assert.Equal(8, seen.Count);
    }

    // ---- light points ----

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void A_light_point_is_armed_only_while_drawn_and_only_by_its_own_star(int seed)
    {
        using var g = Space(seed);
        var first = g.Scene.Spawn(SpaceHazards.Enemies(g.Scene)[0], Offstage, Quaternion.Identity);
        // The new name lets a failure message tell which star the point belongs to.
        first.Name = "Older";
        var older = first.Require<Star>();
        int frames = 0;
        for (; !older.Arrived; frames++) g.Step();
        // the second comes so that it arms after the first has burnt out (turning 21 s) and hidden its points
        g.Step(60 * 19);
        var second = g.Scene.Spawn(SpaceHazards.Enemies(g.Scene)[0], Offstage, Quaternion.Identity).Require<Star>();
        for (int frame = 0; frame < 60 * 12; frame++)
        {
            g.Step();
            // While both stars are about, each may only have selected points that are its own
            // children; a star already removed is passed over.
            foreach (var star in new[] { older, second })
                if (!star.Object.IsRemoved)
                    Assert.All(star.SelectedPoints, p => Assert.Same(star.Object, p.Object.Parent));
            foreach (var point in g.Scene.FindAllWithTag("LightSign"))
            {
                bool armed = point.GetAll<BoxCollider>().Any(b => b.Enabled);
                // The check runs one way: an armed point must be drawn, but a drawn point need not
                // be armed yet.
                if (armed) Assert.True(point.Active && point.Require<SpriteRenderer>().Enabled, $"an armed point of {point.Parent?.Name} is not drawn");
            }
        }
    }

    // ---- the saucer goes where it is steered ----

    [Theory]
    [InlineData(-4f, true)]
    [InlineData(0f, true)]
    [InlineData(5f, true)]
    [InlineData(-4f, false)]
    [InlineData(2f, false)]
    public void Left_on_an_edge_the_saucer_stays_where_it_is(float x, bool top)
    {
        using var g = Space(untouchable: false);
        var dog = g.Dog.Require<YuffoDog>();
        // Starts exactly on the limit and gets no input for two seconds, so any sideways drift or
        // a death there would show.
        g.Dog.Position = new Vector3(x, top ? dog.maxY : dog.minY, 0f);
        g.Step(120);
        Assert.Equal(x, g.Dog.Position.X, 2);
        Assert.Equal(0, g.Store.GetInt(Record.DeathCount));
    }

    [Theory]
    [InlineData(true, 1f)]
    [InlineData(true, -1f)]
    [InlineData(false, 1f)]
    [InlineData(false, -1f)]
    public void Steered_along_an_edge_the_saucer_keeps_its_full_speed(bool top, float way)
    {
        using var g = Space(untouchable: false);
        var dog = g.Dog.Require<YuffoDog>();
        // Starting 3 units to the far side leaves room for about 6 units of travel without nearing
        // the side of the screen.
        g.Dog.Position = new Vector3(-3f * way, top ? dog.maxY : dog.minY, 0f);
        g.Step(10);
        // The pointer is held one unit to the side of the stick and 0.2 towards the edge. Of a
        // speed of 6 that leaves 6 / √1.04, about 5.88, along the edge, inside the accepted range.
        // The pointer's y runs the other way from the screen point's, hence the subtraction below.
        var screen = g.Scene.MainCamera!.WorldToScreen(g.Scene.Find("StickBase")!.Position + new Vector3(way, top ? 0.2f : -0.2f, 0f));
        var from = g.Dog.Position.X;
        for (int i = 0; i < 60; i++) g.Hold(new Vector2(screen.X, 480f - screen.Y));
        // a second at 6 u/s, a hair under since the stick points a little off the edge
        Assert.InRange((g.Dog.Position.X - from) * way, 5.7f, 6.01f);
    }
}
