using System.Diagnostics;
using Yuffo.Desktop.Cli;
using Yuffo.Desktop.Window;
using Yuffo.Engine.Core;
using Yuffo.Engine.Drawing;
using Yuffo.Engine.Input;
using Yuffo.Engine.Services;
using Yuffo.Engine.Services.Remote;
using Yuffo.Engine.Storage;
using Yuffo.Game;
using Yuffo.Game.Daily;
using Yuffo.Game.Replays;
using Yuffo.Game.Run;
using Yuffo.Game.Services;

namespace Yuffo.Desktop.Hosting;

/// <summary>
/// One run of the game, shared by the window and the headless host: the player's folders, the log, the stored record,
/// the runtime with the game's scenes, the frame count and the input script.
/// </summary>
internal sealed class GameSession : IDisposable, IHotKeys
{
    private readonly ScriptedInput? _script;
    private readonly TraceFile? _traceFile;
    private ReplayRecorder? _recorder;
    private LocalGameServices? _local; // whose corner cards tell why a replay cannot be watched
    private SharedLeaderboard? _shared;
    private FolderLock? _claim; // the data folder is this run's until Dispose
    private readonly CardGate _card = new();

    private GameSession(LaunchOptions options, PlayerFolders folders, Logger log, SettingsStore store, PlayerSettings settings,
                        Runtime runtime, TraceFile? traceFile)
    {
        Options = options;
        Folders = folders;
        Log = log;
        Store = store;
        Main = runtime;
        _traceFile = traceFile;
        _script = options.Inputs is { } s ? new ScriptedInput(s) : null;
        Choices = new PlayerChoices(options, settings, Path.Combine(folders.Config, PlayerSettings.FileName), runtime);
    }

    public LaunchOptions Options { get; }
    public PlayerFolders Folders { get; }
    public Logger Log { get; }
    public SettingsStore Store { get; }
    public PlayerSettings Settings => Choices.Settings;

    /// <summary>The player's choices: the sound and the window follow them, the settings file remembers them.</summary>
    public PlayerChoices Choices { get; }

    /// <summary>The game's own runtime (for --replay, the replay's).</summary>
    public Runtime Main { get; }

    /// <summary>The runtime shown and stepped now: a replay being watched, else the game's own.</summary>
    public Runtime Runtime => Watching?.Runtime ?? Main;

    /// <summary>A replay watched in the window, with its bar; null while the game itself plays.</summary>
    public Watch? Watching { get; private set; }

    private bool _leaveQuits;
    private Action<bool>? _afterWatch; // told whether the watch was seen to its end
    private InputFrame _lastInput; // the last logic frame's input, as the player held it

    /// <summary>The player's choices as the game's settings panel sees them; the window follows <see cref="Preferences.FullScreen"/>.</summary>
    public Preferences Preferences => Choices.Preferences;

    /// <summary>The keys' focus on the platform card shown (-1 its close button, else a line's button), while the keys are in use.</summary>
    public int? CardFocus => _card.Focus;

    /// <summary>The window's events waiting for logic frames (ignored while a script plays).</summary>
    public InputQueue Input { get; } = new();

    public string SettingsPath => Path.Combine(Folders.Config, PlayerSettings.FileName);

    /// <summary>Logic frames counted so far, stepped or held still by a platform screen.</summary>
    public long Frames { get; private set; }

    /// <summary>The replay this session plays (--replay), or null.</summary>
    public Playback? Playback { get; private set; }

    /// <summary>True when the run is over: the game quit, --frames were counted, or the replay played to its end.</summary>
    public bool Finished => Main.QuitRequested || (Options.Frames is { } n && Frames >= n)
                            || (Playback is { Over: true } && Watching is null) || (_leaveQuits && Watching is null);

    /// <summary>A replay played to its end that claims a score it does not reach (one left or cut short proves nothing).</summary>
    public bool ReplayRefuted => Playback is { Replay.ClaimedScore: not null, Reached: false, Over: true };

