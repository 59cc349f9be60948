using Yuffo.Engine.Core;
using Yuffo.Engine.Scenes;
using Yuffo.Engine.Services;
using Yuffo.Game.Audio;
using Yuffo.Game.Content;
using Yuffo.Game.Services;

namespace Yuffo.Game;

/// <summary>The game as the hosts start it.</summary>
public static class YuffoGame
{
    /// <summary>The scene a launch opens when none is named.</summary>
    public const string FirstScene = GameScenes.Loading;

    /// <summary>The folder of the art the game ships.</summary>
    public static string ArtRoot => Path.Combine(AppContext.BaseDirectory, "Content", "Art");

    public static SceneCatalogue CreateCatalogue() => GameScenes.Create();

    /// <summary>Registers what the game needs before its first scene: the services and the loading scene's work.</summary>
    public static void Configure(Runtime runtime, string dataFolder, bool offline)
    {
        Run.Runs.Of(runtime);
        var services = new LocalGameServices(runtime, dataFolder, offline, ServiceIds.AchievementCatalogue);
        runtime.Services.Add<IGameServices>(services);
        runtime.Services.AddOverlay(services);
        runtime.Services.AddNotice(services);
        var adverts = new LocalAdvertising(runtime, offline);
        runtime.Services.Add<IAdvertising>(adverts);
        runtime.Services.AddOverlay(adverts);
        runtime.Scenes.AddPreparation(progress => Task.Run(() =>
        {
            GameAudio.Prepare();
            progress.Report(1f);
        }));
    }
}
