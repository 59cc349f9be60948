namespace Yuffo.Engine.Drawing;

/// <summary>
/// A picture resource by path ("SelectButton/Bear_s"). Its size is in art pixels: 100 of them are one world unit,
/// and on the screen canvas one art pixel is one canvas unit.
/// </summary>
public sealed class Sprite
{
    public const float PixelsPerUnit = 100f;

    public Sprite(string path, string file, float pixelWidth, float pixelHeight)
    {
        Path = path;
        File = file;
        PixelWidth = pixelWidth;
        PixelHeight = pixelHeight;
        int slash = path.LastIndexOf('/');
        Name = slash < 0 ? path : path[(slash + 1)..];
    }

    /// <summary>The resource path it was loaded by.</summary>
    public string Path { get; }

    /// <summary>The last component of the path: "Bear_s" for "SelectButton/Bear_s".</summary>
    public string Name { get; }

    /// <summary>The file the art is read from.</summary>
    public string File { get; }

    public float PixelWidth { get; }
    public float PixelHeight { get; }

    /// <summary>Size in world units.</summary>
    public System.Numerics.Vector2 WorldSize => new(PixelWidth / PixelsPerUnit, PixelHeight / PixelsPerUnit);

    public override string ToString() => Path;
}