    /// <summary>A replay played to its end that reaches its claim with help: it proves no score either.</summary>
    public bool ReplayAssisted => Playback is { Replay.ClaimedScore: not null, Replay.Assisted: true, Over: true } && !ReplayRefuted;

    /// <summary>A run that must play the same frames on any machine: scripted, or counted with --frames.</summary>
    public bool Repeatable => Scripted || Options.Frames is not null || Options.Replay is not null;

    /// <summary>True while scripted input stands in for the player.</summary>
    public bool Scripted => _script is not null;

    /// <summary>
    /// Resolves the folders, attaches the log file, opens the stored record, builds the runtime, lets the game and then
    /// the host (<paramref name="beforeFirstScene"/>) register what they need, and opens the first scene.
    /// </summary>
    public static GameSession Start(LaunchOptions options, TextWriter stdout, TextWriter stderr, Func<string, string?> getEnv,
                                    Action<Runtime, PlayerFolders>? beforeFirstScene = null)
    {
        var folders = PlayerFolders.Resolve(YuffoGame.Files, options.DataDir, getEnv);
        var claim = LaunchChecks.Claim(folders, LaunchChecks.Source(options.DataDir, getEnv));
        try
        {
            return Open(options, folders, claim, stdout, stderr, beforeFirstScene);
        }
        catch
        {
            claim.Dispose();
            throw;
        }
    }

    private static GameSession Open(LaunchOptions options, PlayerFolders folders, FolderLock claim, TextWriter stdout, TextWriter stderr,
                                    Action<Runtime, PlayerFolders>? beforeFirstScene)
    {
        // a quiet terminal: normal play prints nothing, its lines go to the log file; errors still reach stderr
        var log = new Logger(stdout, stderr) { EchoInfo = false };
        log.AttachFile(Path.Combine(folders.State, YuffoGame.Files.LogFile));
        var replay = options.Replay;
        var resources = new Resources(new ResourceLocator(YuffoGame.ArtRoot, log));
        var made = replay is not null
            ? YuffoGame.ReplayOptions(replay, log, resources)
            : new RuntimeOptions
            {
                Picture = YuffoGame.Picture,
                Catalogue = YuffoGame.CreateCatalogue(),
                Store = SettingsStore.Open(Path.Combine(folders.Data, "record.json"), log, label: "record"),
                Log = log,
                Resources = resources,
                Platform = options.Platform,
            };
        var store = made.Store;
        var settings = PlayerSettings.Load(Path.Combine(folders.Config, PlayerSettings.FileName), log);

        Runtime? runtime = null;
        TraceFile? traceFile = null;
        EventTrace? trace = null;
        if (options.TracePath is { } tracePath)
        {
            traceFile = LaunchChecks.OpenTrace(tracePath);
            trace = new EventTrace(traceFile, () => runtime?.Time.Frame ?? 0);
        }
        runtime = new Runtime(made with
        {
            Seed = options.Seed,
            Trace = trace,
            // headless runs many times faster than real time: the record is written behind once a real second, not a logic one
            WriteClock = options.Headless ? WallClock() : null,
        });
        runtime.Audio.Volume = settings.Volume;

        var session = new GameSession(options, folders, log, store, settings, runtime, traceFile) { _claim = claim };
        // the command line's assist is for this run; the player's own comes from the settings (never into a replay)
        bool own = replay is null;
        var assist = new Assist
        {
            Invincible = options.Invincible || (own && settings.Invincible),
            GameSpeed = options.GameSpeed != 100 || !own ? options.GameSpeed : settings.GameSpeed,
        };
        runtime.Services.Add(assist);
        runtime.Services.Add(session.Preferences);
        runtime.Services.Add(folders);
        session.Input.Map = session.Choices.Controls;
        runtime.Services.Add<IControlBindings>(session.Choices.Controls);
        session.Choices.AssistStarts(assist);
        if (replay is null)
        {
            // the desktop's platform is this machine's own, with a shared leaderboard over it once the player sets one;
            // its screens and corner cards show by its being registered; offline, there is none to set
            var local = new LocalGameServices(runtime, folders.Data, options.Offline, YuffoGame.Platform);
            runtime.Services.Add(local);
            IGameServices platform = local;
            if (!options.Offline)
            {
                var shared = new SharedLeaderboard(runtime, local, folders.Data, new SharedOptions(YuffoGame.Name, YuffoGame.Requests)
                {
                    Server = ServerChosen(settings, options, log),
                    Name = settings.PlayerName,
                    Friends = settings.Friends ?? [],
                });
                shared.Chosen += session.Choices.Online;
                runtime.Services.Add<IPlayerProfile>(shared.Profile);
                session._shared = shared;
                platform = shared;
            }
            // the adverts are the game's own: a card for a feature the player has not used yet, and a best run to watch
            var video = options.Headless ? null : new BestRunVideo(session, local, DailyRuns.Of(runtime));
            var adverts = new LocalAdvertising(runtime, options.Offline, () => YuffoGame.HouseAdvert(runtime, session.Choices.FeaturesUsed), video);
            YuffoGame.Configure(runtime, platform, adverts);
            if (options.RecordPath is { } recordPath) session._recorder = new ReplayRecorder(runtime, recordPath, log);
            var daily = DailyRuns.Of(runtime);
            daily.Keep(folders.Data);
            if (!options.Headless)
            {
                daily.WatchRequested += r => session.StartWatch(r, null);
                local.Screens.WatchRequested += session.WatchFromLeaderboard;
                session._local = local;
                local.Leaderboard.WhyNotWatchable = Replay.WhyNotPlayable; // a replay of other rules says so on its button
            }
        }
        else
        {
            // no platform and no adverts: a replay plays the run and calls nobody
            session.Playback = YuffoGame.ConfigureReplay(runtime, replay);
            if (!options.Headless)
            {
                // in the window it plays with its bar, and leaving it closes the game
                session.Watching = new Watch(runtime, session.Playback);
                session._leaveQuits = true;
            }
        }
        beforeFirstScene?.Invoke(runtime, folders);
        if (replay is null && options.Daily is { } day) DailyRuns.Of(runtime).StartAtLaunch(day);
        else runtime.Scenes.Open(replay?.World ?? options.Scene);
        return session;
    }

