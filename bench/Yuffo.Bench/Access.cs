using System.Numerics;
using Raylib_cs;
using Yuffo.Art;
using Yuffo.Desktop.Hosting;
using Yuffo.Desktop.Window;
using Yuffo.Engine.Input;
using Yuffo.Game;

namespace Yuffo.Bench;

/// <summary>
/// Measures what the comfort and readability settings do to the picture, on frames read back from a real window while
/// each world is at its busiest:
/// - flashes: every drawn frame of a stretch of play, with reduced motion off and then on (the same run, the same seed),
///   cut into small cells (16 px) and into cells a quarter of ten degrees of sight; a flash is a pair of opposite
///   changes of a cell's relative luminance by 0.1 or more with the darker side under 0.8, and the figure is the most
///   flashes any cell makes within a second;
/// - contrast: the same frame drawn with its hazards, with them outlined, and without them; where a hazard meets what
///   lies behind it, the contrast ratio between the hazard's edge (the best of its outer three pixels: an outline's
///   ring or the art's own rim) and the backdrop two pixels out, over every such place;
/// - colour vision: a busy frame with outlines as it is and through the standard simulations of protanopia,
///   deuteranopia and tritanopia (linear light, full severity), saved as pictures to look at.
/// </summary>
internal static class Access
{
    private const int Small = 16;

