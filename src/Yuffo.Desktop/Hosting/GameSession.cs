using Yuffo.Desktop.Cli;
using Yuffo.Desktop.Window;
using Yuffo.Engine.Core;
using Yuffo.Engine.Input;
using Yuffo.Engine.Services;
using Yuffo.Engine.Storage;
using Yuffo.Game.Replays;
using Yuffo.Game.Services;

namespace Yuffo.Desktop.Hosting;

/// <summary>
/// One run of the game, shared by the window and the headless host: it composes the player's folders, the log, the
/// stored record, the runtime with the game's scenes, the player's choices, the platform, the watched replays and the
/// input, and steps them one logic frame at a time. <see cref="SessionStart"/> builds it.
/// </summary>
internal sealed class GameSession : IDisposable
{
    private readonly ScriptedInput? _script;
    private readonly TraceFile? _traceFile;
    private FolderLock? _claim; // the data folder is this run's until Dispose
    private readonly CardGate _card = new();
    private readonly SessionKeys _keys;
    private InputFrame _lastInput; // the last logic frame's input, as the player held it

    internal GameSession(LaunchOptions options, PlayerFolders folders, Logger log, PlayerSettings settings, Runtime runtime,
                         TraceFile? traceFile, FolderLock claim)
    {
        Options = options;
        Folders = folders;
        Log = log;
        Main = runtime;
        _traceFile = traceFile;
        _claim = claim;
        _script = options.Inputs is { } s ? new ScriptedInput(s) : null;
        Choices = new PlayerChoices(options, settings, Path.Combine(folders.Config, PlayerSettings.FileName), runtime);
        Input.Map = Choices.Controls;
        Watches = new ReplayWatches(runtime, log);
        _keys = new SessionKeys(Choices, Watches);
    }

    /// <summary>
    /// Resolves the folders, attaches the log file, opens the stored record, builds the runtime, lets the game and then
    /// the host (<paramref name="beforeFirstScene"/>) register what they need, and opens the first scene.
    /// </summary>
    public static GameSession Start(LaunchOptions options, TextWriter stdout, TextWriter stderr, Func<string, string?> getEnv,
                                    Action<Runtime, PlayerFolders>? beforeFirstScene = null) =>
        SessionStart.Start(options, stdout, stderr, getEnv, beforeFirstScene);

    public LaunchOptions Options { get; }
    public PlayerFolders Folders { get; }
    public Logger Log { get; }
    public SettingsStore Store => Main.Store;
    public PlayerSettings Settings => Choices.Settings;

    /// <summary>The player's choices: the sound and the window follow them, the settings file remembers them.</summary>
    public PlayerChoices Choices { get; }

    /// <summary>The game's own runtime (for --replay, the replay's).</summary>
    public Runtime Main { get; }

    /// <summary>The runtime shown and stepped now: a replay being watched, else the game's own.</summary>
    public Runtime Runtime => Watching?.Runtime ?? Main;

    /// <summary>The platform of a run of the game's own; null for --replay.</summary>
    public SessionPlatform? Platform { get; internal set; }

    /// <summary>The replays watched in place of the game.</summary>
    public ReplayWatches Watches { get; }

    /// <summary>A replay watched in the window, with its bar; null while the game itself plays.</summary>
    public Watch? Watching => Watches.Current;

    /// <summary>The player's choices as the game's settings panel sees them; the window follows <see cref="Preferences.FullScreen"/>.</summary>
    public Preferences Preferences => Choices.Preferences;

    /// <summary>The keys' focus on the platform card shown (-1 its close button, else a line's button), while the keys are in use.</summary>
    public int? CardFocus => _card.Focus;

    /// <summary>The window's events waiting for logic frames (ignored while a script plays).</summary>
    public InputQueue Input { get; } = new();

    /// <summary>Logic frames counted so far, stepped or held still by a platform screen.</summary>
    public long Frames { get; private set; }

