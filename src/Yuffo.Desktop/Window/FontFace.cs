using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Yuffo.Engine.Gui;
using Yuffo.Engine.Storage;

namespace Yuffo.Desktop.Window;

/// <summary>
/// The labels' font: a bold sans font found on the player's system at run time (none ships with the game), loaded
/// large and drawn smaller with smooth filtering; Raylib's own small font when the system has none. It is prepared on
/// a worker while the window opens.
/// </summary>
internal sealed class FontFace : IDisposable
{
    internal const int LoadSize = 96;

    /// <summary>When set, every line of text drawn is noted here: the title's bench copies a frame's text with it.</summary>
    internal static List<DrawnText>? Record;

    private static readonly string[] KnownFiles =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
        @"C:\Windows\Fonts\arialbd.ttf",
        @"C:\Windows\Fonts\segoeuib.ttf",
    };

    private Font _font;
    private bool _owned;
    private Task<Prepared?>? _preparing;
    private readonly Logger _log;

    private FontFace(Task<Prepared?> preparing, Logger log)
    {
        _preparing = preparing;
        _log = log;
    }

    /// <summary>The font's pixels, made on a worker: the file found and its glyphs rasterised into one atlas.</summary>
    private sealed unsafe class Prepared(Image atlas, GlyphInfo* glyphs, Rectangle* recs, int count)
    {
        public Image Atlas { get; } = atlas;
        public GlyphInfo* Glyphs { get; } = glyphs;
        public Rectangle* Recs { get; } = recs;
        public int Count { get; } = count;
    }

    /// <summary>
    /// Starts finding the font and rasterising its glyphs on a worker thread, before the window opens: only the atlas's
    /// upload waits for the window, at the first label drawn. Labels drawn before the font is ready are left out.
    /// </summary>
    public static FontFace Start(Logger log) => new(Task.Run(Prepare), log);

    private static unsafe Prepared? Prepare()
    {
        var codepoints = Codepoints();
        foreach (var file in Candidates())
        {
            byte[] data;
            try
            {
                data = File.ReadAllBytes(file);
            }
            catch (IOException)
            {
                continue;
            }
            catch (UnauthorizedAccessException)
            {
                continue;
            }
            GlyphInfo* glyphs;
            fixed (byte* bytes = data)
            fixed (int* points = codepoints)
                glyphs = Raylib.LoadFontData(bytes, data.Length, LoadSize, points, codepoints.Length, FontType.Default);
            if (glyphs is null) continue;
            Rectangle* recs;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, LoadSize, Padding, 0);
            if (atlas.Data is null)
            {
                Raylib.UnloadFontData(glyphs, codepoints.Length);
                continue;
            }
            return new Prepared(atlas, glyphs, recs, codepoints.Length);
        }
        return null;
    }

    // what the window library leaves around each glyph in its atlas
    private const int Padding = 4;

    /// <summary>True while the worker is still making the font: labels are left out until it is done.</summary>
    public bool Preparing => _preparing is { IsCompleted: false };

    /// <summary>True once the font can draw; uploads its atlas (main thread) the first time the worker is found done.</summary>
    private unsafe bool Ready()
    {
        if (_preparing is not { } preparing) return true;
        if (!preparing.IsCompleted) return false;
        _preparing = null;
        if (preparing.Result is { } p)
        {
            var texture = Raylib.LoadTextureFromImage(p.Atlas);
            Raylib.UnloadImage(p.Atlas);
            _font = new Font
            {
                BaseSize = LoadSize, GlyphCount = p.Count, GlyphPadding = Padding, Texture = texture, Recs = p.Recs, Glyphs = p.Glyphs,
            };
            _owned = true;
            Raylib.GenTextureMipmaps(ref _font.Texture);
            Raylib.SetTextureFilter(_font.Texture, TextureFilter.Trilinear);
            return true;
        }
        _log.Info("no system font found: labels use the built-in font");
        _font = Raylib.GetFontDefault();
        return true;
    }

    /// <summary>The font file labels are drawn with when it can be read (the bench loads it the ordinary way).</summary>
    internal static string? FileName() => Candidates().FirstOrDefault();

    private static IEnumerable<string> Candidates()
    {
        if (Ask("fc-match", "-f %{file} sans:bold") is { } matched && Usable(matched)) yield return matched;
        foreach (var f in KnownFiles)
            if (Usable(f)) yield return f;
    }

    // Raylib reads only TrueType and OpenType files.
    private static bool Usable(string file) =>
        File.Exists(file) && (file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase));

    private static string? Ask(string program, string arguments)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo(program, arguments)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            });
            if (p is null) return null;
            var output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(3000)) return null;
            return p.ExitCode == 0 ? output.Trim() : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return null; // no fontconfig on this system
        }
    }

    private static int[]? _codepoints;

    private float[] _widths = new float[4];

    // Latin-1 (the game's words) and the dashes, quotes and ellipsis its texts use; for the players' names, the rest
    // of the Latin letters of Europe, Greek and Cyrillic, and the marks most often put on a letter
    private static readonly int[] Punctuation = [0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2026];
    private static readonly int[] Marks = [0x300, 0x301, 0x302, 0x303, 0x304, 0x306, 0x307, 0x308, 0x30A, 0x30B, 0x30C, 0x323, 0x327, 0x328];

    private static int[] Codepoints() =>
        _codepoints ??= Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96)).Concat(Punctuation)
            .Concat(Enumerable.Range(0x100, 0x80)).Concat(Marks).Concat(Enumerable.Range(0x386, 0x3CF - 0x386 + 1))
            .Concat(Enumerable.Range(0x400, 0x60)).ToArray();

    // each text drawn, split into lines and made zero-ended UTF-8 once, so a label drawn every frame allocates nothing;
    // forgotten all at once when full (the score's texts come and go)
    private const int KeptTexts = 512;
    private readonly Dictionary<string, byte[][]> _lines = new();

    private byte[][] Lines(string text)
    {
        if (_lines.TryGetValue(text, out var lines)) return lines;
        if (_lines.Count >= KeptTexts) _lines.Clear();
        var parts = text.Split('\n');
        lines = new byte[parts.Length][];
        for (int i = 0; i < parts.Length; i++)
        {
            var bytes = new byte[System.Text.Encoding.UTF8.GetByteCount(parts[i]) + 1];
            System.Text.Encoding.UTF8.GetBytes(parts[i], bytes);
            lines[i] = bytes;
        }
        _lines[text] = lines;
        return lines;
    }

    /// <summary>
    /// Draws a label centred in its box (window pixels), lines stacked, aligned as it asks; a line wider than the box
    /// (a long name, a big number) makes the letters smaller rather than spill out of it. Returns where its last line
    /// ends (window pixels across), where a text field's caret goes.
    /// </summary>
    public unsafe float Draw(Label label, Vector2 centre, Vector2 box, float pixelsPerCanvasUnit, float dim)
    {
        float size = label.FontSize * pixelsPerCanvasUnit;
        float start = label.Align switch
        {
            TextAlign.Left => centre.X - box.X * 0.5f,
            TextAlign.Right => centre.X + box.X * 0.5f,
            _ => centre.X,
        };
        if (size < 1f || string.IsNullOrEmpty(label.Text) || !Ready()) return start;
        float end = start;
        var lines = Lines(label.Text);
        if (_widths.Length < lines.Length) _widths = new float[lines.Length];
        float widest = 0f;
        for (int i = 0; i < lines.Length; i++)
        {
            fixed (byte* line = lines[i])
                widest = MathF.Max(widest, _widths[i] = Raylib.MeasureTextEx(_font, (sbyte*)line, size, size * 0.02f).X);
        }
        float fit = widest > box.X && box.X > 0f ? box.X / widest : 1f;
        size *= fit;
        float spacing = size * 0.02f;
        float lineHeight = size * 1.1f;
        float top = centre.Y - lines.Length * lineHeight * 0.5f + (lineHeight - size) * 0.5f;
        var colour = label.Colour with { R = label.Colour.R * dim, G = label.Colour.G * dim, B = label.Colour.B * dim };
        var fill = Tints.Straight(colour);
        var edge = Tints.Straight(label.Outline with { A = label.Outline.A * label.Colour.A });
        float thick = MathF.Max(1f, size * 0.06f);
        for (int i = 0; i < lines.Length; i++)
        {
            fixed (byte* bytes = lines[i])
            {
                var line = (sbyte*)bytes;
                float width = _widths[i] * fit; // spacing grows with the size, so the whole line scales alike
                float x = label.Align switch
                {
                    TextAlign.Left => centre.X - box.X * 0.5f,
                    TextAlign.Right => centre.X + box.X * 0.5f - width,
                    _ => centre.X - width * 0.5f,
                };
                var at = new Vector2(x, top + i * lineHeight);
                end = x + width;
                if (edge.A > 0)
                {
                    // an outline made of offset copies: twelve around a circle keep it round at large sizes
                    for (int k = 0; k < 12; k++)
                    {
                        float a = k * MathF.Tau / 12f;
                        var offset = at + new Vector2(MathF.Cos(a), MathF.Sin(a)) * thick;
                        Raylib.DrawTextEx(_font, line, offset, size, spacing, edge);
                        Record?.Add(new DrawnText(lines[i], offset, size, spacing, edge, ArtTexture.Record?.Count ?? 0));
                    }
                }
                Raylib.DrawTextEx(_font, line, at, size, spacing, fill);
                Record?.Add(new DrawnText(lines[i], at, size, spacing, fill, ArtTexture.Record?.Count ?? 0));
            }
        }
        return end;
    }

    /// <summary>
    /// <paramref name="text"/> broken between words into at most <paramref name="lines"/> lines of about equal width
    /// when one line is wider than <paramref name="width"/> pixels at <paramref name="size"/>; unchanged otherwise.
    /// </summary>
    public string Wrap(string text, float size, float width, int lines)
    {
        if (!Ready()) return text;
        float spacing = size * 0.02f;
        float whole = Raylib.MeasureTextEx(_font, text, size, spacing).X;
        if (whole <= width || lines < 2 || text.Contains('\n')) return text;
        int count = Math.Min(lines, (int)MathF.Ceiling(whole / width));
        var words = text.Split(' ');
        var result = new System.Text.StringBuilder();
        float target = whole / count, line = 0f;
        int made = 1;
        for (int i = 0; i < words.Length; i++)
        {
            float w = Raylib.MeasureTextEx(_font, words[i] + " ", size, spacing).X;
            if (i > 0 && line + w * 0.5f > target && made < count)
            {
                result.Append('\n');
                line = 0f;
                made++;
            }
            else if (i > 0)
            {
                result.Append(' ');
            }
            result.Append(words[i]);
            line += w;
        }
        return result.ToString();
    }

    public unsafe void Dispose()
    {
        if (_owned) Raylib.UnloadFont(_font);
        // made but never uploaded: the worker's pixels and glyphs are let go of here
        if (_preparing is { } preparing && preparing.Wait(TimeSpan.FromSeconds(2)) && preparing.Result is { } p)
        {
            Raylib.UnloadImage(p.Atlas);
            Raylib.UnloadFontData(p.Glyphs, p.Count);
            Raylib.MemFree(p.Recs);
        }
        _preparing = null;
    }
}

/// <summary>One line of text as it was drawn (its UTF-8 bytes, ending in a zero), after that many noted sprites.</summary>
internal readonly record struct DrawnText(byte[] Line, Vector2 At, float Size, float Spacing, Color Tint, int AfterSprites);
