using Yuffo.Engine.Core;

namespace Yuffo.Game.Player;

/// <summary>The saucer's flame: lit by the ship's boost animation, out a moment after the steering stops.</summary>
public sealed class Thruster : Behaviour
{
    public SceneObject? flame;
    public float afterglow = 0.2f;

    private float sinceIgnite = float.MaxValue;

    public Thruster() => Operations["ignite"] = ignite;

    public void ignite() => sinceIgnite = 0f;

    protected override void OnFrame()
    {
        sinceIgnite += Time.Delta;
        bool lit = sinceIgnite <= afterglow;
        if (flame is not null && flame.ActiveSelf != lit) flame.SetActive(lit);
    }
}
