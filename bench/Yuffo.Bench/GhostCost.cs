/*
 * Compares the player's logic frame in a daily run with and without a recorded ghost. Record first
 * plays one run and turns its recording into a replay. For each repetition Run then calls Play
 * twice, with null and with that replay, and prints both means and their difference. Record and
 * Play each get a new runtime from Make and a folder of their own, deleted at the end, so no saved
 * state passes between runs.
 */
using System.Diagnostics;
using System.Numerics;
using Yuffo.Engine.Core;
using Yuffo.Engine.Input;
using Yuffo.Engine.Services;
using Yuffo.Engine.Storage;
using Yuffo.Game;
using Yuffo.Game.Audio;
using Yuffo.Game.Daily;
using Yuffo.Game.Replays;
using Yuffo.Game.Run;

namespace Yuffo.Bench;

/// <summary>
/// What the ghost costs a daily run: the same run (a dog nothing kills, tapping) played with the ghost of an earlier
/// attempt and without, headless; the player's logic frame on its own thread, and the ghost's own frame on its thread.
/// </summary>
internal static class GhostCost
{
    public static int Run(string[] args)
    {
        // A minute is 3600 logic frames at 60 a second, so the default of 10 measures 36,000.
        int frames = Stats.Option(args, "--minutes", 10) * 3600;
        int runs = Stats.Option(args, "--runs", 3);
        var day = new DateOnly(2026, 7, 14);
        GameAudio.UseSilence();
        Console.WriteLine($"daily run of {DailyRule.Text(day)} in {DailyRule.WorldOf(day)}, {frames} logic frames a run, the dog invincible, headless");
        // The 700 extra frames cover Play's 600 of warm-up with 100 to spare. The ghost taps every
        // 37 frames and the player every 53, so the two do not press in unison.
        var ghost = Record(day, frames + 700, every: 37); // longer than the warm-up and the measured frames together
        for (int r = 0; r < runs; r++)
        {
            var (without, _, _) = Play(day, frames, null);
            var (with, ghostMean, ghostSteps) = Play(day, frames, ghost);
            Console.WriteLine($"run {r + 1}: player's frame {without:F1} µs without the ghost, {with:F1} µs with it ({with - without:+0.0;-0.0} µs); "
                              + $"the ghost's own frame {ghostMean:F1} µs on its thread ({ghostSteps} steps), "
                              + $"{ghostMean / (1e6 / 60) * 100:F2} % of a logic frame's 16 667 µs");
        }
        return 0;
    }

    /// <summary>
    /// Holds the pointer down for three frames in each period: with 37, on frames 37 to 39, then 74
    /// to 76. The f &gt; 3 test keeps the opening frames free of a press.
    /// </summary>
    private static Func<long, InputFrame> Tapping(int every) => f =>
        new InputFrame { Focused = true, PointerDown = f > 3 && f % every < 3, PointerPosition = new Vector2(500, 240) };

    /// <summary>
    /// The fixed seed and in-memory settings start each runtime alike. The caller owns the folder
    /// and deletes it when done with the runtime.
    /// </summary>
    private static Runtime Make(string folder)
    {
        var log = new Logger(TextWriter.Null, TextWriter.Null);
        var runtime = new Runtime(YuffoGame.Options(SettingsStore.InMemory(log), log) with { Seed = 11 });
        YuffoGame.Configure(runtime, new LocalGameServices(runtime, folder, true, YuffoGame.Platform), new LocalAdvertising(runtime, true, () => YuffoGame.HouseAdvert(runtime, [])));
        runtime.Services.Add(new Assist { Invincible = true });
        return runtime;
    }

    /// <summary>
    /// Passes the recording through its bytes, so Play races a parsed replay that no longer depends
    /// on this runtime or its folder.
    /// </summary>
    private static Replay Record(DateOnly day, int frames, int every)
    {
        var folder = Busy.DataDir();
        var runtime = Make(folder);
        DailyRuns.Of(runtime).StartAtLaunch(day);
        var input = Tapping(every);
        // The input is chosen for the frame about to be stepped, hence the + 1.
        for (int i = 0; i < frames; i++) runtime.Step(input(runtime.Time.Frame + 1));
        var replay = Replay.Parse(Runs.Of(runtime).Recording!.ToBytes());
        Directory.Delete(folder, true);
        return replay;
    }

    private static (double Mean, double GhostMean, long GhostSteps) Play(DateOnly day, int frames, Replay? ghost)
    {
        var folder = Busy.DataDir();
        var runtime = Make(folder);
        var daily = DailyRuns.Of(runtime);
        // Pick is the same for both kinds of run, leaving Raced as the only difference. Both are
        // set before the run starts.
        daily.Pick = GhostPick.Off;
        daily.Raced = ghost;
        daily.StartAtLaunch(day);
        var input = Tapping(53);
        for (int i = 0; i < 600; i++) runtime.Step(input(runtime.Time.Frame + 1));
        // Collects the warm-up's garbage now, so that it is less likely to be collected during the
        // timed frames.
        GC.Collect();
        // Seconds and Steps are running totals, so their values here are subtracted later to leave
        // out the warm-up. With no Racing they count as 0.
        double ghostBefore = daily.Racing?.Seconds ?? 0;
        long stepsBefore = daily.Racing?.Steps ?? 0;
        long ticks = 0;
        for (int i = 0; i < frames; i++)
        {
            long start = Stopwatch.GetTimestamp();
            runtime.Step(input(runtime.Time.Frame + 1));
            ticks += Stopwatch.GetTimestamp() - start;
        }
        // Comes before the totals are read, because the ghost works on a thread of its own.
        daily.Racing?.Settle();
        double ghostSeconds = (daily.Racing?.Seconds ?? 0) - ghostBefore;
        long steps = (daily.Racing?.Steps ?? 0) - stepsBefore;
        daily.Racing?.Dispose();
        Directory.Delete(folder, true);
        // The ghost's time is divided by the player's frames, not by its own steps, so it compares
        // directly with a logic frame: 0.36 s over 36,000 frames is 10 µs.
        return (ticks * 1e6 / Stopwatch.Frequency / frames, steps == 0 ? 0 : ghostSeconds * 1e6 / frames, steps);
    }
}
