using System.Diagnostics;
using Yuffo.Desktop.Cli;
using Yuffo.Engine.Core;
using Yuffo.Engine.Drawing;
using Yuffo.Engine.Input;
using Yuffo.Engine.Storage;
using Yuffo.Game;
using Yuffo.Game.Daily;
using Yuffo.Game.Run;

namespace Yuffo.Desktop.Hosting;

/// <summary>
/// How a session begins: the player's folders resolved and claimed, the log file attached, the stored record opened,
/// the runtime built with the game's scenes, the player's choices and assist handed to it, then the platform of a run
/// of the game's own (or a replay's playback), the host's own preparation, and the first scene.
/// </summary>
internal static class SessionStart
{
    public static GameSession Start(LaunchOptions options, TextWriter stdout, TextWriter stderr, Func<string, string?> getEnv,
                                    Action<Runtime, PlayerFolders>? beforeFirstScene)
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
        var (runtime, traceFile) = MakeRuntime(options, folders, log);
        var settings = PlayerSettings.Load(Path.Combine(folders.Config, PlayerSettings.FileName), log);
        runtime.Audio.Volume = settings.Volume;

        var session = new GameSession(options, folders, log, settings, runtime, traceFile, claim);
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
        runtime.Services.Add<IControlBindings>(session.Choices.Controls);
        session.Choices.AssistStarts(assist);
        if (replay is null)
        {
            session.Platform = SessionPlatform.Connect(session, settings);
        }
        else
        {
            // no platform and no adverts: a replay plays the run and calls nobody
            session.Playback = YuffoGame.ConfigureReplay(runtime, replay);
            // in the window it plays with its bar, and leaving it closes the game
            if (!options.Headless) session.Watches.AtLaunch(new Watch(runtime, session.Playback));
        }
        beforeFirstScene?.Invoke(runtime, folders);
        if (replay is null && options.Daily is { } day) DailyRuns.Of(runtime).StartAtLaunch(day);
        else runtime.Scenes.Open(replay?.World ?? options.Scene);
        return session;
    }

    /// <summary>The game's runtime, or for --replay the replay's, with the trace the command line asks for.</summary>
    private static (Runtime Runtime, TraceFile? Trace) MakeRuntime(LaunchOptions options, PlayerFolders folders, Logger log)
    {
        var replay = options.Replay;
        var resources = new Resources(new ResourceLocator(YuffoGame.ArtRoot, log));
        var made = replay is not null
            ? YuffoGame.ReplayOptions(replay, log, resources)
            : YuffoGame.Options(OpenRecord(folders, log), log, resources) with { Platform = options.Platform };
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
        return (runtime, traceFile);
    }

    /// <summary>The player's record: best score, deaths, character and the rest the game keeps between launches.</summary>
    private static SettingsStore OpenRecord(PlayerFolders folders, Logger log) =>
        SettingsStore.Open(Path.Combine(folders.Data, "record.json"), log, label: "record");

    private static Func<double> WallClock()
    {
        var wall = Stopwatch.StartNew();
        return () => wall.Elapsed.TotalSeconds;
    }
}
