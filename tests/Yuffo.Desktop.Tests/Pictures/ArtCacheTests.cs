/*
 * Tests the disk cache that keeps drawn SVG art between starts. Each test has its own temp folder
 * with one art file, box.svg, and asks an ArtCache for its picture at some scale. Most then tamper
 * with the art, with the kept entry or with the cache folder, and ask again, comparing the answer
 * with a fresh drawing or with the first good picture. EntryOf finds the entry to tamper with by
 * the same key the cache uses, made from the art's bytes and the scale. Two theories and a fact
 * check SvgRasteriser.PlannedSize, the size an entry is measured against before it is believed.
 */
using Yuffo.Art;
using Yuffo.Engine.Storage;

namespace Yuffo.Desktop.Tests.Pictures;

public sealed class ArtCacheTests : IDisposable
{
    /// <summary>
    /// The picture is 40 by 20, so at scale 2 it is 80 by 40, the size used by the forged entries
    /// below. The rectangle leaves clear margins on all sides, so trimming has something to cut.
    /// </summary>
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

    /// <summary>
    /// Each call gives a new ArtCache over the same folder, which stands for another start of the
    /// game: only what is on disk carries over. The log is shared, so a test can read what any of
    /// its caches reported.
    /// </summary>
    private ArtCache Cache() => new(_temp.File("cache"), _log);

    /// <summary>
    /// Reads the art as it is at the moment of the call, so after box.svg is rewritten this names a
    /// different entry from before.
    /// </summary>
    private string EntryOf(ArtCache cache, float scale) => cache.EntryPath(ArtCache.Key(File.ReadAllBytes(_svg), scale));

