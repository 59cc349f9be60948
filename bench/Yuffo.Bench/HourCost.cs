using System.Diagnostics;
using Yuffo.Engine.Input;

namespace Yuffo.Bench;

/// <summary>
/// An hour of a world played headless as one assisted run with no input, as <c>yuffo --headless --invincible</c>
/// plays it (the record written behind once a real second), but held in its world (no wormhole comes): the whole process is what to time, from outside.
/// </summary>
internal static class HourCost
{
    public static int Run(string[] args)
    {
        string world = Stats.Option(args, "--world", "Sky");
        int frames = Stats.Option(args, "--minutes", 60) * 3600;
        var dataDir = Busy.DataDir();
        var session = Busy.Start(world, dataDir, invincible: true, headless: true);
        var busy = new Busy(world);
        var idle = new InputFrame { Focused = true };
        try
        {
            for (int i = 0; i < frames; i++)
            {
                session.Step(idle);
                busy.Hold(session);
            }
            using var self = Process.GetCurrentProcess();
            Console.WriteLine($"{world}: {frames} logic frames, {session.Runtime.Scenes.LoadCount} scene loads, " +
                              $"{(DateTime.Now - self.StartTime).TotalSeconds:F2} s since the process started, CPU {Environment.CpuUsage.TotalTime.TotalSeconds:F2} s");
        }
        finally
        {
            session.Dispose();
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
        return 0;
    }
}
