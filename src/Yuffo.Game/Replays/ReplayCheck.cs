using Yuffo.Engine.Core;
using Yuffo.Engine.Input;
using Yuffo.Engine.Storage;

namespace Yuffo.Game.Replays;

/// <summary>
/// Plays a replay headless, as fast as it goes, in a runtime of its own on a record of its own, and says what it
/// scored: what a shared leaderboard runs before it ranks a score.
/// </summary>
public static class ReplayCheck
{
    /// <summary>
    /// Plays <paramref name="replay"/> to its end on the calling thread; the events go to <paramref name="trace"/> when
    /// given. Several may play at once, each on a thread of its own. <paramref name="cancel"/> stops a replay that takes
    /// too long (<see cref="OperationCanceledException"/>).
    /// </summary>
    public static (Playback Playback, Runtime Runtime) Play(Replay replay, Logger? log = null, TextWriter? trace = null, CancellationToken cancel = default)
    {
        log ??= new Logger(TextWriter.Null, TextWriter.Null);
        Runtime? runtime = null;
        runtime = new Runtime(YuffoGame.ReplayOptions(replay, log) with
        {
            Seed = replay.Seed,
            Trace = trace is null ? null : new EventTrace(trace, () => runtime!.Time.Frame),
        });
        var playback = YuffoGame.ConfigureReplay(runtime, replay);
        runtime.Scenes.Open(replay.World);
        var idle = new InputFrame { Focused = true }; // the replay puts its own input in its place
        while (!playback.Over)
        {
            if ((runtime.Time.Frame & 255) == 0) cancel.ThrowIfCancellationRequested();
            runtime.Step(idle);
        }
        return (playback, runtime);
    }
}
