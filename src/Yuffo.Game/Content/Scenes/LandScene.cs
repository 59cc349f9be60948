using System.Numerics;
using Yuffo.Engine.Core;
using Yuffo.Engine.Physics;
using Yuffo.Game.Content.Parts;
using Yuffo.Game.Run;

namespace Yuffo.Game.Content.Scenes;

/// <summary>The land world: the dog runs on a grassy floor and jumps what comes at it.</summary>
internal static class LandScene
{
    // Tuning, found by playing:
    // - gravity scale 20 makes g about 196 u/s²: a jump at 50 u/s rises 6.4 units (its top just under the
    //   score) and is back on the floor after 0.51 s. A hazard at 5 u/s takes 0.3 s to pass under the dog's
    //   0.8-unit box, so a jump started anywhere in a window of about 0.17 s (ten frames) clears it, and the
    //   dog lands with time to spare before the next one (hazards come every 0.7 s at level 1).
    // - minY is forced to -3.3 by the dog itself; the floor's top sits at -3.7, so the dog at rest (its box
    //   reaching 0.45 below its centre) stands on the floor just above that limit and touches it.
    public const float Gravity = 20f;
    public const float JumpPower = 50f;
    public const float FloorTop = -3.7f;
    public const float MaxY = 4.4f;

    /// <summary>The floor the dog runs on and the land's hazards.</summary>
    public static void Objects(Scene scene, GameManager gm, SceneObject dog)
    {
        var floor = scene.Create("Floor", Tags.Floor, new Vector3(0f, FloorTop - 0.5f, 0f));
        floor.Add(new BoxCollider { Size = new Vector2(400f, 1f) });
        gm.jelly = LandHazards.All(scene, FloorTop);
    }
}
