using System.Numerics;
using Yuffo.Engine.Core;
using Yuffo.Engine.Maths;
using Yuffo.Engine.Physics;
using Yuffo.Game.Content.Parts;
using Yuffo.Game.Player;

namespace Yuffo.Game.Content.Scenes;

/// <summary>The land world: the dog runs on a grassy floor and jumps what comes at it.</summary>
internal static class LandScene
{
    // Tuning, found by playing:
    // - gravity scale 20 makes g about 196 u/s²: a jump at 45 u/s rises about 5 units and is back on the
    //   floor after 0.46 s. It stays above a 1.25-unit cactus for 0.39 s, longer than the 0.34 s a hazard
    //   at 5 u/s takes to pass under the dog, and lands with 0.24 s to spare before the next one
    //   (hazards come every 0.7 s at level 1).
    // - minY is forced to -3.3 by the dog itself; the floor's top sits at -3.7, so the dog at rest (its box
    //   reaching 0.48 below its centre) stands on the floor just above that limit and touches it.
    public const float JumpPower = 45f;
    public const float FloorTop = -3.7f;
    public const float MaxY = 4.4f;

    public static void Build(Scene s) => WorldScene.Build(s, new WorldSetup
    {
        Dog = new DogTuning(YuffoForm.landdog, JumpPower, 0f, 0f, 0f, -3.3f, MaxY),
        Sky = Colour.FromBytes(0x9f, 0xe3, 0xff),
        CameraX = 4f,
        Backgrounds = new[]
        {
            new BackgroundLayer("Backgrounds/Land/sky", 0f, 0.2f, -100),
            new BackgroundLayer("Backgrounds/Land/hills", FloorTop + 2.1f, 0.8f, -99),
            new BackgroundLayer("Backgrounds/Land/bushes", FloorTop + 1.0f, 2f, -98),
            new BackgroundLayer("Backgrounds/Land/ground", FloorTop - 1.25f, 5f, -97),
        },
        Extras = (scene, gm, dog) =>
        {
            var floor = scene.Create("Floor", "Floor", new Vector3(0f, FloorTop - 0.5f, 0f));
            floor.Add(new BoxCollider { Size = new Vector2(400f, 1f) });
            gm.jelly = LandHazards.All(scene, FloorTop);
        },
    });
}
