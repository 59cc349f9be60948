using System.Numerics;
using Yuffo.Engine.Animation;
using Yuffo.Engine.Core;
using Yuffo.Engine.Drawing;
using Yuffo.Engine.Physics;
using Yuffo.Game.Worlds.Land;

namespace Yuffo.Game.Content.Parts;

/// <summary>The land world's hazards: two kinds of runner and three obstacles standing on the ground.</summary>
internal static class LandHazards
{
    // Runners run at 5 u/s, obstacles ride the ground at 5 u/s too, so at the 0.7 s interval hazards come
    // 3.5 units apart: one jump each, with a short run on the floor between them.
    public const float GroundSpeed = 5f;

    public static Template[] All(Scene s, float floorTop)
    {
        var wing = Wing(s);
        return new[]
        {
            // boxes a little inside the drawings: a brush with a spine tip is forgiven
            Runner(s, "Hedgehog", "Land/runner_a", new Vector2(0.7f, 0.66f), wing),
            Runner(s, "Beetle", "Land/runner_b", new Vector2(0.75f, 0.66f), wing),
            ObstacleOf(s, "Rock", "Land/obstacle_rock", new Vector2(0.7f, 0.75f), floorTop),
            ObstacleOf(s, "Stump", "Land/obstacle_stump", new Vector2(0.6f, 0.95f), floorTop),
            ObstacleOf(s, "Cactus", "Land/obstacle_cactus", new Vector2(0.45f, 1.2f), floorTop),
        };
    }

    private static Template Runner(Scene s, string name, string art, Vector2 box, Template wing)
    {
        var sprite = Art.Get(s, art);
        var controller = new AnimatorController()
            .Trigger("Angry")
            .Bool("Destroy")
            // turns only: a scale would grow the collider with the pose
            .State("Run", new AnimationClip("run", 0.3f).RotationZ(0f, -5f).RotationZ(0.15f, 5f).RotationZ(0.3f, -5f))
            .State("Angry", new AnimationClip("angry", 0.25f, loop: false).RotationZ(0f, -12f).RotationZ(0.25f, 0f))
            // shrinks away where it runs, never turning (a turned runner would run back along its own axes),
            // and is gone at the end
            .State("Destroy", new AnimationClip("destroy", 0.4f, loop: false).Scale(0f, Vector3.One).Scale(0.4f, new Vector3(0f, 0f, 1f))
                .RotationZ(0f, 0f).Event(0.4f, LandDestroy.Vanish))
            .Transition("*", "Destroy", 0.05f, Condition.IsTrue("Destroy"))
            .Transition("Destroy", "Run", 0.1f, Condition.IsFalse("Destroy"))
            // a jumper behind the dog still fires "Angry" every frame: only a runner that is not going anyway turns angry
            .Transition("Run", "Angry", 0f, Condition.Triggered("Angry"))
            .TransitionAtEnd("Angry", "Run", 0.05f);
        return new Template(name, () =>
        {
            var o = new SceneObject(name, Tags.Enemy);
            o.Add(new SpriteRenderer(sprite, Layers.Hazard));
            o.Add(new Body { Type = BodyType.Dynamic, GravityScale = 3f, FreezeRotation = true, Mass = 1f });
            o.Add(new BoxCollider { Size = box, Offset = new Vector2(0f, -0.1f) });
            o.Add(new Animator(controller));
            o.Add(new LandEnemy { wing = wing, movingSpeed = GroundSpeed, jumpSpeed = 10f });
            o.Add(new LandDestroy());
            return o;
        });
    }

    private static Template Wing(Scene s)
    {
        var sprite = Art.Get(s, "Land/runner_wing");
        var flap = new AnimatorController()
            .State("Flap", new AnimationClip("flap", 0.2f).RotationZ(0f, 25f).RotationZ(0.1f, -20f).RotationZ(0.2f, 25f));
        return new Template("RunnerWing", () =>
        {
            var root = new SceneObject("RunnerWing");
            // the wing beats about its root knob, which sits 0.25 left of and 0.15 below the picture's centre
            var hinge = new SceneObject("Hinge");
            hinge.SetParent(root, keepWorld: false);
            hinge.LocalPosition = new Vector3(-0.05f, 0.3f, 0f);
            hinge.Add(new Animator(flap));
            var feather = new SceneObject("Feather");
            feather.SetParent(hinge, keepWorld: false);
            feather.LocalPosition = new Vector3(0.25f, 0.15f, 0f);
            feather.Add(new SpriteRenderer(sprite, Layers.Hazard + 1));
            return root;
        });
    }

    private static Template ObstacleOf(Scene s, string name, string art, Vector2 box, float floorTop)
    {
        var sprite = Art.Get(s, art);
        float foot = sprite.WorldSize.Y * 0.5f;
        return new Template(name, () =>
        {
            var o = new SceneObject(name, Tags.Obstacle);
            o.Add(new SpriteRenderer(sprite, Layers.Hazard));
            o.Add(new Body { Type = BodyType.Kinematic, GravityScale = 0f });
            o.Add(new BoxCollider { Size = box, Offset = new Vector2(0f, box.Y * 0.5f - foot) });
            o.Add(new GroundScroll { speed = GroundSpeed, floorTop = floorTop, footOffset = foot });
            o.Add(new Obstacle());
            return o;
        });
    }
}
