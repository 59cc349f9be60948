using Yuffo.Desktop.Cli;
using Yuffo.Desktop.Window;
using Yuffo.Engine.Core;
using Yuffo.Engine.Input;
using Yuffo.Engine.Services.Remote;
using Yuffo.Game.Run;
using Yuffo.Game.Services;

namespace Yuffo.Desktop.Hosting;

/// <summary>
/// The player's choices while the game runs, as the settings panel, the hot keys and the window see them: the sound
/// follows them at once, and the settings file remembers what the player changed. The command line's --windowed and
/// assist are for this run only: they stay out of the file until the player changes them. It also keeps which of the
/// game's features the player has used, so the house advert tells of the others.
/// </summary>
internal sealed class PlayerChoices
{
    private readonly LaunchOptions _options;
    private readonly string _path;
    private readonly Runtime _main;
    private bool _fullScreenSaved;
    private (bool Invincible, int GameSpeed) _assistSaved;

    public PlayerChoices(LaunchOptions options, PlayerSettings settings, string path, Runtime main)
    {
        _options = options;
        Settings = settings;
        _path = path;
        _main = main;
        Preferences = new Preferences
        {
            MusicVolume = settings.MusicVolume,
            EffectsVolume = settings.EffectsVolume,
            Muted = settings.Muted,
            FullScreen = !options.Windowed && settings.WindowMode != WindowMode.Windowed,
            ReduceMotion = settings.ReduceMotion,
            Outlines = settings.Outlines,
            UiSize = UiSizes.OfPercent(settings.UiScale) ?? UiSize.Normal,
        };
        Preferences.HintsSeen.UnionWith(settings.HintsSeen);
        _fullScreenSaved = Preferences.FullScreen;
        Controls = LoadControls(options, settings, main);
        Controls.Changed += () =>
        {
            Settings.Controls = Controls.ToSettings();
            Save();
        };
        Preferences.Changed += Apply;
        Apply();
    }

    public PlayerSettings Settings { get; }

    /// <summary>What the keys, mouse buttons and pad buttons do: the player's, or the game's own for a scripted run.</summary>
    public ControlMap Controls { get; }

    private static ControlMap LoadControls(LaunchOptions options, PlayerSettings settings, Runtime main)
    {
        // a scripted run plays the same whatever this machine's player bound
        if (options.Inputs is not null) return new ControlMap();
        var (map, problem) = ControlMap.FromSettings(settings.Controls);
        if (map is not null) return map;
        main.Log.Error($"settings: the controls do not read ({problem}); using the game's own controls");
        settings.Controls = null;
        return new ControlMap();
    }

    /// <summary>The player's choices as the game's settings panel sees them; the window follows <see cref="Preferences.FullScreen"/>.</summary>
    public Preferences Preferences { get; }

    /// <summary>The assist as this run begins; a change from it is the player's own and goes into the file.</summary>
    public void AssistStarts(Assist assist) => _assistSaved = (assist.Invincible, assist.GameSpeed);

    /// <summary>Flips the player's mute and remembers it (the M key).</summary>
    public void ToggleMute()
    {
        Preferences.Muted = !Preferences.Muted;
        Preferences.Commit();
    }

    /// <summary>Switches between full screen and a window and remembers it (F11, Alt+Enter).</summary>
    public void ToggleFullScreen()
    {
        Preferences.FullScreen = !Preferences.FullScreen;
        Preferences.Commit();
    }

    /// <summary>The features of the game's own the player has used (the house advert's names for them).</summary>
    public IReadOnlyCollection<string> FeaturesUsed => Settings.FeaturesUsed;

    /// <summary>The player used a feature of the game's own: remembered, so the house advert no longer tells of it.</summary>
    public void Used(string feature)
    {
        if (Settings.FeaturesUsed.Contains(feature)) return;
        Settings.FeaturesUsed.Add(feature);
        Save();
    }

    /// <summary>Keeps where the window stands and its size, for the next session; saved only when it moved.</summary>
    public void Place(WindowPlace place)
    {
        if (Settings.Window == place) return;
        Settings.Window = place;
        Save();
    }

    /// <summary>The player changed the shared leaderboard, their name there or their friends from the game: remembered.</summary>
    public void Online(SharedChoices choices)
    {
        Settings.Server = choices.Server?.AbsoluteUri;
        Settings.PlayerName = choices.Name;
        Settings.Friends = choices.Friends.ToList();
        Save();
    }

    /// <summary>Saves the player's settings; a failure is logged once by the stored file and the run goes on.</summary>
    public void Save() => Settings.Save(_path);

    /// <summary>The preferences changed (or are new): the sound follows them, and the settings file remembers them.</summary>
    private void Apply()
    {
        var p = Preferences;
        p.MusicVolume = PlayerSettings.Share(p.MusicVolume);
        p.EffectsVolume = PlayerSettings.Share(p.EffectsVolume);
        _main.Audio.Muted = p.Muted || _options.Mute;
        _main.Audio.MusicVolume = p.MusicVolume;
        _main.Audio.EffectsVolume = p.EffectsVolume;
        var assist = _main.Services.Get<Assist>();
        bool assistChanged = assist is not null && (assist.Invincible != _assistSaved.Invincible || assist.GameSpeed != _assistSaved.GameSpeed);
        var s = Settings;
        bool changed = s.Muted != p.Muted || s.MusicVolume != p.MusicVolume || s.EffectsVolume != p.EffectsVolume
                       || _fullScreenSaved != p.FullScreen || assistChanged || s.ReduceMotion != p.ReduceMotion
                       || s.Outlines != p.Outlines || s.UiScale != p.UiSize.Percent() || !s.HintsSeen.ToHashSet().SetEquals(p.HintsSeen);
        if (!changed) return;
        if (assistChanged)
        {
            // like --windowed, the command line's assist is kept out of the file until the player changes it
            s.Invincible = assist!.Invincible;
            s.GameSpeed = assist.GameSpeed;
            _assistSaved = (assist.Invincible, assist.GameSpeed);
            if (assist.IsOn && !s.FeaturesUsed.Contains(HouseFeatureNames.Assist)) s.FeaturesUsed.Add(HouseFeatureNames.Assist);
        }
        s.Muted = p.Muted;
        s.MusicVolume = p.MusicVolume;
        s.EffectsVolume = p.EffectsVolume;
        s.ReduceMotion = p.ReduceMotion;
        s.Outlines = p.Outlines;
        s.UiScale = p.UiSize.Percent();
        s.HintsSeen = p.HintsSeen.Order(StringComparer.Ordinal).ToList();
        // --windowed is for one run: the file's mode changes only when the player switches
        if (_fullScreenSaved != p.FullScreen) s.WindowMode = p.FullScreen ? WindowMode.FullScreen : WindowMode.Windowed;
        _fullScreenSaved = p.FullScreen;
        Save();
    }
}
