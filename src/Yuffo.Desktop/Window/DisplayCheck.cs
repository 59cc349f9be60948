using System.Runtime.InteropServices;
using Yuffo.Desktop.Hosting;

namespace Yuffo.Desktop.Window;

/// <summary>
/// Whether there is a display to open the window on, asked before the window library is started: on Linux it ends
/// the process outright when it finds none (DISPLAY unset, or naming a server that does not answer).
/// </summary>
internal static partial class DisplayCheck
{
    public const string NoDisplay = "no display to open a window on (use --headless to run without one)";

    /// <summary>Throws <see cref="LaunchException"/> with one line for the player when no window can be opened.</summary>
    public static void Require(Func<string, string?> getEnv)
    {
        if (!OperatingSystem.IsLinux()) return;
        if (getEnv("DISPLAY") is not { Length: > 0 } name) throw new LaunchException(NoDisplay);
        IntPtr display;
        try
        {
            display = XOpenDisplay(name);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            throw new LaunchException("the window needs the system's X11 library (libX11.so.6), which is not installed (use --headless to run without one)");
        }
        if (display == IntPtr.Zero) throw new LaunchException(NoDisplay);
        XCloseDisplay(display);
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
