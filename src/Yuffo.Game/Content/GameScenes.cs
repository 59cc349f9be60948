using Yuffo.Engine.Scenes;
using Yuffo.Game.Content.Parts;
using Yuffo.Game.Content.Scenes;

namespace Yuffo.Game.Content;

/// <summary>The scene catalogue: the loading scene, the title, then the worlds from build index 2, in their list's order.</summary>
public static class GameScenes
{
    public const string Loading = LoadingScene.Name;
    public const string Title = TitleScene.Name;

    public static SceneCatalogue Create()
    {
        var catalogue = new SceneCatalogue()
            .Add(LoadingScene.Name, LoadingScene.Build)
            .Add(TitleScene.Name, TitleScene.Build);
        foreach (var world in GameWorlds.All) catalogue.Add(world.Name, s => WorldScene.Build(s, world));
        return catalogue.Add(Demo.DemoScene.Name, Demo.DemoScene.Build); // the engine's own showcase, by name only
    }
}
