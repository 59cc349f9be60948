using Yuffo.Engine.Core;

namespace Yuffo.Desktop.Window;

/// <summary>
/// Turns real time into fixed logic frames: as many 1/60 s frames as the time asks for, at most
/// <see cref="MaxStepsPerDraw"/> per drawn frame. Time owed beyond that is dropped, as after a stall. A slower game
/// speed runs fewer frames a real second; each frame is still 1/60 s of game time.
/// </summary>
internal sealed class FrameClock
{
    public const int MaxStepsPerDraw = 4;

    // a hair of slack so a 60 Hz display's 16.66 ms frames are not rounded down to nothing
    private const double Slack = 1e-4;

    private double _owed;

    /// <summary>
    /// Adds the real seconds since the last call, at <paramref name="speed"/> times the normal pace; returns how many
    /// logic frames to step now.
    /// </summary>
    public int Advance(double realSeconds, double speed = 1.0)
    {
        if (realSeconds > 0 && double.IsFinite(realSeconds)) _owed += realSeconds * Pace(speed);
        int steps = (int)Math.Floor(_owed / GameTime.FixedStep + Slack);
        if (steps > MaxStepsPerDraw)
        {
            _owed = 0;
            return MaxStepsPerDraw;
        }
        _owed = Math.Max(0, _owed - steps * (double)GameTime.FixedStep);
        return steps;
    }

    /// <summary>Real seconds until the next logic frame is due at <paramref name="speed"/>.</summary>
    public double UntilNext(double speed = 1.0) =>
        Math.Max(0, (GameTime.FixedStep * (1 - Slack) - _owed) / Pace(speed));

    private static double Pace(double speed) => double.IsFinite(speed) ? Math.Clamp(speed, 0.05, 4.0) : 1.0;
}
