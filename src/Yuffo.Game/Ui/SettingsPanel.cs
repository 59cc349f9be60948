using Yuffo.Engine.Core;
using Yuffo.Engine.Gui;
using Yuffo.Engine.Input;
using Yuffo.Game.Run;

namespace Yuffo.Game.Ui;

/// <summary>
/// The settings panel, in three pages: sound and screen (volumes in tenths, mute, full screen or a window, the text
/// size), comfort (the assist's game speed and invincibility, reduced motion, outlines, the hints again) and the
/// controls. Every change is handed to the player's preferences, which the program applies and remembers; the labels
/// show the current values every GUI pass, so a change made elsewhere (the M key) shows at once.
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
    public Label? sizeCaption;
    public Label? speedCaption;
    public Label? invincibleCaption;
    public Label? motionCaption;
    public Label? outlinesCaption;
    public Label? hintsCaption;
    public Label[] bindingLabels = [];
    public Label? bindingMessage;
    public UiImage[] tabs = [];
    public SceneObject[] pages = [];

    private Preferences? preferences;
    public Engine.Drawing.Sprite? tabOn, tabOff;
    private bool hintsShownAgain;

    /// <summary>The page shown: 0 sound and screen, 1 comfort, 2 controls.</summary>
    public int Page { get; private set; }

    /// <summary>The host's preferences; a scene built without a host (a test) gets a private set.</summary>
    private Preferences Prefs => preferences ??= Runtime.Services.Get<Preferences>() ?? new Preferences();

    private IControlBindings? Bindings => Runtime.Services.Get<IControlBindings>();

    public void Open()
    {
        hintsShownAgain = false;
        Object.SetActive(true);
    }

    public void Close()
    {
        Bindings?.StopListening();
        Object.SetActive(false);
    }

    /// <summary>Going back: a press awaited is given up first (Escape is always a way out), then the panel closes.</summary>
    public void Back()
    {
        if (Bindings is { Listening: not null } b) b.StopListening();
        else Close();
    }

    public void ShowPage(int page)
    {
        Page = Math.Clamp(page, 0, Math.Max(0, pages.Length - 1));
        for (int i = 0; i < pages.Length; i++) pages[i].SetActive(i == Page);
        if (Page != 2) Bindings?.StopListening();
        if (tabs.Length == 0) return;
        for (int i = 0; i < tabs.Length; i++) tabs[i].Sprite = i == Page ? tabOn : tabOff;
    }

    public void MusicDown() => Change(p => p.MusicVolume = Step(p.MusicVolume, -1));

    public void MusicUp() => Change(p => p.MusicVolume = Step(p.MusicVolume, 1));

    public void EffectsDown() => Change(p => p.EffectsVolume = Step(p.EffectsVolume, -1));

    public void EffectsUp() => Change(p => p.EffectsVolume = Step(p.EffectsVolume, 1));

    public void ToggleMute() => Change(p => p.Muted = !p.Muted);

    public void ToggleScreen() => Change(p => p.FullScreen = !p.FullScreen);

    /// <summary>100, 125, 150 % and round again.</summary>
    public void NextUiSize() => Change(p => p.UiSize = UiSizes.All[(Array.IndexOf(UiSizes.All, p.UiSize) + 1) % UiSizes.All.Length]);

    public void ToggleReduceMotion() => Change(p => p.ReduceMotion = !p.ReduceMotion);

    public void ToggleOutlines() => Change(p => p.Outlines = !p.Outlines);

    /// <summary>Every world's first-run hint shows again the next time the dog gets there.</summary>
    public void ShowHintsAgain()
    {
        hintsShownAgain = true;
        Change(p => p.HintsSeen.Clear());
    }

    /// <summary>The next slower game speed, back to full speed after the slowest.</summary>
    public void NextSpeed() => ChangeAssist(a => a.GameSpeed = Assist.Speeds[(Array.IndexOf(Assist.Speeds, a.GameSpeed) + 1) % Assist.Speeds.Length]);

    public void ToggleInvincible() => ChangeAssist(a => a.Invincible = !a.Invincible);

    public void Listen(GameAction action) => Bindings?.Listen(action);

    public void ClearBinding(GameAction action) => Bindings?.Clear(action);

    public void DefaultBindings() => Bindings?.Defaults();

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
        if (sizeCaption is not null) sizeCaption.Text = $"{p.UiSize.Percent()} %";
        var assist = Runtime.Services.Get<Assist>();
        if (speedCaption is not null) speedCaption.Text = $"{assist?.GameSpeed ?? 100} %";
        if (invincibleCaption is not null) invincibleCaption.Text = assist?.Invincible == true ? "On" : "Off";
        if (motionCaption is not null) motionCaption.Text = p.ReduceMotion ? "On" : "Off";
        if (outlinesCaption is not null) outlinesCaption.Text = p.Outlines ? "On" : "Off";
        if (hintsCaption is not null) hintsCaption.Text = hintsShownAgain ? "They will show" : "Show hints again";
        ControlWords();
    }

    private void ControlWords()
    {
        var bindings = Bindings;
        GameAction[] actions = [GameAction.Button, GameAction.Pause, GameAction.Mute];
        for (int i = 0; i < bindingLabels.Length && i < actions.Length; i++)
        {
            var names = BindingWords.Of(bindings, actions[i]);
            bindingLabels[i].Text = bindings?.Listening == actions[i] ? "Press…" : names.Count == 0 ? "none" : string.Join(" / ", names);
        }
        if (bindingMessage is null) return;
        bindingMessage.Text = bindings is null ? "The controls are the game's own here."
            : bindings.Listening is { } waiting ? $"Press a key, mouse button or pad button for {Verb(waiting)} (Escape: stop)"
            : bindings.Message ?? "Press a row to add a key; × takes them away.";
    }

    /// <summary>An action as the messages name it.</summary>
    public static string Verb(GameAction action) => action switch
    {
        GameAction.Button => "the one button",
        GameAction.Pause => "pause",
        _ => "mute",
    };

    private static string Percent(float v) => $"{(int)MathF.Round(v * 100f)} %";
}
