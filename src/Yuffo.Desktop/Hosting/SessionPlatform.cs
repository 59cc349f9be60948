using Yuffo.Desktop.Cli;
using Yuffo.Engine.Services;
using Yuffo.Engine.Services.Remote;
using Yuffo.Engine.Storage;
using Yuffo.Game;
using Yuffo.Game.Daily;
using Yuffo.Game.Replays;

namespace Yuffo.Desktop.Hosting;

/// <summary>
/// What a run of the game's own talks to: this machine's platform, with the shared leaderboard over it once the player
/// sets one (none offline), the game's own adverts, the daily runs kept in the data folder and, with --record, the
/// recorder. In the window a kept run is watched from the leaderboard, the daily card or the advert.
/// </summary>
internal sealed class SessionPlatform : IDisposable
{
    private readonly ReplayRecorder? _recorder;

    private SessionPlatform(LocalGameServices local, SharedLeaderboard? shared, ReplayRecorder? recorder)
    {
        Local = local;
        Shared = shared;
        _recorder = recorder;
    }

    /// <summary>This machine's platform: its leaderboard, achievements, screens and corner cards.</summary>
    public LocalGameServices Local { get; }

    /// <summary>The shared leaderboard as the player set it up; null offline.</summary>
    public SharedLeaderboard? Shared { get; }

    /// <summary>Registers the platform and the adverts with the session's runtime and hands the game its services.</summary>
    public static SessionPlatform Connect(GameSession session, PlayerSettings settings)
    {
        var runtime = session.Main;
        var options = session.Options;
        var folders = session.Folders;
        var log = session.Log;
        // this machine's own platform, with a shared leaderboard over it once the player sets one; its screens and
        // corner cards show by its being registered; offline, there is none to set
        var local = new LocalGameServices(runtime, folders.Data, options.Offline, YuffoGame.Platform);
        runtime.Services.Add(local);
        IGameServices platform = local;
        SharedLeaderboard? shared = null;
        if (!options.Offline)
        {
            shared = new SharedLeaderboard(runtime, local, folders.Data, new SharedOptions(YuffoGame.Name, YuffoGame.Requests)
            {
                Server = ServerChosen(settings, options, log),
                Name = settings.PlayerName,
                Friends = settings.Friends ?? [],
            });
            shared.Chosen += session.Choices.Online;
            runtime.Services.Add<IPlayerProfile>(shared.Profile);
            platform = shared;
        }
        // the adverts are the game's own: a card for a feature the player has not used yet, and a best run to watch
        var video = options.Headless ? null : new BestRunVideo(session, local, DailyRuns.Of(runtime));
        var adverts = new LocalAdvertising(runtime, options.Offline, () => YuffoGame.HouseAdvert(runtime, session.Choices.FeaturesUsed), video);
        YuffoGame.Configure(runtime, platform, adverts);
        var recorder = options.RecordPath is { } recordPath ? new ReplayRecorder(runtime, recordPath, log) : null;
        var daily = DailyRuns.Of(runtime);
        daily.Keep(folders.Data);
        if (!options.Headless)
        {
            daily.WatchRequested += r => session.StartWatch(r, null);
            local.Screens.WatchRequested += session.WatchFromLeaderboard;
            session.Watches.CannotWatch = local.Cards.Interrupt;
            local.Leaderboard.WhyNotWatchable = Replay.WhyNotPlayable; // a replay of other rules says so on its button
        }
        return new SessionPlatform(local, shared, recorder);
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

    /// <summary>After each logic frame: the recorder takes it down.</summary>
    public void Tick() => _recorder?.Tick();

    /// <summary>Writes the recorded run and lets the shared leaderboard go (what it still had to send stays queued).</summary>
    public void Dispose()
    {
        _recorder?.Dispose();
        Shared?.Dispose();
    }
}
