/*
 * Makes the templates for the wormhole and for its spawner. Spawner calls Portal once and hands
 * the resulting template to each WormHoleSpawner it builds. Frames and animator controller are
 * likewise made once per Portal call and shared by its wormholes.
 */
using System.Numerics;
using Yuffo.Engine.Animation;
using Yuffo.Engine.Core;
using Yuffo.Engine.Drawing;
using Yuffo.Engine.Physics;
using Yuffo.Game.Travel;

namespace Yuffo.Game.Content.Parts;

/// <summary>The wormhole and the spawner the run manager places.</summary>
internal static class Portals
{
    public static Template Spawner(Scene s)
    {
        var portal = Portal(s);
        return new Template("WormHoleSpawner", () =>
        {
            var o = new SceneObject("WormHoleSpawner");
            o.Add(new WormHoleSpawner { wormHoleTemplate = portal, spawnTimer = 35f });
            return o;
        });
    }

    public static Template Portal(Scene s)
    {
        var frames = Art.Frames(s, "Travel/wormhole_", 3);
        // At 5 frames a second, 0.6 s shows each of the three frames once per half turn. The size
        // returns to one at the end, so the loop closes without a jump in scale.
        var controller = new AnimatorController()
            .State("Swirl", new AnimationClip("swirl", 0.6f).Sprites(5f, frames)
                .RotationZ(0f, 0f).RotationZ(0.3f, -90f).RotationZ(0.6f, -180f)
                .Scale(0f, Vector3.One).Scale(0.3f, new Vector3(1.06f, 1.06f, 1f)).Scale(0.6f, Vector3.One));
        return new Template("WormHole", () =>
        {
            var o = new SceneObject("WormHole", Tags.WormHole);
            o.Add(new SpriteRenderer(frames[0], 5));
            o.Add(new Body { Type = BodyType.Kinematic, GravityScale = 0f });
            // A trigger reports the overlap without pushing the other body away.
            o.Add(new CircleCollider { Radius = 0.85f, IsTrigger = true });
            o.Add(new Animator(controller));
            o.Add(new WormHole { speed = 5 });
            return o;
        });
    }
}
