using System.Numerics;
using Yuffo.Engine.Core;
using Yuffo.Engine.Drawing;
using Yuffo.Engine.Maths;
using Yuffo.Game.Content.Parts;
using Yuffo.Game.Player;
using Yuffo.Game.Worlds.Space;

namespace Yuffo.Game.Content.Scenes;

/// <summary>The space world: the dog flies a saucer steered by dragging near the stick, inside a fixed box.</summary>
internal static class SpaceScene
{
    // Tuning, found by playing:
    // - 6 u/s crosses the screen's height in under two seconds: quick enough to dodge a beam that has
    //   charged for two seconds, slow enough to place the saucer between stars.
    // - minY/maxY ±4.3 keep the saucer whole on screen (it hangs 0.9 below the dog's centre).
    public const float SprayPower = 6f;
    public const float MinY = -4.3f;
    public const float MaxY = 4.3f;
    public static readonly Vector3 StickRest = new(-6.6f, -3.4f, 0f);

    public static void Build(Scene s) => WorldScene.Build(s, new WorldSetup
    {
        Dog = new DogTuning(YuffoForm.spacedog, 0f, 0f, 0f, SprayPower, MinY, MaxY),
        Sky = Colour.FromBytes(0x1a, 0x14, 0x40),
        CameraX = 0f,
        Backgrounds = new[]
        {
            new BackgroundLayer("Backgrounds/Space/deep", 0f, 0.05f, -100),
            new BackgroundLayer("Backgrounds/Space/stars_far", 0f, 0.3f, -99),
            new BackgroundLayer("Backgrounds/Space/planets", 0f, 0.6f, -98),
            new BackgroundLayer("Backgrounds/Space/stars_near", 0f, 1.2f, -97),
        },
        Extras = (scene, gm, dog) =>
        {
            var stickBase = scene.Create("StickBase", "Untagged", StickRest);
            stickBase.Add(new SpriteRenderer(Art.Get(scene, "Space/stick_base"), 30) { Tint = new Colour(1f, 1f, 1f, 0.7f) });
            var stick = scene.Create("JoyStick", "Untagged", StickRest);
            stick.Add(new SpriteRenderer(Art.Get(scene, "Space/stick_knob"), 31));
            stick.Add(new JoyStick());

            gm.spaceEnemies = SpaceHazards.Enemies(scene);
            var edges = scene.Create("EdgeWatch");
            edges.Add(new BO { bo = SpaceHazards.Marker(scene), Yuffo = dog });
        },
    });
}
