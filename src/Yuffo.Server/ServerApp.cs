/*
 * Assembles the leaderboard's web application and starts it. Build reads the options, opens the
 * database, registers the shared services, orders the middleware and maps the routes. StartAsync
 * must follow, since it runs the migrations before the server listens. Each request passes the
 * per-address limiter before its endpoint, and a Problem thrown further in is caught by Problems,
 * which shares Write with the limiter's rejection handler.
 */
using System.Globalization;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;
using Yuffo.Engine.Storage;
using Yuffo.Server.Boards;
using Yuffo.Server.Data;
using Yuffo.Server.Players;
using Yuffo.Server.Scores;

namespace Yuffo.Server;

/// <summary>The shared leaderboard's web application, put together from its options; the program and the tests start it the same way.</summary>
public static class ServerApp
{
    /// <summary>Builds the application from the command line (--urls, --data-dir, --postgres, --workers …) and the environment.</summary>
    public static WebApplication Build(string[] args, Action<ServerOptions>? adjust = null)
    {
        // The content root is the program's own folder, so settings files are found there whatever
        // the working directory is.
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.AddFilter("Microsoft.AspNetCore", Microsoft.Extensions.Logging.LogLevel.Warning);
        var options = ReadOptions(builder.Configuration);
        // Runs before the database is opened and the limits are built, so changes made here reach
        // them; they are not checked against the ranges in ReadOptions.
        adjust?.Invoke(options);

        var database = OpenDatabase(options);
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(_ => database); // made by a factory, so the server disposes it when it stops
        builder.Services.AddSingleton(TimeProvider.System);
        // One instance for the whole server: it holds the per-player counts, as ReplayVerifier
        // holds the worker threads. A shorter lifetime would restart the counts and create more
        // threads.
        builder.Services.AddSingleton<SignedRequests>();
        builder.Services.AddSingleton<ReplayVerifier>();
        // Write needs the service this registers, and so does UseExceptionHandler when called
        // without arguments.
        builder.Services.AddProblemDetails();
        builder.WebHost.ConfigureKestrel(k =>
        {
            // An outer ceiling above the endpoints' own limits, so ReadBody refuses first with its
            // clearer message. Even at the smallest setting, 1024, it is 66,560 bytes, well over
            // the 4096 of a registration.
            k.Limits.MaxRequestBodySize = options.MaxReplayBytes + 64 * 1024;
            k.AddServerHeader = false;
        });
        builder.Services.AddRateLimiter(o => Limits(o, options));

        var app = builder.Build();
        app.UseExceptionHandler();
        app.UseStatusCodePages();
        // Must stay inside the exception handler and outside the endpoints: it answers the
        // exceptions it knows and lets others pass out to the handler.
        app.Use(Problems);
        app.UseRateLimiter();

        app.MapGet("/health", async (Database db) =>
        {
            try
            {
                await using var connection = await db.OpenAsync();
                // Querying the migrations table shows that the schema can be read, not just that a
                // connection opens.
                int schema = await connection.ScalarAsync<int>("SELECT MAX(version) FROM schema_migrations");
                return Results.Ok(new { status = "ready", schema, database = db.IsPostgres ? "postgresql" : "sqlite" });
            }
            catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or TimeoutException)
            {
                return Results.Problem(statusCode: 503, title: "Not ready", detail: "the database does not answer");
            }
        });
        PlayerEndpoints.Map(app);
        ScoreEndpoints.Map(app);
        BoardEndpoints.Map(app);
        return app;
    }

    /// <summary>Brings the schema up to date, then starts listening: /health answers only once the database is ready.</summary>
    public static async Task StartAsync(WebApplication app, CancellationToken cancel = default)
    {
        var db = app.Services.GetRequiredService<Database>();
        app.Logger.LogInformation("Data in {Where}", db.Where);
        await Migrations.RunAsync(db, app.Logger, cancel);
        await app.StartAsync(cancel);
    }

    private static ServerOptions ReadOptions(IConfiguration config)
    {
        // The configuration's postgres value wins over YUFFO_POSTGRES, and a blank value counts as
        // unset.
        var o = new ServerOptions
        {
            DataDir = NonEmpty(config["data-dir"]),
            Postgres = NonEmpty(config["postgres"]) ?? NonEmpty(Environment.GetEnvironmentVariable("YUFFO_POSTGRES")),
        };
        o.Workers = Number(config, "workers", o.Workers, 1, 256);
        o.QueueLimit = Number(config, "queue-limit", o.QueueLimit, 0, 100_000);
        // The cast drops any fraction of the default, even when nothing is configured.
        o.ReplaySeconds = Number(config, "replay-seconds", (int)o.ReplaySeconds, 1, 3600);
        // 64 << 20 is 67,108,864 bytes (64 MiB), which leaves room in an int for the 64 KiB that
        // Build adds.
        o.MaxReplayBytes = Number(config, "max-replay-bytes", o.MaxReplayBytes, 1024, 64 << 20);
        o.RequestsPerAddress = Number(config, "requests-per-address", o.RequestsPerAddress, 1, 1_000_000);
        o.RequestsPerPlayer = Number(config, "requests-per-player", o.RequestsPerPlayer, 1, 1_000_000);
        return o;
    }

    private static int Number(IConfiguration config, string key, int fallback, int min, int max)
    {
        // The configuration comes first, then the environment: "queue-limit" is looked up as
        // YUFFO_QUEUE_LIMIT.
        string? text = NonEmpty(config[key]) ?? NonEmpty(Environment.GetEnvironmentVariable("YUFFO_" + key.Replace('-', '_').ToUpperInvariant()));
        if (text is null) return fallback;
        // NumberStyles.None takes digits only, so "+4", " 4" and "1,000" are refused. The
        // exception ends the program with its message and exit code 2.
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int value) || value < min || value > max)
            throw new ArgumentException($"--{key} takes a whole number from {min} to {max}, not '{text}'");
        return value;
    }

    private static string? NonEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s;

    private static Database OpenDatabase(ServerOptions options)
    {
        // With PostgreSQL the data folder is neither resolved nor created.
        if (options.Postgres is { } connection) return Database.Postgres(connection);
        var folders = PlayerFolders.Resolve(options.DataDir, Environment.GetEnvironmentVariable);
        string folder = Path.Combine(folders.Data, "server");
        // SQLite creates a missing database file but not its folder; an existing folder is left as
        // it is.
        Directory.CreateDirectory(folder);
        return Database.Sqlite(Path.Combine(folder, "yuffo-server.db"));
    }

    // per address here; per player once a request's signature checked (SignedRequests); the health check is never limited
    private static void Limits(RateLimiterOptions o, ServerOptions options)
    {
        // Each partition key has its own count, and the "address " prefix keeps those keys apart
        // from "health". With a limit of 60, the 61st request in a window is rejected at once,
        // because nothing queues. Connections without a known address share one count.
        o.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(c => c.Request.Path == "/health"
            ? RateLimitPartition.GetNoLimiter("health")
            : RateLimitPartition.GetFixedWindowLimiter("address " + c.Connection.RemoteIpAddress,
                _ => new FixedWindowRateLimiterOptions { PermitLimit = options.RequestsPerAddress, Window = TimeSpan.FromMinutes(1), QueueLimit = 0 }));
        o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
        o.OnRejected = async (context, cancel) =>
        {
            // The window is a minute long, so 60 seconds is the longest wait until a new one
            // begins.
            context.HttpContext.Response.Headers.RetryAfter = "60";
            await Write(context.HttpContext, 429, "Too many requests", "too many requests in a minute; try again later");
        };
    }

    private static async Task Problems(HttpContext context, RequestDelegate next)
    {
        // Once a response has started, its status and headers are already sent, so the filters let
        // the exception go on instead of writing a second answer.
        try
        {
            await next(context);
        }
        catch (Problem p) when (!context.Response.HasStarted)
        {
            await Write(context, p.Status, p.Title, p.Message);
        }
        catch (BadHttpRequestException e) when (!context.Response.HasStarted)
        {
            // 413 comes from Kestrel's body ceiling; the exception's own text is not passed to the
            // client.
            await Write(context, e.StatusCode, "Bad request", e.StatusCode == 413 ? "the request is too large" : "the request could not be read");
        }
    }

    private static async Task Write(HttpContext context, int status, string title, string detail)
    {
        // Set before the body is written, since writing starts the response and fixes its status.
        context.Response.StatusCode = status;
        var service = context.RequestServices.GetRequiredService<IProblemDetailsService>();
        await service.WriteAsync(new ProblemDetailsContext
        {
            HttpContext = context,
            ProblemDetails = { Status = status, Title = title, Detail = detail },
        });
    }
}
