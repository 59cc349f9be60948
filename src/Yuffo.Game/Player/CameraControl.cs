/*
 * Eases the camera toward the dog along x and keeps the camera's own y and z. Each frame the dog's
 * form selects the world, whose lead decides between steady following and a single step, with
 * isSpace as the latch that allows that step once.
 */
using System.Numerics;
using Yuffo.Engine.Core;
using Yuffo.Engine.Maths;
using Yuffo.Game.Content;

namespace Yuffo.Game.Player;

/// <summary>Follows the dog horizontally with a lead; in space it makes one small step toward it and stays.</summary>
public sealed class CameraControl : Behaviour
{
    public SceneObject? Yuffo;
    public bool isSpace;

    private SceneObject? sv;
    private Vector3 newPos;
    private float timer;

    protected override void OnFirstFrame()
    {
        sv = Scene.FindWithTag(Tags.Yuffo);
        isSpace = true;
    }

    protected override void OnFrame()
    {
        var world = GameWorlds.Of(sv!.Require<Yuffo>().yuffoForm);
        var cam = Object.Position;
        float followX = (Yuffo ?? sv).Position.X;
        // A null world does not match this pattern, so it follows with the default lead below.
        if (world is { CameraLead: null })
        {
            if (!isSpace) return;
            newPos = new Vector3(followX, cam.Y, cam.Z);
            Object.Position = Mathx.Lerp(cam, newPos, 0.1f);
            isSpace = false;
            return;
        }
        isSpace = true;
        timer = Time.Delta;
        float lead = world?.CameraLead ?? GameWorlds.DefaultLead;
        newPos = new Vector3(followX + lead, cam.Y, cam.Z);
        Object.Position = Mathx.Lerp(cam, newPos, timer);
    }
}
