/*
 * Checks who counts as a player: which names are taken, when two names are the same or too alike,
 * and which signed requests are accepted as a player's own. The name rules are tried directly on
 * PlayerNames, where Check gives either a kept name or a reason and Key gives the form that equal
 * names share; other tests see those rules as HTTP answers from a ServerRig. A TestPlayer signs
 * with its own key, so one with a fresh key stands for somebody else. Tests that take a backend
 * run on those in Backends.All, and those marked PostgresFact use PostgreSQL.
 */
using System.Net;
using System.Security.Cryptography;
using Microsoft.Extensions.DependencyInjection;
using Yuffo.Server.Data;
using Yuffo.Server.Players;

namespace Yuffo.Server.Tests;

public class PlayerTests
{
    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task Health_answers_once_the_schema_is_made_and_a_restart_keeps_the_players(string backend)
    {
        await using var rig = await ServerRig.StartAsync(backend);
        var health = await Json.Read(await rig.Http.GetAsync("/health"));
        Assert.Equal("ready", health.GetProperty("status").GetString());
        // The newest schema number in the first answer shows that the migrations were finished
        // before the server said it was ready.
        Assert.Equal(Migrations.Latest, health.GetProperty("schema").GetInt32());

        var ann = await rig.JoinAsync("Ann");
        await rig.StopAsync();
        await rig.StartAgainAsync();
        // Signed with the key from before the restart, so it succeeds only if the server kept the
        // key along with the name and id.
        var me = await ann.GetJsonAsync("/players/me");
        Assert.Equal(ann.Id, me.GetProperty("id").GetInt64());
        Assert.Equal("Ann", me.GetProperty("name").GetString());
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task A_name_is_one_players_whatever_its_case_and_a_key_registered_again_finds_its_player(string backend)
    {
        await using var rig = await ServerRig.StartAsync(backend);
        var first = await rig.JoinAsync("Rolly Dog");
        // Set aside before registering again; otherwise the check below would compare first.Id
        // with itself.
        long id = first.Id;
        using (var again = await first.RegisterAsync("Rolly Dog"))
            Assert.Equal(HttpStatusCode.OK, again.StatusCode);
        Assert.Equal(id, first.Id);

        // A new key makes this another player, so the same name in other case is a conflict, where
        // the old key above got 200.
        var other = new TestPlayer(rig, ECDsa.Create(ECCurve.NamedCurves.nistP256));
        using var taken = await other.RegisterAsync("rOLLY dog");
        Assert.Equal(HttpStatusCode.Conflict, taken.StatusCode);
        Assert.Equal("application/problem+json", taken.Content.Headers.ContentType?.MediaType);
        Assert.Contains("taken", (await Json.Read(taken)).GetProperty("detail").GetString());
    }

    /// <summary>
    /// The refused rows lie close to names that are taken: 2 characters against the 3 of Ann, two
    /// spaces inside against spaces at the ends, digits alone against the digits of "Zoe 01"
    /// further down.
    /// </summary>
    [Theory]
    [InlineData("Bo", false)]
    [InlineData("Twenty-one characters", false)]
    [InlineData("   Ann   ", true)]
    [InlineData("Émile", true)]
    [InlineData("柴犬ちゃん", true)]
    [InlineData("Ann  Lee", false)]
    [InlineData("Ann\u202EeeL", false)] // a direction override would show another name
    [InlineData("Ann\u200B", false)]    // an invisible space
    [InlineData("Ann\nLee", false)]
    [InlineData("<script>", false)]
    [InlineData("1234", false)]
    [InlineData("D'Art-agnan!", true)]
    public void Names_take_letters_digits_single_spaces_and_a_little_punctuation(string name, bool ok)
    {
        var (kept, why) = PlayerNames.Check(name);
        Assert.Equal(ok, kept is not null);
        // A refusal must carry a reason, since that is what the player is told.
        if (!ok) Assert.False(string.IsNullOrEmpty(why));
    }

    /// <summary>
    /// Guards the other name tests. With the platform's full globalisation on, FormKC would turn
    /// the wide J into a plain one, and a name rule that leaned on it could pass here and fail in a
    /// server running in invariant mode.
    /// </summary>
    [Fact]
    public void The_name_tests_run_as_the_server_ships_without_the_platforms_globalisation()
    {
        Assert.True(AppContext.TryGetSwitch("System.Globalization.Invariant", out bool invariant) && invariant);
        Assert.Equal("Ｊ", "Ｊ".Normalize(System.Text.NormalizationForm.FormKC)); // the platform's own does nothing here
    }

    [Theory]
    [InlineData("émile", "E\u0301MILE")]          // an accent composed or written apart, and the case
    [InlineData("Jos\u00E9", "Jose\u0301")]
    [InlineData("Ann", "\uFF21\uFF4E\uFF4E")]      // fullwidth
    [InlineData("Straße", "STRASSE")]              // full case folding
    [InlineData("ΣΑΣ", "σας")]                     // final sigma
    [InlineData("ｶﾀｶﾅ Dog", "カタカナ dog")]         // halfwidth katakana
    public void Names_that_differ_in_case_width_or_how_an_accent_is_written_are_the_same(string a, string b)
    {
        // Two names without a key would compare as equal, so the first must be shown to have one.
        Assert.NotNull(PlayerNames.Key(a));
        // Straße has 6 letters and STRASSE 7: ß has to become ss for the keys to meet, which
        // lowering the case letter by letter would not do.
        Assert.Equal(PlayerNames.Key(a), PlayerNames.Key(b));
    }

    /// <summary>
    /// The first words are refused and the third value is sought in the reason. The last row is the
    /// exception: its name is taken, and "right-to-left" only picks the branch below.
    /// </summary>
    [Theory]
    [InlineData("Ann\u3164", "invisible")]
    [InlineData("Ann\uFFA0", "invisible")]
    [InlineData("\u115FAnn", "invisible")]
    [InlineData("An\u034Fn", "invisible")]
    [InlineData("Ann\uFE0F", "invisible")]
    [InlineData("An\u180Bn", "invisible")]
    [InlineData("Ann\u200D", "invisible")]
    [InlineData("\uFB01sh", "compatibility")]     // the ligature ﬁ
    [InlineData("Ann\u00B2", "compatibility")]
    [InlineData("Ann\u0301\u0302\u0303", "at most 2 marks")]
    [InlineData("Bob \u05D0\u05D1", "right-to-left")] // a left-to-right word beside a right-to-left one is fine…
    public void Invisible_letters_compatibility_forms_and_heaped_marks_are_refused(string name, string why)
    {
        var (kept, reason) = PlayerNames.Check(name);
        if (why == "right-to-left")
        {
            Assert.NotNull(kept);
            // Two Hebrew letters followed by a Latin A in one word; in the row's own name a space
            // keeps the two directions in separate words.
            Assert.Null(PlayerNames.Check("\u05D0\u05D1A").Name); // …but a word that starts right to left and ends left to right is not
            return;
        }
        Assert.Null(kept);
        Assert.Contains(why, reason);
    }

    /// <summary>
    /// Shows both sides of the limit on marks. The second check compares the kept name as well, so
    /// it also proves that the composed form is what is stored, not the text as typed.
    /// </summary>
    [Fact]
    public void Eighty_marks_on_a_letter_are_refused_and_two_are_a_name()
    {
        Assert.Null(PlayerNames.Check("Ann" + string.Concat(Enumerable.Repeat("\u0301", 80))).Name);
        Assert.Equal("Nguy\u1EC7n", PlayerNames.Check("Nguye\u0323\u0302n")!.Name!.Name); // ệ: two marks on the e, composed
    }

    [Theory]
    [InlineData("Ann", "\u0410nn")]        // a Cyrillic A
    [InlineData("Ann", "\u0430nn")]        // a Cyrillic a
    [InlineData("Tim", "Tirn")]
    [InlineData("Bill", "BiII")]           // capital i for small L
    [InlineData("Zoe 01", "Zoe Ol")]
    public void The_confusable_skeletons_of_names_that_look_alike_are_the_same(string a, string b)
    {
        // The keys differ, so comparing keys alone would let both names in; the likeness has to be
        // found by the comparison below.
        Assert.NotEqual(PlayerNames.Key(a), PlayerNames.Key(b));
        var (x, y) = (PlayerNames.Check(a).Name!, PlayerNames.Check(b).Name!);
        // Either match is enough. In "Tirn" the r and n together read as an m, and in "Zoe Ol" a
        // letter O and a small L stand for 0 and 1.
        Assert.True(x.Skeleton == y.Skeleton || x.Look == y.Look, $"{x} and {y}");
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task A_name_that_looks_like_one_taken_or_differs_only_in_width_is_refused(string backend)
    {
        await using var rig = await ServerRig.StartAsync(backend);
        await rig.JoinAsync("Ann");
        // Both are conflicts, but for different reasons: the Cyrillic A gives another key and is
        // caught by its look, while the fullwidth letters give Ann's own key and so count as the
        // name itself.
        foreach (var (alike, says) in new[] { ("\u0410nn", "looks like 'Ann'"), ("\uFF21\uFF4E\uFF4E", "taken") })
        {
            var other = new TestPlayer(rig, ECDsa.Create(ECCurve.NamedCurves.nistP256));
            using var answer = await other.RegisterAsync(alike);
            Assert.Equal(HttpStatusCode.Conflict, answer.StatusCode);
            Assert.Contains(says, (await Json.Read(answer)).GetProperty("detail").GetString());
        }
    }

    [Theory]
    [InlineData("/players")]
    [InlineData("/friends")]
    public async Task A_lone_surrogate_in_a_name_is_a_bad_request(string path)
    {
        await using var rig = await ServerRig.StartAsync(Backends.Sqlite);
        var ann = await rig.JoinAsync("Ann");
        var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        string body = path == "/players"
            ? $"{{\"name\":\"An\\ud800n\",\"publicKey\":\"{Convert.ToBase64String(key.ExportSubjectPublicKeyInfo())}\"}}"
            : "{\"name\":\"An\\ud800n\"}";
        // Registering is sent as player 0 with a key the server has not seen, while adding a
        // friend needs Ann, who has joined already.
        using var answer = path == "/players"
            ? await new TestPlayer(rig, key).SendAsync(HttpMethod.Post, path, System.Text.Encoding.UTF8.GetBytes(body), player: 0)
            : await ann.SendAsync(HttpMethod.Post, path, System.Text.Encoding.UTF8.GetBytes(body));
        Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
    }

    [Fact]
    public async Task A_refused_name_is_a_problem_saying_why()
    {
        await using var rig = await ServerRig.StartAsync(Backends.Sqlite);
        var p = new TestPlayer(rig, ECDsa.Create(ECCurve.NamedCurves.nistP256));
        using var answer = await p.RegisterAsync("Ann\u202E");
        // A name that breaks the rules is a 400; 409 is for a good name that somebody else has.
        Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
        Assert.Contains("name", (await Json.Read(answer)).GetProperty("detail").GetString());
    }

    /// <summary>
    /// The ways a request can fail to be the player's own. Public because a public test method
    /// takes it as a parameter.
    /// </summary>
    public enum Forgery { OtherKey, StaleTime, FutureTime, SentTwice, BodyChanged, OtherPlayer, NoSignature }

    [Theory]
    [InlineData(Forgery.OtherKey)]
    [InlineData(Forgery.StaleTime)]
    [InlineData(Forgery.FutureTime)]
    [InlineData(Forgery.SentTwice)]
    [InlineData(Forgery.BodyChanged)]
    [InlineData(Forgery.OtherPlayer)]
    [InlineData(Forgery.NoSignature)]
    public async Task A_request_not_signed_by_the_players_own_key_just_now_is_refused(Forgery forgery)
    {
        await using var rig = await ServerRig.StartAsync(Backends.Sqlite);
        var ann = await rig.JoinAsync("Ann");
        var bob = await rig.JoinAsync("Bob");
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // The times lie ten minutes (600000 ms) to either side of now. SentTwice, BodyChanged and
        // NoSignature fall to the last arm, and their request is replaced further down.
        HttpRequestMessage request = forgery switch
        {
            Forgery.OtherKey => ann.Request(HttpMethod.Get, "/players/me", signWith: ECDsa.Create(ECCurve.NamedCurves.nistP256)),
            Forgery.StaleTime => ann.Request(HttpMethod.Get, "/players/me", timeMs: now - 10 * 60_000),
            Forgery.FutureTime => ann.Request(HttpMethod.Get, "/players/me", timeMs: now + 10 * 60_000),
            Forgery.OtherPlayer => ann.Request(HttpMethod.Get, "/players/me", player: bob.Id),
            _ => ann.Request(HttpMethod.Post, "/players/me/check", Json.Bytes(new { a = 1 })),
        };
        // HttpClient will not send the same message object twice, so the copy is made with the
        // same headers, signature included. The first must succeed, or the refusal of the second
        // would say nothing about repeating.
        if (forgery == Forgery.SentTwice)
        {
            request = ann.Request(HttpMethod.Get, "/players/me");
            var copy = new HttpRequestMessage(HttpMethod.Get, request.RequestUri);
            foreach (var h in request.Headers) copy.Headers.Add(h.Key, h.Value);
            using (var first = await rig.Http.SendAsync(request)) Assert.Equal(HttpStatusCode.OK, first.StatusCode);
            request = copy;
        }
        // Signed over a = 1 and sent with a = 2. The two bodies have the same length, so only
        // their content can give the change away.
        if (forgery == Forgery.BodyChanged)
        {
            request = ann.Request(HttpMethod.Get, "/players/me", Json.Bytes(new { a = 1 }));
            request.Content = new ByteArrayContent(Json.Bytes(new { a = 2 }));
        }
        // The other headers stay as signed, so the missing signature is the only thing wrong.
        if (forgery == Forgery.NoSignature)
        {
            request = ann.Request(HttpMethod.Get, "/players/me");
            request.Headers.Remove("X-Yuffo-Signature");
        }
        using var answer = await rig.Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.Unauthorized, answer.StatusCode);
        Assert.Equal("application/problem+json", answer.Content.Headers.ContentType?.MediaType);
    }

    [Fact]
    public async Task Too_many_requests_in_a_players_name_are_answered_429_with_a_problem()
    {
        await using var rig = await ServerRig.StartAsync(Backends.Sqlite, o => o.RequestsPerPlayer = 3);
        var ann = await rig.JoinAsync("Ann");
        // Three requests pass under a limit of 3, so the registration just before did not count as
        // one of them; the fourth is over.
        for (int i = 0; i < 3; i++)
            using (var ok = await ann.SendAsync(HttpMethod.Get, "/players/me")) Assert.Equal(HttpStatusCode.OK, ok.StatusCode);
        using var refused = await ann.SendAsync(HttpMethod.Get, "/players/me");
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
        Assert.Equal("application/problem+json", refused.Content.Headers.ContentType?.MediaType);
    }

    [Fact]
    public async Task Requests_forged_in_a_players_name_do_not_use_up_their_requests()
    {
        await using var rig = await ServerRig.StartAsync(Backends.Sqlite, o => o.RequestsPerPlayer = 3);
        var ann = await rig.JoinAsync("Ann");
        var mallory = await rig.JoinAsync("Mallory");
        // Mallory signs with her own key but gives Ann's id. Five such requests are more than the
        // limit of 3, so if they were counted as Ann's, her own request below would get 429.
        for (int i = 0; i < 5; i++)
            using (var forged = await mallory.SendAsync(HttpMethod.Get, "/players/me", player: ann.Id))
                Assert.Equal(HttpStatusCode.Unauthorized, forged.StatusCode);
        using var own = await ann.SendAsync(HttpMethod.Get, "/players/me");
        Assert.Equal(HttpStatusCode.OK, own.StatusCode);
    }

    [Fact]
    public async Task Too_many_requests_from_one_address_are_answered_429_but_the_health_check_never_is()
    {
        await using var rig = await ServerRig.StartAsync(Backends.Sqlite, o => o.RequestsPerAddress = 2);
        // Unsigned requests are refused with 401 and still use up the address's two; the third is
        // stopped by the limit before that.
        for (int i = 0; i < 2; i++)
            using (var missing = await rig.Http.GetAsync("/players/me")) Assert.Equal(HttpStatusCode.Unauthorized, missing.StatusCode);
        using (var refused = await rig.Http.GetAsync("/players/me")) Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
        // Comes from the address that has just been refused, so the 200 shows that the limit does
        // not apply to the health check.
        using (var health = await rig.Http.GetAsync("/health")) Assert.Equal(HttpStatusCode.OK, health.StatusCode);
    }

    [Fact]
    public async Task An_unknown_path_and_a_body_over_the_limit_are_problems_too()
    {
        await using var rig = await ServerRig.StartAsync(Backends.Sqlite);
        using var missing = await rig.Http.GetAsync("/nothing-here");
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
        Assert.Equal("application/problem+json", missing.Content.Headers.ContentType?.MediaType);

        var p = new TestPlayer(rig, ECDsa.Create(ECCurve.NamedCurves.nistP256));
        // The bytes are no valid registration either, so 413 rather than 400 shows that the size
        // is judged before the content.
        using var big = await p.SendAsync(HttpMethod.Post, "/players", new byte[10_000], player: 0);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, big.StatusCode);
        Assert.Equal("application/problem+json", big.Content.Headers.ContentType?.MediaType);
    }

