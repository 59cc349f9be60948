namespace Yuffo.Engine.Core;

/// <summary>
/// The player's own choices that outlive a run (volumes, mute, window mode), kept by the host in its settings file. The
/// game's settings panel changes them and calls <see cref="Commit"/>; the host applies and saves them then.
/// </summary>
public sealed class Preferences
{
    /// <summary>0..1.</summary>
    public float MusicVolume { get; set; } = 1f;

    /// <summary>0..1.</summary>
    public float EffectsVolume { get; set; } = 1f;

    public bool Muted { get; set; }

    /// <summary>Full screen (a borderless window over the monitor) or a window.</summary>
    public bool FullScreen { get; set; } = true;

    /// <summary>Raised by <see cref="Commit"/>, on the game thread.</summary>
    public event Action? Changed;

    /// <summary>Says that the choices changed: the host applies and remembers them.</summary>
    public void Commit() => Changed?.Invoke();
}
