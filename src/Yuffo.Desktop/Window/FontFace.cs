using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Yuffo.Engine.Gui;
using Yuffo.Engine.Storage;

namespace Yuffo.Desktop.Window;

/// <summary>
/// The labels' font: a bold sans font found on the player's system at run time (none ships with the game), loaded
/// large and drawn smaller with smooth filtering; Raylib's own small font when the system has none.
/// </summary>
internal sealed class FontFace : IDisposable
{
    private const int LoadSize = 96;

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

    private readonly Font _font;
    private readonly bool _owned;

    private FontFace(Font font, bool owned)
    {
        _font = font;
        _owned = owned;
    }

    /// <summary>Finds and loads a font; called once after the window opened.</summary>
    public static FontFace Load(Logger log)
    {
        foreach (var file in Candidates())
        {
            var font = Raylib.LoadFontEx(file, LoadSize, Codepoints(), Codepoints().Length);
            if (!Raylib.IsFontValid(font) || font.Texture.Id == 0 || font.Texture.Id == Raylib.GetFontDefault().Texture.Id) continue;
            Raylib.GenTextureMipmaps(ref font.Texture);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
            return new FontFace(font, owned: true);
        }
        log.Info("no system font found: labels use the built-in font");
        return new FontFace(Raylib.GetFontDefault(), owned: false);
    }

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

    // Latin-1 (enough for the game's words and the players' names) and the dashes, quotes and ellipsis its texts use
    private static readonly int[] Punctuation = [0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2026];

    private static int[] Codepoints() =>
        _codepoints ??= Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96)).Concat(Punctuation).ToArray();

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
    /// (a long name, a big number) makes the letters smaller rather than spill out of it.
    /// </summary>
    public unsafe void Draw(Label label, Vector2 centre, Vector2 box, float pixelsPerCanvasUnit, float dim)
    {
        float size = label.FontSize * pixelsPerCanvasUnit;
        if (size < 1f || string.IsNullOrEmpty(label.Text)) return;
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
                if (edge.A > 0)
                {
                    // an outline made of offset copies: twelve around a circle keep it round at large sizes
                    for (int k = 0; k < 12; k++)
                    {
                        float a = k * MathF.Tau / 12f;
                        Raylib.DrawTextEx(_font, line, at + new Vector2(MathF.Cos(a), MathF.Sin(a)) * thick, size, spacing, edge);
                    }
                }
                Raylib.DrawTextEx(_font, line, at, size, spacing, fill);
            }
        }
    }

    public void Dispose()
    {
        if (_owned) Raylib.UnloadFont(_font);
    }
}