    /// <summary>
    /// The shared leaderboard this run uses: --services, else the settings' "server"; none offline, where every call
    /// fails as before, and none for an address that is not one (said in the log).
    /// </summary>
    private static Uri? ServerChosen(PlayerSettings settings, LaunchOptions options, Logger log)
    {
        if (options.Offline) return null;
        if (options.Services is { } given) return given;
        if (string.IsNullOrWhiteSpace(settings.Server)) return null;
        if (CommandLine.ServicesAddress(settings.Server) is { } address) return address;
        log.Error($"the settings' server {Quote.Text(settings.Server)} is not an http:// or https:// address; playing with this machine's leaderboard");
        return null;
    }

    /// <summary>
    /// Runs one logic frame with the next frame's worth of the window's events, or the script's when there is one.
    /// While a platform card is shown the frame is counted but not stepped, and the card takes the input.
    /// </summary>
    public void Step()
    {
        _script?.Feed(Frames + 1, Input);
        Input.TextMode = Watching is null && Runtime.Services.Overlay is null && Runtime.WantsText;
        Step(Input.NextFrame(this));
    }

    private static Func<double> WallClock()
    {
        var wall = Stopwatch.StartNew();
        return () => wall.Elapsed.TotalSeconds;
    }

    /// <summary>Runs one logic frame with input made by the caller (the benches' autopilot), through the card's gate.</summary>
    public void Step(in InputFrame own)
    {
        Frames++;
        _lastInput = own;
        _traceFile?.Tick();
        if (Watching is { } watch)
        {
            _card.Filter(own, null); // the card's gate follows what is held, so a key that left the watch closes no card after it
            watch.Step(own);
            if (watch.Done)
            {
                EndWatch();
                _card.Hold(own); // the key that left the watch (Escape) asks nothing of the game it comes back to
            }
            return;
        }
        var input = _card.Filter(own with { UiSize = Preferences.UiSize }, Runtime.Services.Overlay);
        if (Runtime.Halted) return;
        if (Repeatable) Runtime.Scenes.WaitForPreparation();
        Runtime.Step(input);
        _recorder?.Tick();
    }

