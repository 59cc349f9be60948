namespace Yuffo.Art;

/// <summary>Where a trimmed picture sits in the picture it was cut from, in that picture's pixels.</summary>
public readonly record struct PixelBox(int X, int Y, int Width, int Height);

/// <summary>
/// A rasterised picture with its clear margins cut away: only the part that can show is kept (and uploaded, and drawn),
/// with where that part sat in the whole picture of <see cref="FullWidth"/> × <see cref="FullHeight"/> pixels.
/// </summary>
public sealed record ArtPicture(RgbaImage Image, PixelBox Box, int FullWidth, int FullHeight)
{
    /// <summary>The whole picture again: the kept part put back where it sat, clear all round it.</summary>
    public RgbaImage Whole()
    {
        if (Box.X == 0 && Box.Y == 0 && Box.Width == FullWidth && Box.Height == FullHeight) return Image;
        var px = new byte[FullWidth * FullHeight * 4];
        for (int y = 0; y < Box.Height; y++)
            Array.Copy(Image.Pixels, y * Box.Width * 4, px, ((Box.Y + y) * FullWidth + Box.X) * 4, Box.Width * 4);
        return new RgbaImage(FullWidth, FullHeight, px);
    }

    /// <summary>
    /// Cuts away the fully clear rows and columns at the edges, keeping one clear pixel beside the art where there was
    /// one, so a filtered edge still fades out as it did. A picture with nothing in it keeps a single clear pixel.
    /// </summary>
    public static ArtPicture Trim(RgbaImage image)
    {
        int w = image.Width, h = image.Height;
        var px = image.Pixels;
        int top = -1, bottom = -1, left = w, right = -1;
        for (int y = 0; y < h; y++)
        {
            int row = y * w * 4;
            int first = -1, last = -1;
            for (int x = 0; x < w; x++)
                if (px[row + x * 4 + 3] != 0) { first = x; break; }
            if (first < 0) continue;
            for (int x = w - 1; x >= first; x--)
                if (px[row + x * 4 + 3] != 0) { last = x; break; }
            if (top < 0) top = y;
            bottom = y;
            left = Math.Min(left, first);
            right = Math.Max(right, last);
        }
        if (top < 0) return new ArtPicture(new RgbaImage(1, 1, new byte[4]), new PixelBox(0, 0, 1, 1), w, h);

        left = Math.Max(0, left - 1);
        top = Math.Max(0, top - 1);
        right = Math.Min(w - 1, right + 1);
        bottom = Math.Min(h - 1, bottom + 1);
        var box = new PixelBox(left, top, right - left + 1, bottom - top + 1);
        if (box.Width == w && box.Height == h) return new ArtPicture(image, box, w, h);

        var cut = new byte[box.Width * box.Height * 4];
        for (int y = 0; y < box.Height; y++)
            Array.Copy(px, ((top + y) * w + left) * 4, cut, y * box.Width * 4, box.Width * 4);
        return new ArtPicture(new RgbaImage(box.Width, box.Height, cut), box, w, h);
    }
}
