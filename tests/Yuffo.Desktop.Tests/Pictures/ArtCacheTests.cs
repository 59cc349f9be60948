using Yuffo.Art;
using Yuffo.Engine.Storage;

namespace Yuffo.Desktop.Tests.Pictures;

public sealed class ArtCacheTests : IDisposable
{
    private const string Red = """<svg xmlns="http://www.w3.org/2000/svg" width="40" height="20"><rect x="10" y="5" width="12" height="6" fill="#f00"/></svg>""";
    private const string Blue = """<svg xmlns="http://www.w3.org/2000/svg" width="40" height="20"><rect x="10" y="5" width="12" height="6" fill="#00f"/></svg>""";

    private readonly TempFolder _temp = new();
    private readonly Logger _log = new(TextWriter.Null, TextWriter.Null);
    private readonly string _svg;

    public ArtCacheTests()
    {
        _svg = _temp.File("box.svg");
        File.WriteAllText(_svg, Red);
    }

    public void Dispose() => _temp.Dispose();

    private ArtCache Cache() => new(_temp.File("cache"), _log);

    private string EntryOf(ArtCache cache, float scale) => cache.EntryPath(ArtCache.Key(File.ReadAllBytes(_svg), scale));

    private static void AssertSame(ArtPicture expected, ArtPicture actual)
    {
        Assert.Equal((expected.Box, expected.FullWidth, expected.FullHeight), (actual.Box, actual.FullWidth, actual.FullHeight));
        Assert.Equal(expected.Image.Pixels, actual.Image.Pixels);
    }

    [Fact]
    public void A_second_start_reads_the_kept_picture_instead_of_drawing_it()
    {
        var first = Cache().Picture(_svg, 2f);
        AssertSame(ArtPicture.Trim(SvgRasteriser.Rasterise(_svg, 2f)), first);

        // a stand-in entry under the same key: what comes back must be it, not a fresh drawing
        var cache = Cache();
        var stand = new ArtPicture(new RgbaImage(1, 1, new byte[] { 1, 2, 3, 255 }), new PixelBox(3, 4, 1, 1), 80, 40);
        File.WriteAllBytes(EntryOf(cache, 2f), ArtCache.Format(ArtCache.Key(File.ReadAllBytes(_svg), 2f), stand));
        AssertSame(stand, cache.Picture(_svg, 2f));
    }

    [Fact]
    public void Changed_art_or_another_window_scale_is_drawn_afresh()
    {
        var cache = Cache();
        cache.Picture(_svg, 2f);
        var other = cache.Picture(_svg, 3f);
        AssertSame(ArtPicture.Trim(SvgRasteriser.Rasterise(_svg, 3f)), other);

        File.WriteAllText(_svg, Blue);
        var blue = cache.Picture(_svg, 2f);
        AssertSame(ArtPicture.Trim(SvgRasteriser.Rasterise(_svg, 2f)), blue);
        Assert.Equal(3, Directory.GetFiles(cache.Folder, "*.art").Length);
    }

    [Theory]
    [InlineData("flip a pixel byte")]
    [InlineData("cut short")]
    [InlineData("garbage")]
    [InlineData("empty")]
    public void A_damaged_entry_is_drawn_again_and_kept_good(string damage)
    {
        var cache = Cache();
        var good = cache.Picture(_svg, 2f);
        var entry = EntryOf(cache, 2f);
        var bytes = File.ReadAllBytes(entry);
        byte[] bad = damage switch
        {
            "flip a pixel byte" => Flip(bytes, bytes.Length - 3),
            "cut short" => bytes[..(bytes.Length / 2)],
            "garbage" => Enumerable.Range(0, 300).Select(i => (byte)(i * 7)).ToArray(),
            _ => Array.Empty<byte>(),
        };
        File.WriteAllBytes(entry, bad);

        AssertSame(good, cache.Picture(_svg, 2f));
        Assert.Contains(_log.Recent, l => l.Text.Contains("damaged"));
        Assert.Equal(bytes, File.ReadAllBytes(entry));
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("link to /dev/zero")]
    public async Task A_pipe_or_a_device_in_place_of_an_entry_is_passed_by_and_replaced(string kind)
    {
        var cache = Cache();
        var good = cache.Picture(_svg, 2f);
        var entry = EntryOf(cache, 2f);
        var bytes = File.ReadAllBytes(entry);
        File.Delete(entry);
        if (kind == "fifo") SpecialFiles.MakeFifo(entry);
        else File.CreateSymbolicLink(entry, "/dev/zero");

        var read = Task.Run(() => Cache().Picture(_svg, 2f));
        Assert.Same(read, await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(10)))); // neither blocks nor reads without end
        AssertSame(good, await read);
        Assert.Equal(bytes, File.ReadAllBytes(entry));
    }

    private static byte[] Flip(byte[] bytes, int at)
    {
        var copy = (byte[])bytes.Clone();
        copy[at] ^= 0x40;
        return copy;
    }

    [Fact]
    public void Entries_long_unused_or_past_the_budget_are_swept()
    {
        var cache = Cache();
        cache.Picture(_svg, 1f);
        cache.Picture(_svg, 2f);
        var old = EntryOf(cache, 1f);
        File.SetLastWriteTimeUtc(old, DateTime.UtcNow - ArtCache.KeptUnused - TimeSpan.FromDays(1));
        var stray = Path.Combine(cache.Folder, "x.art.1.1.tmp");
        File.WriteAllText(stray, "half");
        File.SetLastWriteTimeUtc(stray, DateTime.UtcNow.AddHours(-2));

        cache.Sweep();

        Assert.Equal(new[] { EntryOf(cache, 2f) }, Directory.GetFiles(cache.Folder));
    }

    [Fact]
    public void A_cache_that_cannot_be_written_still_gives_the_picture()
    {
        File.WriteAllText(_temp.File("cache"), "a file where the folder should be");
        AssertSame(ArtPicture.Trim(SvgRasteriser.Rasterise(_svg, 2f)), Cache().Picture(_svg, 2f));
    }
}
