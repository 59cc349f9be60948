namespace Yuffo.Game.Replays;

/// <summary>How long a run can have lasted, from what it scored: what playing its replay again may cost at most.</summary>
public static class RunLength
{
    private const int FramesPerSecond = 60;

    /// <summary>
    /// The most logic frames a run that scored <paramref name="score"/> can have played while not paused: its seconds,
    /// with a tenth more and ten seconds over for its death, its trips through wormholes and the worlds' loading.
    /// </summary>
    public static long MostPlayedFrames(int score) => (long)Math.Max(0, score) * FramesPerSecond * 11 / 10 + 10 * FramesPerSecond;

    /// <summary>Logic frames in <paramref name="minutes"/> of standing paused.</summary>
    public static long PausedFrames(int minutes) => (long)minutes * 60 * FramesPerSecond;
}