    /// <summary>The replay this session plays (--replay), or null.</summary>
    public Playback? Playback { get; internal set; }

    /// <summary>True when the run is over: the game quit, --frames were counted, or the replay played to its end.</summary>
    public bool Finished => Main.QuitRequested || (Options.Frames is { } n && Frames >= n)
                            || (Playback is { Over: true } && Watching is null) || (Watches.LeaveQuits && Watching is null);

    /// <summary>A replay played to its end that claims a score it does not reach (one left or cut short proves nothing).</summary>
    public bool ReplayRefuted => Playback is { Replay.ClaimedScore: not null, Reached: false, Over: true };

    /// <summary>A replay played to its end that reaches its claim with help: it proves no score either.</summary>
    public bool ReplayAssisted => Playback is { Replay.ClaimedScore: not null, Replay.Assisted: true, Over: true } && !ReplayRefuted;

    /// <summary>A run that must play the same frames on any machine: scripted, or counted with --frames.</summary>
    public bool Repeatable => Scripted || Options.Frames is not null || Options.Replay is not null;

    /// <summary>True while scripted input stands in for the player.</summary>
    public bool Scripted => _script is not null;

    /// <summary>
    /// Runs one logic frame with the next frame's worth of the window's events, or the script's when there is one.
    /// While a platform card is shown the frame is counted but not stepped, and the card takes the input.
    /// </summary>
    public void Step()
    {
        _script?.Feed(Frames + 1, Input);
        Input.TextMode = Watching is null && Runtime.Services.Overlay is null && Runtime.WantsText;
        Step(Input.NextFrame(_keys));
    }

    /// <summary>Runs one logic frame with input made by the caller (the benches' autopilot), through the card's gate.</summary>
    public void Step(in InputFrame own)
    {
        Frames++;
        _lastInput = own;
        _traceFile?.Tick();
        if (Watching is not null)
        {
            _card.Filter(own, null); // the card's gate follows what is held, so a key that left the watch closes no card after it
            if (Watches.Step(own)) _card.Hold(own); // the key that left the watch (Escape) asks nothing of the game it comes back to
            return;
        }
        var input = _card.Filter(own with { UiSize = Preferences.UiSize }, Runtime.Services.Overlay);
        if (Runtime.Halted) return;
        if (Repeatable) Runtime.Scenes.WaitForPreparation();
        Runtime.Step(input);
        Platform?.Tick();
    }

    /// <summary>The leaderboard's Watch: the kept run in place of the game, then back to the leaderboard.</summary>
    public void WatchFromLeaderboard(string file)
    {
        Choices.Used(HouseFeatureNames.Watch);
        if (!StartWatch(file, _ => Main.Services.Get<IGameServices>()?.ShowLeaderboard()))
            Main.Services.Get<IGameServices>()?.ShowLeaderboard(); // back where the player asked, never a dead end
    }

    /// <summary>
    /// Watches a kept replay in place of the game, told (<paramref name="then"/>) when it is over whether it was
    /// watched to its end. False, with a corner card saying why, when the replay cannot be played.
    /// </summary>
    public bool StartWatch(string file, Action<bool>? then = null) => Watches.Start(file, _lastInput, then);

    /// <summary>Watches <paramref name="replay"/> in place of the game; <paramref name="then"/> runs when the watch is over.</summary>
    public bool StartWatch(Replay replay, Action<bool>? then) => Watches.Start(replay, _lastInput, then);

    /// <summary>The run in one JSON line: what a test or a bug report reads back.</summary>
    public string Summary() => SessionSummary.Of(this);

    /// <summary>Writes the stored record through, closes the trace and lets the data folder go; called once when the run ends, however it ends.</summary>
    public void Dispose()
    {
        try
        {
            Platform?.Dispose();
            Store.Flush();
        }
        finally
        {
            Main.Trace?.Dispose();
            _traceFile?.Dispose();
            _claim?.Dispose();
            _claim = null;
        }
    }
}
