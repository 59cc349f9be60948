using Yuffo.Engine.Core;
using Yuffo.Engine.Maths;

namespace Yuffo.Engine.Drawing;

/// <summary>
/// Asked by the host when the player wants hazards outlined: the two colours of the edge drawn around an object's
/// pictures (outer, then inner), or null for an object that needs none. The game knows which objects can hurt.
/// </summary>
public interface IHazardEdges
{
    (Colour Outer, Colour Inner)? EdgeOf(SceneObject o);
}
