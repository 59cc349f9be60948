using Raylib_cs;
using Yuffo.Desktop.Hosting;
using Yuffo.Engine.Core;
using Yuffo.Engine.Input;
using Yuffo.Game;

namespace Yuffo.Desktop.Window;

/// <summary>
/// Full screen or a window, as the player chose. Full screen is a borderless window over the whole monitor (the
/// monitor's video mode is never changed). The window is made hidden and shown only once it is in the chosen mode,
/// so a full-screen player never sees a small window first; from then on only the player switches it. Full screen is
/// never kept above other windows: one the player switches to comes in front, as over any desktop game, and the
/// window managers keep a focused window that covers its monitor above their panels by themselves.
/// </summary>
internal sealed class ScreenMode(Preferences preferences, PlayerChoices? choices = null)
{
    /// <summary>The flags the window is created with: hidden until <see cref="Show"/>.</summary>
    public const ConfigFlags CreationFlags = ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow;

    private static bool IsFullScreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>After this long the window counts as sized even if it never reached the size asked for.</summary>
    private static readonly TimeSpan SizeWait = TimeSpan.FromSeconds(0.5);

    private (int Width, int Height) _asked;
    private System.Diagnostics.Stopwatch? _shown;
    private bool _sized;

    /// <summary>
    /// True once the window has the size its mode asked for as it was shown (a full-screen one covers its monitor),
    /// or a moment after it was shown all the same; the system may size the window a few frames after it asked.
    /// </summary>
    public bool Sized => _sized = _sized || (_shown is { } shown && (shown.Elapsed >= SizeWait
        || (Raylib.GetScreenWidth() == _asked.Width && Raylib.GetScreenHeight() == _asked.Height)));

    /// <summary>Sizes the new, still hidden window for windowed play, switches it to full screen if chosen, then shows it.</summary>
    public void Show()
    {
        int monitor = Raylib.GetCurrentMonitor();
        var (w, h) = WindowedSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        var at = Raylib.GetMonitorPosition(monitor);
        var place = new WindowPlace((int)at.X + (Raylib.GetMonitorWidth(monitor) - w) / 2, (int)at.Y + (Raylib.GetMonitorHeight(monitor) - h) / 2, w, h);
        // where the player left the window, if that is still on a monitor
        if (Kept(choices?.Settings.Window, Monitors()) is { } kept) place = kept;
        Raylib.SetWindowSize(place.Width, place.Height);
        Raylib.SetWindowPosition(place.X, place.Y);
        _asked = preferences.FullScreen ? (Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor)) : (place.Width, place.Height);
        if (preferences.FullScreen) Switch();
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        _shown = System.Diagnostics.Stopwatch.StartNew();
    }

    /// <summary>Follows the player's choice once it changed (F11, Alt+Enter, the settings panel).</summary>
    public void Apply()
    {
        if (preferences.FullScreen != IsFullScreen) Switch();
    }

    /// <summary>Keeps where the window stands and its size, when played in a window (at the end, and before full screen).</summary>
    public void Remember()
    {
        if (choices is null || IsFullScreen || !Raylib.IsWindowReady() || Raylib.IsWindowState(ConfigFlags.MinimizedWindow)
            || Raylib.IsWindowState(ConfigFlags.MaximizedWindow)) return;
        var at = Raylib.GetWindowPosition();
        choices.Place(new WindowPlace((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
    }

    /// <summary>The monitors' areas in screen pixels.</summary>
    private static List<WindowPlace> Monitors()
    {
        var all = new List<WindowPlace>();
        for (int m = 0; m < Raylib.GetMonitorCount(); m++)
        {
            var at = Raylib.GetMonitorPosition(m);
            all.Add(new WindowPlace((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m)));
        }
        return all;
    }

    /// <summary>
    /// The kept place when it still suits a monitor: the top of the window (where it is grabbed) on one of them, by
    /// at least a strip, and a size of at least half the picture and at most that monitor's; null otherwise.
    /// </summary>
    public static WindowPlace? Kept(WindowPlace? kept, IReadOnlyList<WindowPlace> monitors)
    {
        if (kept is null) return null;
        const int strip = 64;
        foreach (var m in monitors)
        {
            int left = Math.Max(kept.X, m.X), right = Math.Min(kept.X + kept.Width, m.X + m.Width);
            bool topOnIt = kept.Y >= m.Y && kept.Y < m.Y + m.Height - strip / 2;
            if (right - left < strip || !topOnIt) continue;
            if (kept.Width < YuffoGame.Picture.Width / 2 || kept.Height < YuffoGame.Picture.Height / 2) return null;
            if (kept.Width > m.Width || kept.Height > m.Height) return null;
            return kept;
        }
        return null;
    }

    private void Switch()
    {
        if (!IsFullScreen) Remember(); // the window's place, for coming back to it in a later session
        Raylib.ToggleBorderlessWindowed();
        // the library's borderless window is also made topmost, which would hide every other window under it
        if (Raylib.IsWindowState(ConfigFlags.TopmostWindow)) Raylib.ClearWindowState(ConfigFlags.TopmostWindow);
    }

    /// <summary>The picture at the largest quarter step that fills at most four fifths of the monitor, never below its own size.</summary>
    public static (int Width, int Height) WindowedSize(int monitorWidth, int monitorHeight)
    {
        float fit = MathF.Min(monitorWidth * 0.8f / YuffoGame.Picture.Width, monitorHeight * 0.8f / YuffoGame.Picture.Height);
        float scale = MathF.Max(1f, MathF.Floor(fit * 4f) / 4f);
        return ((int)(YuffoGame.Picture.Width * scale), (int)(YuffoGame.Picture.Height * scale));
    }
}
