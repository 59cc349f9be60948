namespace Yuffo.Server;

/// <summary>What an operator can set (command line --name value, or environment variables YUFFO_…); the defaults suit one machine.</summary>
public sealed class ServerOptions
{
    /// <summary>The data folder: --data-dir, else YUFFO_DATA_DIR, else the game's usual data folder.</summary>
    public string? DataDir { get; set; }

    /// <summary>A PostgreSQL connection string (--postgres or YUFFO_POSTGRES); none means SQLite in the data folder.</summary>
    public string? Postgres { get; set; }

    /// <summary>Replays checked at once; the rest wait in the queue.</summary>
    public int Workers { get; set; } = Math.Max(1, Environment.ProcessorCount / 2);

    /// <summary>Replays that may wait for a worker; one more is answered 503.</summary>
    public int QueueLimit { get; set; } = 64;

    /// <summary>Seconds one replay may take to check before it is refused.</summary>
    public double ReplaySeconds { get; set; } = 20;

    /// <summary>Largest replay taken, in bytes: an hour of busy steering fits.</summary>
    public int MaxReplayBytes { get; set; } = 2 << 20;

    /// <summary>How far a request's time may be from the server's, in seconds.</summary>
    public int ClockSkewSeconds { get; set; } = 300;

    /// <summary>Requests per minute from one address.</summary>
    public int RequestsPerAddress { get; set; } = 600;

    /// <summary>Requests per minute in one player's name.</summary>
    public int RequestsPerPlayer { get; set; } = 120;
}
