using System.Numerics;
using Yuffo.Engine.Animation;
using Yuffo.Engine.Core;
using Yuffo.Engine.Drawing;
using Yuffo.Engine.Maths;
using Yuffo.Game.Content.Parts;
using Yuffo.Game.Run;
using Yuffo.Game.Worlds.Sky;

namespace Yuffo.Game.Content.Scenes;

/// <summary>The sky world: the dog flaps up on each tap and must not rest on the cloud floor.</summary>
internal static class SkyScene
{
    // Tuning, found by playing:
    // - gravity scale 5 (g about 49 u/s²): a flap at 11 u/s lifts 1.2 units over 0.22 s, so steady tapping
    //   holds a height and a pause drops the dog fast enough to feel heavy.
    // - minY -4.5 is the bottom line itself: a dog that stops flapping sinks onto the clouds and the bottom rule
    //   runs, with its feet (0.5 under its centre) still on the screen's edge; maxY 4.2 keeps it on screen.
    public const float Gravity = 5f;
    public const float FlyPower = 11f;
    public const float MinY = -4.5f;
    public const float MaxY = 4.2f;

    /// <summary>The birds, the sun with its photons and the sunflower.</summary>
    public static void Objects(Scene scene, GameManager gm, SceneObject dog)
    {
        gm.birds = SkyHazards.Birds(scene, dog);
        var sun = scene.Create("Sun", Tags.Untagged, new Vector3(11.5f, 3.4f, 0f));
        sun.Add(new SpriteRenderer(Art.Get(scene, "Sky/sun"), -95) { Shakes = true }); // its angry shake is for show
        sun.Add(new Animator(Moods(scene, "Sky/sun", "Sky/sun_angry")));
        sun.Add(new LineRenderer { Enabled = false, Width = 0.06f, Colour = new Colour(1f, 0.85f, 0.3f, 0.8f), Glow = new Colour(1f, 0.6f, 0.2f, 0.25f), SortingOrder = -94 });
        sun.Add(new Sun { photons = SkyHazards.Photons(scene) });
        var flower = scene.Create("SunFlower", Tags.Untagged, new Vector3(2.5f, -3.6f, 0f));
        // scenery: behind every hazard, so nothing that kills hides in its leaves
        flower.Add(new SpriteRenderer(Art.Get(scene, "Sky/sunflower"), -93) { Shakes = true });
        flower.Add(new Animator(Moods(scene, "Sky/sunflower", "Sky/sunflower_angry")));
        flower.Add(new SunFlower());
    }

    /// <summary>Calm and angry faces switched by the bool "Angry".</summary>
    private static AnimatorController Moods(Scene s, string calm, string angry) => new AnimatorController()
        .Bool("Angry")
        .State("Calm", new AnimationClip("calm", 2f).SpriteAt(0f, Art.Get(s, calm)).Scale(0f, Vector3.One).Scale(1f, new Vector3(1.04f, 1.04f, 1f)).Scale(2f, Vector3.One))
        .State("Angry", new AnimationClip("angry", 0.4f).SpriteAt(0f, Art.Get(s, angry)).RotationZ(0f, -4f).RotationZ(0.2f, 4f).RotationZ(0.4f, -4f))
        .Transition("Calm", "Angry", 0.1f, Condition.IsTrue("Angry"))
        .Transition("Angry", "Calm", 0.2f, Condition.IsFalse("Angry"));
}
