using Raylib_cs;
using Yuffo.Art;
using Yuffo.Desktop.Cli;
using Yuffo.Engine.Drawing;
using Yuffo.Engine.Storage;

namespace Yuffo.Desktop.Window;

/// <summary>The window's own icon (the task bar, Alt+Tab), drawn from the same art as the desktop's menu icon.</summary>
internal static class WindowIcon
{
    public const int Side = 64;

    /// <summary>
    /// Draws the icon on a worker thread, started before the window opens: the art library's first start-up (a fifth of
    /// a second) then overlaps the window's own instead of holding the first frame back, and after the first start the
    /// icon comes from the art cache. Null when it cannot be drawn.
    /// </summary>
    public static Task<(int Width, int Height, byte[] Pixels)?> Draw(ArtCache cache, Logger log) => Task.Run<(int, int, byte[])?>(() =>
    {
        try
        {
            // through the art cache: a warm start never starts the art library at all
            var size = Resources.ReadSize(Icons.Svg) ?? throw new InvalidDataException("the icon's art has no size");
            var art = cache.Picture(Icons.Svg, Side / MathF.Max(size.Width, size.Height)).Whole();
            return (art.Width, art.Height, PngFile.Straight(art));
        }
        catch (Exception e) when (e is IOException or InvalidDataException or InvalidOperationException)
        {
            log.Info($"the window keeps the system's icon: {e.Message}");
            return null;
        }
    });

    /// <summary>Gives the window the drawn icon; on the main thread, once the window is open.</summary>
    public static unsafe void Apply((int Width, int Height, byte[] Pixels) icon)
    {
        var image = Raylib.GenImageColor(icon.Width, icon.Height, Color.Blank);
        try
        {
            fixed (byte* source = icon.Pixels) Buffer.MemoryCopy(source, image.Data, icon.Pixels.Length, icon.Pixels.Length);
            Raylib.SetWindowIcon(image);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
