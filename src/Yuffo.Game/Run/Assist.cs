using Yuffo.Engine.Core;

namespace Yuffo.Game.Run;

/// <summary>
/// Help for the players who need it: a dog nothing can kill, a slower game, or both. The host registers one in the
/// runtime's services (none registered means no help). A run that had help at any moment shows a mark beside its
/// score and counts for nothing: it never sets the best score, reaches the leaderboard, earns an achievement or
/// unlocks a character.
/// </summary>
public sealed class Assist
{
    /// <summary>The game speeds a player may pick, in percent of the normal speed.</summary>
    public static readonly int[] Speeds = { 100, 80, 60 };

    private int _gameSpeed = 100;

    /// <summary>No contact, beam or sky bottom kills the dog.</summary>
    public bool Invincible { get; set; }

    /// <summary>Percent of the normal speed: fewer logic frames a real second, each still 1/60 s. The window's frame loop reads it; headless ignores it.</summary>
    public int GameSpeed
    {
        get => _gameSpeed;
        set => _gameSpeed = IsSpeed(value)
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, $"The game speed is one of {string.Join(", ", Speeds)} percent.");
    }

    /// <summary>True while any help is switched on.</summary>
    public bool IsOn => Invincible || _gameSpeed != 100;

    /// <summary>True when help was on at any moment of the run now being played.</summary>
    public bool UsedThisRun { get; private set; }

    public static bool IsSpeed(int percent) => Array.IndexOf(Speeds, percent) >= 0;

    /// <summary>Called every frame of a run: help switched on for a moment marks the whole run.</summary>
    public void Notice()
    {
        if (IsOn) UsedThisRun = true;
    }

    /// <summary>A new run begins (after a death, or from the title): it starts unmarked unless help is still on.</summary>
    public void StartRun() => UsedThisRun = IsOn;

    /// <summary>The dog cannot die in this runtime.</summary>
    public static bool Untouchable(Runtime runtime) => runtime.Services.Get<Assist>()?.Invincible == true;

    /// <summary>The current run had help: it must not count towards records.</summary>
    public static bool Assisted(Runtime runtime) => runtime.Services.Get<Assist>() is { } a && (a.UsedThisRun || a.IsOn);
}
