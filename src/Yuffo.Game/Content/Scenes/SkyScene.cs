using System.Numerics;
using Yuffo.Engine.Animation;
using Yuffo.Engine.Core;
using Yuffo.Engine.Drawing;
using Yuffo.Engine.Maths;
using Yuffo.Game.Content.Parts;
using Yuffo.Game.Player;
using Yuffo.Game.Worlds.Sky;

namespace Yuffo.Game.Content.Scenes;

/// <summary>The sky world: the dog flaps up on each tap and must not rest on the cloud floor.</summary>
internal static class SkyScene
{
    // Tuning, found by playing:
    // - gravity scale 5 (g about 49 u/s²): a flap at 11 u/s lifts 1.2 units over 0.22 s, so steady tapping
    //   holds a height and a pause drops the dog fast enough to feel heavy.
    // - minY -4.6 lies below the -4.5 line, so a dog that stops flapping sinks onto the clouds and the bottom
    //   rule can run; maxY 4.2 keeps it on screen and clear of the score.
    public const float FlyPower = 11f;
    public const float MinY = -4.6f;
    public const float MaxY = 4.2f;

    public static void Build(Scene s) => WorldScene.Build(s, new WorldSetup
    {
        Dog = new DogTuning(YuffoForm.skydog, 0f, FlyPower, 0f, 0f, MinY, MaxY),
        Sky = Colour.FromBytes(0xbf, 0xe8, 0xff),
        CameraX = 6f,
        Backgrounds = new[]
        {
            new BackgroundLayer("Backgrounds/Sky/sky", 0f, 0.1f, -100),
            new BackgroundLayer("Backgrounds/Sky/clouds_far", 0.3f, 0.6f, -99),
            new BackgroundLayer("Backgrounds/Sky/clouds_near", -0.2f, 1.5f, -98),
            new BackgroundLayer("Backgrounds/Sky/cloud_floor", -4.3f, 2.5f, -96),
        },
        Extras = (scene, gm, dog) =>
        {
            gm.skySpawnTimer = 6f;
            gm.photonSpawnTime = 0.4f;
            gm.birds = SkyHazards.Birds(scene, dog);
            var sun = scene.Create("Sun", "Untagged", new Vector3(11.5f, 3.4f, 0f));
            sun.Add(new SpriteRenderer(Art.Get(scene, "Sky/sun"), -95));
            sun.Add(new Animator(Moods(scene, "Sky/sun", "Sky/sun_angry")));
            sun.Add(new LineRenderer { Enabled = false, Width = 0.06f, Colour = new Colour(1f, 0.85f, 0.3f, 0.8f), Glow = new Colour(1f, 0.6f, 0.2f, 0.25f), SortingOrder = -94 });
            sun.Add(new Sun { photons = SkyHazards.Photons(scene) });
            var flower = scene.Create("SunFlower", "Untagged", new Vector3(2.5f, -3.6f, 0f));
            flower.Add(new SpriteRenderer(Art.Get(scene, "Sky/sunflower"), 14));
            flower.Add(new Animator(Moods(scene, "Sky/sunflower", "Sky/sunflower_angry")));
            flower.Add(new SunFlower());
        },
    });

    /// <summary>Calm and angry faces switched by the bool "Angry".</summary>
    private static AnimatorController Moods(Scene s, string calm, string angry) => new AnimatorController()
        .Bool("Angry")
        .State("Calm", new AnimationClip("calm", 2f).SpriteAt(0f, Art.Get(s, calm)).Scale(0f, Vector3.One).Scale(1f, new Vector3(1.04f, 1.04f, 1f)).Scale(2f, Vector3.One))
        .State("Angry", new AnimationClip("angry", 0.4f).SpriteAt(0f, Art.Get(s, angry)).RotationZ(0f, -4f).RotationZ(0.2f, 4f).RotationZ(0.4f, -4f))
        .Transition("Calm", "Angry", 0.1f, Condition.IsTrue("Angry"))
        .Transition("Angry", "Calm", 0.2f, Condition.IsFalse("Angry"));
}
