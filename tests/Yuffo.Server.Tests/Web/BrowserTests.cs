/*
 * Opens the server's web pages in a real headless Chromium and checks what a visitor would see,
 * click and download. ShownBoard prepares one server and one browser for the whole class: a
 * genuine run and an achievement sent over HTTP, then seeded players and scores, and the browser
 * last. The tests share that browser, so each begins by calling Open, which sets the screen size
 * and colour scheme again before loading a page. They then read the page through selectors or
 * small scripts, and after a click wait for the new page's title with Until.
 */
using System.Net;
using OpenQA.Selenium;
using Yuffo.Game.Replays;
using Yuffo.Game.Services;

namespace Yuffo.Server.Tests;

/// <summary>
/// A server with a board worth looking at: Ann's genuine run (checked, with its replay and an achievement), players
/// with plausible bests, and hostile names kept as an older server might have kept them. One browser for all.
/// </summary>
public sealed class ShownBoard : IAsyncLifetime
{
    /// <summary>
    /// If a page wrote this name out as HTML, the picture would fail to load and its handler would
    /// set window.pwned, which the tests look for.
    /// </summary>
    public const string Markup = "<img src=x onerror=\"window.pwned=1\">";
    /// <summary>
    /// Starts with the right-to-left override character, which makes the rest display backwards:
    /// gnp.exe is drawn as exe.png.
    /// </summary>
    public const string Reversed = "\u202Egnp.exe";
    /// <summary>
    /// Twenty combining accents all stack on the letter l, which could push the drawn text far
    /// above and below its line.
    /// </summary>
    public static readonly string Marks = "Zal" + new string('\u0301', 20) + "go";
    /// <summary>
    /// Wide letters with no space to break at, to strain the width of the name column.
    /// </summary>
    public const string Wide = "WWWWWWWWWWWWWWWWWWWW";

    /// <summary>
    /// The scores must differ from each other and from Ann's, because the board test sorts by score
    /// alone and expects ranks counting up by one. The position in this list also sets the day each
    /// best was achieved.
    /// </summary>
    public static readonly (string Name, int Score)[] Others =
    [
        ("Dana", 312), ("Bob", 187), (Marks, 150), ("Mia-Rose", 141), (Wide, 120), (Markup, 96), ("Tom & Jerry's", 88),
        (Reversed, 75), ("Kenji", 61), ("Zoë", 44), ("Ola", 30), ("Sam", 12),
    ];

    public ServerRig Rig { get; private set; } = null!;
    public Browser Browser { get; private set; } = null!;
    public byte[] AnnsReplay { get; private set; } = [];

    public async Task InitializeAsync()
    {
        Rig = await ServerRig.StartAsync(Backends.Sqlite);
        var ann = await Rig.JoinAsync("Ann");
        // The exact bytes are kept so that the download test can compare the saved file with what
        // was sent.
        AnnsReplay = Replays.For(ann);
        using (var sent = await ann.SendAsync(HttpMethod.Post, "/scores", AnnsReplay)) Assert.Equal(HttpStatusCode.OK, sent.StatusCode);
        // The first achievement in the list is the one earned, and the medals test relies on it
        // being the first shown.
        using (var earned = await ann.SendAsync(HttpMethod.Post, "/achievements", Json.Bytes(new { id = ServiceIds.Achievements[0] })))
            Assert.Equal(HttpStatusCode.OK, earned.StatusCode);
        long day = new DateTimeOffset(2026, 12, 1, 12, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();
        var ids = new Dictionary<string, long>();
        for (int i = 0; i < Others.Length; i++)
        {
            // Hostile names go in through Seeds and not through registration. The ids are kept by
            // name so that today's board can be given to the same players.
            ids[Others[i].Name] = await Seeds.PlayerAsync(Rig, Others[i].Name);
            // 86,400,000 ms is one day, so Dana's best falls on the first day, Bob's on the next,
            // and so on down the list.
            await Seeds.BestAsync(Rig, ids[Others[i].Name], Others[i].Score, achievedMs: day + i * 86_400_000L);
        }
        // today's board, beside the all-time one on the front page
        var today = Yuffo.Server.Boards.Board.Daily(DateOnly.FromDateTime(DateTime.UtcNow));
        foreach (var (name, score, i) in new[] { ("Dana", 48, 0), ("Kenji", 35, 1), ("Mia-Rose", 22, 2) })
            await BoardTests.Seed(Rig, today, ids[name], score, achievedMs: DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() - 1000 + i);
        await Rig.Service<Yuffo.Server.Web.BoardChanges>().DropAsync();
        Browser = Browser.Start();
    }

    public string Url(string path) => new Uri(Rig.Address, path).ToString();

    public async Task DisposeAsync()
    {
        // The browser goes before the server it has pages open from. It is assigned last during
        // setup, so it is still null when an earlier step failed.
        Browser?.Dispose();
        await Rig.DisposeAsync();
    }
}

/// <summary>The pages in the system's Chromium: what they show, that hostile names stay text, phones, the replay link, the 404 page, accessibility.</summary>
public class BrowserTests(ShownBoard board) : IClassFixture<ShownBoard>
{
    private Browser B => board.Browser;
    private IWebDriver Driver => board.Browser.Driver;

