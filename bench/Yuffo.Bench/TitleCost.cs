using System.Diagnostics;
using Raylib_cs;
using Yuffo.Desktop.Hosting;
using Yuffo.Desktop.Window;
using Yuffo.Engine.Input;
using Yuffo.Game;
using Yuffo.Game.Content;

namespace Yuffo.Bench;

/// <summary>
/// The title's own animation beside a bare loop drawing the same: the game's title frame (its logic frame and the
/// painting) and a plain window loop drawing the frame's textured quads and lines of text as the game drew them, taken
/// in turns, CPU and wall time per frame. <c>--bare-paced F</c> copies one title frame and then draws only the bare
/// loop, F frames at 60 a second, so the whole process can be set against <c>pacing --world Title</c>.
/// </summary>
internal static class TitleCost
{
    public static int Run(string[] args)
    {
        int frames = Stats.Option(args, "--frames", 120);
        int runs = Stats.Option(args, "--runs", 5);
        int paced = Stats.Option(args, "--bare-paced", 0);
        int width = Stats.Option(args, "--width", 1280), height = Stats.Option(args, "--height", 720);

        Busy.OpenWindow(width, height, "Yuffo bench");
        var dataDir = Busy.DataDir();
        var session = Busy.Start(GameScenes.Title, dataDir);
        var textures = new TextureCache(session.Log);
        var font = FontFace.Start(session.Log);
        var painter = new FramePainter(textures, font, session.Log);
        var bare = new BareLoop();
        try
        {
            // the title reached, its art made and the font ready, the JIT settled
            for (int i = 0; i < 600 && session.Runtime.Scenes.Current?.Name != GameScenes.Title; i++) GameFrame(session, textures, painter);
            // paced, as few as show the title whole, so the whole process is mostly the bare loop's
            for (int i = 0; i < (paced > 0 ? 20 : 240); i++) GameFrame(session, textures, painter);
            if (session.Runtime.Scenes.Current?.Name != GameScenes.Title)
            {
                Console.WriteLine("the title never showed");
                return 1;
            }
            if (paced > 0)
            {
                Copy(session, textures, painter, bare);
                return Paced(bare, paced);
            }
            Console.WriteLine($"window {Raylib.GetScreenWidth()} x {Raylib.GetScreenHeight()}, {frames} frames a run, {runs} runs; min / median / max");
            var game = new List<(double Cpu, double Wall)>();
            var reference = new List<(double Cpu, double Wall)>();
            _logicMs = _paintMs = 0;
            for (int run = 0; run < runs; run++)
            {
                var (cpu0, wall0) = DrawCost.Now();
                for (int i = 0; i < frames; i++) GameFrame(session, textures, painter);
                var (cpu1, wall1) = DrawCost.Now();
                game.Add(((cpu1 - cpu0) / frames, (wall1 - wall0) / frames));
                double logic = _logicMs, paint = _paintMs;

                Copy(session, textures, painter, bare);
                for (int i = 0; i < 30; i++) bare.Frame();
                (cpu0, wall0) = DrawCost.Now();
                for (int i = 0; i < frames; i++) bare.Frame();
                (cpu1, wall1) = DrawCost.Now();
                reference.Add(((cpu1 - cpu0) / frames, (wall1 - wall0) / frames));
                _logicMs = logic; // the copied frame is not one of the counted ones
                _paintMs = paint;
            }
            Console.WriteLine($"title: {bare.Count} sprites and {bare.Texts} lines of text a frame ({session.Runtime.Scenes.Current?.ObjectCount} objects)");
            Console.WriteLine($"  game  cpu ms/frame {Stats.Spread(game.Select(s => s.Cpu).ToList())}   wall ms/frame {Stats.Spread(game.Select(s => s.Wall).ToList())}");
            Console.WriteLine($"  bare  cpu ms/frame {Stats.Spread(reference.Select(s => s.Cpu).ToList())}   wall ms/frame {Stats.Spread(reference.Select(s => s.Wall).ToList())}");
            Console.WriteLine($"  ratio cpu {Stats.Spread(game.Zip(reference, (g, b) => g.Cpu / b.Cpu).ToList())}   wall {Stats.Spread(game.Zip(reference, (g, b) => g.Wall / b.Wall).ToList())}");
            Console.WriteLine($"  game's own C#: logic {_logicMs / (runs * frames):F3} ms, painting calls {_paintMs / (runs * frames):F3} ms a frame");
            return 0;
        }
        finally
        {
            session.Dispose(); // first: it writes the record and lets go of the folder, which is then deleted
            bare.Dispose();
            painter.Dispose();
            font.Dispose();
            textures.Dispose();
            Raylib.CloseWindow();
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    /// <summary>The next title frame, drawn by the game with every sprite and line of text noted, given to the bare loop.</summary>
    private static void Copy(GameSession session, TextureCache textures, FramePainter painter, BareLoop bare)
    {
        ArtTexture.Record = new List<DrawnSprite>();
        FontFace.Record = new List<DrawnText>();
        GameFrame(session, textures, painter);
        bare.Use(ArtTexture.Record);
        bare.UseTexts(FontFace.Record, FontFace.FileName() ?? throw new InvalidOperationException("no font file"), FontFace.LoadSize);
        ArtTexture.Record = null;
        FontFace.Record = null;
    }

    /// <summary>The bare loop alone at 60 frames a second, waiting by sleeping; prints the CPU it used.</summary>
    private static int Paced(BareLoop bare, int frames)
    {
        var cpu = Environment.CpuUsage.TotalTime;
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            bare.Frame();
            var due = TimeSpan.FromSeconds((i + 1) / 60.0) - watch.Elapsed;
            if (due > TimeSpan.Zero) Thread.Sleep(due);
        }
        double seconds = watch.Elapsed.TotalSeconds;
        Console.WriteLine($"bare title: {frames} frames in {seconds:F2} s ({bare.Count} sprites, {bare.Texts} lines of text); CPU {(Environment.CpuUsage.TotalTime - cpu).TotalSeconds / seconds:F2} cores, {(Environment.CpuUsage.TotalTime - cpu).TotalMilliseconds / frames:F2} ms a frame");
        return 0;
    }

    // the game's own C# a frame, the window library's drawing left out: its logic frame and its painting calls
    private static double _logicMs, _paintMs;

    private static readonly Action<GameSession> Idle = session => session.Step(new InputFrame { Focused = true });

    private static void GameFrame(GameSession session, TextureCache textures, FramePainter painter)
    {
        DrawCost.GameFrame(session, Idle, textures, painter, out double logicMs, out double paintMs);
        _logicMs += logicMs;
        _paintMs += paintMs;
    }

}
