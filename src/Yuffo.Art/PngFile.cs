using System.Runtime.InteropServices;
using SkiaSharp;

namespace Yuffo.Art;

/// <summary>Writes a rasterised picture as a PNG file (the program's icons for the desktop's menus, the screenshot).</summary>
public static class PngFile
{
    public static void Save(RgbaImage image, string path)
    {
        var bytes = Encode(image);
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>The PNG file's bytes of a premultiplied picture.</summary>
    public static byte[] Encode(RgbaImage image)
    {
        var info = new SKImageInfo(image.Width, image.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        var handle = GCHandle.Alloc(image.Pixels, GCHandleType.Pinned);
        try
        {
            using var pixmap = new SKPixmap(info, handle.AddrOfPinnedObject(), info.RowBytes);
            using var data = pixmap.Encode(SKEncodedImageFormat.Png, 100)
                             ?? throw new InvalidOperationException("the picture could not be encoded as a PNG");
            return data.ToArray();
        }
        finally
        {
            handle.Free();
        }
    }

    /// <summary>The picture's colours divided back by their alpha, as most image formats and window icons take them.</summary>
    public static byte[] Straight(RgbaImage image)
    {
        var p = (byte[])image.Pixels.Clone();
        for (int i = 0; i < p.Length; i += 4)
        {
            int a = p[i + 3];
            if (a is 0 or 255) continue;
            for (int c = 0; c < 3; c++) p[i + c] = (byte)Math.Min(255, (p[i + c] * 255 + a / 2) / a);
        }
        return p;
    }
}
