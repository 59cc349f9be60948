using Yuffo.Engine.Scenes;
using Yuffo.Game.Content.Scenes;

namespace Yuffo.Game.Content;

/// <summary>The scene catalogue: the loading scene, the title, then the four worlds at build indices 2 to 5.</summary>
public static class GameScenes
{
    public const string Loading = LoadingScene.Name;
    public const string Title = TitleScene.Name;
    public static readonly string[] Worlds = { "Land", "Sky", "Sea", "Space" };

    public static bool IsWorld(string scene) => Array.IndexOf(Worlds, scene) >= 0;

    public static SceneCatalogue Create() => new SceneCatalogue()
        .Add(LoadingScene.Name, LoadingScene.Build)
        .Add(TitleScene.Name, TitleScene.Build)
        .Add("Land", LandScene.Build)
        .Add("Sky", SkyScene.Build)
        .Add("Sea", SeaScene.Build)
        .Add("Space", SpaceScene.Build)
        .Add(Demo.DemoScene.Name, Demo.DemoScene.Build); // the engine's own showcase, by name only
}
