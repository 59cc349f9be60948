using Yuffo.Engine.Core;
using Yuffo.Engine.Drawing;

namespace Yuffo.Game.Worlds.Sky;

/// <summary>Keeps a part's tint the same as its body's, so a bird's wing reddens with it.</summary>
public sealed class TintFrom : Behaviour
{
    public SpriteRenderer? source;

    private SpriteRenderer? sprite;

    protected override void OnCreate() => sprite = Object.Require<SpriteRenderer>();

    protected override void OnFrame() => sprite!.Tint = source!.Tint;
}
