using Yuffo.Engine.Input;
using Yuffo.Game.Replays;

namespace Yuffo.Desktop.Cli;

/// <summary>What one launch of the program was asked to do, as read from the command line.</summary>
internal sealed record LaunchOptions
{
    public bool Windowed { get; init; }
    public string? DataDir { get; init; }
    public int Seed { get; init; }
    public bool SeedGiven { get; init; }

    /// <summary>The scene to open first: the game's first scene unless --scene named another.</summary>
    public required string Scene { get; init; }

    public Platform Platform { get; init; } = Platform.Desktop;
    public bool Headless { get; init; }

    /// <summary>Stop after this many logic frames; null runs until the player quits.</summary>
    public long? Frames { get; init; }

    /// <summary>Print the run's JSON summary at the end: asked for, or a --frames run.</summary>
    public bool Summary { get; init; }

    public string? Screenshot { get; init; }

    /// <summary>Scripted input read from --inputs; while set, real input is ignored.</summary>
    public InputScript? Inputs { get; init; }

    public string? TracePath { get; init; }
    public bool Mute { get; init; }

    /// <summary>No network for the services; kept for the services layer.</summary>
    public bool Offline { get; init; }

    /// <summary>The shared leaderboard to use this run (--services URL), over the settings' "server"; null for the settings'.</summary>
    public Uri? Services { get; init; }

    /// <summary>Assist: nothing kills the dog.</summary>
    public bool Invincible { get; init; }

    /// <summary>Assist: percent of the normal game speed (100, 80 or 60).</summary>
    public int GameSpeed { get; init; } = 100;

    /// <summary>The run --replay plays again, read and checked; it brings its own world, seed, platform and input.</summary>
    public Replay? Replay { get; init; }

    /// <summary>The day of the daily run --daily plays from the start (today when no date was given); null for none.</summary>
    public DateOnly? Daily { get; init; }

    /// <summary>Where --record writes the current run's replay as it goes.</summary>
    public string? RecordPath { get; init; }

    /// <summary>Check a screenshot file instead of playing (used by the CI smoke test).</summary>
    public string? VerifyScreenshot { get; init; }

    /// <summary>Write the program's icons under this folder instead of playing (used when making a package).</summary>
    public string? ExportIcons { get; init; }
}
