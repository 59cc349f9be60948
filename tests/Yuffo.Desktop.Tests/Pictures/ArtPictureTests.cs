/*
 * Tests how ArtPicture cuts the clear margins off a picture and remembers where the kept part lay.
 * Picture paints opaque blocks on a clear ground, Trim is run on the result, and the box, the full
 * size and the pixels are checked. Whole is tested as the way back to the full picture.
 */
using Yuffo.Art;

namespace Yuffo.Desktop.Tests.Pictures;

public class ArtPictureTests
{
    /// <summary>A clear picture with opaque blocks (x, y, w, h) painted in a colour made from each pixel's place.</summary>
    private static RgbaImage Picture(int w, int h, params (int X, int Y, int W, int H)[] blocks)
    {
        var px = new byte[w * h * 4];
        foreach (var b in blocks)
            for (int y = b.Y; y < b.Y + b.H; y++)
                for (int x = b.X; x < b.X + b.W; x++)
                {
                    // Four bytes a pixel, row by row: in a picture 10 wide, pixel (4, 3) starts at
                    // byte (3 × 10 + 4) × 4 = 136. As red and green hold x and y, a pixel copied
                    // from the wrong place shows.
                    int i = (y * w + x) * 4;
                    px[i] = (byte)x;
                    px[i + 1] = (byte)y;
                    px[i + 3] = 255;
                }
        return new RgbaImage(w, h, px);
    }

    [Theory]
    [InlineData(4, 3, 3, 2, 3, 2, 5, 4)]    // inside: one clear pixel kept on each side
    [InlineData(0, 0, 2, 2, 0, 0, 3, 3)]    // at the corner: no clear pixel there to keep
    [InlineData(9, 7, 1, 1, 8, 6, 2, 2)]    // the last pixel
    public void Clear_margins_are_cut_to_one_pixel_beside_the_art(int x, int y, int w, int h, int bx, int by, int bw, int bh)
    {
        // In the first row the block covers x 4 to 6 and y 3 to 4. One clear pixel more on each
        // side gives x 3 to 7 and y 2 to 5, a box 5 by 4.
        var image = Picture(10, 8, (x, y, w, h));
        var trimmed = ArtPicture.Trim(image);

        Assert.Equal(new PixelBox(bx, by, bw, bh), trimmed.Box);
        Assert.Equal((10, 8), (trimmed.FullWidth, trimmed.FullHeight));
        Assert.Equal((bw, bh), (trimmed.Image.Width, trimmed.Image.Height));
        for (int ty = 0; ty < bh; ty++)
            for (int tx = 0; tx < bw; tx++)
                Assert.Equal(image.At(bx + tx, by + ty), trimmed.Image.At(tx, ty));
    }

    [Fact]
    public void The_whole_picture_comes_back_from_the_kept_part()
    {
        var image = Picture(20, 10, (2, 1, 2, 2), (15, 6, 1, 1));
        Assert.Equal(image.Pixels, ArtPicture.Trim(image).Whole().Pixels);
    }

    [Fact]
    public void Two_blocks_keep_everything_between_them()
    {
        var trimmed = ArtPicture.Trim(Picture(20, 10, (2, 1, 2, 2), (15, 6, 1, 1)));
        // The blocks span x 2 to 15 and y 1 to 6; with the margin that is x 1 to 16 and y 0 to 7,
        // hence 16 by 8.
        Assert.Equal(new PixelBox(1, 0, 16, 8), trimmed.Box);
    }

    [Fact]
    public void A_picture_with_no_clear_edge_is_kept_as_it_is()
    {
        var image = Picture(6, 4, (0, 0, 6, 4));
        var trimmed = ArtPicture.Trim(image);
        // With nothing to cut, the very same image object must come back, not a copy.
        Assert.Same(image, trimmed.Image);
        Assert.Equal(new PixelBox(0, 0, 6, 4), trimmed.Box);
    }

    [Fact]
    public void A_clear_picture_keeps_one_clear_pixel()
    {
        var trimmed = ArtPicture.Trim(Picture(6, 4));
        Assert.Equal((1, 1), (trimmed.Image.Width, trimmed.Image.Height));
        Assert.Equal(0, trimmed.Image.At(0, 0).A);
    }
}
