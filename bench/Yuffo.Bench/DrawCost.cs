/*
 * Times the game's drawn frames against a bare loop drawing the same sprites, world by world, in
 * one window that Run opens and closes. Measure brings a world to its busy state, then alternates
 * a timed batch of game frames with a timed batch of bare ones, fed from a recording of a single
 * game frame. A batch in which a scene was loaded is dropped before either list grows, so the two
 * lists stay paired by index, which Print needs for its ratios.
 */
using System.Diagnostics;
using Raylib_cs;
using Yuffo.Desktop.Hosting;
using Yuffo.Desktop.Window;
using Yuffo.Engine.Input;
using Yuffo.Game;

namespace Yuffo.Bench;

/// <summary>
/// The game's worlds at their busiest drawn in a window, beside a bare loop in the same window drawing the same count
/// and sizes of textured sprites at the same places: CPU and wall time per drawn frame, taken in turns.
/// </summary>
internal static class DrawCost
{
    public static int Run(string[] args)
    {
        var worlds = Stats.Option(args, "--world", "all") is var w && w == "all" ? Busy.Worlds : new[] { w };
        int frames = Stats.Option(args, "--frames", 120);
        int runs = Stats.Option(args, "--runs", 5);
        int width = Stats.Option(args, "--width", 1280), height = Stats.Option(args, "--height", 720);

        Busy.OpenWindow(width, height, "Yuffo bench");
        Console.WriteLine($"window {Raylib.GetScreenWidth()} x {Raylib.GetScreenHeight()}, flags {WindowHost.Flags}, {frames} frames a run, {runs} runs; min / median / max");
        try
        {
            foreach (var world in worlds) Measure(world, frames, runs);
        }
        finally
        {
            // Measure has released its textures and font by now, while the window's graphics
            // context still existed.
            Raylib.CloseWindow();
        }
        return 0;
    }

