using Yuffo.Engine.Input;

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

    /// <summary>No shaking and no flashing in the picture; the game's rules never read it, only the drawing does.</summary>
    public bool ReduceMotion { get; set; }

    /// <summary>Every hazard drawn with an edge that stands out from what lies behind it.</summary>
    public bool Outlines { get; set; }

    /// <summary>How large the buttons, panels and text are.</summary>
    public UiSize UiSize { get; set; }

    /// <summary>The first-run hints already shown, by the name of what they teach (a world's name).</summary>
    public HashSet<string> HintsSeen { get; } = new();

    /// <summary>Raised by <see cref="Commit"/>, on the game thread.</summary>
    public event Action? Changed;

    /// <summary>Says that the choices changed: the host applies and remembers them.</summary>
    public void Commit() => Changed?.Invoke();
}
