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
        if (args.Contains("--bare")) return Bare(args);
        var dataDir = Stats.Option(args, "--data-dir", Path.Combine(Path.GetTempPath(), "yuffo-bench-launch"));
        double? firstFrame = null;
        double settle = double.Parse(Stats.Option(args, "--settle", "0"), System.Globalization.CultureInfo.InvariantCulture);
        string? world = Stats.Option(args, "--world", "") is { Length: > 0 } w ? w : null;
        Stopwatch? since = null, loading = null;
        var host = _host = new WindowHost
        {
            // the first title frame; then, when asked, a while at the title, a world opened and a while in it
            StopAfterDraw = s =>
            {
                firstFrame ??= SinceStart();
                var scene = s.Runtime.Scenes.Current?.Name;
                if (since is null)
                {
                    if (scene != GameScenes.Title) return false;
                    Report("game: first interactive frame");
                    if (settle <= 0) return true;
                    since = Stopwatch.StartNew();
                    return false;
                }
                if (loading is null && since.Elapsed.TotalSeconds >= settle)
                {
                    Report($"after {settle:F0} s at the title");
                    if (world is null) return true;
                    s.Runtime.Scenes.Load(world);
                    loading = Stopwatch.StartNew();
                    return false;
                }
                if (loading is { IsRunning: true } && scene == world)
                {
                    loading.Stop();
                    Console.WriteLine($"  {world} drawn {loading.Elapsed.TotalMilliseconds:F0} ms after its load was asked for");
                    since.Restart();
                    return false;
                }
                if (loading is { IsRunning: false } && since.Elapsed.TotalSeconds >= settle)
                {
                    Report($"after {settle:F0} s in {world}");
                    return true;
                }
                return false;
            },
        };
        var session = Desktop.Hosting.GameSession.Start(new Desktop.Cli.LaunchOptions
        {
            Scene = YuffoGame.FirstScene, Seed = 3, DataDir = dataDir, Windowed = !args.Contains("--full-screen"), Offline = true,
        }, TextWriter.Null, Console.Error, Environment.GetEnvironmentVariable, host.BeforeFirstScene);
        try
        {
            host.Run(session, default);
            Console.WriteLine($"  {host.DrawnFrames} frames drawn");
            if (args.Contains("--maps")) Maps();
            Console.WriteLine($"  first frame of the loading scene {firstFrame:F3} s after start");
        }
        finally
        {
            session.Dispose();
        }
        return 0;
    }

    private static int Bare(string[] args)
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
        Report("bare: first frame");
        if (args.Contains("--maps")) Maps();
        Raylib.UnloadTexture(texture);
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>Where the resident memory is, by mapping (the heap, anonymous memory, each library), largest first.</summary>
    private static void Maps()
    {
        if (!File.Exists("/proc/self/smaps")) return;
        var sizes = new Dictionary<string, long>();
        string name = "";
        foreach (var line in File.ReadLines("/proc/self/smaps"))
        {
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length > 0 && parts[0].Contains('-') && !parts[0].EndsWith(':'))
                name = parts.Length >= 6 ? Path.GetFileName(parts[5]) : "(anonymous)";
            else if (parts.Length >= 2 && parts[0] == "Rss:")
                sizes[name] = sizes.GetValueOrDefault(name) + long.Parse(parts[1]);
        }
        foreach (var (n, kib) in sizes.OrderByDescending(p => p.Value).Take(8))
            Console.WriteLine($"    {kib / 1024.0,6:F1} MiB  {n}");
    }

    private static double SinceStart()
    {
        using var self = Process.GetCurrentProcess();
        return (DateTime.Now - self.StartTime).TotalSeconds;
    }

    private static WindowHost? _host;

    private static void Report(string what)
    {
        if (_host?.Textures?.Held() is var (bytes, count)) what += $" ({Raylib.GetScreenWidth()} x {Raylib.GetScreenHeight()}, {count} textures, {bytes / 1048576.0:F1} MiB)";
        using var self = Process.GetCurrentProcess();
        double seconds = SinceStart();
        Console.WriteLine($"{what}: {seconds:F3} s after start, peak memory {self.PeakWorkingSet64 / 1048576.0:F0} MiB, now {self.WorkingSet64 / 1048576.0:F0} MiB"
                          + $" (managed heap {GC.GetGCMemoryInfo().HeapSizeBytes / 1048576.0:F0} MiB, its peak commit {GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0:F0} MiB)");
    }
}
