using System.Diagnostics;
using Yuffo.Game.Replays;

namespace Yuffo.Bench;

/// <summary>
/// A kept run checked again in this process, as the server's checker does it, several times over: the first is cold
/// (compiling as it goes), the rest warm. The game thread's CPU time is what a check costs one core.
/// </summary>
internal static class CheckCost
{
    public static int Run(string[] args)
    {
        var file = Stats.Option(args, "--replay", "");
        int runs = Stats.Option(args, "--runs", 6);
        var replay = Replay.Load(file);
        var times = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            var cpu = Environment.CpuUsage.TotalTime; // the process's: the check and the compiler behind it
            var watch = Stopwatch.StartNew();
            var (playback, _) = ReplayCheck.Play(replay);
            double wall = watch.Elapsed.TotalSeconds, used = (Environment.CpuUsage.TotalTime - cpu).TotalSeconds;
            Console.WriteLine($"  run {i + 1}: {playback.Frames} logic frames, {wall:F3} s wall, {used:F3} s CPU ({wall * 1e6 / Math.Max(1, playback.Frames):F1} µs a frame)");
            if (i > 0) times.Add(wall);
        }
        times.Sort();
        if (times.Count > 0) Console.WriteLine($"{replay.World}: warm check median {times[times.Count / 2]:F3} s wall");
        return 0;
    }
}
