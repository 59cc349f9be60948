using System.Diagnostics;
using Yuffo.Desktop.Window;

namespace Yuffo.Bench;

/// <summary>
/// The real window loop for a few seconds of a world: frames drawn per logic frame, the CPU it used, and the bytes the
/// game thread allocates a drawn frame (its logic frames and the drawing) once the first seconds are over, counted over
/// steady frames (no object made or removed and no scene loaded since the drawn frame before the last: physics builds
/// what was made at its next step).
/// </summary>
internal static class Pacing
{
    public static int Run(string[] args)
    {
        string world = Stats.Option(args, "--world", "Sky");
        int frames = Stats.Option(args, "--frames", 300);
        var dataDir = Busy.DataDir();
        // the art a world opened straight by --scene prepares and uploads over its first seconds is not counted
        int settle = Stats.Option(args, "--settle", 300);
        // --pause-at N: the pause button pressed at the N-th drawn frame, and the CPU counted from then on
        int pauseAt = Stats.Option(args, "--pause-at", 0);
        TimeSpan pausedCpu = default, settledCpu = default;
        double pausedAt = 0, settledAt = 0;
        var clock = Stopwatch.StartNew();
        using var types = args.Contains("--types") ? new AllocationTypes() : null;
        var draws = new List<(long Bytes, int Objects, int Loads, long Made)>(frames + 16);
        var host = new WindowHost
        {
            Mute = true,
            StopAfterDraw = s =>
            {
                if (types is not null) types.On = draws.Count > settle;
                if (draws.Count == settle)
                {
                    settledCpu = Environment.CpuUsage.TotalTime;
                    settledAt = clock.Elapsed.TotalSeconds;
                }
                if (pauseAt > 0 && draws.Count == pauseAt)
                {
                    s.Runtime.Scenes.Current?.Find(Yuffo.Game.ObjectNames.PauseButton)?.Get<Yuffo.Engine.Gui.Button>()?.Click?.Invoke();
                    pausedCpu = Environment.CpuUsage.TotalTime;
                    pausedAt = clock.Elapsed.TotalSeconds;
                }
                draws.Add((GC.GetAllocatedBytesForCurrentThread(), s.Runtime.Scenes.Current?.ObjectCount ?? 0, s.Runtime.Scenes.LoadCount,
                    LogicCost.LastSerial(s.Runtime)));
                return false;
            },
        };
        var session = Desktop.Hosting.GameSession.Start(new Desktop.Cli.LaunchOptions
        {
            Scene = world, Seed = 3, DataDir = dataDir, Windowed = !args.Contains("--full-screen"), Mute = true, Offline = true, Frames = frames, Invincible = args.Contains("--invincible"),
        }, TextWriter.Null, Console.Error, Environment.GetEnvironmentVariable, host.BeforeFirstScene);
        try
        {
            var cpu = Environment.CpuUsage.TotalTime;
            var watch = Stopwatch.StartNew();
            host.Run(session, default);
            double seconds = watch.Elapsed.TotalSeconds, used = (Environment.CpuUsage.TotalTime - cpu).TotalSeconds;
            Console.WriteLine($"{world}: {session.Frames} logic frames, {host.DrawnFrames} drawn ({host.DrawnFrames / (double)session.Frames:F2} a logic frame) in {seconds:F2} s; CPU {used / seconds:F2} cores");
            if (pauseAt > 0)
                Console.WriteLine($"  paused from drawn frame {pauseAt}: CPU {(Environment.CpuUsage.TotalTime - pausedCpu).TotalSeconds / (clock.Elapsed.TotalSeconds - pausedAt):F3} cores over {clock.Elapsed.TotalSeconds - pausedAt:F1} s");
            if (host.DrawnFrames > settle)
            {
                double settledSeconds = clock.Elapsed.TotalSeconds - settledAt, settledUsed = (Environment.CpuUsage.TotalTime - settledCpu).TotalSeconds;
                Console.WriteLine($"  after the first {settle} drawn frames: CPU {settledUsed / settledSeconds:F2} cores, {settledUsed * 1000 / (host.DrawnFrames - settle):F2} ms a drawn frame");
            }
            long bytes = 0;
            int steady = 0, zero = 0;
            bool Same(int i) => draws[i].Objects == draws[i - 1].Objects && draws[i].Loads == draws[i - 1].Loads && draws[i].Made == draws[i - 1].Made;
            for (int i = settle + 2; i < draws.Count; i++)
            {
                if (!Same(i) || !Same(i - 1)) continue;
                long used1 = draws[i].Bytes - draws[i - 1].Bytes;
                steady++;
                bytes += used1;
                if (used1 == 0) zero++;
            }
            Console.WriteLine($"  after the first {settle} drawn frames: {steady} steady drawn frames, {bytes / (double)Math.Max(1, steady):F0} bytes a drawn frame, {zero * 100.0 / Math.Max(1, steady):F1} % allocating nothing");
            types?.Print();
        }
        finally
        {
            session.Dispose();
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
        return 0;
    }
}
