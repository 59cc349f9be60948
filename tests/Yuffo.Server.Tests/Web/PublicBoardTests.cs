/*
 * Drives the site's HTML pages and its JSON read API over HTTP. The HTTP tests start a ServerRig
 * of their own, so players, scores and kept pages do not pass from one test to another. Data gets
 * in by two ways: players who join and send signed requests, which the server checks, or Seeds,
 * which writes straight to the database. It is then read back with GetText and GetJson, which
 * insist on a success status, so a test that expects a refusal calls rig.Http itself. Headers and
 * Isolated hold the checks that several tests share.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Yuffo.Game.Daily;
using Yuffo.Game.Replays;
using Yuffo.Game.Services;
using Yuffo.Server.Web;

namespace Yuffo.Server.Tests;

/// <summary>The public pages and the read API over real HTTP: what they show, what they never show, and how they are kept.</summary>
public class PublicBoardTests
{
    /// <summary>
    /// Walks the board by API cursor to its end, then takes the first step of the same walk through
    /// the HTML links.
    /// </summary>
    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task The_board_lists_verified_bests_in_order_a_hundred_a_page_and_its_cursors_reach_every_line(string backend)
    {
        await using var rig = await ServerRig.StartAsync(backend);
        var expected = new List<(string Name, int Score)>();
        for (int i = 0; i < 230; i++)
        {
            // ties on every fifth score, broken by who reached it first
            string name = $"Runner {i:000}";
            // Integer division runs first, so five neighbours share a score: i = 5 to 9 all give
            // 995, and the last, i = 229, gives 775.
            int score = 1000 - i / 5 * 5;
            // The time rises with i, so within a tie the lower number ranks first and the order of
            // insertion is the order expected on the board.
            await Seeds.BestAsync(rig, await Seeds.PlayerAsync(rig, name), score, achievedMs: 10_000 + i);
            expected.Add((name, score));
        }

        var seen = new List<(long Rank, string Name, int Score)>();
        // Holds the path to ask for next. The server's own link replaces it on each turn, and a
        // JSON null there reads as a null string and ends the loop.
        string? next = "/api/boards/all";
        while (next is not null)
        {
            var page = await GetJson(rig, next);
            // The count is of the whole board, not of the page in hand, so it stays 230 on each
            // page.
            Assert.Equal(230, page.GetProperty("players").GetInt64());
            var lines = page.GetProperty("lines").EnumerateArray().ToList();
            // Only the last page may be short: 230 lines come as 100, 100 and 30, and the page of
            // 30 must give no further link.
            Assert.True(lines.Count == 100 || page.GetProperty("next").ValueKind == JsonValueKind.Null);
            seen.AddRange(lines.Select(l => (l.GetProperty("rank").GetInt64(), l.GetProperty("name").GetString()!, l.GetProperty("score").GetInt32())));
            next = page.GetProperty("next").GetString();
        }
        Assert.Equal(expected.Select(e => e.Name), seen.Select(s => s.Name));
        Assert.Equal(expected.Select(e => e.Score), seen.Select(s => s.Score));
        // Ranks run on from page to page and are not shared: tied players still get 1, 2, 3 and so
        // on, without gaps.
        Assert.Equal(Enumerable.Range(1, 230).Select(r => (long)r), seen.Select(s => s.Rank));

        // the pages show the same lines: the first hundred, then the next from the link the first gives
        string first = await GetText(rig, "/");
        // Names count from 000, so Runner 099 is the hundredth line. The three-digit padding keeps
        // one name from being found inside another.
        Assert.Contains("Runner 099", first);
        Assert.DoesNotContain("Runner 100", first);
        var more = System.Text.RegularExpressions.Regex.Match(first, "href=\"(/boards/all\\?after=[^\"]+)\" rel=\"next\"");
        Assert.True(more.Success, "the first page links the next");
        // The link was cut out of HTML source, so its entities must be decoded before it is a
        // usable address.
        string second = await GetText(rig, WebUtility.HtmlDecode(more.Groups[1].Value));
        Assert.Contains(">101<", second);
        Assert.Contains("Runner 100", second);
        Assert.DoesNotContain("Runner 099", second);
    }

    /// <summary>
    /// Ann gets a score, an achievement and a friend, and Bob a refused run, so that the later
    /// checks have something to show and something to keep back.
    /// </summary>
    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task A_players_page_shows_their_best_rank_achievements_and_runs_and_the_replay_downloads_as_they_sent_it(string backend)
    {
        await using var rig = await ServerRig.StartAsync(backend);
        var ann = await rig.JoinAsync("Ann");
        var bob = await rig.JoinAsync("Bob");
        using (var sent = await ann.SendAsync(HttpMethod.Post, "/scores", Replays.For(ann))) Assert.Equal(HttpStatusCode.OK, sent.StatusCode);
        using (var earned = await ann.SendAsync(HttpMethod.Post, "/achievements", Json.Bytes(new { id = ServiceIds.Achievements[0] })))
            Assert.Equal(HttpStatusCode.OK, earned.StatusCode);
        using (var friend = await ann.SendAsync(HttpMethod.Post, "/friends", Json.Bytes(new { name = "Bob" }))) Assert.Equal(HttpStatusCode.OK, friend.StatusCode);
        // a run of Bob's that does not end where it claims: refused when played
        var bobsRun = Replays.PausedFor(bob, Replay.Parse(Replays.Golden).Tape.Frames + 120);
        // The refusal still leaves a row in submissions, with accepted = 0, which is looked up
        // further down.
        using (var refused = await bob.SendAsync(HttpMethod.Post, "/scores", bobsRun))
            Assert.Equal(HttpStatusCode.UnprocessableEntity, refused.StatusCode);

        // The name is found whatever its case, and the answer gives it as Ann wrote it.
        var page = await GetJson(rig, "/api/players/aNN");
        // The fields are compared as a full list in order, so adding, renaming or moving one fails
        // here until this list is changed too.
        Assert.Equal(["name", "page", "rank", "best", "bestAchieved", "bestReplay", "achievements", "runs", "before", "more"],
                     page.EnumerateObject().Select(p => p.Name));
        Assert.Equal("Ann", page.GetProperty("name").GetString());
        Assert.Equal(Replays.GoldenScore, page.GetProperty("best").GetInt32());
        Assert.Equal(1, page.GetProperty("rank").GetInt64());
        var achievements = page.GetProperty("achievements").EnumerateArray().ToList();
        // The list holds the unearned achievements as well, with a null in earned. The one Ann
        // posted, first in ServiceIds.Achievements, must come first here too.
        Assert.Equal(12, achievements.Count);
        Assert.Equal("Bear", achievements[0].GetProperty("character").GetString());
        Assert.NotEqual(JsonValueKind.Null, achievements[0].GetProperty("earned").ValueKind);
        Assert.All(achievements.Skip(1), a => Assert.Equal(JsonValueKind.Null, a.GetProperty("earned").ValueKind));
        var run = Assert.Single(page.GetProperty("runs").EnumerateArray());
        var golden = Replay.Parse(Replays.Golden);
        Assert.Equal(golden.World, run.GetProperty("world").GetString());
        Assert.Equal(golden.Character, run.GetProperty("character").GetString());
        // Ann has one accepted run, so her best and that run must lead to the same download.
        Assert.Equal(page.GetProperty("bestReplay").GetString(), run.GetProperty("replay").GetString());

        using (var download = await rig.Http.GetAsync(run.GetProperty("replay").GetString()))
        {
            Assert.Equal(HttpStatusCode.OK, download.StatusCode);
            Assert.Equal("attachment", download.Content.Headers.ContentDisposition?.DispositionType);
            // Compares byte for byte with a second call of Replays.For, so that helper must give
            // the same bytes each time it is called for one player.
            Assert.Equal(Replays.For(ann), await download.Content.ReadAsByteArrayAsync());
        }

        // nothing Bob did not make public: no refused run, no reason, no key, no friend
        var bobs = await GetJson(rig, "/api/players/Bob");
        Assert.Empty(bobs.GetProperty("runs").EnumerateArray());
        Assert.Equal(JsonValueKind.Null, bobs.GetProperty("best").ValueKind);
        long refusedRun;
        // The id is read from the database because the public answers must not give it. The query
        // has no order or limit, so it counts on this test having just one refused run.
        await using (var connection = await rig.Service<Yuffo.Server.Data.Database>().OpenAsync())
            refusedRun = await Yuffo.Server.Data.Statements.ScalarAsync<long>(connection, "SELECT id FROM submissions WHERE accepted = 0");
        // The row exists, yet its replay is answered as if it did not.
        using (var none = await rig.Http.GetAsync($"/replays/{refusedRun}")) Assert.Equal(HttpStatusCode.NotFound, none.StatusCode);
        // Both forms of each page are searched, HTML and JSON. The checks are on plain text, so
        // the words "refused" or "friend" anywhere in a page, even in a heading, would fail them.
        foreach (var path in new[] { "/api/players/Ann", "/api/players/Bob", "/api/boards/all", "/players/Ann", "/players/Bob", "/" })
        {
            string text = await GetText(rig, path);
            Assert.DoesNotContain($"/replays/{refusedRun}", text);
            Assert.DoesNotContain("refused", text);
            Assert.DoesNotContain(ann.KeyId, text);
            Assert.DoesNotContain(Convert.ToBase64String(ann.Key.ExportSubjectPublicKeyInfo()), text);
            Assert.DoesNotContain("127.0.0.1", text);
            Assert.DoesNotContain("friend", text, StringComparison.OrdinalIgnoreCase);
        }
        // Ann named Bob as a friend, so her name on his page would give that away.
        Assert.DoesNotContain("Ann", await GetText(rig, "/players/Bob"));
    }

    /// <summary>
    /// Starts at noon UTC on a fixed day, then moves the clock past that day's close to see the
    /// board become final and the next one take its place.
    /// </summary>
    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task The_front_page_shows_todays_board_and_leads_to_the_last_thirty_days_and_no_older(string backend)
    {
        var day = DailyReplays.Day;
        var clock = new MovableClock(new DateTimeOffset(day.ToDateTime(new TimeOnly(12, 0)), TimeSpan.Zero), runs: true);
        // The same addresses are asked again after the clock moves, so no page may be kept in
        // between.
        await using var rig = await ServerRig.StartAsync(backend, o => o.PageCacheSeconds = 0, clock: clock);
        var ann = await rig.JoinAsync("Ann");
        string today = DailyRule.BoardOf(day);
        using (var sent = await ann.SendAsync(HttpMethod.Post, $"/scores/{today}", DailyReplays.For(ann, day, 37)))
            Assert.Equal(HttpStatusCode.OK, sent.StatusCode);
        // Plays the same day and the same 37 as the replay just sent, to learn the score the board
        // should show. The two calls must be changed together.
        int score = DailyReplays.Play(day, 37).Score;

        var boards = (await GetJson(rig, "/api/boards")).GetProperty("boards").EnumerateArray().Select(b => b.GetProperty("id").GetString()).ToList();
        // Gives 32 ids: the main board, then today and the thirty days before it, newest first.
        Assert.Equal(new[] { "all" }.Concat(Enumerable.Range(0, 31).Select(n => DailyRule.BoardOf(day.AddDays(-n)))), boards);
        var board = await GetJson(rig, $"/api/boards/{today}");
        var line = Assert.Single(board.GetProperty("lines").EnumerateArray());
        Assert.Equal(("Ann", score), (line.GetProperty("name").GetString(), line.GetProperty("score").GetInt32()));
        Assert.False(board.GetProperty("final").GetBoolean());
        // A literal date: if DailyReplays.Day changes, this must change with it.
        Assert.Equal(new DateTime(2026, 7, 15, 1, 0, 0, DateTimeKind.Utc), board.GetProperty("closes").GetDateTime());
        // A daily score counts on its day's board only and does not enter the main one.
        Assert.Empty((await GetJson(rig, "/api/boards/all")).GetProperty("lines").EnumerateArray());

        string front = await GetText(rig, "/");
        Assert.Contains($"<a href=\"/boards/{today}\">Daily {DailyRule.Text(day)}</a></h2>", front);
        Assert.Contains("Ann", front);
        Assert.Contains($"/boards/{DailyRule.BoardOf(day.AddDays(-30))}", front);
        Assert.DoesNotContain($"/boards/{DailyRule.BoardOf(day.AddDays(-31))}", front);
        // One day too old and one day too early: neither is served, even when its address is asked
        // for directly.
        foreach (var hidden in new[] { day.AddDays(-31), day.AddDays(1) })
            using (var answer = await rig.Http.GetAsync($"/boards/{DailyRule.BoardOf(hidden)}")) Assert.Equal(HttpStatusCode.NotFound, answer.StatusCode);
        var run = Assert.Single((await GetJson(rig, "/api/players/Ann")).GetProperty("runs").EnumerateArray());
        Assert.Equal(DailyRule.Text(day), run.GetProperty("day").GetString());

        // Two in the morning of the next day, an hour past the closing time asserted above.
        clock.Now = new DateTimeOffset(day.AddDays(1).ToDateTime(new TimeOnly(2, 0)), TimeSpan.Zero);
        Assert.True((await GetJson(rig, $"/api/boards/{today}")).GetProperty("final").GetBoolean());
        Assert.Contains($"<a href=\"/boards/{DailyRule.BoardOf(day.AddDays(1))}\">Daily {DailyRule.Text(day.AddDays(1))}</a></h2>", await GetText(rig, "/"));
    }

    /// <summary>
    /// Covers pages, API answers and static assets alike, one of them with an escaped ampersand in
    /// its path. Ann must join first, or her two addresses would be 404.
    /// </summary>
    [Theory]
    [InlineData("/")]
    [InlineData("/players/Ann")]
    [InlineData("/api/boards/all")]
    [InlineData("/api/players/Ann")]
    [InlineData("/assets/site.css")]
    [InlineData("/assets/art/SelectButton/C%26C.svg")]
    public async Task An_answer_the_browser_has_already_is_answered_304_and_every_answer_carries_the_security_headers(string path)
    {
        await using var rig = await ServerRig.StartAsync(Backends.Sqlite);
        await rig.JoinAsync("Ann");
        using var first = await rig.Http.GetAsync(path);
        Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        Headers(first);
        var tag = first.Headers.ETag;
        Assert.NotNull(tag);
        // Sends back the tag just received. The content is unchanged, so the answer is a bare 304
        // with no body.
        using var again = new HttpRequestMessage(HttpMethod.Get, path) { Headers = { IfNoneMatch = { tag } } };
        using var answer = await rig.Http.SendAsync(again);
        Assert.Equal(HttpStatusCode.NotModified, answer.StatusCode);
        Assert.Empty(await answer.Content.ReadAsByteArrayAsync());
        // A tag that does not match must bring the full answer again, which shows that the 304
        // depends on the tag and not merely on the header being there.
        using var other = new HttpRequestMessage(HttpMethod.Get, path) { Headers = { IfNoneMatch = { new("\"something-else\"") } } };
        using var fresh = await rig.Http.SendAsync(other);
        Assert.Equal(HttpStatusCode.OK, fresh.StatusCode);
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task Pages_are_kept_but_a_new_score_shows_at_once_on_every_server(string backend)
    {
        // Ten minutes is far longer than the test runs, so a page that changes here has been
        // dropped because of a score and not because of its age.
        await using var rig = await ServerRig.StartAsync(backend, o => o.PageCacheSeconds = 600);
        // Only Postgres gets a second server on the same data. Elsewhere twin is null, which await
        // using accepts, and its steps are skipped.
        await using var twin = backend == Backends.Postgres ? await rig.TwinAsync() : null;
        var ann = await rig.JoinAsync("Ann");
        var bob = await rig.JoinAsync("Bob");
        // These first reads matter: they put the pages without Bob into each server's keeping,
        // which the next steps rely on.
        Assert.DoesNotContain("Bob", await GetText(rig, "/"));
        if (twin is not null) Assert.DoesNotContain("Bob", await GetText(twin, "/api/boards/all"));

        // a best written behind the pages' back is not seen: the page is kept
        await Seeds.BestAsync(rig, bob.Id, 5, achievedMs: 1);
        Assert.DoesNotContain("Bob", await GetText(rig, "/"));

        // A score sent through the server drops the kept page. Bob's seeded best then appears
        // along with Ann's, since the page is made afresh from the database.
        using (var sent = await ann.SendAsync(HttpMethod.Post, "/scores", Replays.For(ann))) Assert.Equal(HttpStatusCode.OK, sent.StatusCode);
        string board = await GetText(rig, "/");
        Assert.Contains("Ann", board);
        Assert.Contains("Bob", board);
        if (twin is not null)
        {
            // the other server hears of it through the database, a moment later
            string seen = "";
            // Asks up to 300 times with 50 ms between, so about 15 seconds at the least before the
            // assertion below fails. It stops as soon as Ann appears.
            for (int i = 0; i < 300 && !seen.Contains("Ann"); i++)
            {
                await Task.Delay(50);
                seen = await GetText(twin, "/api/boards/all");
            }
            Assert.Contains("Ann", seen);
        }
    }

    [Fact]
    public async Task Past_its_limit_an_address_is_answered_429_while_the_games_signed_calls_go_on()
    {
        // Joining does not use up the allowance: the five public requests after it must still
        // pass.
        await using var rig = await ServerRig.StartAsync(Backends.Sqlite, o => o.PublicRequestsPerAddress = 5);
        var ann = await rig.JoinAsync("Ann");
        // Alternates between a page and the API, so both draw on one count, and the sixth request
        // is refused though its path is new.
        for (int i = 0; i < 5; i++)
            using (var ok = await rig.Http.GetAsync(i % 2 == 0 ? "/" : "/api/boards/all")) Assert.Equal(HttpStatusCode.OK, ok.StatusCode);
        using var refused = await rig.Http.GetAsync("/players/Ann");
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
        Assert.Equal("60", refused.Headers.RetryAfter?.ToString());
        // The refusal is problem JSON even though an HTML page was asked for.
        Assert.Equal("application/problem+json", refused.Content.Headers.ContentType?.MediaType);
        Headers(refused);
        // Comes from the same address after its public allowance is spent, and still passes.
        using var signed = await ann.SendAsync(HttpMethod.Get, "/players/me");
        Assert.Equal(HttpStatusCode.OK, signed.StatusCode);
    }

    /// <summary>
    /// The names are a plain one, one made of markup and one that starts with the right-to-left
    /// override U+202E, which could turn round the text after it.
    /// </summary>
    [Theory]
    [InlineData("Nobody Here")]
    [InlineData("<img src=x onerror=alert(1)>")]
    [InlineData("\u202Eevil")]
    public async Task A_name_no_player_has_is_a_404_page_that_names_it_as_inert_text(string name)
    {
        await using var rig = await ServerRig.StartAsync(Backends.Sqlite);
        using var page = await rig.Http.GetAsync($"/players/{Uri.EscapeDataString(name)}");
        Assert.Equal(HttpStatusCode.NotFound, page.StatusCode);
        Assert.Equal("text/html", page.Content.Headers.ContentType?.MediaType);
        Headers(page);
        string html = await page.Content.ReadAsStringAsync();
        Assert.Contains("<h1>Not found</h1>", html);
        Assert.DoesNotContain("<img src=x", html);
        // Isolated undoes the encoding, so the name must come back whole, and Single requires that
        // it is the only isolated text on the page.
        Assert.Equal(name, Assert.Single(Isolated(html)));
        using var api = await rig.Http.GetAsync($"/api/players/{Uri.EscapeDataString(name)}");
        Assert.Equal(HttpStatusCode.NotFound, api.StatusCode);
        Assert.Equal("application/problem+json", api.Content.Headers.ContentType?.MediaType);
        using var board = await rig.Http.GetAsync("/boards/weekly");
        Assert.Equal(HttpStatusCode.NotFound, board.StatusCode);
    }

    [Fact]
    public async Task Hostile_names_on_the_board_are_encoded_and_isolated()
    {
        await using var rig = await ServerRig.StartAsync(Backends.Sqlite);
        // Markup, a right-to-left override, characters that HTML encodes, and a letter under
        // twenty combining accents. Seeds can store them because it does not go through the name
        // rules.
        string[] names = ["<img src=x onerror=alert(1)>", "\u202Egnp.exe", "Tom & Jerry's", "Z" + new string('\u0301', 20) + "alg"];
        // Scores fall from 100 by one, so the board's order is the array's order and the API check
        // at the end needs no sorting.
        for (int i = 0; i < names.Length; i++) await Seeds.BestAsync(rig, await Seeds.PlayerAsync(rig, names[i]), 100 - i, achievedMs: i);
        string html = await GetText(rig, "/");
        Assert.DoesNotContain("<img src=x", html);
        Assert.Contains("&lt;img src=x onerror=alert(1)&gt;", html);
        Assert.Contains("Tom &amp; Jerry&#x27;s", html);
        // every name on the page stands in an isolate of its own
        Assert.Equal(names.Order(StringComparer.Ordinal), Isolated(html).Order(StringComparer.Ordinal));
        var api = await GetJson(rig, "/api/boards/all");
        // The API gives the names as they are stored, with no HTML encoding: escaping belongs to
        // the pages.
        Assert.Equal(names, api.GetProperty("lines").EnumerateArray().Select(l => l.GetProperty("name").GetString()));
    }

    /// <summary>
    /// The calls that join and send scores carry the base too, so the whole server lies under it
    /// and not only its pages.
    /// </summary>
    [Fact]
    public async Task Under_a_path_base_every_link_of_the_pages_keeps_it()
    {
        await using var rig = await ServerRig.StartAsync(Backends.Sqlite, o => o.PathBase = "/yuffo");
        var ann = await rig.JoinAsync("Ann", "/yuffo/players");
        using (var sent = await ann.SendAsync(HttpMethod.Post, "/yuffo/scores", Replays.For(ann))) Assert.Equal(HttpStatusCode.OK, sent.StatusCode);
        string html = await GetText(rig, "/yuffo/");
        var links = System.Text.RegularExpressions.Regex.Matches(html, "(?:href|src|action)=\"([^\"]*)\"").Select(m => m.Groups[1].Value).ToList();
        // Also makes sure that links were found at all, since the check after it would pass on an
        // empty list.
        Assert.Contains("/yuffo/players/Ann", links);
        Assert.All(links, l => Assert.StartsWith("/yuffo/", l));
        // Follows the asset, replay and API links to see that the base leads somewhere real and is
        // not only printed.
        foreach (var link in links.Where(l => l.Contains("/assets/") || l.Contains("/replays/") || l.Contains("/api/")))
            using (var answer = await rig.Http.GetAsync(WebUtility.HtmlDecode(link))) Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
    }

    [Theory]
    [InlineData("/api/boards/all?after=nonsense")]
    [InlineData("/api/boards/all?after=MS4yLjM")] // "1.2.3" is a place, but not …
    [InlineData("/api/boards/all?limit=0")]
    [InlineData("/api/boards/all?limit=101")]
    [InlineData("/api/players/Ann?before=-1")]
    public async Task A_cursor_or_a_limit_the_server_did_not_give_is_a_bad_request(string path)
    {
        await using var rig = await ServerRig.StartAsync(Backends.Sqlite);
        // Without Ann, the case with before=-1 would meet a missing player, and not the check of
        // the cursor.
        await rig.JoinAsync("Ann");
        using var answer = await rig.Http.GetAsync(path);
        // The one case that is accepted: a well-formed cursor passes even though no line stands at
        // its place. The limits tried, 0 and 101, lie just outside the range from 1 to 100.
        if (path.Contains("MS4yLjM"))
        {
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode); // a place needs no line there: the page after it
            return;
        }
        Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
    }

    [Fact]
    public async Task The_api_description_names_the_public_calls_and_none_of_the_games()
    {
        await using var rig = await ServerRig.StartAsync(Backends.Sqlite);
        var doc = await GetJson(rig, "/api/openapi.json");
        var paths = doc.GetProperty("paths").EnumerateObject().Select(p => p.Name).ToList();
        // The full set is compared after sorting, so a game call that slips into the description
        // fails here, whatever the order of the paths.
        Assert.Equal(["/api/boards", "/api/boards/{board}", "/api/players/{name}"], paths.Order());
        var schemas = doc.GetProperty("components").GetProperty("schemas");
        Assert.True(schemas.TryGetProperty("BoardView", out _));
        Assert.True(schemas.TryGetProperty("PlayerView", out _));
    }

    [Theory]
    [InlineData(0, null, null)]
    [InlineData(60, null, null)]
    [InlineData(200, "Space", "Zobbo")]
    [InlineData(1024, "Space", "Zobbo")]
    public void A_replays_leading_fields_name_where_it_began_however_little_of_it_is_read(int bytes, string? world, string? character)
    {
        // Cuts the replay off after the given number of bytes, usually in the middle of its JSON.
        // Min keeps the slice within the array if the replay is shorter than asked.
        var head = Replays.Golden.AsSpan(0, Math.Min(bytes, Replays.Golden.Length)).ToArray();
        // With 0 or 60 bytes the fields have not been reached and come back null, without an
        // exception. By 200 bytes both are there, and reading on to 1024 changes nothing.
        var (w, c, day) = PublicData.Header(head);
        Assert.Equal(world, w);
        Assert.Equal(character, c);
        Assert.Null(day);
        // Complete JSON with values that are not accepted: each of the three becomes null and is
        // not passed on as written.
        Assert.Equal((null, null, null), PublicData.Header(Encoding.UTF8.GetBytes("{\"world\":\"Mars\",\"character\":\"<b>\",\"day\":\"soon\"}")));
    }

    // the texts the page isolates, as the browser reads them
    private static List<string> Isolated(string html) =>
        System.Text.RegularExpressions.Regex.Matches(html, "<bdi>(.*?)</bdi>").Select(m => WebUtility.HtmlDecode(m.Groups[1].Value)).ToList();

    /// <summary>
    /// GetValues throws if a header is missing, and joining the values makes a header sent twice
    /// fail as well. The policy is compared with the server's own constant, so changing its text
    /// needs no change here.
    /// </summary>
    private static void Headers(HttpResponseMessage answer)
    {
        Assert.Equal(PublicSite.ContentPolicy, string.Join(",", answer.Headers.GetValues("Content-Security-Policy")));
        Assert.Equal("nosniff", string.Join(",", answer.Headers.GetValues("X-Content-Type-Options")));
        Assert.Equal("DENY", string.Join(",", answer.Headers.GetValues("X-Frame-Options")));
    }

    /// <summary>
    /// Reads the body before checking the status, so that a failure message can show what the
    /// server said.
    /// </summary>
    private static async Task<string> GetText(ServerRig rig, string path)
    {
        using var answer = await rig.Http.GetAsync(path);
        string text = await answer.Content.ReadAsStringAsync();
        Assert.True(answer.IsSuccessStatusCode, $"GET {path}: {(int)answer.StatusCode} {text}");
        return text;
    }

    /// <summary>
    /// Clone copies the element out of its JsonDocument, so callers can use it without holding on
    /// to the document. A body that is not JSON throws in Parse.
    /// </summary>
    private static async Task<JsonElement> GetJson(ServerRig rig, string path) => JsonDocument.Parse(await GetText(rig, path)).RootElement.Clone();
}
