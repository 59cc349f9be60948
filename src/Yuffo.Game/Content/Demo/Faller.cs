using System.Numerics;
using Yuffo.Engine.Core;

namespace Yuffo.Game.Content.Demo;

// Falls under gravity and bounces to rest on a flat floor. Stands in for a physics body until bodies land.
public sealed class Faller : Behaviour
{
    public float gravity = -20f;
    public float floorY;
    public float bounce = 0.35f;
    public float spin;

    public Vector2 Velocity { get; private set; }
    public bool Resting { get; private set; }

    protected override void OnFrame()
    {
        if (Resting) return;
        float dt = Time.Delta;
        var p = Object.Position;
        Velocity += new Vector2(0f, gravity * dt);
        p += new Vector3(Velocity * dt, 0f);
        Object.Rotate(new Vector3(0f, 0f, spin * dt));
        if (p.Y <= floorY)
        {
            p.Y = floorY;
            Velocity = new Vector2(0f, -Velocity.Y * bounce);
            spin *= -0.4f;
            // too slow to leave the floor again: settle flat
            if (Velocity.Y < 1.5f)
            {
                Velocity = Vector2.Zero;
                Object.LocalRotation = Quaternion.Identity;
                Resting = true;
            }
        }
        Object.Position = p;
    }
}
