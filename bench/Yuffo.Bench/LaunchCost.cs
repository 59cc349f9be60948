using System.Diagnostics;
using Raylib_cs;
using Yuffo.Desktop.Window;
using Yuffo.Game;
using Yuffo.Game.Content;

namespace Yuffo.Bench;

/// <summary>
/// From the start of the process to the first interactive title frame (the loading scene done, the title drawn), with
/// the process's peak memory; <c>--bare</c> does the same for a plain window that draws one textured frame.
/// </summary>
internal static class LaunchCost
{
    public static int Run(string[] args)
    {
        if (args.Contains("--bare")) return Bare();
        var dataDir = Stats.Option(args, "--data-dir", Path.Combine(Path.GetTempPath(), "yuffo-bench-launch"));
        double? firstFrame = null;
        var host = new WindowHost
        {
            StopAfterDraw = s =>
            {
                firstFrame ??= SinceStart();
                return s.Runtime.Scenes.Current?.Name == GameScenes.Title;
            },
        };
        var session = Desktop.Hosting.GameSession.Start(new Desktop.Cli.LaunchOptions
        {
            Scene = YuffoGame.FirstScene, Seed = 3, DataDir = dataDir, Windowed = !args.Contains("--full-screen"), Offline = true,
        }, TextWriter.Null, Console.Error, Environment.GetEnvironmentVariable, host.BeforeFirstScene);
        try
        {
            host.Run(session, default);
            Report("game", host.DrawnFrames);
            Console.WriteLine($"  first frame of the loading scene {firstFrame:F3} s after start");
        }
        finally
        {
            session.Dispose();
        }
        return 0;
    }

    private static int Bare()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(WindowHost.Flags);
        Raylib.InitWindow(1280, 720, "bare");
        var image = Raylib.GenImageGradientRadial(256, 256, 0.5f, Color.White, Color.Blank);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.SkyBlue);
        Raylib.DrawTexture(texture, 100, 100, Color.White);
        Raylib.EndDrawing();
        Report("bare", 1);
        Raylib.UnloadTexture(texture);
        Raylib.CloseWindow();
        return 0;
    }

    private static double SinceStart()
    {
        using var self = Process.GetCurrentProcess();
        return (DateTime.Now - self.StartTime).TotalSeconds;
    }

    private static void Report(string what, long drawn)
    {
        using var self = Process.GetCurrentProcess();
        double seconds = SinceStart();
        Console.WriteLine($"{what}: first interactive frame {seconds:F3} s after start ({drawn} frames drawn), peak memory {self.PeakWorkingSet64 / 1048576.0:F0} MiB, now {self.WorkingSet64 / 1048576.0:F0} MiB"
                          + $" (managed heap {GC.GetGCMemoryInfo().HeapSizeBytes / 1048576.0:F0} MiB, its peak commit {GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0:F0} MiB)");
    }
}
