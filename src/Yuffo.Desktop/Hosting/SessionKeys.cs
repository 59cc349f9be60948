using Yuffo.Desktop.Window;

namespace Yuffo.Desktop.Hosting;

/// <summary>The program's own keys in a session: mute and the screen are the player's choices, the bar's keys the watch's.</summary>
internal sealed class SessionKeys(PlayerChoices choices, ReplayWatches watches) : IHotKeys
{
    /// <summary>Flips the player's mute and remembers it (the M key, or the player's own).</summary>
    public void ToggleMute() => choices.ToggleMute();

    /// <summary>Switches between full screen and a window and remembers it (F11, Alt+Enter).</summary>
    public void ToggleFullScreen() => choices.ToggleFullScreen();

    public void BarKey(Control key) => watches.Key(key);
}