    [BrowserFact]
    public void The_board_lists_the_verified_scores_best_first_and_a_name_leads_to_its_page_with_its_runs()
    {
        Open("/", 1280, 900);
        // The front page also holds today's board, in the same kind of table; the first section
        // alone is the all-time one.
        var rows = Driver.FindElements(By.CssSelector("main > section:first-child table.board tbody tr"));
        var expected = ShownBoard.Others.Append(("Ann", Replays.GoldenScore)).OrderByDescending(o => o.Item2).ToList();
        Assert.Equal(expected.Select(e => e.Item1), rows.Select(r => r.FindElement(By.CssSelector("th.name bdi")).Text));
        Assert.Equal(expected.Select(e => e.Item2.ToString()), rows.Select(r => r.FindElement(By.CssSelector("td.score")).Text));
        Assert.Equal(Enumerable.Range(1, expected.Count).Select(r => r.ToString()), rows.Select(r => r.FindElement(By.CssSelector("td.rank")).Text));

        Driver.FindElement(By.LinkText("Ann")).Click();
        // The click may return before the next page has loaded, so the title is awaited before
        // anything is read from it.
        Until(() => Driver.Title == "Ann · Yuffo");
        Assert.Equal("Ann", Driver.FindElement(By.TagName("h1")).Text);
        var run = Assert.Single(Driver.FindElements(By.CssSelector("table.runs tbody tr")));
        var golden = Replay.Parse(Replays.Golden);
        Assert.Contains(Replays.GoldenScore.ToString(), run.Text);
        Assert.Contains(golden.World, run.Text);
        var medals = Driver.FindElements(By.CssSelector(".medals li"));
        Assert.Equal(12, medals.Count);
        Assert.Equal("earned", medals[0].GetAttribute("class"));
        // Ann earned only the one achievement during setup, so the other eleven must be locked.
        Assert.All(medals.Skip(1), m => Assert.Equal("locked", m.GetAttribute("class")));
        AllPicturesDrawn();
    }

    [BrowserFact]
    public void A_hostile_name_shows_as_text_runs_nothing_and_holds_the_layout()
    {
        Open("/", 1280, 900);
        // Looks for the name's picture as a real element, and for any script element, since the
        // page is expected to carry none.
        Assert.Equal(0L, B.Script<long>("return document.querySelectorAll('img[src=\"x\"], script').length"));
        // An unset variable is turned into null, so this passes only if the handler in the name
        // never ran.
        Assert.Null(B.Script<object?>("return window.pwned === undefined ? null : window.pwned"));
        // Asking for a dialog throws when none is open, so the exception is the wanted result.
        Assert.Throws<NoAlertPresentException>(() => Driver.SwitchTo().Alert());
        var names = Driver.FindElements(By.CssSelector("th.name bdi")).Select(n => n.Text).ToList();
        Assert.Contains(ShownBoard.Markup, names);
        Assert.Contains(ShownBoard.Reversed, names);
        Assert.Contains(ShownBoard.Marks, names);
        // Isolation keeps the override character's effect inside its own name, so the score and
        // the names beside it keep their direction.
        Assert.All(Driver.FindElements(By.CssSelector("th.name bdi")), n => Assert.Equal("isolate", n.GetCssValue("unicode-bidi")));

        // the twenty marks stay inside their row: it is no taller than the row of a plain name
        double Height(string name) => Convert.ToDouble(B.Script<object>(
            "return [...document.querySelectorAll('table.board tbody tr')].find(r => r.querySelector('bdi').textContent === arguments[0]).getBoundingClientRect().height",
            name));
        // Half a pixel is allowed for rounding in the layout. Dana is on both boards, and the
        // search takes her first row, the all-time one.
        Assert.True(Height(ShownBoard.Marks) <= Height("Dana") + 0.5, $"the row of marks is {Height(ShownBoard.Marks)} px tall, a plain one {Height("Dana")}");
        Assert.DoesNotContain(B.ConsoleLines(), l => l.Contains("Content Security Policy") || l.Contains("SEVERE"));
    }

