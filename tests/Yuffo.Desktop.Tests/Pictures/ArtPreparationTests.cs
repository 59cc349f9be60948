/*
 * Tests which art ArtPreparation makes for which scene, and when. Art() lays out a small art
 * folder and builds the preparation over it; tests then call Prepare, which is awaited, or Show,
 * which has the scene's art uploaded by the time it returns. The nested Uploads takes the place of
 * the window's uploader and records what was offered, uploaded and unloaded, and at which scale.
 * Time comes from the _now field, so a test moves the clock by adding to it.
 */
using Yuffo.Art;
using Yuffo.Desktop.Window;
using Yuffo.Engine.Storage;

namespace Yuffo.Desktop.Tests.Pictures;

/// <summary>
/// A scene's art is made before the scene shows and only then: the title's at launch (common art and its backgrounds),
/// a world's when the world first shows; art no scene shown draws is let go of after a while, and made again when its
/// scene shows again.
/// </summary>
public sealed class ArtPreparationTests : IDisposable
{
    private const string Box = """<svg xmlns="http://www.w3.org/2000/svg" width="8" height="8"><rect width="8" height="8" fill="#f00"/></svg>""";

    /// <summary>
    /// Scene names match folders of the art, as Sky does Sky/ and Backgrounds/Sky/. Title has no
    /// folder of its own here; its background is the one under Backgrounds/Land.
    /// </summary>
    private static readonly string[] Scenes = { "LoadingScene", "Title", "Land", "Sky", "Sea", "Space" };

    private readonly TempFolder _temp = new();
    private readonly Logger _log = new(TextWriter.Null, TextWriter.Null);
    private readonly Uploads _uploads = new();
    private TimeSpan _now;

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// Writes eight files with the same drawing, since only their paths matter here. The cache sits
    /// beside the art folder, not in it, so its entries are not taken for art.
    /// </summary>
    private ArtPreparation Art()
    {
        foreach (var path in new[] { "Ui/paw", "Ui/start_button", "Bear", "Sky/sun", "Backgrounds/Sky/sky", "Backgrounds/Land/sky", "Land/box", "Sea/fish" })
        {
            var file = Path.Combine(_temp.Path, "art", path + ".svg");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, Box);
        }
        return new ArtPreparation(Path.Combine(_temp.Path, "art"), Scenes, _uploads, new ArtCache(_temp.File("cache"), _log), _log, () => _now);
    }

    private string Art(string path) => Path.Combine(_temp.Path, "art", path + ".svg");

    [Fact]
    public async Task The_titles_art_is_its_backgrounds_and_the_common_art_and_no_worlds()
    {
        var art = Art();
        var reports = new List<float>();
        await art.Prepare("Title", new Reports(reports));

        // Three of the eight files. Ui/paw is left out as the loading scene's own picture, and the
        // files of Sky, Sea and Land/box as belonging to worlds.
        Assert.Equal(new[] { "Backgrounds/Land/sky", "Bear", "Ui/start_button" }.Select(Art).Order(), _uploads.Offered.Order());
        // The highest value is checked, not the last in the list, so the test does not depend on
        // the order in which reports arrive.
        Assert.Equal(1f, reports.Max());
    }

    [Fact]
    public void A_world_waits_for_its_art_as_it_first_shows_and_then_has_all_of_it()
    {
        var art = Art();
        art.Show("Title");
        Assert.DoesNotContain(Art("Sky/sun"), _uploads.Uploaded);

        art.Show("Sky");

        Assert.Contains(Art("Sky/sun"), _uploads.Uploaded);
        Assert.Contains(Art("Backgrounds/Sky/sky"), _uploads.Uploaded);
        Assert.DoesNotContain(Art("Sea/fish"), _uploads.Offered);
        // Nothing may still be waiting when Show returns, or the world's first frame would lack
        // some of its art.
        Assert.False(_uploads.HasPrepared);
    }

    [Fact]
    public void Art_no_scene_shown_draws_goes_after_a_while_and_comes_back_with_its_scene()
    {
        var art = Art();
        art.Show("Sky");
        _now += TimeSpan.FromSeconds(1);
        art.Show("Sea");
        // Sky shows at 0 s and Sea at 1 s, so this stands one second short of KeptUnused after Sky
        // was shown. The next step of 3 s goes two seconds past it, enough whether the time counts
        // from Sky's showing or from Sea's.
        _now += ArtPreparation.KeptUnused - TimeSpan.FromSeconds(2);
        art.Show("Sea");
        Assert.Empty(_uploads.Unloaded); // not unused for long enough yet

        _now += TimeSpan.FromSeconds(3);
        art.Show("Sea");
        Assert.Equal(new[] { "Backgrounds/Sky/sky", "Sky/sun" }.Select(Art).Order(), _uploads.Unloaded.Order()); // the common art stays

        // Forgets the uploads from Sky's first showing, so that the check below can only be met by
        // a new one.
        _uploads.Uploaded.Clear();
        art.Show("Sky");
        Assert.Contains(Art("Sky/sun"), _uploads.Uploaded);
    }

    [Fact]
    public async Task The_loading_scenes_making_waits_for_the_window_to_have_its_size()
    {
        var art = Art();
        _uploads.WorldArtScale = 0.5f; // the window as it opens, before it covers its monitor
        var making = art.Prepare("Title", forSizedWindow: true);
        // Gives a making that wrongly started at once some time to offer a picture, which the next
        // line would catch.
        await Task.Delay(50);
        Assert.Empty(_uploads.Offered);

        // The scale must be set before WindowSized is called, since the making goes on from there
        // and reads it; every offered picture has to carry 0.75 and none the early 0.5.
        _uploads.WorldArtScale = 0.75f;
        art.WindowSized();
        await making;
        Assert.NotEmpty(_uploads.Offered);
        Assert.All(_uploads.Scales, s => Assert.Equal(0.75f, s));
    }

    [Fact]
    public void The_loading_scene_makes_its_own_pictures_only()
    {
        var art = Art();
        art.Show("LoadingScene");
        Assert.Equal(new[] { Art("Ui/paw") }, _uploads.Uploaded);
    }

    private sealed class Reports(List<float> into) : IProgress<float>
    {
        public void Report(float value)
        {
            // Locked because progress may be reported from several threads at once, and List does
            // not allow that.
            lock (into) into.Add(value);
        }
    }

    /// <summary>
    /// Offer may be called from a worker thread while the test's thread uploads, so the waiting
    /// list and the records made with it are changed under one lock.
    /// </summary>
    private sealed class Uploads : IArtUploads
    {
        private readonly List<string> _waiting = new();

        public List<string> Offered { get; } = new();
        public List<string> Uploaded { get; } = new();
        public List<string> Unloaded { get; } = new();

        public float WorldArtScale { get; set; } = 1f;

        public List<float> Scales { get; } = new();

        public bool HasPrepared
        {
            get { lock (_waiting) return _waiting.Count > 0; }
        }

        public void Offer(string file, ArtPicture picture, float scale)
        {
            lock (_waiting)
            {
                Offered.Add(file);
                Scales.Add(scale);
                _waiting.Add(file);
            }
        }

        /// <summary>
        /// Moves all that waits to Uploaded whatever the limit given, so HasPrepared is false right
        /// after a call until something new is offered.
        /// </summary>
        public void UploadPrepared(int most)
        {
            lock (_waiting)
            {
                Uploaded.AddRange(_waiting);
                _waiting.Clear();
            }
        }

        public void Unload(IEnumerable<string> files) => Unloaded.AddRange(files);
    }
}
