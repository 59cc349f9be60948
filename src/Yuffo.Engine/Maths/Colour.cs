namespace Yuffo.Engine.Maths;

/// <summary>A colour of four float channels. Channels keep any value; drawing saturates them into 0..1.</summary>
public readonly record struct Colour(float R, float G, float B, float A)
{
    /// <summary>A colour from three channels gets alpha 1.</summary>
    public Colour(float r, float g, float b) : this(r, g, b, 1f) { }

    public static Colour White => new(1f, 1f, 1f, 1f);
    public static Colour Black => new(0f, 0f, 0f, 1f);
    public static Colour Clear => new(0f, 0f, 0f, 0f);

    /// <summary>Linear interpolation with t clamped to 0..1.</summary>
    public static Colour Lerp(Colour a, Colour b, float t)
    {
        t = Mathx.Clamp01(t);
        return new Colour(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>Each channel clamped into 0..1, as a renderer shows it.</summary>
    public Colour Saturate() => new(Mathx.Clamp01(R), Mathx.Clamp01(G), Mathx.Clamp01(B), Mathx.Clamp01(A));

    public static Colour operator *(Colour a, Colour b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>From 0..255 bytes, for art constants.</summary>
    public static Colour FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);
}
