using System.ComponentModel.DataAnnotations;
using System.Net;

namespace Yuffo.Server;

/// <summary>
/// What an operator can set: on the command line (--queue-limit 64), in the environment (YUFFO_QUEUE_LIMIT=64), or in
/// the configuration section "Yuffo" (Yuffo__QueueLimit=64). Read and checked once, at start: a value out of range
/// stops the server with the option's name. The defaults suit one machine.
/// </summary>
public sealed class ServerOptions
{
    public const string Section = "Yuffo";

    /// <summary>The data folder: --data-dir, else YUFFO_DATA_DIR, else the game's usual data folder.</summary>
    public string? DataDir { get; set; }

    /// <summary>A PostgreSQL connection string (--postgres or YUFFO_POSTGRES); none means SQLite in the data folder.</summary>
    public string? Postgres { get; set; }

    /// <summary>What this process does: answer players (api), check replays (checker), or both (the only choice with SQLite).</summary>
    [RegularExpression("^(both|api|checker)$", ErrorMessage = "--role is both, api or checker")]
    public string Role { get; set; } = "both";

    /// <summary>Replays checked at once by this process; the rest wait in the queue.</summary>
    [Range(1, 256, ErrorMessage = "--workers takes a whole number from 1 to 256")]
    public int Workers { get; set; } = Math.Max(1, Environment.ProcessorCount / 2);

    /// <summary>Runs that may wait to be checked, over every server; one more is answered 503 and readiness says not ready.</summary>
    [Range(0, 100_000, ErrorMessage = "--queue-limit takes a whole number from 0 to 100000")]
    public int QueueLimit { get; set; } = 64;

    /// <summary>Seconds one replay may take to check before it is refused.</summary>
    [Range(0.1, 3600, ErrorMessage = "--replay-seconds takes a number of seconds from 0.1 to 3600")]
    public double ReplaySeconds { get; set; } = 20;

    /// <summary>Seconds a submission waits for its verdict before it is answered 202 (send it again to hear).</summary>
    [Range(0.1, 600, ErrorMessage = "--answer-seconds takes a number of seconds from 0.1 to 600")]
    public double AnswerSeconds { get; set; } = 30;

    /// <summary>Minutes a run may have stood paused: a longer one is refused before it is played, so no replay costs more than its score's run could.</summary>
    [Range(0, 24 * 60, ErrorMessage = "--max-paused-minutes takes a whole number from 0 to 1440")]
    public int MaxPausedMinutes { get; set; } = 30;

    /// <summary>Largest replay taken, in bytes: an hour of busy steering fits.</summary>
    [Range(1024, 64 << 20, ErrorMessage = "--max-replay-bytes takes a whole number from 1024 to 67108864")]
    public int MaxReplayBytes { get; set; } = 2 << 20;

    /// <summary>How far a request's time may be from the server's, in seconds.</summary>
    [Range(1, 3600, ErrorMessage = "--clock-skew-seconds takes a whole number from 1 to 3600")]
    public int ClockSkewSeconds { get; set; } = 300;

    /// <summary>Requests a minute from one address that are not signed by a player (or whose signature fails).</summary>
    [Range(1, 10_000_000, ErrorMessage = "--requests-per-address takes a whole number from 1 to 10000000")]
    public int RequestsPerAddress { get; set; } = 600;

    /// <summary>Signed requests a minute from one address, however many players sign them.</summary>
    [Range(1, 10_000_000, ErrorMessage = "--signed-requests-per-address takes a whole number from 1 to 10000000")]
    public int SignedRequestsPerAddress { get; set; } = 6000;

    /// <summary>Requests a minute from one address to the public pages, the read API, the replays and the pages' files.</summary>
    [Range(1, 10_000_000, ErrorMessage = "--public-requests-per-address takes a whole number from 1 to 10000000")]
    public int PublicRequestsPerAddress { get; set; } = 600;

    /// <summary>Seconds a public page or API answer is kept before it is drawn again (at once when a score ranks); 0 draws every one.</summary>
    [Range(0, 600, ErrorMessage = "--page-cache-seconds takes a number of seconds from 0 to 600")]
    public double PageCacheSeconds { get; set; } = 5;

    /// <summary>Requests a minute in one player's name.</summary>
    [Range(1, 10_000_000, ErrorMessage = "--requests-per-player takes a whole number from 1 to 10000000")]
    public int RequestsPerPlayer { get; set; } = 120;

    /// <summary>
    /// Addresses of reverse proxies (comma separated, each an address or a network such as 10.0.0.0/8) whose
    /// X-Forwarded-For names the player's address; a request from any other address is taken as its own.
    /// </summary>
    public string? KnownProxies { get; set; }

    /// <summary>The path the proxy serves the server under (/yuffo), if not the root.</summary>
    [RegularExpression("^(/[A-Za-z0-9._~-]+)+$", ErrorMessage = "--path-base is a path such as /yuffo")]
    public string? PathBase { get; set; }

    /// <summary>Bytes of refused replays kept per player for the operator to look at; beyond it only the reason is kept.</summary>
    [Range(0, 1L << 34, ErrorMessage = "--refused-bytes-per-player takes a whole number of bytes")]
    public long RefusedBytesPerPlayer { get; set; } = 4L << 20;

    /// <summary>Days a refused replay's file is kept; its reason and identity stay.</summary>
    [Range(0, 3650, ErrorMessage = "--refused-days takes a whole number from 0 to 3650")]
    public int RefusedDays { get; set; } = 14;

    /// <summary>Seconds the server waits at start for its database to answer before it gives up.</summary>
    [Range(0, 3600, ErrorMessage = "--database-wait-seconds takes a whole number from 0 to 3600")]
    public int DatabaseWaitSeconds { get; set; } = 60;

    public bool Answers => Role is "both" or "api";
    public bool Checks => Role is "both" or "checker";

    /// <summary>The known proxies, parsed; null when an entry is not an address or a network.</summary>
    public (IPAddress[] Addresses, System.Net.IPNetwork[] Networks)? Proxies()
    {
        var addresses = new List<IPAddress>();
        var networks = new List<System.Net.IPNetwork>();
        foreach (var part in (KnownProxies ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (part.Contains('/') && System.Net.IPNetwork.TryParse(part, out var network)) networks.Add(network);
            else if (IPAddress.TryParse(part, out var address)) addresses.Add(address);
            else return null;
        }
        return (addresses.ToArray(), networks.ToArray());
    }
}

/// <summary>The checks that need more than one option, or more than a range.</summary>
public sealed class ServerOptionsCheck : Microsoft.Extensions.Options.IValidateOptions<ServerOptions>
{
    public Microsoft.Extensions.Options.ValidateOptionsResult Validate(string? name, ServerOptions o)
    {
        var faults = new List<string>();
        if (o.Postgres is null && o.Role != "both")
            faults.Add($"--role {o.Role} needs --postgres: with SQLite one process answers and checks");
        if (o.Proxies() is null) faults.Add($"--known-proxies takes addresses and networks (10.0.0.0/8) separated by commas, not '{o.KnownProxies}'");
        return faults.Count == 0 ? Microsoft.Extensions.Options.ValidateOptionsResult.Success : Microsoft.Extensions.Options.ValidateOptionsResult.Fail(faults);
    }
}
