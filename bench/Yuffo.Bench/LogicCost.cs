using System.Diagnostics;

namespace Yuffo.Bench;

/// <summary>
/// The logic frame alone, headless, per world held busy for an hour of play (deaths bring the run straight back):
/// the frame's mean and 99th percentile, the bytes it allocates in steady play (frames in which, as in the frame
/// before, no object was made or removed and no scene loaded: physics builds what was made at its next step) and the collections of each generation after start-up.
/// </summary>
internal static class LogicCost
{
    /// <summary>The dog cannot die: the hour is one run, as a player with the assist would play it.</summary>
    private static bool Invincible;
    public static int Run(string[] args)
    {
        var worlds = Stats.Option(args, "--world", "all") is var w && w == "all" ? Busy.Worlds : new[] { w };
        int minutes = Stats.Option(args, "--minutes", 60);
        Console.WriteLine($"{minutes} minutes of play a world ({minutes * 3600} logic frames), headless");
        using var types = args.Contains("--types") ? new AllocationTypes() : null;
        Invincible = args.Contains("--invincible");
        foreach (var world in worlds) Measure(world, minutes * 3600, types);
        return 0;
    }

    // the engine keeps the serial of the last object made to itself: read without allocating
    internal static readonly Func<Yuffo.Engine.Core.Runtime, long> LastSerial = typeof(Yuffo.Engine.Core.Runtime)
        .GetProperty("LastSerial", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
        .GetGetMethod(nonPublic: true)!.CreateDelegate<Func<Yuffo.Engine.Core.Runtime, long>>();

    private static (double Mean, double P99) Spread(long[] ticks)
    {
        if (ticks.Length == 0) return (0, 0);
        Array.Sort(ticks);
        double toMicros = 1e6 / Stopwatch.Frequency;
        return (ticks.Average() * toMicros, ticks[Math.Min(ticks.Length - 1, (int)Math.Ceiling(ticks.Length * 0.99) - 1)] * toMicros);
    }

    private static void Measure(string world, int frames, AllocationTypes? types)
    {
        // the bench's own timings (two 1.7 MB arrays for an hour) are made, and the collector's budget for large
        // objects settled, before the game starts: otherwise they bring on a full collection in the hour that is not
        // the game's
        var ticks = new long[frames];
        var steadyTicks = new List<long>(frames);
        types?.Expect(frames);
        GC.Collect();
        var dataDir = Busy.DataDir();
        var session = Busy.Start(world, dataDir, invincible: Invincible);
        var busy = new Busy(world);
        try
        {
            if (!busy.Reach(session))
            {
                Console.WriteLine($"{world}: never became busy");
                return;
            }
            for (int i = 0; i < 600; i++) busy.Step(session); // start-up over: the JIT has seen every path once

            long steadyBytes = 0, steadyWorst = 0, allBytes = 0;
            int steadyFrames = 0, steadyZero = 0, loads = session.Runtime.Scenes.LoadCount;
            bool changedBefore = true;
            int[] gcBefore = { GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2) };
            if (types is not null) types.On = true;
            var watch = Stopwatch.StartNew();
            for (int i = 0; i < frames; i++)
            {
                var scene = session.Runtime.Scenes.Current;
                int objects = scene?.ObjectCount ?? 0;
                long made = LastSerial(session.Runtime);
                var began = types is null ? default : DateTime.UtcNow;
                long bytes = GC.GetAllocatedBytesForCurrentThread();
                long start = Stopwatch.GetTimestamp();
                busy.Step(session);
                ticks[i] = Stopwatch.GetTimestamp() - start;
                long used = GC.GetAllocatedBytesForCurrentThread() - bytes;
                allBytes += used;
                var now = session.Runtime.Scenes.Current;
                // an object made and another removed in one frame leave the count as it was: the serials say it
                bool unchanged = now == scene && now?.ObjectCount == objects && session.Runtime.Scenes.LoadCount == loads
                    && LastSerial(session.Runtime) == made;
                bool steady = unchanged && !changedBefore;
                changedBefore = !unchanged;
                loads = session.Runtime.Scenes.LoadCount;
                if (!steady)
                {
                    types?.Unsteady(began, DateTime.UtcNow);
                    continue;
                }
                steadyFrames++;
                steadyTicks.Add(ticks[i]);
                steadyBytes += used;
                steadyWorst = Math.Max(steadyWorst, used);
                if (used == 0) steadyZero++;
            }
            watch.Stop();
            if (types is not null) types.On = false;
            int[] gc = { GC.CollectionCount(0) - gcBefore[0], GC.CollectionCount(1) - gcBefore[1], GC.CollectionCount(2) - gcBefore[2] };

            var (mean, p99) = Spread(ticks);
            var (steadyMean, steadyP99) = Spread(steadyTicks.ToArray());
            Console.WriteLine($"{world}: mean {mean:F1} µs, p99 {p99:F1} µs a logic frame (steady frames: {steadyMean:F1}, p99 {steadyP99:F1}); {watch.Elapsed.TotalSeconds:F2} s for the lot");
            Console.WriteLine($"  steady frames {steadyFrames} of {frames}: {(steadyFrames == 0 ? 0 : steadyBytes / (double)steadyFrames):F0} bytes a frame (worst {steadyWorst}); all frames {allBytes / (double)frames:F0} bytes a frame");
            Console.WriteLine($"  steady frames that allocate nothing: {steadyZero * 100.0 / Math.Max(1, steadyFrames):F1} %");
            Console.WriteLine($"  collections gen0 {gc[0]}, gen1 {gc[1]}, gen2 {gc[2]}; scene loads {session.Runtime.Scenes.LoadCount}");
            types?.Print();
            if (session.Runtime.Scenes.Current is { } last)
                Console.WriteLine("  objects at the end: " + string.Join(", ", last.Objects.GroupBy(o => o.Name).OrderByDescending(g => g.Count()).Take(6).Select(g => $"{g.Key} {g.Count()}")));
        }
        finally
        {
            session.Dispose(); // first: it writes the record and lets go of the folder, which is then deleted
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }
}
