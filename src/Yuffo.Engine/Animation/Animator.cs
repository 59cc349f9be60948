using Yuffo.Engine.Core;

namespace Yuffo.Engine.Animation;

// Stand-in until the animation layer lands.
public sealed class Animator : Component
{
    internal void Advance(float dt) { }
    public void SetTrigger(string name) { }
    public void SetBool(string name, bool value) { }
    public void CrossFade(string state, float duration) { }
}
