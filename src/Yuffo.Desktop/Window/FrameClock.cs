using Yuffo.Engine.Core;

namespace Yuffo.Desktop.Window;

/// <summary>
/// Turns real time into fixed logic frames: as many 1/60 s frames as the time asks for, at most
/// <see cref="MaxStepsPerDraw"/> per drawn frame. Time owed beyond that is dropped, as after a stall.
/// </summary>
internal sealed class FrameClock
{
    public const int MaxStepsPerDraw = 4;

    private double _owed;

    /// <summary>Adds the real seconds since the last drawn frame; returns how many logic frames to step now.</summary>
    public int Advance(double realSeconds)
    {
        if (realSeconds > 0 && double.IsFinite(realSeconds)) _owed += realSeconds;
        // a hair of slack so a 60 Hz display's 16.66 ms frames are not rounded down to nothing
        int steps = (int)Math.Floor(_owed / GameTime.FixedStep + 1e-4);
        if (steps > MaxStepsPerDraw)
        {
            _owed = 0;
            return MaxStepsPerDraw;
        }
        _owed = Math.Max(0, _owed - steps * (double)GameTime.FixedStep);
        return steps;
    }
}
