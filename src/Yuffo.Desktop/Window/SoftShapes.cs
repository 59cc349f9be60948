using System.Numerics;
using Raylib_cs;

namespace Yuffo.Desktop.Window;

/// <summary>
/// Lines and discs with their own antialiasing, since the window has no multisampling: each edge fades to nothing over
/// one pixel, whatever the width. Colours are premultiplied, like the art's.
/// </summary>
internal static class SoftShapes
{
    private const float Feather = 1f;
    private const int MinSegments = 12;

    /// <summary>A stroke <paramref name="width"/> pixels wide from <paramref name="a"/> to <paramref name="b"/>, its ends cut square.</summary>
    public static void Line(Vector2 a, Vector2 b, float width, Color colour)
    {
        var d = b - a;
        float length = d.Length();
        if (length < 1e-3f) return;
        var n = new Vector2(-d.Y, d.X) / length;
        float inner = MathF.Max(0f, width * 0.5f - Feather * 0.5f), outer = width * 0.5f + Feather * 0.5f;
        // a thin line keeps its weight: what the solid core lacks, its fading sides lose in strength
        var edge = width < Feather ? Scaled(colour, width / Feather) : colour;
        var clear = new Color(0, 0, 0, 0);
        Rlgl.CheckRenderBatchLimit(18);
        Rlgl.Begin(DrawMode.Triangles);
        Quad(a + n * inner, b + n * inner, b - n * inner, a - n * inner, edge, edge);
        Quad(a + n * outer, b + n * outer, b + n * inner, a + n * inner, clear, edge);
        Quad(a - n * inner, b - n * inner, b - n * outer, a - n * outer, edge, clear);
        Rlgl.End();
    }

    /// <summary>A disc of <paramref name="radius"/> pixels whose rim fades over a pixel.</summary>
    public static void Disc(Vector2 centre, float radius, Color colour)
    {
        if (radius <= 0f) return;
        int segments = Math.Max(MinSegments, (int)MathF.Ceiling(radius * 1.5f));
        float inner = MathF.Max(0f, radius - Feather * 0.5f), outer = radius + Feather * 0.5f;
        var clear = new Color(0, 0, 0, 0);
        Rlgl.CheckRenderBatchLimit(segments * 9);
        Rlgl.Begin(DrawMode.Triangles);
        var lastDir = new Vector2(1f, 0f);
        for (int i = 1; i <= segments; i++)
        {
            float t = i * MathF.Tau / segments;
            var dir = new Vector2(MathF.Cos(t), MathF.Sin(t));
            Triangle(centre, colour, centre + lastDir * inner, colour, centre + dir * inner, colour);
            Quad(centre + lastDir * outer, centre + dir * outer, centre + dir * inner, centre + lastDir * inner, clear, colour);
            lastDir = dir;
        }
        Rlgl.End();
    }

    private static Color Scaled(Color c, float f) =>
        new((byte)(c.R * f), (byte)(c.G * f), (byte)(c.B * f), (byte)(c.A * f));

    /// <summary>p0 p1 along one side in <paramref name="first"/>, p2 p3 along the other in <paramref name="second"/>.</summary>
    private static void Quad(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Color first, Color second)
    {
        Triangle(p0, first, p1, first, p2, second);
        Triangle(p0, first, p2, second, p3, second);
    }

    // the window culls back faces: a triangle goes in counter-clockwise on the screen, whichever way it was given
    private static void Triangle(Vector2 a, Color ca, Vector2 b, Color cb, Vector2 c, Color cc)
    {
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0f) (b, cb, c, cc) = (c, cc, b, cb);
        Vertex(a, ca);
        Vertex(b, cb);
        Vertex(c, cc);
    }

    private static void Vertex(Vector2 p, Color c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex2f(p.X, p.Y);
    }
}
