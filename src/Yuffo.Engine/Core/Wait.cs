namespace Yuffo.Engine.Core;

/// <summary>What a timed routine yields: a wait of scaled seconds or of one frame. A value, so yielding one allocates nothing.</summary>
public readonly struct Wait
{
    private Wait(float seconds, bool frame)
    {
        Duration = seconds;
        IsFrame = frame;
    }

    public float Duration { get; }
    public bool IsFrame { get; }

    /// <summary>Resume on the next frame.</summary>
    public static readonly Wait NextFrame = new(0f, true);

    /// <summary>Resume once this many seconds of scaled time have passed.</summary>
    public static Wait Seconds(float seconds) => new(seconds, false);
}
