namespace Yuffo.Engine.Core;

/// <summary>The clocks of the engine. Every logic frame lasts exactly 1/60 s of real time, scaled by <see cref="Scale"/>.</summary>
public sealed class GameTime
{
    /// <summary>Real seconds of one logic frame.</summary>
    public const float FixedStep = 1f / 60f;

    /// <summary>The global time scale; 0 pauses every clock. It outlives scene loads.</summary>
    public float Scale { get; set; } = 1f;

    /// <summary>Scaled seconds of the current frame: 1/60 × <see cref="Scale"/>.</summary>
    public float Delta { get; private set; }

    /// <summary>Scaled seconds since launch (the game clock), as the game reads it.</summary>
    public float Time => (float)Now;

    /// <summary>Scaled seconds since launch, kept in double so deadlines compare exactly.</summary>
    public double Now { get; private set; }

    /// <summary>Unscaled seconds since launch: logic frames × 1/60.</summary>
    public double RealNow { get; private set; }

    /// <summary>Logic frames stepped since launch; the current frame's number while it runs.</summary>
    public long Frame { get; private set; }

    /// <summary>The clocks as they stand, to be taken up again by <see cref="Restore"/>.</summary>
    public Clock Snapshot() => new(Now, RealNow, Frame, Scale);

    /// <summary>Takes up clocks saved by <see cref="Snapshot"/>: a replay goes on from the moment its run began.</summary>
    public void Restore(in Clock clock)
    {
        Now = clock.Now;
        RealNow = clock.RealNow;
        Frame = clock.Frame;
        Scale = clock.Scale;
    }

    internal void Advance()
    {
        Frame++;
        Delta = FixedStep * Scale;
        Now += Delta;
        RealNow += FixedStep;
    }

    /// <summary>True once <paramref name="deadline"/> (in <see cref="Now"/> seconds) has been reached.</summary>
    internal bool Reached(double deadline) => Now >= deadline - 1e-9;
}

/// <summary>The clocks of a moment: game seconds, real seconds, logic frames and the time scale.</summary>
public readonly record struct Clock(double Now, double RealNow, long Frame, float Scale);
