using Raylib_cs;
using Yuffo.Engine.Storage;

namespace Yuffo.Desktop.Window;

/// <summary>
/// Tells a real picture from a blank: the smoke test's verdict on a screenshot. Reads the PNG with the window
/// library's image loader; no window is opened.
/// </summary>
internal static unsafe class ScreenshotCheck
{
    public const int LeastColours = 50;
    public const double LeastLit = 0.2;

    /// <summary>The largest file looked at: a screenshot of the largest screen, with room to spare.</summary>
    public const int MaxBytes = 256 << 20;

    public static int Run(string file, TextWriter stdout, TextWriter stderr)
    {
        // only a regular file is looked at: a pipe or a device in its place is refused, never waited on
        if (!RegularFile.TryRead(file, MaxBytes, out byte[] png, out string problem))
        {
            stderr.WriteLine($"yuffo: cannot read the screenshot {Quote.Path(file)}: {problem}.");
            return 2;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        var image = Raylib.LoadImageFromMemory(".png", png);
        if (image.Data is null || image.Width == 0 || image.Height == 0)
        {
            stderr.WriteLine($"yuffo: {Quote.Path(file)} is not a picture that can be read");
            return 1;
        }
        var colours = new HashSet<int>();
        long lit = 0, total = (long)image.Width * image.Height;
        var pixels = Raylib.LoadImageColors(image);
        try
        {
            for (long i = 0; i < total; i++)
            {
                var c = pixels[i];
                colours.Add(c.R << 16 | c.G << 8 | c.B);
                if (c.R + c.G + c.B > 24) lit++;
            }
        }
        finally
        {
            Raylib.UnloadImageColors(pixels);
            Raylib.UnloadImage(image);
        }
        double litShare = lit / (double)total;
        stdout.WriteLine(FormattableString.Invariant($"{file}: {image.Width}x{image.Height}, {colours.Count} colours, {litShare * 100:0}% not black"));
        if (colours.Count >= LeastColours && litShare >= LeastLit) return 0;
        stderr.WriteLine(FormattableString.Invariant($"yuffo: {Quote.Path(file)} looks blank (needs {LeastColours} colours and {LeastLit * 100:0}% not black)"));
        return 1;
    }
}
