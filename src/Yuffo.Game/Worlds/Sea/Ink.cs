/*
 * Draws one speed and one spread at creation, then turns them into launch velocities for the blobs
 * on the first frame.
 */
using System.Numerics;
using Yuffo.Engine.Core;
using Yuffo.Engine.Physics;

namespace Yuffo.Game.Worlds.Sea;

/// <summary>An octopus's squirt: three blobs flying left, straight, up and down, gone after 5 seconds.</summary>
public sealed class Ink : Behaviour
{
    public Body[] inks = Array.Empty<Body>();
    public float speed;
    public float ang;

    protected override void OnCreate()
    {
        inks = Object.GetInChildren<Body>().ToArray();
        speed = Random.Range(3f, 5f);
        // A whole-number draw that excludes the upper end: 1 or 2.
        ang = Random.Range(1, 3);
    }

    protected override void OnFirstFrame()
    {
        // Indexes 0 to 2 need at least three bodies found.
        inks[0].Velocity = new Vector2(-speed, 0f);
        inks[1].Velocity = new Vector2(-speed, ang);
        inks[2].Velocity = new Vector2(-speed, -ang);
        Remove(Object, 5f);
    }
}
