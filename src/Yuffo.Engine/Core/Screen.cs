using Yuffo.Engine.Input;

namespace Yuffo.Engine.Core;

/// <summary>What the game asks of the screen; the host honours it.</summary>
public sealed class Screen(PictureSize picture)
{
    /// <summary>True once the game asked that the screen never sleep.</summary>
    public bool NeverSleep { get; set; }

    public int RequestedWidth { get; private set; } = picture.Width;
    public int RequestedHeight { get; private set; } = picture.Height;
    public bool RequestedFullScreen { get; private set; }

    /// <summary>Raised when the game asks for a resolution; the host may show it full screen or in a window.</summary>
    public event Action? ResolutionRequested;

    public void SetResolution(int width, int height, bool fullScreen)
    {
        bool changed = width != RequestedWidth || height != RequestedHeight || fullScreen != RequestedFullScreen;
        RequestedWidth = width;
        RequestedHeight = height;
        RequestedFullScreen = fullScreen;
        if (changed) ResolutionRequested?.Invoke();
    }
}
