using System.Diagnostics;

namespace Yuffo.Desktop.Window;

/// <summary>
/// The window's pace: a frame is drawn only once at least one logic frame is due, and never more often than the
/// display refreshes. Vsync does the second where it holds; where it does not (a virtual display, a driver that
/// ignores it) the wait here does, asleep, so no core spins on frames nobody sees nor on the wait itself.
/// </summary>
internal sealed class FramePacer : IFramePace
{
    private readonly FrameClock _clock = new();
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    private double _last;
    private double _lastFrame = double.NegativeInfinity;

    private double Now => _watch.Elapsed.TotalSeconds;

    /// <summary>While the picture stands still the wait polls every few milliseconds, so an idle game hardly wakes.</summary>
    public bool Resting { get; set; }

    private const int RestingPollMs = 8;

    /// <summary>
    /// Waits for the next frame and returns how many logic frames to step before drawing it (at least one).
    /// <paramref name="speed"/> is the game's pace (1 normal, 0.6 for 60 %); <paramref name="refreshHz"/> the
    /// display's refresh rate, 0 when unknown. <paramref name="whileWaiting"/> runs about every millisecond of a wait (every few while <see cref="Resting"/>)
    /// (the window polls its input then, so a quick tap is never merged away).
    /// </summary>
    public int Next(double speed, int refreshHz, Action? whileWaiting = null)
    {
        if (refreshHz > 0) SleepUntil(_lastFrame + 1.0 / refreshHz, whileWaiting);
        while (true)
        {
            double now = Now;
            int steps = _clock.Advance(now - _last, speed);
            _last = now;
            if (steps > 0)
            {
                _lastFrame = now;
                return steps;
            }
            SleepUntil(now + _clock.UntilNext(speed), whileWaiting);
        }
    }

    private void SleepUntil(double at, Action? whileWaiting)
    {
        while (true)
        {
            whileWaiting?.Invoke();
            double left = at - Now;
            if (left <= 0) return;
            // sleep, never spin: the system's sleep ends up to about a millisecond late, which the frame clock carries
            // over into the next frame's logic; a window that polls while it waits sleeps a millisecond at a time
            // (a few while resting)
            int ms = Math.Max(1, (int)(left * 1000));
            Thread.Sleep(whileWaiting is null ? ms : Math.Min(ms, Resting ? RestingPollMs : 1));
        }
    }
}
