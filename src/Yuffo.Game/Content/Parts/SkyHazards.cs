using System.Numerics;
using Yuffo.Engine.Animation;
using Yuffo.Engine.Core;
using Yuffo.Engine.Drawing;
using Yuffo.Engine.Maths;
using Yuffo.Engine.Physics;
using Yuffo.Game.Worlds.Sky;

namespace Yuffo.Game.Content.Parts;

/// <summary>The sky world's hazards: a gull and a crow that come at the dog, and the angry sun's photons.</summary>
internal static class SkyHazards
{
    // Both birds float (gravity 0) so they fly level until they react; the masses are picked per push style.
    // - The gull is pushed in every reacting frame (seconds 0), and reacts from its spawn 11 units out, so the
    //   push acts like a steady force: mass 12 gives 0.8..2.4 u/s² up or 1.3..3.3 u/s² down, 2 to 8 units of
    //   climb or dive by the time it reaches the dog 2.2 s later.
    // - The crow is pushed once every 0.5 s. One push lasts one step of 1/60 s, so it adds UpSpeed / (60 × mass):
    //   mass 0.25 makes each push a hop of 0.7..2.6 u/s (0.7..2.7 down), three hops before it reaches the dog.
    public const float GullMass = 12f;
    public const float CrowMass = 0.25f;

    public static Template[] Birds(Scene s, SceneObject dog) => new[] { Gull(s, dog), Crow(s, dog) };

    public static List<Template> Photons(Scene s) => new()
    {
        PhotonOf(s, "Photon", Colour.White),
        PhotonOf(s, "EmberPhoton", new Colour(1f, 0.72f, 0.5f)),
        PhotonOf(s, "RosePhoton", new Colour(1f, 0.7f, 0.85f)),
    };

    private static Template Gull(Scene s, SceneObject dog)
    {
        var body = Art.Get(s, "Sky/bird_a");
        var feather = Art.Get(s, "Sky/bird_a_wing");
        var flap = new AnimatorController()
            .State("Flap", new AnimationClip("flap", 0.4f).RotationZ(0f, 20f).RotationZ(0.2f, -25f).RotationZ(0.4f, 20f));
        return new Template("Gull", () =>
        {
            var o = new SceneObject("Gull", Tags.Enemy);
            o.Add(new SpriteRenderer(body, Layers.Hazard));
            o.Add(new Body { Type = BodyType.Dynamic, GravityScale = 0f, FreezeRotation = true, Mass = GullMass });
            o.Add(new BoxCollider { Size = new Vector2(1f, 0.4f) });
            // the wing turns about its root knob, which sits on the gull's back at (0.07, 0.09);
            // the spin of the dash turns the pivot, the beat turns the joint under it, both about the root
            var pivot = new SceneObject("Wing");
            pivot.SetParent(o, keepWorld: false);
            pivot.LocalPosition = new Vector3(0.07f, 0.09f, 0f);
            var joint = new SceneObject("Joint");
            joint.SetParent(pivot, keepWorld: false);
            joint.Add(new Animator(flap));
            var picture = new SceneObject("Feather");
            picture.SetParent(joint, keepWorld: false);
            picture.LocalPosition = new Vector3(0.27f, 0.15f, 0f);
            picture.Add(new SpriteRenderer(feather, Layers.Hazard + 1));
            picture.Add(new TintFrom { source = o.Get<SpriteRenderer>() });
            o.Add(new Enemy { player = dog, wing = pivot, seconds = 0f, Speed = -7f });
            return o;
        });
    }

    private static Template Crow(Scene s, SceneObject dog)
    {
        var frames = Art.Frames(s, "Sky/bird_b_", 3); // glide, wings up, wings down
        var controller = new AnimatorController()
            .Trigger("Up")
            .Trigger("Down")
            .State("Glide", new AnimationClip("glide", 1.2f).Sprites(5f / 1.2f, frames[0], frames[1], frames[0], frames[2], frames[0]))
            // a rise is one hard beat; a dive folds the wings up and drops
            .State("Up", new AnimationClip("up", 0.3f, loop: false).Sprites(10f, frames[1], frames[2], frames[0]))
            .State("Down", new AnimationClip("down", 0.4f, loop: false).SpriteAt(0f, frames[1]).SpriteAt(0.35f, frames[0]))
            .Transition("*", "Up", 0f, Condition.Triggered("Up"))
            .Transition("*", "Down", 0f, Condition.Triggered("Down"))
            .TransitionAtEnd("Up", "Glide")
            .TransitionAtEnd("Down", "Glide");
        return new Template("Crow", () =>
        {
            var o = new SceneObject("Crow", Tags.Enemy);
            o.Add(new SpriteRenderer(frames[0], Layers.Hazard));
            o.Add(new Body { Type = BodyType.Dynamic, GravityScale = 0f, FreezeRotation = true, Mass = CrowMass });
            // a trigger until the crow reacts, so it passes through the dog harmlessly till then
            o.Add(new BoxCollider { Size = new Vector2(0.62f, 0.62f), Offset = new Vector2(0.02f, -0.04f), IsTrigger = true });
            o.Add(new Animator(controller));
            o.Add(new Enemy2 { player = dog, seconds = 0.5f, Speed = -7f });
            return o;
        });
    }

