using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.Extensions.Options;
using OpenTelemetry.Metrics;
using Yuffo.Engine.Storage;
using Yuffo.Game;
using Yuffo.Server.Boards;
using Yuffo.Server.Data;
using Yuffo.Server.Hosting;
using Yuffo.Server.Players;
using Yuffo.Server.Scores;
using Yuffo.Server.Web;

namespace Yuffo.Server;

/// <summary>The shared leaderboard's web application, put together from its options; the program and the tests start it the same way.</summary>
public static class ServerApp
{
    /// <summary>Builds the application from the command line (--urls, --data-dir, --postgres, --workers …) and the environment.</summary>
    /// <param name="replace">Services put in place of the server's own (the tests' clock).</param>
    public static WebApplication Build(string[] args, Action<ServerOptions>? adjust = null, Action<IServiceCollection>? replace = null)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.AddFilter("Microsoft.AspNetCore", Microsoft.Extensions.Logging.LogLevel.Warning);
        Settings.Add(builder.Configuration);
        var services = builder.Services;
        services.AddOptions<ServerOptions>().Bind(builder.Configuration.GetSection(ServerOptions.Section)).ValidateDataAnnotations().ValidateOnStart();
        services.AddSingleton<IValidateOptions<ServerOptions>, ServerOptionsCheck>();
        if (adjust is not null) services.PostConfigure(adjust);

        services.AddSingleton(sp => OpenDatabase(sp.GetRequiredService<IOptions<ServerOptions>>().Value)); // disposed by the server when it stops
        services.AddSingleton(TimeProvider.System);
        services.AddSingleton(Yuffo.Game.YuffoGame.Requests); // the names the game signs its requests under
        services.AddSingleton<SignedRequests>();
        services.AddSingleton<RequestLimits>();
        services.AddScoped<SignedCall>();
        services.AddSingleton<CheckQueue>();
        services.AddSingleton<Submissions>();
        services.AddSingleton<RankIndex>();
        services.AddHostedService(sp => sp.GetRequiredService<RankIndex>());
        services.AddSingleton<RankedBoard>();
        services.AddSingleton<ReplayChecker>();
        services.AddSingleton(sp => new ServerMetrics(sp.GetRequiredService<System.Diagnostics.Metrics.IMeterFactory>(), () => sp.GetRequiredService<CheckQueue>().Depth));
        services.AddSingleton<Sweeper>();
        services.AddHostedService(sp => sp.GetRequiredService<Sweeper>());
        services.AddHostedService<BackgroundService>(sp => sp.GetRequiredService<IOptions<ServerOptions>>().Value.Checks ? sp.GetRequiredService<ReplayChecker>() : new Idle());
        services.AddProblemDetails();
        HealthChecks.Add(services);
        PublicSite.Add(services);
        services.AddOpenTelemetry().WithMetrics(m => m.AddMeter(ServerMetrics.MeterName).AddAspNetCoreInstrumentation().AddPrometheusExporter());
        // the client's address is the proxy's word only for the proxies named, whatever the environment turns on
        services.AddOptions<ForwardedHeadersOptions>().PostConfigure<IOptions<ServerOptions>>((o, settings) => Proxies(o, settings.Value));
        replace?.Invoke(services);
        builder.WebHost.ConfigureKestrel((context, k) =>
        {
            var bytes = context.Configuration.GetSection(ServerOptions.Section).GetValue<int?>(nameof(ServerOptions.MaxReplayBytes)) ?? new ServerOptions().MaxReplayBytes;
            k.Limits.MaxRequestBodySize = bytes + 64 * 1024;
            k.AddServerHeader = false;
        });

        var app = builder.Build();
        var options = app.Services.GetRequiredService<IOptions<ServerOptions>>().Value;
        app.UseForwardedHeaders();
        if (options.PathBase is { } pathBase) app.UsePathBase(pathBase);
        app.UseExceptionHandler();
        app.UseStatusCodePages();
        app.Use(Problems.Answer);
        PublicSite.Use(app);

        HealthChecks.Map(app);
        app.MapPrometheusScrapingEndpoint("/metrics");
        if (options.Answers)
        {
            // every endpoint of the game is in this group, so it is signed without asking
            var signed = app.MapGroup("").AddEndpointFilter<SignatureFilter>();
            PlayerEndpoints.Map(signed);
            ScoreEndpoints.Map(signed);
            BoardEndpoints.Map(signed);
            // the public pages and the read API: unsigned, in a group of their own
            PublicSite.Map(app);
        }
        return app;
    }

    /// <summary>Waits for the database (a bounded time), brings the schema up to date, then starts listening and checking.</summary>
    public static async Task StartAsync(WebApplication app, CancellationToken cancel = default)
    {
        var db = app.Services.GetRequiredService<Database>();
        var options = app.Services.GetRequiredService<IOptions<ServerOptions>>().Value; // checked here, before anything starts
        app.Logger.LogInformation("Data in {Where}", db.Where);
        await DatabaseWait.UntilAnswersAsync(db, TimeSpan.FromSeconds(options.DatabaseWaitSeconds), app.Logger, cancel);
        await Migrations.RunAsync(db, app.Logger, cancel);
        if (options.Answers) await app.Services.GetRequiredService<RankIndex>().LoadAsync(cancel);
        await app.StartAsync(cancel);
    }

    private static void Proxies(ForwardedHeadersOptions o, ServerOptions settings)
    {
        var proxies = settings.Proxies();
        o.KnownProxies.Clear();
        o.KnownIPNetworks.Clear();
        if (proxies is not { } known || known.Addresses.Length + known.Networks.Length == 0)
        {
            o.ForwardedHeaders = ForwardedHeaders.None; // no proxy named: no header is believed
            return;
        }
        o.ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto;
        o.ForwardLimit = null; // a chain of named proxies is followed back to the first address not among them
        foreach (var a in known.Addresses) o.KnownProxies.Add(a);
        foreach (var n in known.Networks) o.KnownIPNetworks.Add(n);
    }

    private static Database OpenDatabase(ServerOptions options)
    {
        if (options.Postgres is { } connection) return Database.Postgres(connection);
        var folders = PlayerFolders.Resolve(YuffoGame.Files, options.DataDir, Environment.GetEnvironmentVariable);
        string folder = Path.Combine(folders.Data, "server");
        Directory.CreateDirectory(folder);
        return Database.Sqlite(Path.Combine(folder, "yuffo-server.db"));
    }

    // what runs in the checker's place on a server that only answers
    private sealed class Idle : BackgroundService
    {
        protected override Task ExecuteAsync(CancellationToken stop) => Task.CompletedTask;
    }
}
