using Yuffo.Engine.Core;
using Yuffo.Engine.Gui;
using Yuffo.Game.Run;

namespace Yuffo.Game.Ui;

/// <summary>
/// The settings panel: music and effects volumes in tenths, mute, full screen or a window, and the assist (game speed,
/// invincibility). Every change is handed to the player's preferences, which the program applies and remembers; the
/// labels show the current values every GUI pass, so a change made elsewhere (the M key) shows at once.
/// </summary>
public sealed class SettingsPanel : Behaviour
{
    public const float VolumeStep = 0.1f;

    public UiImage? musicBar;
    public UiImage? effectsBar;
    public Label? musicValue;
    public Label? effectsValue;
    public Label? soundCaption;
    public Label? screenCaption;
    public Label? speedCaption;
    public Label? invincibleCaption;

    private Preferences? preferences;

    /// <summary>The host's preferences; a scene built without a host (a test) gets a private set.</summary>
    private Preferences Prefs => preferences ??= Runtime.Services.Get<Preferences>() ?? new Preferences();

    public void Open() => Object.SetActive(true);

    public void Close() => Object.SetActive(false);

    public void MusicDown() => Change(p => p.MusicVolume = Step(p.MusicVolume, -1));

    public void MusicUp() => Change(p => p.MusicVolume = Step(p.MusicVolume, 1));

    public void EffectsDown() => Change(p => p.EffectsVolume = Step(p.EffectsVolume, -1));

    public void EffectsUp() => Change(p => p.EffectsVolume = Step(p.EffectsVolume, 1));

    public void ToggleMute() => Change(p => p.Muted = !p.Muted);

    public void ToggleScreen() => Change(p => p.FullScreen = !p.FullScreen);

    /// <summary>The next slower game speed, back to full speed after the slowest.</summary>
    public void NextSpeed() => ChangeAssist(a => a.GameSpeed = Assist.Speeds[(Array.IndexOf(Assist.Speeds, a.GameSpeed) + 1) % Assist.Speeds.Length]);

    public void ToggleInvincible() => ChangeAssist(a => a.Invincible = !a.Invincible);

    private void ChangeAssist(Action<Assist> change)
    {
        if (Runtime.Services.Get<Assist>() is not { } assist) return;
        change(assist);
        Prefs.Commit();
    }

    /// <summary>A volume one tenth up or down, on whole tenths, within 0..1.</summary>
    public static float Step(float volume, int tenths) =>
        Math.Clamp(MathF.Round(volume * 10f) + tenths, 0f, 10f) / 10f;

    private void Change(Action<Preferences> change)
    {
        change(Prefs);
        Prefs.Commit();
    }

    protected override void OnGui()
    {
        var p = Prefs;
        if (musicBar is not null) musicBar.FillAmount = p.MusicVolume;
        if (effectsBar is not null) effectsBar.FillAmount = p.EffectsVolume;
        if (musicValue is not null) musicValue.Text = Percent(p.MusicVolume);
        if (effectsValue is not null) effectsValue.Text = Percent(p.EffectsVolume);
        // a launch told to be silent is muted whatever the settings say
        if (soundCaption is not null) soundCaption.Text = p.Muted || Runtime.Audio.Muted ? "Muted" : "On";
        if (screenCaption is not null) screenCaption.Text = p.FullScreen ? "Full screen" : "Window";
        var assist = Runtime.Services.Get<Assist>();
        if (speedCaption is not null) speedCaption.Text = $"{assist?.GameSpeed ?? 100} %";
        if (invincibleCaption is not null) invincibleCaption.Text = assist?.Invincible == true ? "On" : "Off";
    }

    private static string Percent(float v) => $"{(int)MathF.Round(v * 100f)} %";
}
