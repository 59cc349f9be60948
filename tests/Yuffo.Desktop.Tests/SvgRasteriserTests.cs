/*
 * Checks SvgRasteriser.Rasterise, which turns an SVG file and a scale into an RgbaImage: its size,
 * its pixel layout, its use from several threads and the input it refuses. Most tests write the
 * small two-colour picture Halves to a temporary folder, so the expected pixels can be worked out
 * by hand.
 */
using Yuffo.Art;

namespace Yuffo.Desktop.Tests;

public class SvgRasteriserTests
{
    // Left half opaque red, right half half-transparent blue.
    private const string Halves =
        "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"40\" height=\"20\" viewBox=\"0 0 40 20\">" +
        "<rect x=\"0\" y=\"0\" width=\"20\" height=\"20\" fill=\"#ff0000\"/>" +
        "<rect x=\"20\" y=\"0\" width=\"20\" height=\"20\" fill=\"#0000ff\" fill-opacity=\"0.5\"/></svg>";

    [Theory]
    [InlineData(1f, 40, 20)]
    [InlineData(0.5f, 20, 10)]
    [InlineData(0.33f, 14, 7)]   // 13.2 × 6.6 rounds up
    [InlineData(2.5f, 100, 50)]
    public void The_picture_is_the_art_size_times_the_scale_rounded_up(float scale, int w, int h)
    {
        using var temp = new TempFolder();
        var image = SvgRasteriser.Rasterise(temp.File("halves.svg", Halves), scale);
        Assert.Equal((w, h), (image.Width, image.Height));
        // Four bytes for each pixel with no padding between rows: 14 by 7 gives 392.
        Assert.Equal(w * h * 4, image.Pixels.Length);
    }

    [Fact]
    public void Pixels_are_rgba_rows_from_the_top_with_premultiplied_colour()
    {
        using var temp = new TempFolder();
        // At scale 2 the picture is 80 by 40, so (5, 5) lies in the red half and (70, 30), art
        // point (35, 15), in the blue one.
        var image = SvgRasteriser.Rasterise(temp.File("halves.svg", Halves), 2f);
        Assert.Equal(((byte)255, (byte)0, (byte)0, (byte)255), image.At(5, 5));
        var (r, g, b, a) = image.At(70, 30);
        Assert.Equal(0, r + g);
        // Half of 255 is 127.5, and the range leaves room for rounding either way.
        Assert.InRange(a, 126, 129);
        Assert.InRange(b, 126, 129); // premultiplied: blue 255 at half cover is stored as about 128
    }

    [Fact]
    public void Worker_threads_rasterising_at_once_get_the_same_pixels()
    {
        var file = Path.Combine(Game.YuffoGame.ArtRoot, "Demo", "floor.svg");
        var alone = SvgRasteriser.Rasterise(file, 0.9f);
        var together = new RgbaImage[24];
        // Each worker writes only its own slot of the array, so no lock is needed.
        Parallel.For(0, together.Length, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i => together[i] = SvgRasteriser.Rasterise(file, 0.9f));
        Assert.All(together, img => Assert.Equal(alone.Pixels, img.Pixels));
        // Blank pictures would all be equal too, so this makes sure something was drawn.
        Assert.Contains(alone.Pixels, p => p != 0);
    }

    [Fact]
    public void A_file_that_is_not_xml_is_refused()
    {
        using var temp = new TempFolder();
        Assert.Throws<System.Xml.XmlException>(() => SvgRasteriser.Rasterise(temp.File("bad.svg", "not a picture"), 1f));
    }

    /// <summary>
    /// NaN has its own case because each ordered comparison with it is false, so a test for zero or
    /// less would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_scale_that_is_not_above_zero_is_refused(float scale)
    {
        using var temp = new TempFolder();
        Assert.Throws<ArgumentOutOfRangeException>(() => SvgRasteriser.Rasterise(temp.File("halves.svg", Halves), scale));
    }
}
