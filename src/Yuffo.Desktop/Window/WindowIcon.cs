using Raylib_cs;
using Yuffo.Desktop.Cli;
using Yuffo.Engine.Drawing;
using Yuffo.Engine.Storage;

namespace Yuffo.Desktop.Window;

/// <summary>The window's own icon (the task bar, Alt+Tab), drawn from the same art as the desktop's menu icon.</summary>
internal static class WindowIcon
{
    public const int Side = 64;

    public static unsafe void Set(Logger log)
    {
        try
        {
            var art = Icons.Draw(Side);
            var pixels = PngFile.Straight(art);
            var image = Raylib.GenImageColor(art.Width, art.Height, Color.Blank);
            try
            {
                fixed (byte* source = pixels) Buffer.MemoryCopy(source, image.Data, pixels.Length, pixels.Length);
                Raylib.SetWindowIcon(image);
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        catch (Exception e) when (e is IOException or InvalidDataException or InvalidOperationException)
        {
            log.Info($"the window keeps the system's icon: {e.Message}");
        }
    }
}
