using System.Numerics;
using Yuffo.Engine.Core;

namespace Yuffo.Game.Player;

/// <summary>The phase of a background tile.</summary>
public enum Mode
{
    move = 0,
    trans = 1,
}

/// <summary>One tile of a scrolling chain: it drifts left and, once the dog is half a chain past it, jumps a chain ahead.</summary>
public sealed class Background : Behaviour
{
    public float speed;
    public float width;
    public float num;

    private float total;
    private Mode mode;
    private SceneObject? sv;

    protected override void OnFirstFrame()
    {
        sv = Scene.FindWithTag(Tags.Yuffo);
        total = width * num;
        mode = Mode.move;
    }

    protected override void OnFrame()
    {
        Object.TranslateWorld(new Vector3(-speed * Time.Delta, 0f, 0f));
        var p = Object.Position;
        if (sv!.Position.X - p.X >= total * 0.5f && mode == Mode.move)
        {
            mode = Mode.trans;
            Object.Position = new Vector3(p.X + total, p.Y, 0f);
            mode = Mode.move;
        }
    }
}