    public static int Run(string[] args)
    {
        var worlds = Stats.Option(args, "--world", "all") is var w && w == "all" ? Busy.Worlds : new[] { w };
        int seconds = Stats.Option(args, "--seconds", 20);
        int width = Stats.Option(args, "--width", 854), height = Stats.Option(args, "--height", 480);
        string shots = Stats.Option(args, "--shots", Path.Combine(Path.GetTempPath(), "yuffo-access"));
        Directory.CreateDirectory(shots);

        Busy.OpenWindow(width, height, "Yuffo access bench");
        // a quarter of ten degrees of sight, as a share of a 1024 x 768 screen seen from a usual distance
        int bigW = Math.Max(Small, (int)(width * 341f / 1024f / 2f)), bigH = Math.Max(Small, (int)(height * 256f / 768f / 2f));
        Console.WriteLine($"window {Raylib.GetScreenWidth()} x {Raylib.GetScreenHeight()}, {seconds} s a pass; cells {Small} px and {bigW} x {bigH} px");
        try
        {
            foreach (var world in worlds)
            {
                var plain = Flashes(world, seconds, reduce: false, bigW, bigH);
                var calm = Flashes(world, seconds, reduce: true, bigW, bigH);
                Console.WriteLine($"{world}: most flashes a second in any cell: small {plain.Small} -> {calm.Small} with reduced motion, " +
                                  $"large {plain.Large} -> {calm.Large}; cells over 3 a second: {plain.Over} -> {calm.Over} (of {plain.Cells})");
                Contrast(world, shots);
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
        Console.WriteLine($"pictures in {shots}");
        return 0;
    }

    private static (int Small, int Large, int Over, int Cells) Flashes(string world, int seconds, bool reduce, int bigW, int bigH)
    {
        var dataDir = Busy.DataDir();
        var session = Busy.Start(world, dataDir, invincible: true);
        var textures = new TextureCache(session.Log);
        using var font = FontFace.Start(session.Log);
        using var painter = new FramePainter(textures, font, session.Log);
        var busy = new Busy(world);
        try
        {
            if (!busy.Reach(session)) return (-1, -1, -1, 0);
            var choices = new DrawChoices(reduce, Outlines: false);
            for (int i = 0; i < 60; i++) Frame(session, busy, textures, painter, choices); // every texture made
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            var small = new Cells(w, h, Small, Small);
            var large = new Cells(w, h, bigW, bigH);
            for (int f = 0; f < seconds * 60; f++)
            {
                Frame(session, busy, textures, painter, choices);
                var pixels = Read(out _, out _);
                small.Add(pixels);
                large.Add(pixels);
                Raylib.EndDrawing();
            }
            if (Environment.GetEnvironmentVariable("YUFFO_ACCESS_WHERE") is not null) Console.WriteLine($"  {world} {(reduce ? "calm" : "plain")}: {small.Where(3)}");
            return (small.MostFlashes(), large.MostFlashes(), small.CellsOver(3), small.Count);
        }
        finally
        {
            session.Dispose();
            textures.Dispose();
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    private static void Contrast(string world, string shots)
    {
        var dataDir = Busy.DataDir();
        var session = Busy.Start(world, dataDir, invincible: true);
        var textures = new TextureCache(session.Log);
        using var font = FontFace.Start(session.Log);
        using var painter = new FramePainter(textures, font, session.Log);
        var busy = new Busy(world);
        var off = new List<float>();
        var on = new List<float>();
        var either = new List<float>();
        long dark = 0, light = 0, both = 0, all = 0;
        try
        {
            if (!busy.Reach(session)) return;
            for (int i = 0; i < 60; i++) Frame(session, busy, textures, painter, default);
            byte[]? keep = null;
            int w = 0, h = 0, mostMarks = 0;
            for (int sample = 0; sample < 20; sample++)
            {
                for (int i = 0; i < 29; i++) Frame(session, busy, textures, painter, default);
                Frame(session, busy, textures, painter, default);
                var plain = Read(out w, out h);
                Raylib.EndDrawing();
                var outlined = Paint(session, textures, painter, new DrawChoices(false, Outlines: true));
                var bare = Paint(session, textures, painter, new DrawChoices(false, Outlines: false, WithoutHazards: true));
                Pairs(plain, bare, w, h, off);
                if (Environment.GetEnvironmentVariable("YUFFO_ACCESS_WHERE") is not null) Marks = new();
                Pairs(outlined, bare, w, h, on);
                Pairs(outlined, bare, w, h, either, band: 7);
                Backdrop(bare, w, h, ref dark, ref light, ref both, ref all);
                if (sample == 10) keep = outlined;
                if (Marks is { } marks && marks.Count > mostMarks)
                {
                    mostMarks = marks.Count;
                    var painted = (byte[])outlined.Clone();
                    foreach (var p in marks) { painted[p * 4] = 255; painted[p * 4 + 1] = 0; painted[p * 4 + 2] = 255; }
                    File.WriteAllBytes(Path.Combine(shots, $"{world.ToLowerInvariant()}-under3.png"), PngFile.Encode(new RgbaImage(w, h, painted)));
                    File.WriteAllBytes(Path.Combine(shots, $"{world.ToLowerInvariant()}-bare.png"), PngFile.Encode(new RgbaImage(w, h, bare)));
                    Marks = null;
                }
            }
            Console.WriteLine($"{world}: hazard edge against what is behind it: " +
                              $"without outlines {Share(off):P0} of {off.Count} edge pixels reach 3:1 (5th percentile {Percentile(off, 0.05f):0.0}:1), " +
                              $"with outlines {Share(on):P0} of {on.Count} (5th percentile {Percentile(on, 0.05f):0.0}:1), " +
                              $"either of its two rings {Share(either):P0} (5th percentile {Percentile(either, 0.05f):0.0}:1)");
            Console.WriteLine($"{world}: the backdrop under the top band: the dark ring reaches 3:1 against {dark / (double)all:P0} of it, " +
                              $"the light one against {light / (double)all:P0}, one of the two against {both / (double)all:P0}");
            if (keep is not null) Save(world, keep, w, h, shots);
        }
        finally
        {
            session.Dispose();
            textures.Dispose();
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    private static void Frame(GameSession session, Busy busy, TextureCache textures, FramePainter painter, DrawChoices choices)
    {
        busy.Step(session);
        Begin(session, textures, painter, choices);
    }

    private static void Begin(GameSession session, TextureCache textures, FramePainter painter, DrawChoices choices)
    {
        var view = PictureView.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var camera = session.Runtime.Scenes.Current?.MainCamera;
        textures.SetWindowScale(view.Scale, YuffoGame.Picture.Height / (2f * (camera?.HalfHeight ?? 5f)));
        textures.UploadPrepared(most: 64);
        Raylib.BeginDrawing();
        painter.Paint(session.Runtime, view, null, choices);
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>The state as it is, drawn again with other choices and read back (no logic frame between).</summary>
    private static byte[] Paint(GameSession session, TextureCache textures, FramePainter painter, DrawChoices choices)
    {
        Begin(session, textures, painter, choices);
        var pixels = Read(out _, out _);
        Raylib.EndDrawing();
        return pixels;
    }

    private static unsafe byte[] Read(out int w, out int h)
    {
        var image = Raylib.LoadImageFromScreen();
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            w = image.Width;
            h = image.Height;
            return new ReadOnlySpan<byte>(image.Data, w * h * 4).ToArray();
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static readonly float[] Linear = Enumerable.Range(0, 256).Select(i =>
    {
        float c = i / 255f;
        return c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
    }).ToArray();

    private static float Luminance(byte[] p, int i) => 0.2126f * Linear[p[i]] + 0.7152f * Linear[p[i + 1]] + 0.0722f * Linear[p[i + 2]];

    private static float Ratio(float a, float b) => (MathF.Max(a, b) + 0.05f) / (MathF.Min(a, b) + 0.05f);

    /// <summary>Every place a hazard meets its backdrop: the hazard's pixel one in from the edge against the backdrop's one out.</summary>
    private static void Pairs(byte[] full, byte[] bare, int w, int h, List<float> into, int band = 3)
    {
        bool Hazard(int x, int y)
        {
            int i = (y * w + x) * 4;
            return Math.Abs(full[i] - bare[i]) + Math.Abs(full[i + 1] - bare[i + 1]) + Math.Abs(full[i + 2] - bare[i + 2]) > 24;
        }
        // the top band (score, pause) is the GUI's, the same in both
        int top = (int)(h * (1f - 995f / 1080f)) + 2;
        for (int y = top + 2; y < h - 2; y++)
        {
            for (int x = 2; x < w - 2; x++)
            {
                if (!Hazard(x, y)) continue;
                foreach (var (dx, dy) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
                {
                    if (Hazard(x + dx, y + dy) || Hazard(x + 2 * dx, y + 2 * dy) || !Hazard(x - dx, y - dy)) continue;
                    // the outside of a hazard, not a hole in it or a narrow gap to the next one
                    bool open = true;
                    for (int m = 3; m <= 24 && open; m++)
                    {
                        int ox = x + m * dx, oy = y + m * dy;
                        open = ox < 0 || oy < 0 || ox >= w || oy >= h || !Hazard(ox, oy);
                    }
                    if (!open) continue;
                    // the hazard's edge: the best of its outer three pixels (an outline's ring, the art's rim); the
                    // backdrop: two out, past the blended pixel
                    int outer = ((y + 2 * dy) * w + (x + 2 * dx)) * 4, inner = ((y - dy) * w + (x - dx)) * 4;
                    float back = Luminance(bare, outer), ratio = 0f;
                    for (int k = 0; k < band && Hazard(x - k * dx, y - k * dy); k++)
                        ratio = MathF.Max(ratio, Ratio(Luminance(full, ((y - k * dy) * w + (x - k * dx)) * 4), back));
                    into.Add(ratio);
                    if (Marks is { } marks && band == 3 && ratio < 3f) marks.Add(inner / 4);
                }
            }
        }
    }

    /// <summary>When set, the pixels of edges under 3:1 are noted (to paint them for a look).</summary>
    private static HashSet<int>? Marks;

    private static readonly float InkLuminance = Luminance([0x2b, 0x21, 0x40, 255], 0), LightLuminance = Luminance([0xff, 0xf6, 0xc7, 255], 0);

    /// <summary>Counts the backdrop's pixels (under the top band) each of the edge's two colours reaches 3:1 against.</summary>
    private static void Backdrop(byte[] bare, int w, int h, ref long dark, ref long light, ref long both, ref long all)
    {
        int top = (int)(h * (1f - 995f / 1080f)) + 2;
        for (int i = top * w * 4; i < bare.Length; i += 16) // every fourth pixel is plenty
        {
            float l = Luminance(bare, i);
            bool d = Ratio(l, InkLuminance) >= 3f, b = Ratio(l, LightLuminance) >= 3f;
            all++;
            if (d) dark++;
            if (b) light++;
            if (d || b) both++;
        }
    }

    private static float Share(List<float> ratios) => ratios.Count == 0 ? 0f : ratios.Count(r => r >= 3f) / (float)ratios.Count;

    private static float Percentile(List<float> ratios, float p)
    {
        if (ratios.Count == 0) return 0f;
        var sorted = ratios.Order().ToList();
        return sorted[(int)(p * (sorted.Count - 1))];
    }

    // Machado, Oliveira and Fernandes (2009), severity 1, on linear RGB
    private static readonly (string Name, float[] M)[] Simulations =
    [
        ("protanopia", [0.152286f, 1.052583f, -0.204868f, 0.114503f, 0.786281f, 0.099216f, -0.003882f, -0.048116f, 1.051998f]),
        ("deuteranopia", [0.367322f, 0.860646f, -0.227968f, 0.280085f, 0.672501f, 0.047413f, -0.011820f, 0.042940f, 0.968881f]),
        ("tritanopia", [1.255528f, -0.076749f, -0.178779f, -0.078411f, 0.930809f, 0.147602f, 0.004733f, 0.691367f, 0.303900f]),
    ];

    private static void Save(string world, byte[] pixels, int w, int h, string folder)
    {
        File.WriteAllBytes(Path.Combine(folder, $"{world.ToLowerInvariant()}-outlined.png"), PngFile.Encode(new RgbaImage(w, h, pixels)));
        foreach (var (name, m) in Simulations)
        {
            var seen = (byte[])pixels.Clone();
            for (int i = 0; i < seen.Length; i += 4)
            {
                float r = Linear[pixels[i]], g = Linear[pixels[i + 1]], b = Linear[pixels[i + 2]];
                seen[i] = Srgb(m[0] * r + m[1] * g + m[2] * b);
                seen[i + 1] = Srgb(m[3] * r + m[4] * g + m[5] * b);
                seen[i + 2] = Srgb(m[6] * r + m[7] * g + m[8] * b);
            }
            File.WriteAllBytes(Path.Combine(folder, $"{world.ToLowerInvariant()}-{name}.png"), PngFile.Encode(new RgbaImage(w, h, seen)));
        }
    }

    private static byte Srgb(float linear)
    {
        float c = Math.Clamp(linear, 0f, 1f);
        float s = c <= 0.0031308f ? c * 12.92f : 1.055f * MathF.Pow(c, 1f / 2.4f) - 0.055f;
        return (byte)MathF.Round(s * 255f);
    }

    /// <summary>A grid of cells, each with its relative luminance frame by frame, and the flashes it makes.</summary>
    private sealed class Cells(int w, int h, int cw, int ch)
    {
        private readonly int _cols = Math.Max(1, w / cw), _rows = Math.Max(1, h / ch);
        private readonly List<float[]> _frames = new();

        public int Count => _cols * _rows;

        public void Add(byte[] pixels)
        {
            var means = new float[Count];
            for (int r = 0; r < _rows; r++)
            {
                for (int c = 0; c < _cols; c++)
                {
                    double sum = 0;
                    for (int y = r * ch; y < (r + 1) * ch; y++)
                        for (int x = c * cw; x < (c + 1) * cw; x++) sum += Luminance(pixels, (y * w + x) * 4);
                    means[r * _cols + c] = (float)(sum / (cw * ch));
                }
            }
            _frames.Add(means);
        }

        /// <summary>The most flashes one cell makes within any second.</summary>
        public int MostFlashes() => Enumerable.Range(0, Count).Max(FlashesOf);

        public int CellsOver(int perSecond) => Enumerable.Range(0, Count).Count(c => FlashesOf(c) > perSecond);

        /// <summary>Where the cells over <paramref name="perSecond"/> are, in window pixels: "x,y:flashes".</summary>
        public string Where(int perSecond) => string.Join(" ", Enumerable.Range(0, Count).Where(c => FlashesOf(c) > perSecond)
            .Select(c => $"{c % _cols * cw + cw / 2},{c / _cols * ch + ch / 2}:{FlashesOf(c)}").Take(12));

        private int FlashesOf(int cell)
        {
            // the frames at which the cell's luminance turned by 0.1 or more, the darker side under 0.8
            var turns = new List<int>();
            float hi = _frames[0][cell], lo = hi;
            int direction = 0; // 1 rising, -1 falling, 0 not yet known
            for (int f = 1; f < _frames.Count; f++)
            {
                float v = _frames[f][cell];
                if (direction != -1)
                {
                    hi = MathF.Max(hi, v);
                    if (hi - v >= 0.1f && v < 0.8f)
                    {
                        turns.Add(f);
                        direction = -1;
                        lo = v;
                        continue;
                    }
                }
                if (direction != 1)
                {
                    lo = MathF.Min(lo, v);
                    if (v - lo >= 0.1f && lo < 0.8f)
                    {
                        turns.Add(f);
                        direction = 1;
                        hi = v;
                    }
                }
            }
            int most = 0;
            for (int i = 0, j = 0; i < turns.Count; i++)
            {
                while (turns[i] - turns[j] >= 60) j++;
                most = Math.Max(most, (i - j + 1) / 2);
            }
            return most;
        }
    }
}
