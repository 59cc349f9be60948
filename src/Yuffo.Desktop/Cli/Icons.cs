using Yuffo.Art;
using Yuffo.Game;

namespace Yuffo.Desktop.Cli;

/// <summary>The program's icon, drawn from the game's own art at the sizes a desktop's menus ask for.</summary>
internal static class Icons
{
    public static readonly int[] Sizes = { 32, 48, 64, 128, 256 };

    public static string Svg => Path.Combine(YuffoGame.ArtRoot, "Ui", "icon.svg");

    /// <summary>The icon at <paramref name="side"/> pixels square.</summary>
    public static RgbaImage Draw(int side)
    {
        var probe = SvgRasteriser.Rasterise(Svg, 1f);
        return SvgRasteriser.Rasterise(Svg, side / (float)Math.Max(probe.Width, probe.Height));
    }

    /// <summary>Writes icons/hicolor/NxN/apps/yuffo.png under <paramref name="folder"/> for every size (hidden --export-icons).</summary>
    public static int Export(string folder, TextWriter stdout, TextWriter stderr)
    {
        try
        {
            foreach (int side in Sizes)
            {
                var path = Path.Combine(folder, "icons", "hicolor", $"{side}x{side}", "apps", "yuffo.png");
                PngFile.Save(Draw(side), path);
                stdout.WriteLine(path);
            }
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or InvalidOperationException)
        {
            stderr.WriteLine($"yuffo: the icons could not be written to '{folder}': {e.Message}");
            return App.Failed;
        }
    }
}
