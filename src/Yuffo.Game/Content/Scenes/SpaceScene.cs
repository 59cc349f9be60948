using System.Numerics;
using Yuffo.Engine.Core;
using Yuffo.Engine.Drawing;
using Yuffo.Engine.Maths;
using Yuffo.Game.Content.Parts;
using Yuffo.Game.Player;
using Yuffo.Game.Run;
using Yuffo.Game.Worlds.Space;

namespace Yuffo.Game.Content.Scenes;

/// <summary>The space world: the dog flies a saucer steered by dragging near the stick, inside a fixed box.</summary>
internal static class SpaceScene
{
    // Tuning, found by playing:
    // - 6 u/s crosses the screen's height in under two seconds: quick enough to dodge a beam that has
    //   charged for two seconds, slow enough to place the saucer between stars.
    // - minY -4.0 keeps the saucer whole on screen: its bottom hangs 0.95 below the dog's centre. maxY 3.65
    //   keeps the dog's head (0.55 above its centre) under the score and pause band at the top.
    public const float Gravity = 0f;
    public const float SprayPower = 6f;
    public const float MinY = -4f;
    public const float MaxY = 3.65f;
    // - the stick rests in the top band beside the score, half its drawn size: the only strip of the screen no
    //   star, ship or sweeping beam ever crosses, so nothing that kills is ever under it. Steering reads only
    //   the direction from the rest to the pointer, so it steers from there as well as from a corner.
    public static readonly Vector3 StickRest = new(-5.2f, 4.62f, 0f);
    private const float StickSize = 0.5f;

    /// <summary>The stick, the space hazards and the watch that marks what comes in from the edges.</summary>
    public static void Objects(Scene scene, GameManager gm, SceneObject dog)
    {
        var stickBase = scene.Create("StickBase", Tags.Untagged, StickRest);
        stickBase.Add(new SpriteRenderer(Art.Get(scene, "Space/stick_base"), 30) { Tint = new Colour(1f, 1f, 1f, 0.7f), Size = StickSize });
        var stick = scene.Create("JoyStick", Tags.Untagged, StickRest);
        stick.Add(new SpriteRenderer(Art.Get(scene, "Space/stick_knob"), 31) { Size = StickSize });
        stick.Add(new JoyStick());

        gm.spaceEnemies = SpaceHazards.Enemies(scene);
        var edges = scene.Create("EdgeWatch");
        edges.Add(new BO { bo = SpaceHazards.Marker(scene), Yuffo = dog });
    }
}
