using System.Numerics;
using Raylib_cs;
using Yuffo.Desktop.Window;

namespace Yuffo.Bench;

/// <summary>
/// The reference: what a plain Raylib-cs program costs for the same sprites. One plain texture per texture the game
/// drew (its pixels, loaded the ordinary way), each quad drawn where and as large as the game drew it.
/// </summary>
internal sealed class BareLoop : IDisposable
{
    private readonly Dictionary<uint, Texture2D> _textures = new();
    private (Texture2D Texture, DrawnSprite Sprite)[] _sprites = Array.Empty<(Texture2D, DrawnSprite)>();
    private DrawnText[] _texts = Array.Empty<DrawnText>();
    private Font _font;

    public int Count => _sprites.Length;

    /// <summary>Lines of text drawn a frame (an outlined line counts each of its copies).</summary>
    public int Texts => _texts.Length;

    /// <summary>The sprites' area over the picture's (the overdraw).</summary>
    public double Area { get; private set; }

    public void Use(List<DrawnSprite> sprites)
    {
        _sprites = sprites.Select(s => (TextureOf(s.TextureId, s.TextureWidth, s.TextureHeight), s)).ToArray();
        var view = PictureView.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Area = sprites.Sum(s => Shown(s, view)) / (view.Width * view.Height);
    }

    /// <summary>The part of a quad inside the picture, in window pixels (turns ignored: they are small).</summary>
    private static double Shown(DrawnSprite s, PictureView view)
    {
        float left = s.Target.X - s.Origin.X, top = s.Target.Y - s.Origin.Y;
        float w = Math.Min(left + s.Target.Width, view.X + view.Width) - Math.Max(left, view.X);
        float h = Math.Min(top + s.Target.Height, view.Y + view.Height) - Math.Max(top, view.Y);
        return w > 0 && h > 0 ? (double)w * h : 0;
    }

    /// <summary>
    /// Text too, each line where and as large as the game drew it, in the order it came among the sprites: the same
    /// font file loaded the ordinary way, at the size and filter the game's labels use.
    /// </summary>
    public void UseTexts(List<DrawnText> texts, string fontFile, int loadSize)
    {
        if (_font.Texture.Id == 0)
        {
            _font = Raylib.LoadFontEx(fontFile, loadSize, null, 0);
            Raylib.GenTextureMipmaps(ref _font.Texture);
            Raylib.SetTextureFilter(_font.Texture, TextureFilter.Trilinear);
        }
        _texts = texts.ToArray();
    }

    private Texture2D TextureOf(uint id, int w, int h)
    {
        if (_textures.TryGetValue(id, out var t) && t.Width == w && t.Height == h) return t;
        // the game's own pixels, read back and loaded the ordinary way: no mipmaps, the default filter and wrap
        var game = new Texture2D { Id = id, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var image = Raylib.LoadImageFromTexture(game);
        t = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        if (_textures.TryGetValue(id, out var old)) Raylib.UnloadTexture(old);
        return _textures[id] = t;
    }

    public void Frame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.SkyBlue);
        int text = 0;
        for (int i = 0; i < _sprites.Length; i++)
        {
            for (; text < _texts.Length && _texts[text].AfterSprites <= i; text++) Text(_texts[text]);
            var (texture, s) = _sprites[i];
            Raylib.DrawTexturePro(texture, s.Source, s.Target, s.Origin, s.Degrees, s.Tint);
        }
        for (; text < _texts.Length; text++) Text(_texts[text]);
        Raylib.EndDrawing();
    }

    private unsafe void Text(DrawnText t)
    {
        fixed (byte* line = t.Line) Raylib.DrawTextEx(_font, (sbyte*)line, t.At, t.Size, t.Spacing, t.Tint);
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values) Raylib.UnloadTexture(t);
        _textures.Clear();
        if (_font.Texture.Id != 0) Raylib.UnloadFont(_font);
        _font = default;
    }
}
