using System.Numerics;
using Yuffo.Engine.Core;

namespace Yuffo.Game.Worlds.Land;

/// <summary>
/// Carries a land hazard along with the ground: it stands on the floor from its first frame and moves left at
/// the ground's own speed, so obstacles come at the dog the way the scenery does.
/// </summary>
public sealed class GroundScroll : Behaviour
{
    public float speed = 5f;
    public float floorTop = -3.7f;

    /// <summary>From the object's centre down to its feet, in world units.</summary>
    public float footOffset = 0.5f;

    protected override void OnFirstFrame()
    {
        var p = Object.Position;
        Object.Position = new Vector3(p.X, floorTop + footOffset, p.Z);
    }

    protected override void OnFrame() => Object.TranslateWorld(new Vector3(-speed * Time.Delta, 0f, 0f));
}
