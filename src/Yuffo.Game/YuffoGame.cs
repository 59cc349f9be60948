using Yuffo.Engine.Core;
using Yuffo.Engine.Scenes;
using Yuffo.Game.Content.Demo;

namespace Yuffo.Game;

/// <summary>The game as the hosts see it: its scenes, the scene it opens with, and what it sets up before that.</summary>
public static class YuffoGame
{
    /// <summary>The scene a normal launch opens.</summary>
    public static string FirstScene => DemoScene.Name;

    /// <summary>The folder of the shipped art, next to the program.</summary>
    public static string ArtRoot => Path.Combine(AppContext.BaseDirectory, "Content", "Art");

    /// <summary>Every scene of the game, in build order.</summary>
    public static SceneCatalogue CreateCatalogue() =>
        new SceneCatalogue()
            .Add(DemoScene.Name, DemoScene.Build);

    /// <summary>Registers what the game needs on a fresh runtime, before its first scene opens.</summary>
    public static void Configure(Runtime runtime)
    {
    }
}
