/*
 * Runs the game's real window loop on one world and sets the frames it drew against the logic
 * frames it stepped. The clocks enclose host.Run alone, so starting and disposing the session are
 * not counted. CPU use is the whole process's processor time over wall time: 1.5 s used in 5 s
 * prints as 0.30 cores, and several busy threads can take it past 1.
 */
using System.Diagnostics;
using Yuffo.Desktop.Window;

namespace Yuffo.Bench;

/// <summary>The real window loop for a few seconds of a world: frames drawn per logic frame, and the CPU it used.</summary>
internal static class Pacing
{
    public static int Run(string[] args)
    {
        string world = Stats.Option(args, "--world", "Sky");
        int frames = Stats.Option(args, "--frames", 300);
        var dataDir = Busy.DataDir();
        var host = new WindowHost();
        var session = Desktop.Hosting.GameSession.Start(new Desktop.Cli.LaunchOptions
        {
            Scene = world, Seed = 3, DataDir = dataDir, Windowed = true, Mute = true, Offline = true, Frames = frames,
        }, TextWriter.Null, Console.Error, Environment.GetEnvironmentVariable, host.BeforeFirstScene);
        try
        {
            var cpu = Environment.CpuUsage.TotalTime;
            var watch = Stopwatch.StartNew();
            host.Run(session, default);
            double seconds = watch.Elapsed.TotalSeconds, used = (Environment.CpuUsage.TotalTime - cpu).TotalSeconds;
            Console.WriteLine($"{world}: {session.Frames} logic frames, {host.DrawnFrames} drawn ({host.DrawnFrames / (double)session.Frames:F2} a logic frame) in {seconds:F2} s; CPU {used / seconds:F2} cores");
        }
        finally
        {
            session.Dispose();
            // If the folder cannot be deleted it stays behind, and the printed result still
            // stands.
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
        return 0;
    }
}