    /// <summary>
    /// Compares by value, pixel bytes included, since a picture read from disk is a different
    /// object from the one that was drawn.
    /// </summary>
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
        // Its one pixel could not come from drawing the red box, yet its full size is 80 by 40, as
        // the art demands at scale 2. With another full size it would be refused and drawn afresh.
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
        // Red at 2, red at 3 and blue at 2 make three entries. Changed art gets a new key and so a
        // new file; the entry for the old art stays until a sweep.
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
        // Four kinds of damage: one bit changed near the end, half the file, 300 bytes of a
        // repeating pattern with no proper start, and no bytes at all.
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
        // The entry must be written again with exactly the bytes it had, so formatting the same
        // picture under the same key has to give the same result each time.
        Assert.Equal(bytes, File.ReadAllBytes(entry));
    }

    [Theory]
    [InlineData(81, 40)] // a column more than the picture at this scale
    [InlineData(80, 41)]
    [InlineData(4096, 4096)] // the largest any picture may be: a small stream of zeros inflates to 64 MB
    public void An_entry_whose_sizes_are_not_those_of_its_picture_is_refused_before_it_is_inflated(int fullWidth, int fullHeight)
    {
        var cache = Cache();
        var good = cache.Picture(_svg, 2f);
        // a forged entry under the right key, whole and with its own checksum right: only its size gives it away
        var forged = new ArtPicture(new RgbaImage(fullWidth, fullHeight, new byte[fullWidth * fullHeight * 4]),
                                    new PixelBox(0, 0, fullWidth, fullHeight), fullWidth, fullHeight);
        var key = ArtCache.Key(File.ReadAllBytes(_svg), 2f);
        // The last argument is the size the art should have at this scale, 40 by 20 times 2. Parse
        // answers null when the entry's full size differs, even by one column as in 81 by 40.
        Assert.Null(ArtCache.Parse(ArtCache.Format(key, forged), key, (80, 40)));

        File.WriteAllBytes(EntryOf(cache, 2f), ArtCache.Format(key, forged));
        // A new cache reads the forged file from disk, so the good picture can only come from
        // drawing the art again.
        AssertSame(good, Cache().Picture(_svg, 2f));
        Assert.Contains(_log.Recent, l => l.Text.Contains("could not be read") || l.Text.Contains("damaged"));
    }

    [Fact]
    public void Every_picture_of_the_game_measures_what_its_root_says_so_each_kept_one_can_be_checked()
    {
        var svgs = Directory.GetFiles(Game.YuffoGame.ArtRoot, "*.svg", SearchOption.AllDirectories);
        Assert.NotEmpty(svgs);
        foreach (var file in svgs)
        {
            var bytes = File.ReadAllBytes(file);
            // Small scales keep the drawing of all the art quick and give sizes that are not
            // whole, such as 40 × 0.37 = 14.8, where planned and drawn sizes would part if they
            // rounded differently.
            foreach (float scale in new[] { 0.1f, 0.37f })
            {
                var drawn = SvgRasteriser.Rasterise(bytes, file, scale);
                Assert.Equal((drawn.Width, drawn.Height), SvgRasteriser.PlannedSize(bytes, scale));
            }
        }
    }

    /// <summary>
    /// Parts of a pixel round up: 21 × 0.5 = 10.5 gives 11. In the last row 8000 is brought down to
    /// 4096, a factor of 0.512, so the height of 100 becomes 51.2 and then 52.
    /// </summary>
    [Theory]
    [InlineData("""<svg xmlns="http://www.w3.org/2000/svg" width="40" height="20"/>""", 2f, 80, 40)]
    [InlineData("""<svg xmlns="http://www.w3.org/2000/svg" width="40px" height="21px"/>""", 0.5f, 20, 11)]
    [InlineData("""<svg xmlns="http://www.w3.org/2000/svg" width="8000" height="100"/>""", 1f, 4096, 52)] // the longer side fits the largest
    public void The_planned_size_is_the_drawn_size(string svg, float scale, int width, int height)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(svg);
        Assert.Equal((width, height), SvgRasteriser.PlannedSize(bytes, scale));
        var drawn = SvgRasteriser.Rasterise(bytes, "test.svg", scale);
        Assert.Equal((width, height), (drawn.Width, drawn.Height));
    }

    [Theory]
    [InlineData("""<svg xmlns="http://www.w3.org/2000/svg" width="100%" height="20"/>""")]
    [InlineData("""<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 40 20"/>""")]
    [InlineData("""<svg xmlns="http://www.w3.org/2000/svg" width="4em" height="2em"/>""")]
    [InlineData("""<svg xmlns="http://www.w3.org/2000/svg" width="40" height="20.5"/>""")]
    [InlineData("not xml")]
    public void Art_whose_size_cannot_be_told_from_its_root_is_drawn_every_time_and_never_kept(string svg)
    {
        // Opens the self-closed root and puts a rectangle in it, so there is something to draw.
        // The text that is not XML has no such ending and is written unchanged.
        File.WriteAllText(_svg, svg.Replace("/>", "><rect width=\"5\" height=\"5\" fill=\"#f00\"/></svg>"));
        Assert.Null(SvgRasteriser.PlannedSize(File.ReadAllBytes(_svg), 2f));
        // Text that is not XML cannot be drawn at all, so for it only the missing planned size is
        // checked.
        if (svg == "not xml") return;
        var cache = Cache();
        cache.Picture(_svg, 2f);
        // Either outcome will do: the cache folder was never made, or it was made and holds
        // nothing.
        Assert.False(Directory.Exists(cache.Folder) && Directory.GetFiles(cache.Folder).Length > 0);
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
        // The good entry has to go first, as neither a pipe nor a link can be made under a name
        // already taken.
        File.Delete(entry);
        if (kind == "fifo") SpecialFiles.MakeFifo(entry);
        else File.CreateSymbolicLink(entry, "/dev/zero");

        // Runs on another thread so that a read which blocks on the pipe, or goes on forever
        // through /dev/zero, shows up as the ten second delay finishing first.
        var read = Task.Run(() => Cache().Picture(_svg, 2f));
        Assert.Same(read, await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(10)))); // neither blocks nor reads without end
        AssertSame(good, await read);
        Assert.Equal(bytes, File.ReadAllBytes(entry));
    }

    private static byte[] Flip(byte[] bytes, int at)
    {
        // Works on a copy because the caller later compares the mended entry with the untouched
        // bytes. Exclusive or with 0x40 turns over one bit, so the byte is sure to differ.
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
        // One entry is dated a day past the limit for unused ones, and the unfinished temporary
        // file two hours back. The entry for scale 2 was only just written, so it alone must
        // survive.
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
        // With a plain file under the cache folder's name the folder cannot be made, so nothing
        // can be read or kept there. The picture must still equal a fresh drawing.
        File.WriteAllText(_temp.File("cache"), "a file where the folder should be");
        AssertSame(ArtPicture.Trim(SvgRasteriser.Rasterise(_svg, 2f)), Cache().Picture(_svg, 2f));
    }
}
