using Yuffo.Engine.Core;

namespace Yuffo.Engine.Animation;

// Stand-in until the animation layer lands.
public sealed class Animator : Component
{
    internal void Advance(float dt) { }
}
