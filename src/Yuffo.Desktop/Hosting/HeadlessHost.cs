using Yuffo.Engine.Core;
using Yuffo.Engine.Services;
using Yuffo.Engine.Storage;

namespace Yuffo.Desktop.Hosting;

/// <summary>
/// Runs the game with no window, no sound device and no drawing: the same 1/60 s logic frames as the window, as fast
/// as they go. Nothing on this path touches the native window or audio library, and no art is rasterised.
/// </summary>
internal sealed class HeadlessHost : IHost
{
    public void BeforeFirstScene(Runtime runtime, PlayerFolders folders) { }

    public void Run(GameSession session, CancellationToken stop)
    {
        var overlay = new OverlayTimeout();
        while (!session.Finished && !stop.IsCancellationRequested)
        {
            session.Step();
            overlay.Tick(session.Runtime);
        }
        if (stop.IsCancellationRequested) session.Log.Info("the system asked the game to end: the game ends");
    }
}

/// <summary>Nobody can click a platform screen away in a headless run, so one closes itself after a second of frames.</summary>
internal sealed class OverlayTimeout
{
    public const int Frames = 60;

    private int _shownFor;

    /// <summary>Called after every counted frame.</summary>
    public void Tick(Runtime runtime)
    {
        if (runtime.Services.Overlay is not { IsShown: true } overlay)
        {
            _shownFor = 0;
            return;
        }
        if (++_shownFor < Frames) return;
        _shownFor = 0;
        overlay.Close();
    }
}