    [BrowserTheory]
    [InlineData("/")]
    [InlineData("/players/Ann")]
    [InlineData("/players/Nobody%20Here")]
    public void At_a_phones_360_pixels_and_on_a_wide_desktop_no_page_scrolls_sideways(string path)
    {
        foreach (var (width, phone) in new[] { (360, true), (1920, false) })
        {
            Open(path, width, 800, phone);
            // The message is built even when the page fits, and Beyond then gives an empty string.
            Assert.True(Widest() <= width, $"{path} at {width} px is {Widest()} px wide: {Beyond(width)}");
        }
        // Each accent becomes six characters when escaped (%CC%81), so the address is far longer
        // than the name the page has to fit.
        Open($"/players/{Uri.EscapeDataString(ShownBoard.Marks)}", 360, 800, phone: true);
        Assert.True(Widest() <= 360, $"the page of the name of marks at 360 px is {Widest()} px wide");
    }

    /// <summary>
    /// Names the elements whose right edge passes the width, with tag, class and rounded edge, so
    /// that a failure points at the culprit. Elements in or under the sr class are left out, as in
    /// Widest.
    /// </summary>
    private string Beyond(int width) => B.Script<string>(
        "return [...document.body.querySelectorAll('*')].filter(e => !e.closest('.sr') && e.getBoundingClientRect().right > arguments[0]).map(e => e.tagName + '.' + e.className + ' ' + Math.round(e.getBoundingClientRect().right)).join(', ')",
        width);

    // how far right the page reaches: its scroll width, or anything that sticks out of it (a phone widens its viewport to fit)
    private double Widest() => Convert.ToDouble(B.Script<object>(
        "return Math.max(document.documentElement.scrollWidth, ...[...document.body.querySelectorAll('*')].filter(e => !e.closest('.sr')).map(e => e.getBoundingClientRect().right))"));

    [BrowserFact]
    public void The_replay_link_saves_the_file_the_player_sent_and_it_replays_headless_to_its_score()
    {
        Open("/players/Ann", 1280, 900);
        // The folder is shared by the whole class and the search below takes the first match, so
        // an older download could be mistaken for this one.
        foreach (var old in Directory.GetFiles(B.Downloads)) File.Delete(old);
        Driver.FindElement(By.CssSelector("table.runs td.replay a")).Click();
        string? saved = null;
        // Waits up to 20 s. Chromium saves under a temporary name ending in .crdownload until it
        // is done, so the pattern does not match a half-written file.
        for (int i = 0; i < 400 && saved is null; i++)
        {
            Thread.Sleep(50);
            saved = Directory.GetFiles(B.Downloads, "*.replay.json").FirstOrDefault();
        }
        Assert.NotNull(saved);
        Assert.Equal(board.AnnsReplay, File.ReadAllBytes(saved));
        var replay = Replay.Load(saved);
        // Plays the saved file itself, so the run is shown to survive the upload, the storage and
        // the download in a playable form.
        var (playback, _) = ReplayCheck.Play(replay);
        Assert.True(playback.Confirmed, $"the downloaded run scored {playback.Score} in {playback.Frames} frames, claiming {replay.ClaimedScore}");
        Assert.Equal(Replays.GoldenScore, playback.Score);
    }

    [BrowserFact]
    public void A_name_nobody_has_is_a_page_that_says_so_and_leads_back()
    {
        Open($"/players/{Uri.EscapeDataString(ShownBoard.Markup)}", 1280, 900);
        Assert.Equal("Not found · Yuffo", Driver.Title);
        // The curly quotes the page puts round the name are removed before comparing; the straight
        // ones that belong to the name stay.
        Assert.Equal($"No player is called {ShownBoard.Markup} here.", Driver.FindElement(By.CssSelector("p.lead")).Text.Replace("“", "").Replace("”", "").Replace("\"", "\""));
        Assert.Equal(ShownBoard.Markup, Driver.FindElement(By.CssSelector("p.lead bdi")).Text);
        Assert.Null(B.Script<object?>("return window.pwned === undefined ? null : window.pwned"));
        Driver.FindElement(By.LinkText("Back to the leaderboard")).Click();
        Until(() => Driver.Title == "All time leaderboard · Yuffo");
        Assert.Equal("All time", Driver.FindElement(By.TagName("h1")).Text);
    }

    [BrowserFact]
    public void The_find_form_works_with_scripts_off()
    {
        Open("/", 1280, 900);
        // Typed in lower case on purpose: the form must still lead to the page of Dana, spelt as
        // she registered.
        Driver.FindElement(By.Id("find-name")).SendKeys("dana");
        Driver.FindElement(By.CssSelector("form.find button")).Click();
        Until(() => Driver.Title == "Dana · Yuffo");
        Assert.Equal("Dana", Driver.FindElement(By.TagName("h1")).Text);
    }

