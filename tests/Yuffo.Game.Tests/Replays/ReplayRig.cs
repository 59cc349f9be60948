using System.Numerics;
using Yuffo.Engine.Core;
using Yuffo.Engine.Drawing;
using Yuffo.Engine.Input;
using Yuffo.Engine.Storage;
using Yuffo.Game.Audio;
using Yuffo.Game.Replays;
using Yuffo.Game.Run;

namespace Yuffo.Game.Tests.Replays;

/// <summary>Plays runs with scripted input in one runtime and their replays in another, each with its own trace.</summary>
internal static class ReplayRig
{
    public static readonly Vector2 Start = GameFixture.CanvasToPicture(new Vector2(960, 430));
    public static readonly Vector2 PauseButton = GameFixture.CanvasToPicture(Yuffo.Game.Content.Parts.Hud.PauseAt);
    public static readonly Vector2 Resume = GameFixture.CanvasToPicture(new Vector2(960, 560));

    /// <summary>Steps the fixture with <paramref name="input"/> (by frame of the launch) until a recorded run ends.</summary>
    public static Replay PlayUntilDeath(GameFixture g, Func<long, InputFrame> input, int most = 60 * 240)
    {
        Replay? done = null;
        Runs.Of(g.Runtime).Finished += r => done ??= r;
        for (int i = 0; i < most && done is null; i++) g.Runtime.Step(input(g.Runtime.Time.Frame + 1));
        return done ?? throw new InvalidOperationException($"the run did not die in time: {g.Scene.Name} at frame {g.Runtime.Time.Frame}, in a run: {Runs.Of(g.Runtime).InRun}");
    }

    /// <summary>A replay played in a runtime of its own, to its end, with its trace.</summary>
    public static (Playback Playback, Runtime Runtime, string Trace) Play(Replay replay)
    {
        GameAudio.UseSilence();
        var trace = new StringWriter();
        var (playback, runtime) = ReplayCheck.Play(replay, trace: trace);
        return (playback, runtime, trace.ToString());
    }

    /// <summary>The trace lines of frames <paramref name="from"/> to <paramref name="to"/>, the replay's own bookkeeping left out.</summary>
    public static string Lines(string trace, long from, long to) => string.Join("\n", trace.Split('\n').Where(l =>
    {
        if (l.Length == 0) return false;
        int start = l.IndexOf(':') + 1, end = l.IndexOf(',');
        long frame = long.Parse(l[start..end]);
        return frame >= from && frame <= to && !l.Contains("\"platform\"") && !l.Contains("\"advert\"");
    }));

    public static InputFrame Idle => new() { Focused = true };

    public static InputFrame Held(Vector2 at) => new() { Focused = true, PointerDown = true, PointerPosition = at };

    public static InputFrame Up(Vector2 at) => new() { Focused = true, PointerPosition = at };
}
