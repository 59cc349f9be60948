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
    /// <summary>The game's name, as its window and its house advert show it.</summary>
    public const string Name = "Yuffo";

    /// <summary>The card a stand-in advertising service shows as its default advert.</summary>
    public static readonly AdvertCard HouseAdvert = new(Name, new[]
    {
        "Thirteen friends wait in the character panel.",
        "Each minute of best score brings one home.",
    });

    /// <summary>The game's achievements, for a stand-in platform to count and name.</summary>
    public static IReadOnlyList<AchievementInfo> Achievements => ServiceIds.AchievementCatalogue;

    /// <summary>The scene a launch opens when none is named.</summary>
    public const string FirstScene = GameScenes.Loading;

    /// <summary>The folder of the art the game ships.</summary>
    public static string ArtRoot => Path.Combine(AppContext.BaseDirectory, "Content", "Art");

    public static SceneCatalogue CreateCatalogue() => GameScenes.Create();

    /// <summary>
    /// Registers what the game needs before its first scene: the platform and the advertising service the shell chose
    /// for it (a service that draws screens shows them by being one) and the loading scene's work.
    /// </summary>
    public static void Configure(Runtime runtime, IGameServices platform, IAdvertising adverts)
    {
        Run.Runs.Of(runtime);
        runtime.Services.Add(platform);
        runtime.Services.Add(adverts);
        runtime.Scenes.AddPreparation(progress => Task.Run(() =>
        {
            GameAudio.Prepare();
            progress.Report(1f);
        }));
    }
}
