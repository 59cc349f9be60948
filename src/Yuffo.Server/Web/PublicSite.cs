using System.Net;
using System.Security.Cryptography;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.OutputCaching;
using Microsoft.Extensions.Options;
using Microsoft.Net.Http.Headers;
using Yuffo.Server.Hosting;

namespace Yuffo.Server.Web;

/// <summary>
/// The leaderboard anyone can look at, unsigned: the pages, the read API, the replays and the pages' files, in a
/// group of their own. Every answer is counted against its address; pages and API answers are kept a few seconds
/// (dropped at once when a score ranks) and carry an entity tag, so a request that has the answer hears 304.
/// </summary>
public static class PublicSite
{
    public const string Policy = "public";
    public const string CacheTag = "boards";
    public const string ApiDocument = "v1";

    /// <summary>What a browser may do with a page: show its own styles, pictures and font, nothing else; never be framed.</summary>
    public const string ContentPolicy =
        "default-src 'none'; style-src 'self'; img-src 'self'; font-src 'self'; form-action 'self'; base-uri 'none'; frame-ancestors 'none'";

    /// <summary>Pages and API answers: kept, but asked again each time (the entity tag makes the asking cheap).</summary>
    public const string Revalidate = "public, no-cache";

    /// <summary>A file whose address carries its version never changes.</summary>
    public const string Forever = "public, max-age=31536000, immutable";

    public static void Add(IServiceCollection services)
    {
        services.AddSingleton<Assets>();
        services.AddSingleton<PublicData>();
        services.AddSingleton<PageRenderer>();
        services.AddSingleton<BoardChanges>();
        services.AddHostedService<BoardListener>();
        services.AddOutputCache();
        services.AddOptions<OutputCacheOptions>().Configure<IOptions<ServerOptions>>((o, settings) =>
            o.AddPolicy(Policy, b => b.Expire(TimeSpan.FromSeconds(Math.Max(0.001, settings.Value.PageCacheSeconds))).Tag(CacheTag)
                                      .With(_ => settings.Value.PageCacheSeconds > 0)));
        services.AddRateLimiter(o =>
        {
            o.AddPolicy(Policy, http =>
            {
                int permits = http.RequestServices.GetRequiredService<IOptions<ServerOptions>>().Value.PublicRequestsPerAddress;
                return RateLimitPartition.GetFixedWindowLimiter(http.Connection.RemoteIpAddress ?? IPAddress.None,
                    _ => new FixedWindowRateLimiterOptions { PermitLimit = permits, Window = TimeSpan.FromMinutes(1), QueueLimit = 0 });
            });
            o.OnRejected = async (rejected, _) =>
            {
                rejected.HttpContext.Response.Headers.RetryAfter = "60";
                await Problems.Write(rejected.HttpContext, StatusCodes.Status429TooManyRequests, "Too many requests",
                                     "too many requests from this address in a minute; try again later");
            };
        });
        services.AddOpenApi(ApiDocument, o =>
        {
            o.ShouldInclude = d => d.GroupName == Policy;
            o.AddDocumentTransformer((document, _, _) =>
            {
                document.Info = new()
                {
                    Title = "Yuffo shared leaderboard",
                    Version = "1",
                    Description = "The public, unsigned read API of a Yuffo leaderboard: its boards, its players and their accepted runs. "
                                  + "Every score was played again by the server before it ranked; each run's replay downloads from /replays/{run}.",
                };
                return Task.CompletedTask;
            });
        });
    }

    /// <summary>The security headers on every answer; routing, then the limits per address and the kept answers.</summary>
    public static void Use(WebApplication app)
    {
        app.Use((http, next) =>
        {
            var headers = http.Response.Headers;
            headers.ContentSecurityPolicy = ContentPolicy;
            headers.XContentTypeOptions = "nosniff";
            headers.XFrameOptions = "DENY";
            headers["Referrer-Policy"] = "no-referrer";
            return next(http);
        });
        app.UseRouting();
        app.UseRateLimiter();
        app.UseOutputCache();
    }

    public static void Map(WebApplication app)
    {
        var site = app.MapGroup("").RequireRateLimiting(Policy);
        var kept = site.MapGroup("").CacheOutput(Policy);
        PageEndpoints.Map(kept);
        ApiEndpoints.Map(kept.MapGroup("/api").WithGroupName(Policy));
        kept.MapOpenApi("/api/openapi.json");
        site.MapGet("/replays/{run:long}", Replay);
        site.MapGet("/assets/{**path}", (HttpContext http, Assets assets, string path) => assets.Find(path) is { } asset
            ? Answer(asset.Bytes, asset.Type, http.Request.Query.ContainsKey("v") ? Forever : "public, max-age=3600")
            : Results.NotFound());
    }

    /// <summary>The links of the request's pages, under the path base it came by.</summary>
    public static Links LinksOf(HttpContext http) =>
        new(http.Request.PathBase.HasValue ? http.Request.PathBase.Value! : "", http.RequestServices.GetRequiredService<Assets>());

    /// <summary>An answer with its entity tag (from its content) and how it may be kept; 304 when the request has it already.</summary>
    public static IResult Answer(byte[] body, string type, string cache = Revalidate) => new Tagged(body, type, cache, null);

    /// <summary>An accepted run's replay file, as its player sent it, to save (its name is safe whatever the player's is).</summary>
    private static async Task<IResult> Replay(long run, PublicData data)
    {
        if (await data.ReplayAsync(run) is not { } file) throw Problem.NotFound("no run of that number was accepted");
        return new Tagged(file, "application/json", "public, max-age=86400", $"yuffo-run-{run}.replay.json");
    }

    private sealed class Tagged(byte[] body, string type, string cache, string? download) : IResult
    {
        public Task ExecuteAsync(HttpContext http)
        {
            http.Response.Headers.CacheControl = cache;
            string hash = Convert.ToBase64String(SHA256.HashData(body).AsSpan(0, 18)).Replace('+', '-').Replace('/', '_');
            return Results.Bytes(body, type, download, entityTag: new EntityTagHeaderValue($"\"{hash}\"")).ExecuteAsync(http);
        }
    }
}
