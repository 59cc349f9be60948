using System.Numerics;
using Yuffo.Engine.Core;
using YuffoDog = Yuffo.Game.Player.Yuffo;

namespace Yuffo.Game.Worlds.Space;

/// <summary>Drops an edge marker beside the dog, one every frame, while the dog is at or past an edge of the play area.</summary>
public sealed class BO : Behaviour
{
    // Passed as it stands; the engine normalises it to a half turn where it uses it.
    private static readonly Quaternion SideRotation = new(0f, 0f, 90f, 0f);

    public Template? bo;
    public SceneObject? Yuffo;

#pragma warning disable IDE1006 // the game's own name for it
    private YuffoDog? SS;
#pragma warning restore IDE1006
    private float minX;
    private float maxX;

    public float MinX => minX;
    public float MaxX => maxX;

    protected override void OnFirstFrame()
    {
        SS = Yuffo!.Require<YuffoDog>();
        float x = Scene.MainCamera!.Object.Position.X;
        minX = x - 8f;
        maxX = x + 8f;
    }

    protected override void OnFrame()
    {
        var p = Yuffo!.Position;
        if (p.Y >= SS!.maxY) Spawn(bo!, new Vector3(p.X, 5f, 0f));
        else if (p.Y <= SS.minY) Spawn(bo!, new Vector3(p.X, -5f, 0f));
        else if (p.X >= maxX) Spawn(bo!, new Vector3(maxX, p.Y, 0f), SideRotation);
        else if (p.X <= minX) Spawn(bo!, new Vector3(minX, p.Y, 0f), SideRotation);
    }
}

/// <summary>An edge marker: gone as soon as the dog touches it.</summary>
public sealed class BODestroyer : Behaviour
{
    protected override void OnContact(Contact contact)
    {
        if (contact.Other.Tag == Tags.Yuffo) Remove(Object);
    }
}

/// <summary>Removes its object 10 s after the object's first frame.</summary>
public sealed class SEnemies : Behaviour
{
    protected override void OnFrame() => Remove(Object, 10f);
}

/// <summary>Removes its object once 10 s of frame time have piled up.</summary>
public sealed class TimedDestroyer : Behaviour
{
    private float timer;

    public float Timer => timer;

    protected override void OnFrame()
    {
        timer += Time.Delta;
        if (timer >= 10f) Remove(Object);
    }
}
