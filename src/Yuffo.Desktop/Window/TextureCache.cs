using System.Collections.Concurrent;
using System.Numerics;
using Raylib_cs;
using Yuffo.Engine.Drawing;
using Yuffo.Engine.Storage;

namespace Yuffo.Desktop.Window;

/// <summary>
/// Textures of the game's art, rasterised from SVG at the size they are drawn so they stay sharp at any window size.
/// A texture is rebuilt when it is drawn a quarter larger than it was made, or after the window's scale changed a lot.
/// Pictures prepared on worker threads are handed in through <see cref="Offer"/> and uploaded here, on the main thread.
/// </summary>
/// <summary>A texture and the scale it was rasterised at (texture pixels per art pixel); the art fills it edge to edge.</summary>
internal readonly record struct ArtTexture(Texture2D Texture, float Scale)
{
    /// <summary>When set, every sprite drawn is noted here: the frame-cost bench copies a frame's sprites with it.</summary>
    internal static List<DrawnSprite>? Record;

    /// <summary>
    /// Draws the art at <paramref name="size"/> window pixels centred on <paramref name="centre"/>, turned by
    /// <paramref name="degrees"/> (clockwise on screen), showing the left <paramref name="fill"/> of it.
    /// </summary>
    public void Draw(Vector2 centre, Vector2 size, bool flipX, bool flipY, float degrees, Color tint, float fill = 1f)
    {
        float tw = Texture.Width, th = Texture.Height;
        float shown = fill >= 1f ? tw : tw * fill;
        var source = new Rectangle(flipX ? tw - shown : 0f, 0f, flipX ? -shown : shown, flipY ? -th : th);
        var target = new Rectangle(centre.X, centre.Y, size.X * shown / tw, size.Y);
        Raylib.DrawTexturePro(Texture, source, target, size * 0.5f, degrees, tint);
        Record?.Add(new DrawnSprite(Texture.Id, Texture.Width, Texture.Height, source, target, size * 0.5f, degrees, tint));
    }
}

/// <summary>One textured quad as it was drawn.</summary>
internal readonly record struct DrawnSprite(uint TextureId, int TextureWidth, int TextureHeight, Rectangle Source, Rectangle Target, Vector2 Origin, float Degrees, Color Tint);

internal sealed class TextureCache(Logger log) : IDisposable
{
    private const float Slack = 1.25f;

    private readonly Dictionary<string, Entry> _textures = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Prepared> _prepared = new(StringComparer.Ordinal);
    private readonly HashSet<string> _broken = new(StringComparer.Ordinal);
    private float _epochScale = -1f;
    private int _epoch;
    private float _artScale = 0.48f;

    /// <summary>Window pixels per art pixel for world sprites at the current window scale; read by worker threads.</summary>
    public float WorldArtScale => Volatile.Read(ref _artScale);

    /// <summary>Called once a drawn frame with the picture's scale in the window.</summary>
    public void SetWindowScale(float pictureScale, float worldPixelsPerUnit)
    {
        Volatile.Write(ref _artScale, worldPixelsPerUnit * pictureScale / Sprite.PixelsPerUnit);
        if (_epochScale > 0f && pictureScale < _epochScale * Slack && pictureScale > _epochScale / Slack) return;
        _epochScale = pictureScale;
        _epoch++;
    }

    /// <summary>A picture rasterised ahead on a worker thread at <paramref name="scale"/> window pixels per art pixel.</summary>
    public void Offer(string file, RgbaImage image, float scale) => _prepared[Key(file)] = new Prepared(image, scale);

    /// <summary>
    /// Uploads up to <paramref name="most"/> pictures prepared on worker threads, so prepared art is ready before it is
    /// first drawn and does not wait in memory twice. Called once a drawn frame, on the main thread.
    /// </summary>
    public void UploadPrepared(int most)
    {
        foreach (var key in _prepared.Keys)
        {
            if (most-- <= 0) return;
            if (!_prepared.TryRemove(key, out var p)) continue;
            if (_textures.TryGetValue(key, out var old))
            {
                if (old.Scale >= p.Scale) continue; // already made at least as large
                Raylib.UnloadTexture(old.Texture);
            }
            _textures[key] = new Entry(Upload(p.Image), p.Scale) { Epoch = _epoch };
        }
    }

    /// <summary>The texture of a sprite drawn at <paramref name="scale"/> window pixels per art pixel; null if the art cannot be drawn.</summary>
    public ArtTexture? Get(Sprite sprite, float scale)
    {
        scale = Math.Clamp(scale, 0.02f, 64f);
        var key = Key(sprite.File);
        if (_textures.TryGetValue(key, out var e))
        {
            bool tooSmall = scale > e.Scale * Slack;
            bool stale = e.Epoch != _epoch && scale < e.Scale / Slack;
            if (!tooSmall && !stale)
            {
                e.Epoch = _epoch;
                return new ArtTexture(e.Texture, e.Scale);
            }
        }
        if (_broken.Contains(key)) return null;

        RgbaImage image;
        float made;
        if (_prepared.TryRemove(key, out var p) && p.Scale >= scale / Slack && p.Scale <= scale * Slack)
        {
            image = p.Image;
            made = p.Scale;
        }
        else
        {
            try
            {
                image = SvgRasteriser.Rasterise(sprite.File, scale);
                made = scale;
            }
            catch (Exception ex) // broken art is logged and left out; it must not stop the game
            {
                _broken.Add(key);
                log.Error($"art '{sprite.Path}' could not be drawn: {ex.Message}");
                return null;
            }
        }
        if (e is not null) Raylib.UnloadTexture(e.Texture);
        var texture = Upload(image);
        _textures[key] = new Entry(texture, made) { Epoch = _epoch };
        return new ArtTexture(texture, made);
    }

    private static unsafe Texture2D Upload(RgbaImage image)
    {
        Texture2D texture;
        fixed (byte* pixels = image.Pixels)
        {
            var raw = new Image
            {
                Data = pixels,
                Width = image.Width,
                Height = image.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            texture = Raylib.LoadTextureFromImage(raw);
        }
        // mipmaps keep art drawn smaller than it was made (particles, shrinking things) smooth
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    private static string Key(string file) => Path.GetFullPath(file);

    public void Dispose()
    {
        foreach (var e in _textures.Values) Raylib.UnloadTexture(e.Texture);
        _textures.Clear();
        _prepared.Clear();
    }

    private sealed class Entry(Texture2D texture, float scale)
    {
        public Texture2D Texture { get; } = texture;
        public float Scale { get; } = scale;
        public int Epoch { get; set; }
    }

    private readonly record struct Prepared(RgbaImage Image, float Scale);
}
