using Raylib_cs;
using Yuffo.Engine.Maths;

namespace Yuffo.Desktop.Window;

/// <summary>The engine's colours as the drawing calls take them.</summary>
internal static class Tints
{
    /// <summary>Art textures hold premultiplied colour, so their tints must be premultiplied too.</summary>
    public static Color Premultiplied(Colour c)
    {
        var s = c.Saturate();
        return new Color(Byte(s.R * s.A), Byte(s.G * s.A), Byte(s.B * s.A), Byte(s.A));
    }

    public static Color Straight(Colour c)
    {
        var s = c.Saturate();
        return new Color(Byte(s.R), Byte(s.G), Byte(s.B), Byte(s.A));
    }

    private static byte Byte(float v) => (byte)MathF.Round(v * 255f);
}

/// <summary>The blend and scissor state of the frame being drawn, changed only when it differs.</summary>
internal sealed class DrawState
{
    private BlendMode? _blend;
    private (int X, int Y, int W, int H)? _scissor;

    /// <summary>Art and shapes blend premultiplied; font glyphs blend straight.</summary>
    public void Blend(BlendMode mode)
    {
        if (_blend == mode) return;
        if (_blend is not null) Raylib.EndBlendMode();
        Raylib.BeginBlendMode(mode);
        _blend = mode;
    }

    /// <summary>Limits drawing to a window rectangle; changing it flushes what was batched.</summary>
    public void Scissor((int X, int Y, int W, int H) rect)
    {
        if (_scissor == rect) return;
        if (_scissor is not null) Raylib.EndScissorMode();
        Raylib.BeginScissorMode(rect.X, rect.Y, Math.Max(0, rect.W), Math.Max(0, rect.H));
        _scissor = rect;
    }

    /// <summary>Ends the frame's blend and scissor state.</summary>
    public void End()
    {
        if (_blend is not null) Raylib.EndBlendMode();
        if (_scissor is not null) Raylib.EndScissorMode();
        _blend = null;
        _scissor = null;
    }
}