    [BrowserTheory]
    [InlineData("/", false)]
    [InlineData("/", true)]
    [InlineData("/players/Ann", false)]
    [InlineData("/players/Ann", true)]
    [InlineData("/players/Dana", false)]
    [InlineData("/players/Nobody%20Here", false)]
    public void Each_page_has_no_serious_or_critical_accessibility_fault_light_or_dark(string path, bool dark)
    {
        foreach (var (width, phone) in new[] { (1280, false), (360, true) })
        {
            Open(path, width, 900, phone, dark);
            // Loading a page discards the checker's script, so it is put in afresh for each size.
            // Should the checker itself fail, that comes back as a fault line and fails the test
            // too.
            var faults = B.AccessibilityFaults();
            Assert.True(faults.Count == 0, $"{path} at {width} px{(dark ? ", dark" : "")}:\n" + string.Join("\n", faults));
        }
    }

    /// <summary>Saves the board and Ann's page, desktop and phone, light and dark, where YUFFO_WEB_SCREENSHOTS names a folder.</summary>
    [BrowserFact]
    public void Pictures_of_the_pages()
    {
        Open("/players/Dana", 1280, 900);
        AllPicturesDrawn();
        // The pictures of Dana's page are checked on every run; without a folder named, the test
        // ends here and passes.
        if (Environment.GetEnvironmentVariable("YUFFO_WEB_SCREENSHOTS") is not { Length: > 0 } folder) return;
        Directory.CreateDirectory(folder);
        // Two pages in two sizes and two colour schemes make eight files, such as
        // web-board-phone-dark.png and web-player-desktop.png.
        foreach (var (name, path) in new[] { ("board", "/"), ("player", "/players/Ann") })
            foreach (var (kind, width, phone) in new[] { ("desktop", 1280, false), ("phone", 360, true) })
                foreach (bool dark in new[] { false, true })
                {
                    Open(path, width, 800, phone, dark);
                    long height = B.Script<long>("return document.documentElement.scrollHeight");
                    // A screenshot holds only the visible area, so the view is stretched to the
                    // page's height first. It stops at 2400 pixels: a page 3000 tall loses its
                    // last 600.
                    B.View(width, (int)Math.Min(height, 2400), phone, dark);
                    ((ITakesScreenshot)Driver).GetScreenshot().SaveAsFile(Path.Combine(folder, $"web-{name}-{kind}{(dark ? "-dark" : "")}.png"));
                }
    }

    // a click that leads to another page: the page it leads to, within 20 s
    private static void Until(Func<bool> arrived)
    {
        // 400 looks 50 ms apart, then a last one in the assertion, so a page arriving during the
        // final pause still counts.
        for (int i = 0; i < 400 && !arrived(); i++) Thread.Sleep(50);
        Assert.True(arrived(), "the page the click leads to did not come");
    }

    private void Open(string path, int width, int height, bool phone = false, bool dark = false)
    {
        // Set before loading, so the page is laid out at this size from the start. The settings
        // outlast the page, which is why all of them are given again each time, phone and dark
        // included.
        B.View(width, height, phone, dark);
        Driver.Navigate().GoToUrl(board.Url(path));
    }

    // every picture of the page arrived and was drawn, the game's typeface too where this machine has it
    private void AllPicturesDrawn()
    {
        // A picture that failed to load also counts as complete, but has no natural width, so both
        // are checked.
        Assert.Equal(0L, B.Script<long>("return [...document.images].filter(i => !i.complete || i.naturalWidth === 0).length"));
        // Asked only where the server has the font to serve. The script returns a promise, which
        // the driver waits for, so the font has settled before its status is read.
        if (board.Rig.Service<Yuffo.Server.Web.Assets>().HasFont)
            Assert.True(B.Script<bool>("return document.fonts.ready.then(() => [...document.fonts].some(f => f.family.replaceAll('\"', '') === 'Yuffo' && f.status === 'loaded'))"),
                        "the game's typeface is served but the page did not draw with it");
    }
}

/// <summary>A table of cases in the real browser, skipped like <see cref="BrowserFactAttribute"/>.</summary>
public sealed class BrowserTheoryAttribute : TheoryAttribute
{
    public BrowserTheoryAttribute()
    {
        // A test with Skip set is reported with that reason and not run. When the browser is
        // required Skip stays null, so the test runs and fails where the browser is missing.
        if (!Browser.Required && Browser.Missing() is { } why) Skip = why;
    }
}
