using System.Numerics;

namespace Yuffo.Engine.Maths;

/// <summary>
/// The small maths the game is described in: clamped lerps, slerp of rotations, truncation, z-angle rotations. Angles
/// go through <see cref="PortableMath"/>, so a rotation comes out the same on every machine.
/// </summary>
public static class Mathx
{
    public static float Clamp01(float t) => t < 0f ? 0f : t > 1f ? 1f : t;

    public static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;

    /// <summary>a + (b − a) × t with t clamped to 0..1.</summary>
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);

    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * Clamp01(t);

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * Clamp01(t);

    /// <summary>Spherical interpolation of rotations with t clamped to 0..1.</summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t)
    {
        a = Normalised(a);
        b = Normalised(b);
        t = Clamp01(t);
        float cos = a.X * b.X + a.Y * b.Y + a.Z * b.Z + a.W * b.W;
        bool flip = cos < 0f;
        if (flip) cos = -cos;
        float wa, wb;
        if (cos > 1f - 1e-6f)
        {
            // nearly the same rotation: a straight blend is as good and never divides by zero
            wa = 1f - t;
            wb = t;
        }
        else
        {
            float angle = PortableMath.Acos(cos);
            float inv = 1f / PortableMath.Sin(angle);
            wa = PortableMath.Sin((1f - t) * angle) * inv;
            wb = PortableMath.Sin(t * angle) * inv;
        }
        if (flip) wb = -wb;
        return Normalised(new Quaternion(wa * a.X + wb * b.X, wa * a.Y + wb * b.Y, wa * a.Z + wb * b.Z, wa * a.W + wb * b.W));
    }

    /// <summary>A float of seconds as whole seconds, truncated toward zero.</summary>
    public static int Truncate(float v) => (int)v;

    /// <summary>Rounds to the nearest whole number, halves to the even neighbour.</summary>
    public static float RoundHalfEven(float v) => MathF.Round(v, MidpointRounding.ToEven);

    /// <summary>A rotation of <paramref name="degrees"/> about the z axis.</summary>
    public static Quaternion RotationZ(float degrees) => RadiansZ(degrees * MathF.PI / 180f);

    /// <summary>A rotation of <paramref name="radians"/> about the z axis.</summary>
    public static Quaternion RadiansZ(float radians)
    {
        float half = radians * 0.5f;
        return new Quaternion(0f, 0f, PortableMath.Sin(half), PortableMath.Cos(half));
    }

    /// <summary>A rotation from Euler angles in degrees, applied z, then x, then y.</summary>
    public static Quaternion Euler(Vector3 degrees)
    {
        const float k = MathF.PI / 180f;
        float hx = degrees.X * k * 0.5f, hy = degrees.Y * k * 0.5f;
        var x = new Quaternion(PortableMath.Sin(hx), 0f, 0f, PortableMath.Cos(hx));
        var y = new Quaternion(0f, PortableMath.Sin(hy), 0f, PortableMath.Cos(hy));
        var z = RadiansZ(degrees.Z * k);
        // System.Numerics composes right to left when concatenating with *: q = y * x * z applies z first.
        return y * x * z;
    }

    /// <summary>The angle about z in degrees (-180..180] of a rotation that turns only about z.</summary>
    public static float AngleZ(Quaternion q)
    {
        q = Normalised(q);
        return PortableMath.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z)) * 180f / MathF.PI;
    }

    /// <summary>A unit quaternion; a zero quaternion becomes the identity.</summary>
    public static Quaternion Normalised(Quaternion q)
    {
        float len = q.Length();
        return len < 1e-12f ? Quaternion.Identity : Quaternion.Multiply(q, 1f / len);
    }

    public static Vector3 To3(this Vector2 v) => new(v.X, v.Y, 0f);

    public static Vector2 To2(this Vector3 v) => new(v.X, v.Y);

    /// <summary>Normalised to length 1; a vector shorter than 0.00001 becomes zero.</summary>
    public static Vector2 NormalisedOrZero(Vector2 v)
    {
        float len = v.Length();
        return len > 1e-5f ? v / len : Vector2.Zero;
    }
}
