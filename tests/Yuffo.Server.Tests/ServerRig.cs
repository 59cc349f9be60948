using System.Diagnostics;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;
using Yuffo.Engine.Services.Remote;
using Yuffo.Server;

namespace Yuffo.Server.Tests;

/// <summary>
/// A real server on a free loopback port, over real HTTP, on SQLite in a folder of its own or on a fresh database of
/// the PostgreSQL that <see cref="Backends.PostgresVariable"/> names. Stop and start it again on the same data.
/// </summary>
public sealed class ServerRig : IAsyncDisposable
{
    private WebApplication? _app;
    private readonly Action<ServerOptions>? _adjust;
    private readonly Action<IServiceCollection>? _replace;

    private ServerRig(string backend, string folder, string? postgres, Action<ServerOptions>? adjust, Action<IServiceCollection>? replace)
    {
        Backend = backend;
        Folder = folder;
        Postgres = postgres;
        _adjust = adjust;
        _replace = replace;
    }

    public string Backend { get; }
    public string Folder { get; }
    public string? Postgres { get; }
    public Uri Address { get; private set; } = null!;

    /// <summary>The clock the server reads, when the test moves it.</summary>
    public MovableClock? Clock { get; private init; }
    public HttpClient Http { get; private set; } = null!;

    /// <param name="replace">Services in place of the server's own (a clock the test moves).</param>
    /// <param name="postgres">The PostgreSQL database to use, when not a fresh one.</param>
    /// <param name="clock">A clock the test moves, read by the server in place of the machine's; the rig's players sign by it.</param>
    public static async Task<ServerRig> StartAsync(string backend, Action<ServerOptions>? adjust = null, Action<IServiceCollection>? replace = null,
                                                   string? postgres = null, string[]? args = null, MovableClock? clock = null)
    {
        string folder = Path.Combine(Path.GetTempPath(), "yuffo-server-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        if (clock is not null) replace += services => services.AddSingleton<TimeProvider>(clock);
        var rig = new ServerRig(backend, folder, backend == Backends.Postgres ? postgres ?? await Backends.FreshDatabase() : null, adjust, replace)
        {
            _args = args ?? [],
            Clock = clock,
        };
        await rig.StartAgainAsync();
        return rig;
    }

    private string[] _args = [];

    /// <summary>A server of another role (an api only, a checker only) on the same data.</summary>
    public async Task<ServerRig> SiblingAsync(Action<ServerOptions> adjust)
    {
        var sibling = new ServerRig(Backend, Folder, Postgres, o =>
        {
            _adjust?.Invoke(o);
            adjust(o);
        }, _replace)
        { _args = _args, Clock = Clock };
        await sibling.StartAgainAsync();
        return sibling;
    }

    /// <summary>A second server on the same data (the same SQLite file or PostgreSQL database).</summary>
    public async Task<ServerRig> TwinAsync()
    {
        var twin = new ServerRig(Backend, Folder, Postgres, _adjust, _replace) { _args = _args, Clock = Clock };
        await twin.StartAgainAsync();
        return twin;
    }

    /// <summary>Starts the server (again) on its data; on the port it had before when <paramref name="samePort"/>, as a restarted server would.</summary>
    public async Task StartAgainAsync(bool samePort = false)
    {
        int port = samePort ? Address.Port : 0;
        var args = new List<string> { "--urls", $"http://127.0.0.1:{port}", "--data-dir", Folder };
        if (Postgres is not null) args.AddRange(["--postgres", Postgres]);
        args.AddRange(_args);
        _app = ServerApp.Build(args.ToArray(), o =>
        {
            o.RequestsPerAddress = 100_000;
            o.RequestsPerPlayer = 100_000;
            o.PublicRequestsPerAddress = 100_000;
            _adjust?.Invoke(o);
        }, _replace);
        await ServerApp.StartAsync(_app);
        Address = new Uri(_app.Urls.Single());
        Http = new HttpClient { BaseAddress = Address, Timeout = TimeSpan.FromSeconds(60) };
    }

    public async Task StopAsync()
    {
        Http.Dispose();
        if (_app is not null)
        {
            await _app.StopAsync();
            await _app.DisposeAsync();
            _app = null;
        }
    }

    public T Service<T>() where T : notnull => _app!.Services.GetRequiredService<T>();

    /// <summary>Puts a checker in place of the game's replay, for a test of the queue rather than of the rules.</summary>
    public void CheckWith(Func<Yuffo.Game.Replays.Replay, CancellationToken, Yuffo.Server.Scores.Verdict> play) =>
        Service<Yuffo.Server.Scores.ReplayChecker>().Play = play;

    /// <summary>A new install (its own key) that registers <paramref name="name"/>.</summary>
    public async Task<TestPlayer> JoinAsync(string name, string path = "/players")
    {
        var player = new TestPlayer(this, ECDsa.Create(ECCurve.NamedCurves.nistP256));
        using var answer = await player.RegisterAsync(name, path);
        Assert.True(answer.IsSuccessStatusCode, $"registering {name}: {(int)answer.StatusCode} {await answer.Content.ReadAsStringAsync()}");
        return player;
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>One install talking to a rig: its key, its player id once registered, and signed requests.</summary>
public sealed class TestPlayer(ServerRig rig, ECDsa key)
{
    public ECDsa Key { get; } = key;
    public long Id { get; set; }

    /// <summary>The id of the player's key, as the game writes it into the replays it records.</summary>
    public string KeyId => Yuffo.Engine.Services.Remote.RequestSignature.KeyId(Key.ExportSubjectPublicKeyInfo());

    public async Task<HttpResponseMessage> RegisterAsync(string name, string path = "/players")
    {
        var body = JsonSerializer.SerializeToUtf8Bytes(new { name, publicKey = Convert.ToBase64String(Key.ExportSubjectPublicKeyInfo()) });
        var answer = await SendAsync(HttpMethod.Post, path, body, player: 0);
        if (answer.IsSuccessStatusCode)
        {
            using var doc = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
            Id = doc.RootElement.GetProperty("id").GetInt64();
        }
        return answer;
    }

    /// <summary>A request signed with this install's key (or <paramref name="signWith"/>), at <paramref name="timeMs"/> (now by default).</summary>
    public Task<HttpResponseMessage> SendAsync(HttpMethod method, string path, byte[]? body = null, long? player = null, ECDsa? signWith = null, long? timeMs = null)
    {
        var request = Request(method, path, body, player, signWith, timeMs);
        return rig.Http.SendAsync(request);
    }

    public HttpRequestMessage Request(HttpMethod method, string path, byte[]? body = null, long? player = null, ECDsa? signWith = null, long? timeMs = null)
    {
        body ??= [];
        var request = new HttpRequestMessage(method, new Uri(rig.Address, path));
        if (body.Length > 0 || method != HttpMethod.Get)
            request.Content = new ByteArrayContent(body) { Headers = { ContentType = new("application/json") } };
        Yuffo.Game.YuffoGame.Requests.Apply(request, signWith ?? Key, player ?? Id, body, timeMs ?? (rig.Clock?.Now ?? DateTimeOffset.UtcNow).ToUnixTimeMilliseconds());
        return request;
    }

    public async Task<JsonElement> GetJsonAsync(string path)
    {
        using var answer = await SendAsync(HttpMethod.Get, path);
        string text = await answer.Content.ReadAsStringAsync();
        Assert.True(answer.IsSuccessStatusCode, $"GET {path}: {(int)answer.StatusCode} {text}");
        return JsonDocument.Parse(text).RootElement.Clone();
    }
}

/// <summary>
/// A clock a test moves, for the server to read in place of the machine's: standing still where it is set, or going
/// on from there at the machine's pace when it <paramref name="runs"/> (so that waits inside the server end).
/// </summary>
public sealed class MovableClock(DateTimeOffset now, bool runs = false) : TimeProvider
{
    private DateTimeOffset _set = now;
    private long _setAt = Stopwatch.GetTimestamp();

    public DateTimeOffset Now
    {
        get => runs ? _set + Stopwatch.GetElapsedTime(_setAt) : _set;
        set
        {
            _set = value;
            _setAt = Stopwatch.GetTimestamp();
        }
    }

    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>The databases the server tests run on: SQLite always, PostgreSQL when CI (or a developer) names one.</summary>
public static class Backends
{
    public const string Sqlite = "sqlite";
    public const string Postgres = "postgresql";

    /// <summary>A connection string to a PostgreSQL where the tests may create databases; .ci/run sets it.</summary>
    public const string PostgresVariable = "YUFFO_TEST_POSTGRES";

    public static string? PostgresAdmin => Environment.GetEnvironmentVariable(PostgresVariable) is { Length: > 0 } s ? s : null;

    public static IEnumerable<object[]> All()
    {
        yield return [Sqlite];
        if (PostgresAdmin is not null) yield return [Postgres];
    }

    /// <summary>A new empty database on the test PostgreSQL; its connection string.</summary>
    public static async Task<string> FreshDatabase()
    {
        string name = "yuffo_test_" + Guid.NewGuid().ToString("N")[..12];
        await using (var admin = new NpgsqlConnection(PostgresAdmin))
        {
            await admin.OpenAsync();
            await using var create = new NpgsqlCommand($"CREATE DATABASE {name}", admin); // a name made here, never from input
            await create.ExecuteNonQueryAsync();
        }
        return new NpgsqlConnectionStringBuilder(PostgresAdmin) { Database = name }.ConnectionString;
    }
}

/// <summary>Says plainly, as a skipped test, that the PostgreSQL cases did not run here.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (Backends.PostgresAdmin is null)
            Skip = $"{Backends.PostgresVariable} is not set, so every server test ran on SQLite only (.ci/run starts a PostgreSQL and sets it)";
    }
}

public static class Json
{
    public static byte[] Bytes(object value) => JsonSerializer.SerializeToUtf8Bytes(value);
    public static async Task<JsonElement> Read(HttpResponseMessage answer) =>
        JsonDocument.Parse(await answer.Content.ReadAsStringAsync()).RootElement.Clone();
}
