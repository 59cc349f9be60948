using System.Numerics;
using Yuffo.Engine.Core;
using Yuffo.Engine.Maths;
using Yuffo.Engine.Physics;

namespace Yuffo.Game.Worlds.Sea;

/// <summary>
/// A puffer fish: enters at (17, 0), swims left bobbing on a sine of the game clock, and is gone past x = -20.
/// Its collider breathes between about 0.1 and 0.23.
/// </summary>
public sealed class Fish : Behaviour
{
    /// <summary>
    /// The highest swing: the whole fish (half a unit tall) stays in the play area, under the top band (world 4.2) and
    /// above the picture's bottom (-5), and still reaches the dog at either end of its band (-3.3 to 3.8). A wider
    /// swing took it out of sight below and brought it back up into a dog resting on the sand in a third of a second.
    /// </summary>
    public const float MaxAmplitude = 3.9f;

    public float period;
    public float amplitude;
    public float speed;

    private CircleCollider? col;
    private Vector2 movePos;
    private bool isBig;

    protected override void OnFirstFrame()
    {
        Object.Position = new Vector3(17f, 0f, 0f);
        period = Random.Range(5f, 7f);
        amplitude = Random.Range(2f, MaxAmplitude);
        speed = Random.Range(1, 3);
        col = Object.Get<CircleCollider>();
    }

    protected override void OnFrame()
    {
        // a step per frame, not per second: one breath takes about 66 frames
        col!.Radius += isBig ? -0.004f : 0.004f;
        if (col.Radius > 0.23f) isBig = true;
        else if (col.Radius <= 0.1f) isBig = false;

        // the wave follows the game clock, so fish of one kind swim in step whenever they came
        movePos = new Vector2(Object.Position.X - period * Time.Delta, PortableMath.Sin(Time.Time * speed) * amplitude);
        Object.Position = new Vector3(movePos, 0f);
        if (Object.Position.X < -20f) Remove(Object);
    }
}
