using Yuffo.Engine.Core;
using Yuffo.Engine.Drawing;
using Yuffo.Engine.Maths;

namespace Yuffo.Game.Worlds;

/// <summary>
/// The edge every hazard gets when the player asks for outlines: a dark ring and a light one, the one that stands out
/// more from the world's backdrop outside. Against any colour one of the two reaches 3:1, so a hazard reads where
/// its own art's ink rim sinks into a dark sea or space.
/// </summary>
public sealed class HazardEdges : IHazardEdges
{
    public static readonly Colour Ink = Colour.FromBytes(0x2b, 0x21, 0x40);
    public static readonly Colour Light = Colour.FromBytes(0xff, 0xf6, 0xc7);

    public (Colour Outer, Colour Inner)? EdgeOf(SceneObject o)
    {
        for (var p = o; p is not null; p = p.Parent)
        {
            if (!Tags.IsDeadly(p.Tag)) continue;
            // the pale land and sky take a dark edge outside, the deep sea and space a light one
            return p.Scene?.Name is "Sea" or "Space" ? (Light, Ink) : (Ink, Light);
        }
        return null;
    }
}
