using System.Numerics;
using Yuffo.Engine.Core;
using Yuffo.Engine.Maths;

namespace Yuffo.Engine.Drawing;

/// <summary>A two-point line in world coordinates that can be shown and hidden.</summary>
public sealed class LineRenderer : Component
{
    public Vector3 Start { get; set; }
    public Vector3 End { get; set; }

    /// <summary>Width in world units.</summary>
    public float Width { get; set; } = 0.1f;

    public Colour Colour { get; set; } = Colour.White;

    /// <summary>A softer, wider glow drawn under the line; transparent for none.</summary>
    public Colour Glow { get; set; } = Colour.Clear;

    public int SortingOrder { get; set; }

    public void SetPosition(int index, Vector3 point)
    {
        if (index == 0) Start = point;
        else End = point;
    }
}
