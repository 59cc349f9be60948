/*
 * Times a launch from the start of the process to the first title frame and reports memory along
 * the way. Run gives a WindowHost a callback that acts as a small state machine: it waits for the
 * title, stays there for the settle time, then loads and stays in each requested world until it
 * returns true to stop. With --bare, control goes to Bare instead, which opens a plain window as a
 * baseline. Both paths print through Report and, on request, Maps.
 */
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
        // The default folder has a fixed name and is not deleted here, so a later launch finds
        // what an earlier one left in it.
        var dataDir = Stats.Option(args, "--data-dir", Path.Combine(Path.GetTempPath(), "yuffo-bench-launch"));
        double? firstFrame = null;
        // Parsed with the invariant culture so that "1.5" means the same under any locale; text
        // that is no number throws.
        double settle = double.Parse(Stats.Option(args, "--settle", "0"), System.Globalization.CultureInfo.InvariantCulture);
        // --world Sky,Sea,...: after the title, each opened in turn and a while spent in it (the title again may be one)
        var worlds = Stats.Option(args, "--world", "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // Index of the next world to load, which makes worlds[opened - 1] the one being shown.
        int opened = 0;
        // The scene whose load was asked for but which has not been drawn yet; null during a stay.
        string? waiting = null;
        // since is null until the title appears, then times each stay; loading times the wait for
        // the current world.
        Stopwatch? since = null, loading = null;
        var host = _host = new WindowHost
        {
            // the first title frame; then, when asked, a while at the title and a while in each world asked for
            StopAfterDraw = s =>
            {
                // Set on the first draw whatever the scene, so it catches the loading scene before
                // the title test below.
                firstFrame ??= SinceStart();
                var scene = s.Runtime.Scenes.Current?.Name;
                if (since is null)
                {
                    if (scene != GameScenes.Title) return false;
                    Report("game: first interactive frame");
                    // With the default settle of 0 the run ends here, so --world only takes effect
                    // together with a positive --settle.
                    if (settle <= 0) return true;
                    since = Stopwatch.StartNew();
                    return false;
                }
                if (waiting is not null)
                {
                    // The earlier scene can still be drawn while the load goes on, so the stay is
                    // not timed until the name matches.
                    if (scene != waiting) return false;
                    Console.WriteLine($"  {waiting} drawn {loading!.Elapsed.TotalMilliseconds:F0} ms after its load was asked for");
                    waiting = null;
                    since.Restart();
                    return false;
                }
                if (since.Elapsed.TotalSeconds < settle) return false;
                Report(opened == 0 ? $"after {settle:F0} s at the title" : $"after {settle:F0} s in {worlds[opened - 1]}");
                // Tested after the report so that the last stay gets its line too. With --settle 5
                // --world Sky,Sea the reports cover the title, Sky and Sea, and then opened is 2
                // and the host stops. With no worlds it stops after the title.
                if (opened == worlds.Length) return true;
                waiting = worlds[opened++];
                s.Runtime.Scenes.Load(waiting);
                loading = Stopwatch.StartNew();
                return false;
            },
        };
        // The host is made first because its BeforeFirstScene is handed to the session as it
        // starts.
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
        // Raylib reads these flags when the window is created, so they precede InitWindow. They
        // are the game window's own, which keeps the baseline comparable.
        Raylib.SetConfigFlags(WindowHost.Flags);
        Raylib.InitWindow(1280, 720, "bare");
        var image = Raylib.GenImageGradientRadial(256, 256, 0.5f, Color.White, Color.Blank);
        // Uploading needs the graphics context InitWindow made; once the texture exists, the image
        // in main memory can go.
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.SkyBlue);
        Raylib.DrawTexture(texture, 100, 100, Color.White);
        Raylib.EndDrawing();
        // Follows EndDrawing, which presents the frame, so the time includes it.
        Report("bare: first frame");
        if (args.Contains("--maps")) Maps();
        // Released while the window's graphics context still exists.
        Raylib.UnloadTexture(texture);
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>Where the resident memory is, by mapping (the heap, anonymous memory, each library), largest first.</summary>
    private static void Maps()
    {
        // Linux provides this file; where it is absent, nothing is printed.
        if (!File.Exists("/proc/self/smaps")) return;
        // Resident KiB summed by file name, so a library mapped in several pieces makes one entry:
        // 2048 and 1024 print as 3.0 MiB.
        var sizes = new Dictionary<string, long>();
        // The mapping that the following field lines belong to, carried from its header line to
        // its Rss line.
        string name = "";
        foreach (var line in File.ReadLines("/proc/self/smaps"))
        {
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // A header starts with an address range such as 7f00-7f20 and has a path as its sixth
            // part; with fewer parts the mapping is anonymous. Field names end in a colon, which
            // tells them apart.
            if (parts.Length > 0 && parts[0].Contains('-') && !parts[0].EndsWith(':'))
                name = parts.Length >= 6 ? Path.GetFileName(parts[5]) : "(anonymous)";
            else if (parts.Length >= 2 && parts[0] == "Rss:")
                sizes[name] = sizes.GetValueOrDefault(name) + long.Parse(parts[1]);
        }
        var largest = sizes.OrderByDescending(p => p.Value).ToList();
        foreach (var (n, kib) in largest.Take(12))
            Console.WriteLine($"    {kib / 1024.0,6:F1} MiB  {n}");
        // Sums what the twelve lines above left out; Math.Max keeps the count at 0 when there are
        // fewer than twelve names.
        Console.WriteLine($"    {largest.Skip(12).Sum(p => p.Value) / 1024.0,6:F1} MiB  the other {Math.Max(0, largest.Count - 12)} mappings");
    }

    /// <summary>
    /// Counts from the start time the system holds for the process, so the runtime's own start-up
    /// before Run is included.
    /// </summary>
    private static double SinceStart()
    {
        using var self = Process.GetCurrentProcess();
        return (DateTime.Now - self.StartTime).TotalSeconds;
    }

    /// <summary>
    /// Set by Run before the session starts and left null by Bare, whose report therefore has no
    /// texture figures.
    /// </summary>
    private static WindowHost? _host;

    private static void Report(string what)
    {
        // The pattern fails on null, so the size and texture part is added only when the host has
        // textures to count.
        if (_host?.Textures?.Held() is var (bytes, count)) what += $" ({Raylib.GetScreenWidth()} x {Raylib.GetScreenHeight()}, {count} textures, {bytes / 1048576.0:F1} MiB)";
        using var self = Process.GetCurrentProcess();
        double seconds = SinceStart();
        // The peak covers the process's whole life so far, so a later report cannot show a lower
        // one, while the "now" figure can fall.
        Console.WriteLine($"{what}: {seconds:F3} s after start, peak memory {self.PeakWorkingSet64 / 1048576.0:F0} MiB, now {self.WorkingSet64 / 1048576.0:F0} MiB"
                          + $" (managed heap {GC.GetGCMemoryInfo().HeapSizeBytes / 1048576.0:F0} MiB, its peak commit {GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0:F0} MiB)");
    }
}
