using System.Collections.Frozen;
using System.Security.Cryptography;
using System.Text;

namespace Yuffo.Server.Web;

/// <summary>A file the pages use, with its type and a version from its content (so its address changes when it does).</summary>
public sealed record Asset(byte[] Bytes, string Type, string Version);

/// <summary>
/// What the pages draw with, read once at start: the stylesheet, the game's own art (its SVG files, as the game
/// ships them) and the game's typeface when the system has it (a free one, served as it is installed). Files are
/// found by name in this table only: nothing a request says reaches the file system.
/// </summary>
public sealed class Assets
{
    public const string Stylesheet = "site.css";
    public const string Font = "yuffo-bold.ttf";

    // where the systems keep the typeface the game draws its labels with
    private static readonly string[] FontFiles =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
    ];

    private readonly FrozenDictionary<string, Asset> _files;

    public Assets()
    {
        var files = new Dictionary<string, Asset>(StringComparer.Ordinal);
        string art = Path.Combine(AppContext.BaseDirectory, "Content", "Art");
        if (Directory.Exists(art))
            foreach (var file in Directory.EnumerateFiles(art, "*.svg", SearchOption.AllDirectories))
                files["art/" + Path.GetRelativePath(art, file).Replace('\\', '/')] = Make(File.ReadAllBytes(file), "image/svg+xml");
        string? font = FontFiles.FirstOrDefault(File.Exists);
        string face = "local(\"DejaVu Sans Bold\"), local(\"DejaVuSans-Bold\")";
        if (font is not null)
        {
            var asset = Make(File.ReadAllBytes(font), "font/ttf");
            files[Font] = asset;
            face += $", url({Font}?v={asset.Version}) format(\"truetype\")";
        }
        HasFont = font is not null;
        using var css = typeof(Assets).Assembly.GetManifestResourceStream("Yuffo.Server.Web.Assets.site.css")
                        ?? throw new InvalidOperationException("the server is built without its stylesheet");
        using var reader = new StreamReader(css);
        string text = $"@font-face {{ font-family: \"Yuffo\"; src: {face}; font-weight: 700; font-display: swap; }}\n" + reader.ReadToEnd();
        files[Stylesheet] = Make(Encoding.UTF8.GetBytes(text), "text/css; charset=utf-8");
        _files = files.ToFrozenDictionary(StringComparer.Ordinal);
    }

    /// <summary>True when the game's typeface was found on this machine and is served.</summary>
    public bool HasFont { get; }

    public Asset? Find(string path) => _files.GetValueOrDefault(path);

    /// <summary>The address of the file, with its version; a file that is not here gets its plain address (and a 404).</summary>
    public string Url(string pathBase, string path)
    {
        string escaped = string.Join('/', path.Split('/').Select(Uri.EscapeDataString));
        return _files.TryGetValue(path, out var asset) ? $"{pathBase}/assets/{escaped}?v={asset.Version}" : $"{pathBase}/assets/{escaped}";
    }

    private static Asset Make(byte[] bytes, string type) => new(bytes, type, Convert.ToHexStringLower(SHA256.HashData(bytes))[..12]);
}
