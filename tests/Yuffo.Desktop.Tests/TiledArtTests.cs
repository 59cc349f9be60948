using Yuffo.Art;
using Yuffo.Game;
using Yuffo.Game.Content;

namespace Yuffo.Desktop.Tests;

/// <summary>
/// A background tile is drawn edge to edge with copies of itself, so what leaves its right edge must come back at its
/// left: the first pixel column must carry on from the last one, or the chain shows a hard vertical line at every seam.
/// </summary>
public class TiledArtTests
{
    public static TheoryData<string> TiledLayers()
    {
        var data = new TheoryData<string>();
        foreach (var world in GameWorlds.All)
            foreach (var layer in world.Backgrounds)
                if (layer.Tiles > 1) data.Add(layer.Sprite);
        return data;
    }

    [Theory]
    [MemberData(nameof(TiledLayers))]
    public void A_tiles_left_edge_carries_on_from_its_right_edge(string sprite)
    {
        // a quarter of the art's size is enough to see a cut shape and keeps the test quick
        var image = SvgRasteriser.Rasterise(Path.Combine(YuffoGame.ArtRoot, sprite + ".svg"), 0.25f);
        Assert.Equal("", Seam(image));
    }

    [Fact]
    public void A_shape_left_out_of_its_wrapped_copy_shows_as_a_seam()
    {
        // a slanted band leaving the right edge, drawn without its copy coming back at the left
        const string cut = "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"400\" height=\"200\" viewBox=\"0 0 400 200\">" +
                           "<path d=\"M340,0 L380,0 L460,200 L420,200 Z\" fill=\"#ffffff\" fill-opacity=\"0.3\"/></svg>";
        const string wrapped = "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"400\" height=\"200\" viewBox=\"0 0 400 200\">" +
                               "<path d=\"M340,0 L380,0 L460,200 L420,200 Z\" fill=\"#ffffff\" fill-opacity=\"0.3\"/>" +
                               "<path d=\"M-60,0 L-20,0 L60,200 L20,200 Z\" fill=\"#ffffff\" fill-opacity=\"0.3\"/></svg>";
        using var temp = new TempFolder();
        Assert.NotEqual("", Seam(SvgRasteriser.Rasterise(temp.File("cut.svg", cut), 0.5f)));
        Assert.Equal("", Seam(SvgRasteriser.Rasterise(temp.File("wrapped.svg", wrapped), 0.5f)));
    }

    /// <summary>
    /// Where, for several rows running, the step from the last column to the first is larger than any step between
    /// neighbouring columns beside the seam a few rows up or down (an edge crossing the seam makes such steps for a row
    /// or two; a cut shape makes them all the way along it); empty when there is none.
    /// </summary>
    private static string Seam(RgbaImage image)
    {
        int w = image.Width, h = image.Height;
        const int Rows = 3, Slack = 8, Run = 4;
        int run = 0;
        for (int y = 0; y < h; y++)
        {
            int step = Math.Abs(Alpha(image, 0, y) - Alpha(image, w - 1, y));
            int beside = 0;
            for (int r = Math.Max(0, y - Rows); r <= Math.Min(h - 1, y + Rows); r++)
                beside = Math.Max(beside, Math.Max(Math.Abs(Alpha(image, w - 1, r) - Alpha(image, w - 2, r)),
                    Math.Abs(Alpha(image, 1, r) - Alpha(image, 0, r))));
            run = step > beside + Slack ? run + 1 : 0;
            if (run == Run) return $"rows {y - Run + 1} to {y} of {h}: the edge columns differ by up to {step} in alpha";
        }
        return "";
    }

    private static int Alpha(RgbaImage image, int x, int y) => image.Pixels[(y * image.Width + x) * 4 + 3];
}