    private static void Measure(string world, int frames, int runs)
    {
        var dataDir = Busy.DataDir();
        // Not started invincible, so the dog can die in the middle of a batch.
        var session = Busy.Start(world, dataDir);
        var textures = new TextureCache(session.Log);
        using var font = FontFace.Start(session.Log);
        using var painter = new FramePainter(textures, font, session.Log);
        var busy = new Busy(world);
        // Kept in a local because passing busy.Step directly would allocate a new delegate every
        // frame and add to the cost being measured.
        Action<GameSession> stepBusy = busy.Step;
        var bare = new BareLoop();
        try
        {
            if (!busy.Reach(session))
            {
                Console.WriteLine($"{world}: never became busy");
                return;
            }
            // warm up: every texture made, the JIT settled
            for (int i = 0; i < 120; i++) GameFrame(session, stepBusy, textures, painter, out _, out _);

            var game = new List<Sample>();
            var reference = new List<Sample>();
            double logicTotal = 0, paintTotal = 0;
            int tries = 0;
            // Dropped batches use up tries but not runs: 5 runs allow at most 150 tries, so a
            // world that keeps reloading still ends.
            while (game.Count < runs && tries++ < runs * 30)
            {
                if (!busy.IsBusy(session) && !busy.Reach(session)) break;
                // Busy.Hold loads the world again after a death, so the count shows one even when
                // the world is busy again by the batch's end.
                int loads = session.Runtime.Scenes.LoadCount;
                var (cpu0, wall0) = Now();
                double logic = 0, paint = 0;
                for (int i = 0; i < frames; i++)
                {
                    GameFrame(session, stepBusy, textures, painter, out double l, out double p);
                    logic += l;
                    paint += p;
                }
                var (cpu1, wall1) = Now();
                if (session.Runtime.Scenes.LoadCount != loads) continue; // the dog died: not the busy world throughout
                game.Add(new Sample((cpu1 - cpu0) / frames, (wall1 - wall0) / frames));
                logicTotal += logic / frames;
                paintTotal += paint / frames;

                // the frame just drawn, copied by the bare loop
                ArtTexture.Record = new List<DrawnSprite>();
                // An extra frame outside both timed spans, so filling the list is charged to
                // neither side.
                GameFrame(session, stepBusy, textures, painter, out _, out _);
                var sprites = ArtTexture.Record;
                ArtTexture.Record = null;
                // Reads back textures not yet copied, which is slow and so comes before the clock
                // starts.
                bare.Use(sprites);
                for (int i = 0; i < 30; i++) bare.Frame();
                (cpu0, wall0) = Now();
                for (int i = 0; i < frames; i++) bare.Frame();
                (cpu1, wall1) = Now();
                reference.Add(new Sample((cpu1 - cpu0) / frames, (wall1 - wall0) / frames));
            }
            if (game.Count == 0)
            {
                Console.WriteLine($"{world}: no run stayed busy");
                return;
            }
            // Both totals hold per-frame means of kept batches only; the check above rules out
            // dividing by zero.
            Print(world, game, reference, logicTotal / game.Count, paintTotal / game.Count, bare);
        }
        finally
        {
            session.Dispose(); // first: it writes the record and lets go of the folder, which is then deleted
            bare.Dispose();
            textures.Dispose();
            // The path depends only on the process id, so the next world reuses it and should find
            // it empty.
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    /// <summary>One frame of the game as the window draws it: <paramref name="step"/> the logic, then the painting; the two timed apart.</summary>
    internal static void GameFrame(GameSession session, Action<GameSession> step, TextureCache textures, FramePainter painter, out double logicMs, out double paintMs)
    {
        long t0 = Stopwatch.GetTimestamp();
        step(session);
        long t1 = Stopwatch.GetTimestamp();
        var view = PictureView.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var camera = session.Runtime.Scenes.Current?.MainCamera;
        // Picture pixels per world unit: a height of 1080 with the fallback half height of 5 gives
        // 1080 / 10 = 108.
        textures.SetWindowScale(view.Scale, YuffoGame.Picture.Height / (2f * (camera?.HalfHeight ?? 5f)));
        textures.UploadPrepared(most: 16);
        Raylib.BeginDrawing();
        painter.Paint(session.Runtime, view);
        // Taken before EndDrawing, so presenting the frame and any wait in it count in the batch's
        // wall time but not in paintMs.
        long t2 = Stopwatch.GetTimestamp();
        Raylib.EndDrawing();
        logicMs = Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
        paintMs = Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds;
    }

    /// <summary>
    /// CPU time covers all the process's threads, so it can exceed wall time. Only differences
    /// between two calls mean anything.
    /// </summary>
    internal static (double CpuMs, double WallMs) Now() =>
        (Environment.CpuUsage.TotalTime.TotalMilliseconds, Stopwatch.GetTimestamp() * 1000.0 / Stopwatch.Frequency);

    /// <summary>
    /// Here bare is the sample list and reference the loop, the reverse of Measure's names. The
    /// loop's count and area describe the last recorded frame only.
    /// </summary>
    private static void Print(string world, List<Sample> game, List<Sample> bare, double logicMs, double paintMs, BareLoop reference)
    {
        // Divides run by run, so a slowdown lasting through both halves of a pair largely cancels:
        // 2 ms against 0.5 ms gives 4.
        var cpuRatio = game.Zip(bare, (g, b) => g.CpuMs / b.CpuMs).ToList();
        var wallRatio = game.Zip(bare, (g, b) => g.WallMs / b.WallMs).ToList();
        Console.WriteLine($"{world}: {reference.Count} sprites, visible sprite area {reference.Area:F2} x the picture");
        Console.WriteLine($"  game  cpu ms/frame {Stats.Spread(game.Select(s => s.CpuMs).ToList())}   wall ms/frame {Stats.Spread(game.Select(s => s.WallMs).ToList())}");
        Console.WriteLine($"  bare  cpu ms/frame {Stats.Spread(bare.Select(s => s.CpuMs).ToList())}   wall ms/frame {Stats.Spread(bare.Select(s => s.WallMs).ToList())}");
        Console.WriteLine($"  ratio cpu {Stats.Spread(cpuRatio)}   wall {Stats.Spread(wallRatio)}");
        Console.WriteLine($"  game's own C#: logic {logicMs:F3} ms, painting calls {paintMs:F3} ms a frame");
    }

    /// <summary>
    /// Means over one batch, not single frames: 120 frames in 600 ms give 5 ms.
    /// </summary>
    private readonly record struct Sample(double CpuMs, double WallMs);
}
