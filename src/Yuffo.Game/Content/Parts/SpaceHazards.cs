using System.Numerics;
using Yuffo.Engine.Animation;
using Yuffo.Engine.Core;
using Yuffo.Engine.Drawing;
using Yuffo.Engine.Maths;
using Yuffo.Engine.Physics;
using Yuffo.Game.Worlds.Space;

namespace Yuffo.Game.Content.Parts;

/// <summary>
/// The space world's hazards: a star, a star that collapses into a black hole on its way in, a laser ship and
/// two squadrons of them, and the edge marker.
/// </summary>
internal static class SpaceHazards
{
    // The bars stand just off the star's points (which reach 0.92), like rays.
    public const float LightRadius = 1.25f;

    // One turn a second: twinkling (2 s) and each turning period (7 s) end on a whole turn, so the star
    // changes state without a jump in its angle.
    private const float TurnSeconds = 1f;

    public static Template[] Enemies(Scene s)
    {
        var points = LightPoint();
        var laser = LaserParts.Make(s);
        var arrival = Arrival(s);
        return new[]
        {
            StarOf(s, "Star", points, StarController(s, collapses: false), arrival),
            // named apart from "Star", so each takes the other as its partner
            StarOf(s, "NovaStar", points, StarController(s, collapses: true), arrival),
            new Template("LaserShip", () => laser.Build("LaserShip", 5f)),
            Squadron(laser, "LaserPair", 2, timed: false),
            Squadron(laser, "LaserTrio", 3, timed: true),
        };
    }

    public static Template Marker(Scene s)
    {
        var sprite = Art.Get(s, "Space/marker");
        return new Template("Marker", () =>
        {
            var o = new SceneObject("Marker");
            o.Add(new SpriteRenderer(sprite, Layers.Front + 1));
            o.Add(new Body { Type = BodyType.Kinematic, GravityScale = 0f });
            // One thin upright rail 0.4 right of the middle, hanging a little low. At the top and bottom edges
            // (y ±5; the dog's box ends 1.0 under the top and 0.55 over the bottom at its limits) it lands on the
            // dog's right face, on a side edge (the marker turned half round, on the dog's centre) on a side face:
            // the dog always touches the marker it caused. The touch is reported but pushes nothing: the saucer
            // goes only where it is steered.
            o.Add(new BoxCollider { Size = new Vector2(0.06f, 1.61f), Offset = new Vector2(0.4f, -0.225f), PassesThrough = _ => true });
            o.Add(new BODestroyer());
            return o;
        });
    }

    /// <summary>The mark at the screen's edge where a star will come in: a glow and a chevron, pulsing.</summary>
    private static Template Arrival(Scene s)
    {
        var sprite = Art.Get(s, "Space/arrival");
        var pulse = new AnimatorController().State("Pulse", new AnimationClip("pulse", 0.25f)
            .Tint(0f, Colour.White).Tint(0.125f, new Colour(1f, 0.85f, 0.6f, 0.6f)).Tint(0.25f, Colour.White)
            .Scale(0f, Vector3.One).Scale(0.125f, new Vector3(1.2f, 1.2f, 1f)).Scale(0.25f, Vector3.One));
        return new Template("Arrival", () =>
        {
            var o = new SceneObject("Arrival");
            o.Add(new SpriteRenderer(sprite, Layers.Front + 1) { Steady = true });
            o.Add(new Animator(pulse));
            return o;
        });
    }

    private static Template StarOf(Scene s, string name, AnimatorController points, AnimatorController controller, Template arrival)
    {
        var star = Art.Get(s, "Space/star");
        var bar = Art.Get(s, "Space/light_point_warm");
        var armed = Art.Get(s, "Space/light_point");
        return new Template(name, () =>
        {
            var o = new SceneObject(name, Tags.Enemy);
            o.Add(new SpriteRenderer(star, Layers.Hazard));
            o.Add(new Body { Type = BodyType.Kinematic, GravityScale = 0f });
            o.Add(new CircleCollider { Radius = 0.6f, Offset = new Vector2(0f, -0.06f) });
            o.Add(new Animator(controller));
            o.Add(new Star { arrival = arrival, armedPoint = armed });
            for (int i = 0; i < 5; i++)
            {
                float angle = 90f + 72f * i;
                float rad = angle * MathF.PI / 180f;
                var point = new SceneObject($"LightPoint{i + 1}", Tags.LightSign);
                point.SetParent(o, keepWorld: false);
                point.LocalPosition = new Vector3(PortableMath.Cos(rad) * LightRadius, PortableMath.Sin(rad) * LightRadius, 0f);
                point.LocalRotation = Mathx.RotationZ(angle - 90f);
                point.Add(new SpriteRenderer(bar, Layers.Hazard + 1));
                point.Add(new Animator(points));
            }
            return o;
        });
    }

    private static AnimatorController LightPoint() => new AnimatorController()
        .State("Shimmer", new AnimationClip("shimmer", 0.3f)
            .Tint(0f, Colour.White).Tint(0.15f, new Colour(1f, 0.8f, 0.6f)).Tint(0.3f, Colour.White));

