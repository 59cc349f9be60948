/*
 * Tests that ResourceLocator turns a resource name and an extension into a path inside its root,
 * and answers null with one log line for anything else. The constructor builds a small tree in a
 * temporary folder: real resources under "res", files beside it, and links that lead out of the
 * root or stay within it. Because the files outside really exist, a refused path cannot pass
 * merely because nothing was there.
 */
using Yuffo.Engine.Storage;

namespace Yuffo.Engine.Tests.Storage;

public sealed class ResourceLocatorTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly Logger _log = new(TextWriter.Null, TextWriter.Null);
    private readonly string _root;
    private readonly ResourceLocator _locator;

    public ResourceLocatorTests()
    {
        _root = Path.Combine(_temp.Path, "res");
        Directory.CreateDirectory(Path.Combine(_root, "SelectButton"));
        File.WriteAllText(Path.Combine(_root, "Zobbo.svg"), "<svg/>");
        File.WriteAllText(Path.Combine(_root, "C&C.svg"), "<svg/>");
        File.WriteAllText(Path.Combine(_root, "SelectButton", "Bear_s.svg"), "<svg/>");
        // things just outside the root that a hostile path would like to reach
        File.WriteAllText(_temp.File("x.svg"), "secret");
        // This is where "a/../../b" would end up from the root, as x.svg above is for "../x".
        File.WriteAllText(_temp.File("b.svg"), "secret");
        Directory.CreateDirectory(_temp.File("outside"));
        File.WriteAllText(Path.Combine(_temp.File("outside"), "a.svg"), "secret");
        File.CreateSymbolicLink(Path.Combine(_root, "Leak.svg"), _temp.File("x.svg"));
        Directory.CreateSymbolicLink(Path.Combine(_root, "LinkDir"), _temp.File("outside"));
        // A relative target that stays inside the root, so this link is allowed, unlike the two
        // before it.
        File.CreateSymbolicLink(Path.Combine(_root, "Alias.svg"), "Zobbo.svg");
        _locator = new ResourceLocator(_root, _log);
    }

    public void Dispose()
    {
        _log.Dispose();
        _temp.Dispose();
    }

    [Theory]
    [InlineData("Zobbo", "Zobbo.svg")]
    [InlineData("SelectButton/Bear_s", "SelectButton/Bear_s.svg")]
    [InlineData("C&C", "C&C.svg")]
    [InlineData("Alias", "Alias.svg")]
    public void Shipped_resources_resolve_inside_the_root(string resource, string file)
    {
        string? full = _locator.Resolve(resource, ".svg");

        // For Alias the path of the link itself is expected, not that of the Zobbo.svg it points
        // to.
        Assert.Equal(Path.Combine(_root, file.Replace('/', Path.DirectorySeparatorChar)), full);
        Assert.Empty(_log.Recent);
    }

    /// <summary>
    /// The rows cover climbing out, absolute and drive paths, backslashes, control characters,
    /// empty and dot segments, a trailing slash or dot, a Windows device name, and links to a file
    /// and a folder outside.
    /// </summary>
    [Theory]
    [InlineData("../x")]
    [InlineData("/etc/passwd")]
    [InlineData("a/../../b")]
    [InlineData("SelectButton/../../x")]
    [InlineData("C:/x")]
    [InlineData("a\\b")]
    [InlineData("..\\x")]
    [InlineData("")]
    [InlineData("Zobbo\0")]
    [InlineData("Zobbo\n")]
    [InlineData(".")]
    [InlineData("SelectButton/./Bear_s")]
    [InlineData("SelectButton//Bear_s")]
    [InlineData("Zobbo/")]
    [InlineData("Zobbo.")]
    [InlineData("CON")]
    [InlineData("Leak")]
    [InlineData("LinkDir/a")]
    public void Unsafe_paths_are_refused_with_one_log_line(string resource)
    {
        Assert.Null(_locator.Resolve(resource, ".svg"));
        // The repeated call must be refused again but adds no second log line.
        Assert.Null(_locator.Resolve(resource, ".svg"));

        LogLine line = Assert.Single(_log.Recent);
        Assert.StartsWith("refused resource path: '", line.Text);
    }

    [Fact]
    public void A_bad_extension_is_refused()
    {
        // The name is fine, but joined with this extension it would lead to x.svg beside the root,
        // so the extension needs checking too.
        Assert.Null(_locator.Resolve("Zobbo", "/../../x.svg"));
        Assert.StartsWith("refused resource path", Assert.Single(_log.Recent).Text);
    }

    [Fact]
    public void An_unknown_resource_is_logged_once_per_path()
    {
        Assert.Null(_locator.Resolve("Nobody", ".svg"));
        Assert.Null(_locator.Resolve("Nobody", ".svg"));
        // SelectButton exists only as a folder, and Zobbo only as .svg. Both count as not found,
        // which is worded differently from a refusal.
        Assert.Null(_locator.Resolve("SelectButton", ".svg"));
        Assert.Null(_locator.Resolve("Zobbo", ".png"));

        // Four calls give three lines, as the repeat is silent. The text from " (" on is cut off
        // before comparing, so each message must contain it.
        Assert.Equal(
            ["resource not found: 'Nobody.svg'", "resource not found: 'SelectButton.svg'", "resource not found: 'Zobbo.png'"],
            _log.Recent.Select(l => l.Text[..l.Text.IndexOf(" (", StringComparison.Ordinal)]));
    }
}
