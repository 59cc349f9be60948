using Yuffo.Engine.Storage;

namespace Yuffo.Engine.Tests.Storage;

public sealed class ResourceLocatorTests : IDisposable
{
    private readonly TempFolder temp = new();
    private readonly Logger log = new(TextWriter.Null, TextWriter.Null);
    private readonly string root;
    private readonly ResourceLocator locator;

    public ResourceLocatorTests()
    {
        root = Path.Combine(temp.Path, "res");
        Directory.CreateDirectory(Path.Combine(root, "SelectButton"));
        File.WriteAllText(Path.Combine(root, "Zobbo.svg"), "<svg/>");
        File.WriteAllText(Path.Combine(root, "C&C.svg"), "<svg/>");
        File.WriteAllText(Path.Combine(root, "SelectButton", "Bear_s.svg"), "<svg/>");
        // things just outside the root that a hostile path would like to reach
        File.WriteAllText(temp.File("x.svg"), "secret");
        File.WriteAllText(temp.File("b.svg"), "secret");
        Directory.CreateDirectory(temp.File("outside"));
        File.WriteAllText(Path.Combine(temp.File("outside"), "a.svg"), "secret");
        File.CreateSymbolicLink(Path.Combine(root, "Leak.svg"), temp.File("x.svg"));
        Directory.CreateSymbolicLink(Path.Combine(root, "LinkDir"), temp.File("outside"));
        File.CreateSymbolicLink(Path.Combine(root, "Alias.svg"), "Zobbo.svg");
        locator = new ResourceLocator(root, log);
    }

    public void Dispose()
    {
        log.Dispose();
        temp.Dispose();
    }

    [Theory]
    [InlineData("Zobbo", "Zobbo.svg")]
    [InlineData("SelectButton/Bear_s", "SelectButton/Bear_s.svg")]
    [InlineData("C&C", "C&C.svg")]
    [InlineData("Alias", "Alias.svg")]
    public void Shipped_resources_resolve_inside_the_root(string resource, string file)
    {
        string? full = locator.Resolve(resource, ".svg");

        Assert.Equal(Path.Combine(root, file.Replace('/', Path.DirectorySeparatorChar)), full);
        Assert.Empty(log.Recent);
    }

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
        Assert.Null(locator.Resolve(resource, ".svg"));
        Assert.Null(locator.Resolve(resource, ".svg"));

        LogLine line = Assert.Single(log.Recent);
        Assert.StartsWith("refused resource path: '", line.Text);
    }

    [Fact]
    public void A_bad_extension_is_refused()
    {
        Assert.Null(locator.Resolve("Zobbo", "/../../x.svg"));
        Assert.StartsWith("refused resource path", Assert.Single(log.Recent).Text);
    }

    [Fact]
    public void An_unknown_resource_is_logged_once_per_path()
    {
        Assert.Null(locator.Resolve("Nobody", ".svg"));
        Assert.Null(locator.Resolve("Nobody", ".svg"));
        Assert.Null(locator.Resolve("SelectButton", ".svg"));
        Assert.Null(locator.Resolve("Zobbo", ".png"));

        Assert.Equal(
            ["resource not found: 'Nobody.svg'", "resource not found: 'SelectButton.svg'", "resource not found: 'Zobbo.png'"],
            log.Recent.Select(l => l.Text[..l.Text.IndexOf(" (", StringComparison.Ordinal)]));
    }
}
