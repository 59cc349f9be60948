using System.Collections.Concurrent;
using Raylib_cs;
using Yuffo.Art;
using Yuffo.Engine.Drawing;
using Yuffo.Engine.Storage;

namespace Yuffo.Desktop.Window;

/// <summary>
/// Textures of the game's art, rasterised from SVG at the size they are drawn so they stay sharp at any window size,
/// with their clear margins cut away. A texture is rebuilt when it is drawn a quarter larger than it was made, or after
/// the window's scale changed a lot. Pictures prepared on worker threads (or read from the art cache on disk) are
/// handed in through <see cref="Offer"/> and uploaded here, on the main thread.
/// </summary>
/// <remarks>
/// A texture drawn at the size it was made, unturned, is sampled texel for texel (nothing to filter, and the cheapest
/// sampling a software renderer has); once it is drawn scaled or turned it is filtered, and once drawn well below its
/// size it gets mipmaps. A texture never goes back down that ladder, so every draw of it in a frame looks the same.
/// </remarks>
internal sealed class TextureCache(Logger log, ArtCache? cache = null) : IArtUploads, IDisposable
{
    private const float Slack = 1.25f;

    /// <summary>Drawn within this fraction of its own size, a texture maps texel to pixel.</summary>
    private const float Exact = 0.01f;

    /// <summary>Drawn below this fraction of its own size, a texture needs mipmaps to stay smooth.</summary>
    private const float Shrunk = 0.7f;

    private readonly Dictionary<string, Entry> _textures = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Prepared> _prepared = new(StringComparer.Ordinal);
    private readonly HashSet<string> _broken = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, string> _keys = new(StringComparer.Ordinal);
    private float _epochScale = -1f;
    private int _epoch;
    private float _artScale = 0.48f;

    /// <summary>Counts the textures made or replaced: a frame drawn after a change may look sharper than the one before.</summary>
    public int Version { get; private set; }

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
    public void Offer(string file, ArtPicture picture, float scale) => _prepared[Key(file)] = new Prepared(picture, scale);

    /// <summary>
    /// Uploads up to <paramref name="most"/> pictures prepared on worker threads, so prepared art is ready before it is
    /// first drawn and does not wait in memory twice. Called once a drawn frame, on the main thread.
    /// </summary>
    public void UploadPrepared(int most)
    {
        if (_prepared.IsEmpty) return; // its keys are a copy made at each call
        foreach (var key in _prepared.Keys)
        {
            if (most-- <= 0) return;
            if (!_prepared.TryRemove(key, out var p)) continue;
            if (_textures.TryGetValue(key, out var old))
            {
                if (old.Scale >= p.Scale) continue; // already made at least as large
                Raylib.UnloadTexture(old.Texture);
            }
            _textures[key] = new Entry(p.Picture, Upload(p.Picture.Image), p.Scale) { Epoch = _epoch };
            Version++;
        }
    }

    /// <summary>True while pictures prepared on worker threads wait for their upload.</summary>
    public bool HasPrepared => !_prepared.IsEmpty;

    /// <summary>Lets go of the textures of <paramref name="files"/> and of their pictures waiting; drawing one again makes it again.</summary>
    public void Unload(IEnumerable<string> files)
    {
        foreach (var file in files)
        {
            var key = Key(file);
            _prepared.TryRemove(key, out _);
            if (!_textures.Remove(key, out var e)) continue;
            Raylib.UnloadTexture(e.Texture);
            Version++;
        }
    }

    /// <summary>The textures' pixels now, in bytes (a third more for those with mipmaps), and how many there are.</summary>
    internal (long Bytes, int Count) Held()
    {
        long bytes = 0;
        foreach (var e in _textures.Values)
            bytes += (long)e.Texture.Width * e.Texture.Height * 4 * (e.Texture.Mipmaps > 1 ? 4 : 3) / 3;
        return (bytes, _textures.Count);
    }

    /// <summary>
    /// The texture of a sprite drawn at <paramref name="scale"/> window pixels per art pixel, turned by
    /// <paramref name="degrees"/>; null if the art cannot be drawn.
    /// </summary>
    public ArtTexture? Get(Sprite sprite, float scale, float degrees = 0f)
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
                e.Sample(scale, degrees);
                return e.Art;
            }
        }
        if (_broken.Contains(key)) return null;

        ArtPicture picture;
        float made;
        if (_prepared.TryRemove(key, out var p) && p.Scale >= scale / Slack && p.Scale <= scale * Slack)
        {
            picture = p.Picture;
            made = p.Scale;
        }
        else
        {
            try
            {
                picture = cache?.Picture(sprite.File, scale) ?? ArtPicture.Trim(SvgRasteriser.Rasterise(sprite.File, scale));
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
        var entry = _textures[key] = new Entry(picture, Upload(picture.Image), made) { Epoch = _epoch };
        Version++;
        entry.Sample(scale, degrees);
        return entry.Art;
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
        Raylib.SetTextureFilter(texture, TextureFilter.Point);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    // a file's full path, worked out once: every sprite drawn looks its texture up by it every frame
    private string Key(string file) => _keys.TryGetValue(file, out var key) ? key : _keys[file] = Path.GetFullPath(file);

    public void Dispose()
    {
        foreach (var e in _textures.Values) Raylib.UnloadTexture(e.Texture);
        _textures.Clear();
        _prepared.Clear();
    }

    // keeps the picture's shape, not its pixels: once uploaded they live in the texture only
    private sealed class Entry(ArtPicture picture, Texture2D texture, float scale)
    {
        private readonly PixelBox _box = picture.Box;
        private readonly int _fullWidth = picture.FullWidth, _fullHeight = picture.FullHeight;

        private TextureFilter _filter = TextureFilter.Point;

        public Texture2D Texture { get; private set; } = texture;
        public float Scale { get; } = scale;
        public int Epoch { get; set; }

        public ArtTexture Art => new(Texture, Scale, _box, _fullWidth, _fullHeight);

        /// <summary>Moves the texture up the sampling ladder when this draw needs it.</summary>
        public void Sample(float drawnScale, float degrees)
        {
            float ratio = drawnScale / Scale;
            var want = ratio < Shrunk ? TextureFilter.Trilinear
                : MathF.Abs(ratio - 1f) > Exact || degrees % 360f != 0f ? TextureFilter.Bilinear
                : TextureFilter.Point;
            if (want <= _filter) return;
            var t = Texture;
            if (want == TextureFilter.Trilinear && t.Mipmaps <= 1)
            {
                Raylib.GenTextureMipmaps(ref t);
                Texture = t;
            }
            Raylib.SetTextureFilter(t, want);
            _filter = want;
        }
    }

    private readonly record struct Prepared(ArtPicture Picture, float Scale);
}
