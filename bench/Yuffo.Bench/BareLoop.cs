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

    public int Count => _sprites.Length;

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
        foreach (var (texture, s) in _sprites)
            Raylib.DrawTexturePro(texture, s.Source, s.Target, s.Origin, s.Degrees, s.Tint);
        Raylib.EndDrawing();
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values) Raylib.UnloadTexture(t);
        _textures.Clear();
    }
}
