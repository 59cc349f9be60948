/*
 * Carries vectors and angles between the engine's objects, which turn in degrees, and the physics
 * library's bodies, which turn in radians.
 */
using System.Numerics;
using Yuffo.Engine.Maths;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Yuffo.Engine.Physics;

// The physics library has its own vector type; these keep the conversions short.
internal static class AetherMaths
{
    public const float DegreesToRadians = MathF.PI / 180f;
    public const float RadiansToDegrees = 180f / MathF.PI;

    public static AVec ToAether(this Vector2 v) => new(v.X, v.Y);

    public static Vector2 ToNumerics(this AVec v) => new(v.X, v.Y);

    /// <summary>
    /// Counter-clockwise for positive radians: (1, 0) turned by π/2 gives about (0, 1). Colliders
    /// pass the host's negated angle to bring a world offset into its body's frame.
    /// </summary>
    public static Vector2 Rotate(Vector2 v, float radians)
    {
        float c = PortableMath.Cos(radians), s = PortableMath.Sin(radians);
        return new Vector2(c * v.X - s * v.Y, s * v.X + c * v.Y);
    }
}
