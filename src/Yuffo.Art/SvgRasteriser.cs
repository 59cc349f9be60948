using System.Globalization;
using System.Runtime.InteropServices;
using System.Xml;
using SkiaSharp;
using Svg.Skia;

namespace Yuffo.Art;

/// <summary>
/// A picture in memory: rows top to bottom, four bytes a pixel in R, G, B, A order, colour channels premultiplied by alpha.
/// </summary>
public sealed record RgbaImage(int Width, int Height, byte[] Pixels)
{
    /// <summary>The pixel at (x, y), origin top left, premultiplied.</summary>
    public (byte R, byte G, byte B, byte A) At(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return (Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }
}

/// <summary>Draws an SVG file into pixels on the CPU. Every call works on its own objects, so worker threads may call it at once.</summary>
public static class SvgRasteriser
{
    /// <summary>Largest side of a rasterised picture in pixels; art asked larger is drawn at the largest scale that fits.</summary>
    public const int MaxSide = 4096;

    /// <summary>
    /// Parses <paramref name="svgFile"/> and draws it at <paramref name="pixelsPerArtPixel"/> into a premultiplied RGBA picture
    /// of ceil(width × scale) × ceil(height × scale) pixels. Called from loading work on any thread. The art is stretched
    /// by under a pixel to fill the picture exactly, so art that fills its rectangle stays opaque to the last pixel and
    /// tiles laid side by side meet without a seam.
    /// </summary>
    public static RgbaImage Rasterise(string svgFile, float pixelsPerArtPixel)
    {
        using var stream = File.OpenRead(svgFile);
        return Rasterise(stream, svgFile, pixelsPerArtPixel);
    }

    /// <summary>The same, from the file's bytes already read (<paramref name="svgFile"/> names it in errors).</summary>
    public static RgbaImage Rasterise(byte[] svgBytes, string svgFile, float pixelsPerArtPixel)
    {
        using var stream = new MemoryStream(svgBytes, writable: false);
        return Rasterise(stream, svgFile, pixelsPerArtPixel);
    }

    /// <summary>
    /// The size in pixels <see cref="Rasterise(byte[], string, float)"/> gives the SVG at that scale, read from its root's
    /// width and height alone (nothing is drawn), or null when they are not whole numbers. What a kept picture of it must measure.
    /// </summary>
    public static (int Width, int Height)? PlannedSize(byte[] svgBytes, float pixelsPerArtPixel)
    {
        if (!(pixelsPerArtPixel > 0f)) return null;
        try
        {
            using var reader = XmlReader.Create(new MemoryStream(svgBytes, writable: false),
                                                new XmlReaderSettings { DtdProcessing = DtdProcessing.Ignore, XmlResolver = null });
            if (reader.MoveToContent() != XmlNodeType.Element || reader.LocalName != "svg") return null;
            if (Length(reader.GetAttribute("width")) is not { } w || Length(reader.GetAttribute("height")) is not { } h) return null;
            return Sides(w, h, pixelsPerArtPixel);
        }
        catch (XmlException)
        {
            return null;
        }
    }

    // a whole length in user units, or of px: the drawn size of a fractional one is the library's to round
    private static float? Length(string? text)
    {
        if (text is null) return null;
        var number = text.EndsWith("px", StringComparison.Ordinal) ? text[..^2] : text;
        return int.TryParse(number, NumberStyles.None, CultureInfo.InvariantCulture, out int v) && v > 0 ? v : null;
    }

    // ceil(side × scale), with the scale brought down so the longer side fits MaxSide
    private static (int Width, int Height) Sides(float width, float height, float pixelsPerArtPixel)
    {
        float scale = Math.Min(pixelsPerArtPixel, MaxSide / Math.Max(width, height));
        return (Math.Max(1, (int)MathF.Ceiling(width * scale - 1e-3f)), Math.Max(1, (int)MathF.Ceiling(height * scale - 1e-3f)));
    }

    private static RgbaImage Rasterise(Stream stream, string svgFile, float pixelsPerArtPixel)
    {
        if (!(pixelsPerArtPixel > 0f)) throw new ArgumentOutOfRangeException(nameof(pixelsPerArtPixel), "The scale must be above zero.");
        using var svg = new SKSvg();
        var picture = svg.Load(stream) ?? throw new InvalidDataException($"'{svgFile}' is not a picture Skia can draw.");
        var bounds = picture.CullRect;
        if (bounds.Width <= 0f || bounds.Height <= 0f) throw new InvalidDataException($"'{svgFile}' has no size.");

        var (width, height) = Sides(bounds.Width, bounds.Height, pixelsPerArtPixel);
        var pixels = new byte[width * height * 4];

        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        var handle = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        try
        {
            // Drawn straight into the managed buffer: no bitmap copy, no PNG step.
            using var surface = SKSurface.Create(info, handle.AddrOfPinnedObject(), info.RowBytes)
                                ?? throw new InvalidOperationException("Skia could not make a drawing surface.");
            var canvas = surface.Canvas;
            canvas.Clear(SKColors.Transparent);
            canvas.Scale(width / bounds.Width, height / bounds.Height);
            canvas.Translate(-bounds.Left, -bounds.Top);
            canvas.DrawPicture(picture);
            canvas.Flush();
        }
        finally
        {
            handle.Free();
        }
        return new RgbaImage(width, height, pixels);
    }
}
