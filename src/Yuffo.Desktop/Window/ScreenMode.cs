using Raylib_cs;
using Yuffo.Engine.Core;
using Yuffo.Engine.Input;

namespace Yuffo.Desktop.Window;

/// <summary>
/// Full screen or a window, as the player chose. Full screen is a borderless window over the whole monitor (the
/// monitor's video mode is never changed). The window is made hidden and shown only once it is in the chosen mode,
/// so a full-screen player never sees a small window first; from then on only the player switches it. Full screen is
/// never kept above other windows: one the player switches to comes in front, as over any desktop game, and the
/// window managers keep a focused window that covers its monitor above their panels by themselves.
/// </summary>
internal sealed class ScreenMode(Preferences preferences)
{
    /// <summary>The flags the window is created with: hidden until <see cref="Show"/>.</summary>
    public const ConfigFlags CreationFlags = ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow;

    private static bool IsFullScreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>Sizes the new, still hidden window for windowed play, switches it to full screen if chosen, then shows it.</summary>
    public void Show()
    {
        int monitor = Raylib.GetCurrentMonitor();
        var (w, h) = WindowedSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        Raylib.SetWindowSize(w, h);
        var at = Raylib.GetMonitorPosition(monitor);
        Raylib.SetWindowPosition((int)at.X + (Raylib.GetMonitorWidth(monitor) - w) / 2, (int)at.Y + (Raylib.GetMonitorHeight(monitor) - h) / 2);
        if (preferences.FullScreen) Switch();
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
    }

    /// <summary>Follows the player's choice once it changed (F11, Alt+Enter, the settings panel).</summary>
    public void Apply()
    {
        if (preferences.FullScreen != IsFullScreen) Switch();
    }

    private static void Switch()
    {
        Raylib.ToggleBorderlessWindowed();
        // the library's borderless window is also made topmost, which would hide every other window under it
        if (Raylib.IsWindowState(ConfigFlags.TopmostWindow)) Raylib.ClearWindowState(ConfigFlags.TopmostWindow);
    }

    /// <summary>The picture at the largest quarter step that fills at most four fifths of the monitor, never below its own size.</summary>
    public static (int Width, int Height) WindowedSize(int monitorWidth, int monitorHeight)
    {
        float fit = MathF.Min(monitorWidth * 0.8f / InputState.PictureWidth, monitorHeight * 0.8f / InputState.PictureHeight);
        float scale = MathF.Max(1f, MathF.Floor(fit * 4f) / 4f);
        return ((int)(InputState.PictureWidth * scale), (int)(InputState.PictureHeight * scale));
    }
}