    /// <summary>The leaderboard's Watch: the kept run in place of the game, then back to the leaderboard.</summary>
    public void WatchFromLeaderboard(string file)
    {
        Choices.Used(HouseFeatureNames.Watch);
        if (!StartWatch(file, _ => Main.Services.Get<IGameServices>()?.ShowLeaderboard()))
            Main.Services.Get<IGameServices>()?.ShowLeaderboard(); // back where the player asked, never a dead end
    }

    /// <summary>
    /// Watches a kept replay in place of the game: a runtime of its own on a record of its own, sharing the art and
    /// the sound; the game waits where it was and goes on when the watch is over, told (<paramref name="then"/>)
    /// whether it was watched to its end. False, with a corner card saying why, when the replay cannot be played.
    /// </summary>
    public bool StartWatch(string file, Action<bool>? then = null)
    {
        if (Watching is not null) return false;
        Replay replay;
        try
        {
            replay = Replay.Load(file);
        }
        catch (ReplayException e)
        {
            Log.Error(e.Message);
            _local?.Cards.Interrupt($"Cannot watch this replay:\n{e.Brief}");
            return false;
        }
        return StartWatch(replay, then);
    }

    /// <summary>Watches <paramref name="replay"/> in place of the game; <paramref name="then"/> runs when the watch is over.</summary>
    public bool StartWatch(Replay replay, Action<bool>? then)
    {
        if (Watching is not null) return false;
        var runtime = new Runtime(YuffoGame.ReplayOptions(replay, Log, Main.Resources) with
        {
            Seed = Main.LaunchRandom.NextSeed(),
            Audio = Main.Audio,
        });
        runtime.Services.Add(new Assist { GameSpeed = Main.Services.Get<Assist>()?.GameSpeed ?? 100 });
        var playback = YuffoGame.ConfigureReplay(runtime, replay);
        runtime.Scenes.Open(replay.World);
        Watching = new Watch(runtime, playback);
        Watching.HeldAtStart(_lastInput); // the Enter that pressed Watch does not pause it
        _afterWatch = then;
        return true;
    }

    /// <summary>Back from a watched replay to where it was started (for --replay, the game closes).</summary>
    private void EndWatch()
    {
        bool toItsEnd = false;
        if (Watching is { Playback: var p })
        {
            toItsEnd = p.Over;
            Log.Info(p.Score is { } score
                ? $"the replay played to its end: {score}, {(p.Confirmed ? "as it claims" : $"not the {p.Replay.ClaimedScore} it claims")}"
                : "the replay was left before its end");
        }
        Watching = null;
        var then = _afterWatch;
        _afterWatch = null;
        if (!_leaveQuits) then?.Invoke(toItsEnd);
    }

    /// <summary>The replay bar's keys reach the replay being watched.</summary>
    public void BarKey(Control key) => Watching?.Key(key);

    /// <summary>Flips the player's mute and remembers it (the M key).</summary>
    public void ToggleMute() => Choices.ToggleMute();

    /// <summary>Switches between full screen and a window and remembers it (F11, Alt+Enter).</summary>
    public void ToggleFullScreen() => Choices.ToggleFullScreen();

    /// <summary>Saves the player's settings; a failure is logged once by the stored file and the run goes on.</summary>
    public void SaveSettings() => Choices.Save();

    /// <summary>The run in one JSON line: what a test or a bug report reads back.</summary>
    public string Summary() => SessionSummary.Of(this);

    /// <summary>Writes the stored record through, closes the trace and lets the data folder go; called once when the run ends, however it ends.</summary>
    public void Dispose()
    {
        try
        {
            _recorder?.Dispose();
            _shared?.Dispose();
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