    [PostgresFact]
    public void PostgreSQL_is_there_for_the_server_tests() => Assert.NotNull(Backends.PostgresAdmin);

    [PostgresFact]
    public async Task Servers_starting_together_on_one_PostgreSQL_make_each_schema_step_once()
    {
        string database = await Backends.FreshDatabase();
        // ToArray matters: the query is lazy, and going through it again would build three new
        // servers instead of finding these.
        var apps = Enumerable.Range(0, 3).Select(_ => ServerApp.Build(["--urls", "http://127.0.0.1:0", "--postgres", database])).ToArray();
        try
        {
            // Started at the same moment on an empty database, so that their migrations compete.
            await Task.WhenAll(apps.Select(a => ServerApp.StartAsync(a)));
            await using var connection = await apps[0].Services.GetRequiredService<Database>().OpenAsync();
            // One row for a step, though three servers tried; a step made twice or left out would
            // change the count.
            Assert.Equal(Migrations.Steps.Length, await connection.ScalarAsync<long>("SELECT COUNT(*) FROM schema_migrations"));
            // A further run finds nothing left to do and reports 0 steps made.
            Assert.Equal(0, await Migrations.RunAsync(apps[0].Services.GetRequiredService<Database>(), Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance));
        }
        finally
        {
            // Stops the servers even when a check above has failed, so none goes on holding the
            // database.
            foreach (var a in apps)
            {
                await a.StopAsync();
                await a.DisposeAsync();
            }
        }
    }
}
