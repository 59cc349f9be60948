using System.Net;
using System.Security.Cryptography;
using Microsoft.Extensions.DependencyInjection;
using Yuffo.Server.Hosting;

namespace Yuffo.Server.Tests;

/// <summary>Nonces and limits that hold: inside the whole clock window, behind a proxy, under a path base.</summary>
public class LimitTests
{
    [Theory]
    [InlineData(-1, 1)] // sent as early as its time allows, copied as late as it allows
    [InlineData(1, -1)]
    [InlineData(0, 0)]
    public async Task A_request_sent_again_anywhere_inside_the_clock_window_is_refused(int firstAt, int againAt)
    {
        const int skew = 300;
        var clock = new MovableClock(DateTimeOffset.UtcNow);
        await using var rig = await ServerRig.StartAsync(Backends.Sqlite, o => o.ClockSkewSeconds = skew,
                                                          services => services.AddSingleton<TimeProvider>(clock));
        var ann = await rig.JoinAsync("Ann");
        var signedAt = clock.Now;
        var request = ann.Request(HttpMethod.Get, "/players/me", timeMs: signedAt.ToUnixTimeMilliseconds());
        var copy = Copy(request);

        clock.Now = signedAt.AddSeconds(firstAt * skew);
        using (var first = await rig.Http.SendAsync(request)) Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        clock.Now = signedAt.AddSeconds(againAt * skew);
        await rig.Service<Sweeper>().SweepAsync(); // what the server clears must not open the window again
        using var again = await rig.Http.SendAsync(copy);
        Assert.Equal(HttpStatusCode.Unauthorized, again.StatusCode);
        Assert.Contains("sent before", (await Json.Read(again)).GetProperty("detail").GetString());
    }

    [Fact]
    public async Task Unsigned_requests_use_up_their_own_quota_never_that_of_a_signed_player_at_the_same_address()
    {
        await using var rig = await ServerRig.StartAsync(Backends.Sqlite, o => { o.RequestsPerAddress = 5; o.SignedRequestsPerAddress = 100; });
        var ann = await rig.JoinAsync("Ann"); // a registration counts with the unsigned ones
        for (int i = 0; i < 4; i++)
            using (var junk = await rig.Http.GetAsync("/leaderboard")) Assert.Equal(HttpStatusCode.Unauthorized, junk.StatusCode);
        using (var refused = await rig.Http.GetAsync("/leaderboard")) Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
        var forger = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using (var forged = await ann.SendAsync(HttpMethod.Get, "/leaderboard", signWith: forger)) Assert.Equal(HttpStatusCode.TooManyRequests, forged.StatusCode);
        for (int i = 0; i < 10; i++)
            using (var honest = await ann.SendAsync(HttpMethod.Get, "/leaderboard")) Assert.Equal(HttpStatusCode.OK, honest.StatusCode);
    }

    [Theory]
    [InlineData(true, true)]   // a known proxy: each player behind it has their own quota
    [InlineData(false, false)] // no proxy named: the header is nobody's word, even with the framework's switch on
    public async Task The_clients_address_is_taken_from_known_proxies_only(bool known, bool apart)
    {
        await using var rig = await ServerRig.StartAsync(Backends.Sqlite, o =>
        {
            o.RequestsPerAddress = 2;
            if (known) o.KnownProxies = "127.0.0.1, ::1";
        }, args: ["--FORWARDEDHEADERS_ENABLED", "true"]);
        async Task<HttpStatusCode> From(string client)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, "/leaderboard");
            request.Headers.Add("X-Forwarded-For", client);
            using var answer = await rig.Http.SendAsync(request);
            return answer.StatusCode;
        }
        for (int i = 0; i < 2; i++) Assert.Equal(HttpStatusCode.Unauthorized, await From("203.0.113.7"));
        Assert.Equal(HttpStatusCode.TooManyRequests, await From("203.0.113.7"));
        Assert.Equal(apart ? HttpStatusCode.Unauthorized : HttpStatusCode.TooManyRequests, await From("198.51.100.9"));
    }

    [Theory]
    [InlineData(false)] // the proxy passes the path on whole
    [InlineData(true)]  // the proxy takes its prefix off
    public async Task Under_a_path_base_the_games_signed_requests_are_answered(bool proxyStrips)
    {
        await using var rig = await ServerRig.StartAsync(Backends.Sqlite, o => o.PathBase = "/yuffo");
        var ann = await rig.JoinAsync("Ann", "/yuffo/players");
        var request = ann.Request(HttpMethod.Get, "/yuffo/players/me"); // signed as the game behind the proxy signs it
        if (proxyStrips) request.RequestUri = new Uri(rig.Address, "/players/me");
        using var answer = await rig.Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
    }

    private static HttpRequestMessage Copy(HttpRequestMessage request)
    {
        var copy = new HttpRequestMessage(request.Method, request.RequestUri);
        foreach (var h in request.Headers) copy.Headers.Add(h.Key, h.Value);
        return copy;
    }
}
