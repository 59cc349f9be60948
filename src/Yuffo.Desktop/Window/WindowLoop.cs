using Yuffo.Desktop.Hosting;
using Yuffo.Engine.Core;
using Yuffo.Game.Run;

namespace Yuffo.Desktop.Window;

/// <summary>The window as its loop drives it: the window library's own, or a test's stand-in that counts its polls.</summary>
internal interface IGameWindow
{
    /// <summary>
    /// Takes the system's events into the window library (input, resizes, a close). True when a close came with them:
    /// the library forgets a close at its next poll, so every poll's answer counts.
    /// </summary>
    bool Poll();

    /// <summary>Turns what the library holds after its last poll into the session's input events.</summary>
    void Harvest(GameSession session);

    /// <summary>The display's refresh rate, 0 when unknown.</summary>
    int RefreshRate { get; }

    /// <summary>Where the picture sits in the window now (while a replay is watched, with the bar's strip kept under it).</summary>
    PictureView ViewOf(GameSession session);

    /// <summary>The frame's housekeeping before its logic frames: the screen mode, the art's scale and uploads.</summary>
    void Prepare(Runtime runtime, PictureView view);

    /// <summary>Draws the newest state into the frame being made.</summary>
    void Paint(GameSession session, PictureView view);

    /// <summary>
    /// False when the frame about to be drawn would show just what the last one showed (a paused world, a still panel,
    /// a window out of sight): it is then not drawn.
    /// </summary>
    bool Changed(GameSession session, PictureView view) => true;

    /// <summary>Shows the frame made (saving it first when it is the last and a screenshot was asked for); the library polls then too.</summary>
    bool Present(GameSession session, bool last);
}

/// <summary>How long the loop waits for the next frame, polling the window meanwhile.</summary>
internal interface IFramePace
{
    /// <summary>Waits for the next frame, calling <paramref name="whileWaiting"/> often, and returns how many logic frames to step.</summary>
    int Next(double speed, int refreshHz, Action? whileWaiting);

    /// <summary>True while the picture stands still (the last frame was not drawn): the wait may poll less often.</summary>
    bool Resting { get => false; set { } }
}

/// <summary>
/// The window's loop: fixed logic frames paced to real time, input harvested at every poll, the newest state drawn.
/// A close (the window manager's, Alt+F4, the title bar's, or a signal through <c>stop</c>) is noticed at the poll it
/// came with, wherever in the frame that poll is, and ends the loop with the frame being made: no logic frame is
/// stepped after it, and the caller's normal exit follows (the record written through).
/// </summary>
internal sealed class WindowLoop(IGameWindow window, IFramePace pace)
{
    private bool _closing;

    /// <summary>Frames drawn so far.</summary>
    public long DrawnFrames { get; private set; }

    /// <summary>True once a close was asked for; the loop ends with the frame it came in.</summary>
    public bool Closing => _closing;

    public void Run(GameSession session, CancellationToken stop, Func<GameSession, bool>? stopAfterDraw = null)
    {
        void Close(string why)
        {
            if (_closing) return;
            _closing = true;
            session.Log.Info($"{why}: the game ends");
        }
        void Poll()
        {
            if (window.Poll()) Close("the window was closed");
            if (stop.IsCancellationRequested) Close("the system asked the game to end");
            window.Harvest(session);
        }
        Action poll = Poll; // made once: a delegate made from the local function at each wait is 64 bytes a frame
        while (true)
        {
            var runtime = session.Runtime; // a replay being watched takes the game's place
            if (stop.IsCancellationRequested) Close("the system asked the game to end");
            window.Harvest(session);
            var view = window.ViewOf(session);
            window.Prepare(runtime, view);

            int steps = _closing ? 0 : pace.Next(GameSpeed(runtime), window.RefreshRate, poll);
            view = window.ViewOf(session);
            Poll();
            if (stop.IsCancellationRequested) Close("the system asked the game to end");

            if (!_closing)
            {
                for (int i = 0; i < steps && !session.Finished && !_closing; i++) session.Step();
            }
            // nothing new to show: no frame is drawn, and the loop waits for the next logic frame
            bool still = !_closing && !session.Finished && !window.Changed(session, view);
            pace.Resting = still;
            if (still)
            {
                Poll();
                continue;
            }
            window.Paint(session, view);
            Poll();
            // a close that came with the last poll of the frame makes one more frame, with no logic in it, the last
            bool last = _closing || session.Finished;
            if (window.Present(session, last)) Close("the window was closed");
            DrawnFrames++;
            if (last || stopAfterDraw?.Invoke(session) == true) return;
        }
    }

    /// <summary>The assist's game speed as a pace (0.6 for 60 %); normal speed when no assist is registered.</summary>
    private static double GameSpeed(Runtime runtime) => (runtime.Services.Get<Assist>()?.GameSpeed ?? 100) / 100.0;
}
