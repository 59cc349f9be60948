using System.Numerics;
using Raylib_cs;
using Yuffo.Art;

namespace Yuffo.Desktop.Window;

/// <summary>
/// A texture of art, the scale it was rasterised at (texture pixels per art pixel) and the part of the whole picture it
/// holds: the clear margins were cut away, so drawing it covers only the pixels that can show.
/// </summary>
internal readonly record struct ArtTexture(Texture2D Texture, float Scale, PixelBox Box, int FullWidth, int FullHeight)
{
    /// <summary>When set, every sprite drawn is noted here: the frame-cost bench copies a frame's sprites with it.</summary>
    internal static List<DrawnSprite>? Record;

    /// <summary>
    /// Draws the whole picture at <paramref name="size"/> window pixels centred on <paramref name="centre"/>, turned by
    /// <paramref name="degrees"/> (clockwise on screen) about that centre, showing the left <paramref name="fill"/> of it.
    /// </summary>
    public void Draw(Vector2 centre, Vector2 size, bool flipX, bool flipY, float degrees, Color tint, float fill = 1f)
    {
        if (Quad(centre, size, flipX, flipY, fill) is not var (source, target, origin)) return;
        Raylib.DrawTexturePro(Texture, source, target, origin, degrees, tint);
        Record?.Add(new DrawnSprite(Texture.Id, Texture.Width, Texture.Height, source, target, origin, degrees, tint));
    }

    /// <summary>
    /// The quad that shows the kept part where it sat in the whole picture: the texture's source rectangle (negative
    /// sizes mirror), the window rectangle placed at the whole picture's centre and the turning point inside it. Null
    /// when the filled part holds none of the kept part.
    /// </summary>
    public (Rectangle Source, Rectangle Target, Vector2 Origin)? Quad(Vector2 centre, Vector2 size, bool flipX, bool flipY, float fill = 1f)
    {
        // the kept part of the picture, as fractions of the whole
        float u0 = Box.X / (float)FullWidth, u1 = (Box.X + Box.Width) / (float)FullWidth;
        float v0 = Box.Y / (float)FullHeight, v1 = (Box.Y + Box.Height) / (float)FullHeight;
        float shownTo = fill >= 1f ? u1 : MathF.Min(u1, fill);
        if (shownTo <= u0) return null;

        float sourceWidth = Texture.Width * (shownTo - u0) / (u1 - u0);
        var source = new Rectangle(0f, 0f, flipX ? -sourceWidth : sourceWidth, flipY ? -Texture.Height : Texture.Height);
        // where the kept part's top left corner sits in the whole picture, mirrored with it
        float left = flipX ? 1f - shownTo : u0, top = flipY ? 1f - v1 : v0;
        var target = new Rectangle(centre.X, centre.Y, size.X * (shownTo - u0), size.Y * (v1 - v0));
        return (source, target, new Vector2(size.X * (0.5f - left), size.Y * (0.5f - top)));
    }
}

/// <summary>One textured quad as it was drawn.</summary>
internal readonly record struct DrawnSprite(uint TextureId, int TextureWidth, int TextureHeight, Rectangle Source, Rectangle Target, Vector2 Origin, float Degrees, Color Tint);
