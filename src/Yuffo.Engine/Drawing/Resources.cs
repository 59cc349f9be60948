using System.Globalization;
using System.Text.RegularExpressions;
using Yuffo.Engine.Storage;

namespace Yuffo.Engine.Drawing;

/// <summary>Sprites by resource path, resolved only inside the game's own art folder.</summary>
public sealed partial class Resources
{
    private readonly ResourceLocator _locator;
    private readonly Dictionary<string, Sprite?> _sprites = new(StringComparer.Ordinal);

    public Resources(ResourceLocator locator) => _locator = locator;

    /// <summary>The sprite at a path such as "SelectButton/Bear_s"; null (after one log line) when the game ships no such art.</summary>
    public Sprite? LoadSprite(string path)
    {
        lock (_sprites)
        {
            if (_sprites.TryGetValue(path, out var known)) return known;
            Sprite? sprite = null;
            if (_locator.Resolve(path, ".svg") is { } file && ReadSize(file) is { } size)
                sprite = new Sprite(path, file, size.Width, size.Height);
            _sprites[path] = sprite;
            return sprite;
        }
    }

    /// <summary>The sprite, or a content error naming it: for art the game itself refers to.</summary>
    public Sprite Sprite(string path) => LoadSprite(path) ?? throw new InvalidOperationException($"The game ships no art named '{path}'.");

    /// <summary>Every sprite loaded so far.</summary>
    public IReadOnlyCollection<Sprite> Loaded
    {
        get { lock (_sprites) return _sprites.Values.Where(s => s is not null).Select(s => s!).ToArray(); }
    }

    /// <summary>The width and height of an SVG file's root element, read without drawing it.</summary>
    public static (float Width, float Height)? ReadSize(string file)
    {
        using var reader = new StreamReader(file);
        var head = new char[2048];
        int n = reader.ReadBlock(head, 0, head.Length);
        var m = SvgRoot().Match(new string(head, 0, n));
        if (!m.Success) return null;
        var tag = m.Value;
        float? w = Attr(tag, "width"), h = Attr(tag, "height");
        if (w is null || h is null)
        {
            var vb = ViewBox().Match(tag);
            if (!vb.Success) return null;
            var parts = vb.Groups[1].Value.Split(new[] { ' ', ',' }, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length != 4) return null;
            w ??= float.Parse(parts[2], CultureInfo.InvariantCulture);
            h ??= float.Parse(parts[3], CultureInfo.InvariantCulture);
        }
        return (w.Value, h.Value);
    }

    private static float? Attr(string tag, string name)
    {
        var m = Regex.Match(tag, $@"\s{name}\s*=\s*[""']\s*([0-9.]+)(px)?\s*[""']");
        return m.Success ? float.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : null;
    }

    [GeneratedRegex(@"<svg\b[^>]*>", RegexOptions.Singleline)]
    private static partial Regex SvgRoot();

    [GeneratedRegex(@"viewBox\s*=\s*[""']([^""']+)[""']")]
    private static partial Regex ViewBox();
}
