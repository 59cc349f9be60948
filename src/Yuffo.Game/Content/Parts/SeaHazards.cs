using System.Numerics;
using Yuffo.Engine.Animation;
using Yuffo.Engine.Core;
using Yuffo.Engine.Drawing;
using Yuffo.Engine.Physics;
using Yuffo.Game.Worlds.Sea;

namespace Yuffo.Game.Content.Parts;

/// <summary>The sea world's hazards: an octopus that squirts high, one that squirts low, and a puffer fish.</summary>
internal static class SeaHazards
{
    // Heights the dog can swim at lie between -3.3 and 4.1. The low list holds one -6: that octopus rises only
    // to the dive height below the screen, squirts once from the deep and is gone, so its rising blob is the
    // only thing the player sees of it.
    // the octopus is 1.5 tall and squirts as it comes within 0.3 of its height: from -2.4 it hovers over the
    // sand (which starts at -3.56), at 3.4 its ink flies under the top band of the screen, never behind it
    public static readonly float[] HighY = { 1f, 2f, 3f, 3.4f };
    public static readonly float[] LowY = { -2.4f, -2f, -1f, 0f, -6f };

    public static Template[] All(Scene s)
    {
        var ink = Ink(s);
        return new[]
        {
            Octopus(s, "OctopusHigh", HighY, ink),
            Octopus(s, "OctopusLow", LowY, ink),
            Fish(s),
        };
    }

    public static Template Octopus(Scene s, string name, float[] heights, Template ink)
    {
        var hover = Art.Get(s, "Sea/octopus");
        var up = Art.Get(s, "Sea/octopus_up");
        var down = Art.Get(s, "Sea/octopus_down");
        var controller = new AnimatorController()
            .Bool("isUp")
            .Bool("isDown")
            // sprites only: a scale would breathe the collider with the pose
            .State("Hover", new AnimationClip("hover", 1f).SpriteAt(0f, hover))
            .State("Up", new AnimationClip("up", 1f).SpriteAt(0f, up))
            .State("Down", new AnimationClip("down", 1f).SpriteAt(0f, down))
            .Transition("*", "Down", 0f, Condition.IsTrue("isDown"))
            .Transition("Hover", "Up", 0.05f, Condition.IsTrue("isUp"))
            .Transition("Up", "Hover", 0.05f, Condition.IsFalse("isUp"));
        return new Template(name, () =>
        {
            var o = new SceneObject(name, Tags.Enemy);
            o.Add(new SpriteRenderer(hover, Layers.Hazard + 1));
            // moved by its behaviour, never by physics: kinematic, so only the dog feels the contact
            o.Add(new Body { Type = BodyType.Kinematic, GravityScale = 0f });
            o.Add(new CircleCollider { Radius = 0.45f });
            o.Add(new Animator(controller));
            o.Add(new Octopus { octopusY = heights, ink = ink });
            return o;
        });
    }

    /// <summary>Three blobs: the object's own body first (it flies straight), then the upper and the lower one.</summary>
    public static Template Ink(Scene s)
    {
        var sprite = Art.Get(s, "Sea/ink_blob");
        return new Template("Ink", () =>
        {
            var o = Blob(sprite, "Ink");
            // 0.4 apart, so a squirt's own blobs start clear of each other
            Blob(sprite, "InkUp", o, new Vector3(0.15f, 0.4f, 0f));
            Blob(sprite, "InkDown", o, new Vector3(0.15f, -0.4f, 0f));
            o.Add(new Ink());
            return o;
        });
    }

    private static SceneObject Blob(Sprite sprite, string name, SceneObject? parent = null, Vector3 at = default)
    {
        var b = new SceneObject(name, Tags.Enemy);
        if (parent is not null) b.SetParent(parent, keepWorld: false);
        b.LocalPosition = at;
        b.Add(new SpriteRenderer(sprite, Layers.Hazard));
        b.Add(new Body { Type = BodyType.Dynamic, GravityScale = 0f, FreezeRotation = true, Mass = 0.2f });
        b.Add(new CircleCollider { Radius = 0.17f, Offset = new Vector2(0f, -0.05f) });
        return b;
    }

    public static Template Fish(Scene s)
    {
        var frames = Art.Frames(s, "Sea/fish_", 2);
        var swim = new AnimatorController()
            .State("Swim", new AnimationClip("swim", 0.3f).Sprites(1f / 0.15f, frames));
        return new Template("Fish", () =>
        {
            var o = new SceneObject("Fish", Tags.Enemy);
            o.Add(new SpriteRenderer(frames[0], Layers.Hazard));
            o.Add(new Body { Type = BodyType.Kinematic, GravityScale = 0f });
            // the radius breathes from here, growing first
            o.Add(new CircleCollider { Radius = 0.17f });
            o.Add(new Animator(swim));
            o.Add(new Fish());
            return o;
        });
    }
}