    private static AnimatorController StarController(Scene s, bool collapses)
    {
        var star = Art.Get(s, "Space/star");
        var left = Art.Get(s, "Space/star_left");
        var right = Art.Get(s, "Space/star_right");
        var lost = Art.Get(s, "Space/star_lost");
        var hole = Art.Get(s, "Space/blackhole");

        var glide = new AnimationClip(collapses ? "nova" : "glide", TurnSeconds)
            .SpriteAt(0f, star).Tint(0f, Colour.White)
            .RotationZ(0f, -5f).RotationZ(0.5f, 5f).RotationZ(1f, -5f);
        // collapses while still off screen, so what comes in is the black hole
        if (collapses) glide.Event(0.15f, "changeMode");

        var c = new AnimatorController()
            .Bool("isTwinkle").Bool("isLeft").Bool("isRight").Trigger("isLost")
            .State("Idle", glide)
            .State("TwinkleLeft", Turn("twinkle_left", left, 360f, twinkle: true))
            .State("Left", Turn("turn_left", left, 360f, twinkle: false))
            .State("TwinkleRight", Turn("twinkle_right", right, -360f, twinkle: true))
            .State("Right", Turn("turn_right", right, -360f, twinkle: false))
            .State("Lost", new AnimationClip("lost", 3f, loop: false)
                .SpriteAt(0f, lost).Tint(0f, Colour.White).Tint(3f, new Colour(1f, 1f, 1f, 0.15f)))
            .State("SuperNova", new AnimationClip("supernova", 0.5f, loop: false)
                .SpriteAt(0f, hole)
                .Tint(0f, new Colour(1f, 1f, 1f, 0.4f)).Tint(0.2f, Colour.White)
                .Scale(0f, new Vector3(0.2f, 0.2f, 1f)).Scale(0.3f, new Vector3(1.25f, 1.25f, 1f)).Scale(0.5f, Vector3.One)
                .RotationZ(0f, 0f).RotationZ(0.5f, -360f))
            .State("Blackhole", new AnimationClip("blackhole", 1f).SpriteAt(0f, hole).RotationZ(0f, 0f).RotationZ(1f, -360f));

        foreach (var from in new[] { "Idle", "TwinkleLeft", "Left", "TwinkleRight", "Right" })
        {
            // the lost ending and the black hole never turn back
            c.Transition(from, "Lost", 0.2f, Condition.Triggered("isLost"));
            Link(c, from, "TwinkleLeft", Condition.IsTrue("isLeft"), Condition.IsTrue("isTwinkle"));
            Link(c, from, "TwinkleRight", Condition.IsTrue("isRight"), Condition.IsTrue("isTwinkle"));
            Link(c, from, "Left", Condition.IsTrue("isLeft"), Condition.IsFalse("isTwinkle"));
            Link(c, from, "Right", Condition.IsTrue("isRight"), Condition.IsFalse("isTwinkle"));
        }
        c.TransitionAtEnd("SuperNova", "Blackhole");
        return c;
    }

    private static void Link(AnimatorController c, string from, string to, params Condition[] when)
    {
        if (from == to) return;
        // leaving the glide eases out of its wobble; between turns the angle is already a whole turn
        c.Transition(from, to, from == "Idle" ? 0.15f : 0f, when);
    }

    private static AnimationClip Turn(string name, Sprite sprite, float degrees, bool twinkle)
    {
        var clip = new AnimationClip(name, TurnSeconds).SpriteAt(0f, sprite).RotationZ(0f, 0f).RotationZ(TurnSeconds, degrees);
        if (!twinkle) return clip.Tint(0f, Colour.White);
        // a hot flicker while the lit points are still harmless
        var hot = new Colour(1f, 0.55f, 0.35f);
        for (int i = 0; i <= 8; i++) clip.Tint(i * TurnSeconds / 8f, i % 2 == 0 ? Colour.White : hot);
        return clip;
    }

    private static Template Squadron(LaserParts laser, string name, int ships, bool timed) => new(name, () =>
    {
        // the ships remove themselves; the wrapper clears what is left of the group
        var root = new SceneObject(name);
        if (timed) root.Add(new TimedDestroyer());
        else root.Add(new SEnemies());
        for (int i = 0; i < ships; i++) laser.Build("LaserShip", 5f).SetParent(root, keepWorld: false);
        return root;
    });

    /// <summary>What every laser ship is built from, loaded once.</summary>
    internal sealed class LaserParts
    {
        private Sprite ship = null!;
        private Sprite glow = null!;
        private AnimatorController charge = null!;

        public static LaserParts Make(Scene s) => new()
        {
            ship = Art.Get(s, "spaceship_down"),
            glow = Art.Get(s, "Fx/spark"),
            charge = new AnimatorController()
                .Bool("startLaser")
                .State("Idle", new AnimationClip("idle", 1f).Tint(0f, Colour.Clear))
                .State("Charge", new AnimationClip("charge", 0.3f)
                    .Tint(0f, new Colour(1f, 0.3f, 0.3f, 0.35f)).Tint(0.15f, new Colour(1f, 0.85f, 0.7f)).Tint(0.3f, new Colour(1f, 0.3f, 0.3f, 0.35f)))
                .Transition("Idle", "Charge", 0f, Condition.IsTrue("startLaser")),
        };

        public SceneObject Build(string name, float laserSize)
        {
            var o = new SceneObject(name);
            o.Add(new Body { Type = BodyType.Kinematic, GravityScale = 0f });
            // the charging glow sits on the beam's origin
            o.Add(new SpriteRenderer(glow, Layers.Hazard + 3) { Size = 3f, Tint = Colour.Clear });
            o.Add(new LineRenderer
            {
                Width = 0.14f,
                Colour = new Colour(1f, 0.25f, 0.3f),
                Glow = new Colour(1f, 0.15f, 0.2f, 0.55f),
                SortingOrder = Layers.Hazard + 2,
                Enabled = false,
            });
            o.Add(new Animator(charge));
            o.Add(new Laser { laserSize = laserSize });
            // the tag is on the ship: its collider is what the dog touches, and one ship counts once
            var body = new SceneObject(ObjectNames.Spaceship, Tags.Laser);
            body.SetParent(o, keepWorld: false);
            body.Add(new SpriteRenderer(ship, Layers.Hazard + 4));
            body.Add(new CircleCollider { Radius = 0.4f });
            return o;
        }
    }
}