    private static Template PhotonOf(Scene s, string name, Colour tint)
    {
        var charging = Art.Get(s, "Sky/photon_1");
        var charged = Art.Get(s, "Sky/photon_2");
        var fired = Art.Get(s, "Sky/photon_3");
        var spark = Art.Get(s, "Fx/spark");
        var hot = new Colour(1f, 0.8f, 0.55f);
        var one = Vector3.One;
        Vector3 Size(float k) => new(k, k, 1f);
        // Every clip keys sprite, tint and scale, so whichever fire look comes up leaves nothing of the last one.
        // None turns or moves the photon: its flight follows its own axes.
        var controller = new AnimatorController()
            .Trigger("Fire1").Trigger("Fire2").Trigger("Fire3").Trigger("Fire4").Trigger("Fire5").Trigger("Fire6").Trigger("Fire7")
            .State("Charge", new AnimationClip("charge", 1.8f, loop: false)
                .SpriteAt(0f, charging).SpriteAt(1.2f, charged)
                .Tint(0f, tint)
                .Scale(0f, Size(0.6f)).Scale(0.6f, Size(1f)).Scale(0.9f, Size(0.85f)).Scale(1.2f, Size(1.1f)).Scale(1.8f, one))
            .State("Fire1", new AnimationClip("fire1", 0.2f).SpriteAt(0f, fired).Tint(0f, tint).Scale(0f, one).Scale(0.1f, Size(1.1f)).Scale(0.2f, one))
            .State("Fire2", new AnimationClip("fire2", 0.2f).SpriteAt(0f, fired).Tint(0f, Colour.White).Scale(0f, Size(1.12f)).Scale(0.2f, one))
            .State("Fire3", new AnimationClip("fire3", 0.3f).SpriteAt(0f, charged).Tint(0f, tint).Scale(0f, Size(1.2f)).Scale(0.15f, Size(0.9f)).Scale(0.3f, Size(1.2f)))
            .State("Fire4", new AnimationClip("fire4", 0.2f).SpriteAt(0f, fired).Tint(0f, hot).Scale(0f, Size(0.95f)).Scale(0.2f, Size(1.05f)))
            .State("Fire5", new AnimationClip("fire5", 0.3f).SpriteAt(0f, charged).Tint(0f, hot).Scale(0f, Size(0.9f)).Scale(0.3f, Size(1.1f)))
            .State("Fire6", new AnimationClip("fire6", 0.16f).SpriteAt(0f, fired).Tint(0f, tint with { A = 0.7f }).Tint(0.08f, tint).Scale(0f, Size(1.05f)))
            .State("Fire7", new AnimationClip("fire7", 0.25f).SpriteAt(0f, fired).Tint(0f, new Colour(1f, 1f, 0.8f)).Scale(0f, Size(1.25f)).Scale(0.25f, one));
        for (int i = 1; i <= 7; i++) controller.Transition("*", $"Fire{i}", 0f, Condition.Triggered($"Fire{i}"));
        return new Template(name, () =>
        {
            var o = new SceneObject(name, Tags.Enemy);
            o.Add(new SpriteRenderer(charging, Layers.Hazard + 3) { Tint = tint, Steady = true }); // its fire looks change every frame
            o.Add(new Body { Type = BodyType.Kinematic, GravityScale = 0f });
            o.Add(new CircleCollider { Radius = 0.2f });
            o.Add(new Animator(controller));
            o.Add(new Photon { Speed = 5f });
            var sparks = new SceneObject("Sparks");
            sparks.SetParent(o, keepWorld: false);
            sparks.Add(new ParticleEffect
            {
                Sprite = spark,
                Colour = new Colour(1f, 0.62f, 0.3f) * tint, // warm enough to read against the pale sky
                Rate = 30f,
                Lifetime = 0.45f,
                Speed = 2.4f, // out past the photon's own glow
                StartSize = 0.1f,
                SortingOrder = Layers.Hazard + 4,
            });
            return o;
        });
    }
}
