using Yuffo.Engine.Core;
using Yuffo.Engine.Drawing;
using Yuffo.Engine.Input;
using Yuffo.Engine.Scenes;
using Yuffo.Engine.Services;
using Yuffo.Engine.Services.Remote;
using Yuffo.Engine.Storage;
using Yuffo.Game.Audio;
using Yuffo.Game.Content;
using Yuffo.Game.Replays;
using Yuffo.Game.Run;
using Yuffo.Game.Services;

namespace Yuffo.Game;

/// <summary>The game as the hosts start it.</summary>
public static class YuffoGame
{
    /// <summary>The game's name, as its window and its house advert show it.</summary>
    public const string Name = "Yuffo";

    /// <summary>What the game's files and folders are called: its folders, its lock and log, and the variable that moves them.</summary>
    public static readonly AppName Files = new(Name, "yuffo", "YUFFO_DATA_DIR");

    /// <summary>The picture the game is drawn for, in pixels: 854 × 480, which its coordinates and input expect.</summary>
    public static readonly PictureSize Picture = new(854, 480);

    /// <summary>
    /// The card a stand-in advertising service shows as its default advert: one of the game's own features the player
    /// has not used yet (<paramref name="used"/>: the names the shell remembers, <see cref="HouseFeatureNames"/>).
    /// </summary>
    public static AdvertCard HouseAdvert(Runtime runtime, IReadOnlyCollection<string> used) => HouseAdverts.For(runtime, used);

    /// <summary>What a stand-in platform is handed: the achievements, the words of its screens and cards, and how much its board keeps.</summary>
    public static PlatformContent Platform => PlatformWords.Content;

    /// <summary>The names the game's requests to a shared leaderboard are signed under (the game and its server use the same).</summary>
    public static RequestScheme Requests { get; } = RequestScheme.For(Name);

    /// <summary>The scene a launch opens when none is named.</summary>
    public const string FirstScene = GameScenes.Loading;

    /// <summary>The folder of the art the game ships.</summary>
    public static string ArtRoot => Path.Combine(AppContext.BaseDirectory, "Content", "Art");

    public static SceneCatalogue CreateCatalogue() => GameScenes.Create();

    /// <summary>
    /// What a runtime of the game is made from: its picture, its scenes and its art (the shipped art unless
    /// <paramref name="resources"/> are shared), on the <paramref name="record"/> the host keeps. The host adds the rest
    /// (seed, trace, platform, mixer).
    /// </summary>
    public static RuntimeOptions Options(SettingsStore record, Logger log, Resources? resources = null) => new()
    {
        Picture = Picture,
        Catalogue = CreateCatalogue(),
        Store = record,
        Log = log,
        Resources = resources ?? new Resources(new ResourceLocator(ArtRoot, log)),
    };

    /// <summary>
    /// Registers what the game needs before its first scene: the platform and the advertising service the shell chose
    /// for it (a service that draws screens shows them by being one) and the loading scene's work.
    /// </summary>
    public static void Configure(Runtime runtime, IGameServices platform, IAdvertising adverts)
    {
        Run.Runs.Of(runtime);
        Daily.DailyRuns.Of(runtime);
        PrepareSound(runtime);
        runtime.Services.Add(platform);
        runtime.Services.Add(adverts);
        runtime.Services.Add<Engine.Drawing.IHazardEdges>(new Worlds.HazardEdges());
        Ui.FirstRunHints.Of(runtime);
        // this machine's leaderboard is the game's own board; a day's board is kept by the daily runs, whose kept runs can be raced
        if ((platform as LocalGameServices ?? runtime.Services.Get<LocalGameServices>()) is { } local)
        {
            var daily = Daily.DailyRuns.Of(runtime);
            local.Leaderboard.Boards = daily.ViewOf;
            local.Screens.ReplayAction = daily.RaceAction;
        }
        Record.TakeKeptBest(runtime, platform.KeptBest);
        Record.Tidy(runtime);
    }

    /// <summary>
    /// What a runtime that plays <paramref name="replay"/> is made from: the game's scenes, the replay's platform and a
    /// record of its own in memory, holding only what the run began with, so that a replay never touches the player's.
    /// The host adds the rest (seed, trace, mixer); then <see cref="ConfigureReplay"/> and open <see cref="Replay.World"/>.
    /// </summary>
    public static RuntimeOptions ReplayOptions(Replay replay, Logger log, Resources? resources = null)
    {
        var store = SettingsStore.InMemory(log);
        FillReplayStore(store, replay);
        return Options(store, log, resources) with { Platform = replay.Platform };
    }

    /// <summary>
    /// Makes a runtime made from <see cref="ReplayOptions"/> play the replay: no platform, no adverts, the help the run
    /// had. Then open <see cref="Replay.World"/>.
    /// </summary>
    public static Playback ConfigureReplay(Runtime runtime, Replay replay)
    {
        var playback = Run.Runs.Of(runtime).Play(replay);
        bool invincible = replay.Tape.Assist.Count > 0 && replay.Tape.Assist[0].Assist.Invincible;
        if (runtime.Services.Get<Assist>() is { } assist) assist.Invincible = invincible;
        else runtime.Services.Add(new Assist { Invincible = invincible });
        PrepareSound(runtime);
        return playback;
    }

    /// <summary>The record a replayed run began with: its best score, deaths and character, nothing else of the player's.</summary>
    private static void FillReplayStore(SettingsStore store, Replay replay)
    {
        store.SetInt(Record.HighScore, replay.HighScore);
        store.SetInt(Record.DeathCount, replay.Deaths);
        store.SetInt(Record.Score, 0);
        store.SetInt(Record.BeforeGameTime, 0);
        store.SetString(Record.PlayerSprite, replay.Character);
        store.SetInt(Record.IsFirst, 1);
    }

    private static void PrepareSound(Runtime runtime) => runtime.Scenes.AddPreparation(progress => Task.Run(() =>
    {
        // nobody listens to a run without a window: its clips keep their lengths and never make a sample
        if (runtime.Audio.Enabled) GameAudio.Prepare();
        progress.Report(1f);
    }));
}
