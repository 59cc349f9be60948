using System.Numerics;
using Yuffo.Engine.Core;
using Yuffo.Engine.Drawing;
using Yuffo.Engine.Maths;

namespace Yuffo.Game.Worlds.Land;

/// <summary>A still hazard that shrinks and fades once the dog is 9 units past it, and is gone a second later.</summary>
public sealed class Obstacle : Behaviour
{
    private SceneObject? sv;
    private float timer;
    private SpriteRenderer? sprite;

    public float FadeTime => timer;

    protected override void OnCreate() => sprite = Object.Get<SpriteRenderer>();

    protected override void OnFirstFrame() => sv = Scene.FindWithTag(Tags.Yuffo);

    public Obstacle()
    {
        scaleDown = ScaleDown;
        alphaDown = AlphaDown;
    }

    // the steps of the routines started every frame, kept so that starting one allocates nothing
    private readonly Action scaleDown, alphaDown;

    protected override void OnFrame()
    {
        float d = sv!.Position.X - Object.Position.X;
        if (d < 9f) return;
        timer += Time.Delta;
        // two routines a frame, each waiting the fade's age so far before its step
        StartRoutine(Wait.Seconds(timer), scaleDown);
        StartRoutine(Wait.Seconds(timer), alphaDown);
        Remove(Object, 1f);
    }

    private void ScaleDown() => Object.LocalScale = Mathx.Lerp(Object.LocalScale, Vector3.Zero, timer);

    private void AlphaDown()
    {
        if (sprite is not null) sprite.Tint = Colour.Lerp(sprite.Tint, new Colour(0f, 0f, 0f, 0f), timer);
    }
}
