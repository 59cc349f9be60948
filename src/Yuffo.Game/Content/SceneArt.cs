using Yuffo.Game.Content.Scenes;

namespace Yuffo.Game.Content;

/// <summary>
/// What a scene draws, for a host that makes art only when a scene needs it: the pictures and folders (resource paths
/// under the art folder) that only some scenes draw, and whether it also draws the common art, every picture no scene
/// claims as its own (the dog, the characters, the panels and buttons, the effects).
/// </summary>
public sealed record SceneArt(IReadOnlyList<string> Own, bool Common)
{
    /// <summary>What <paramref name="scene"/> draws; a scene the game does not know draws the common art only.</summary>
    public static SceneArt Of(string scene) => scene switch
    {
        GameScenes.Loading => new(LoadingScene.Art, Common: false),
        GameScenes.Title => new(BackgroundFolders(GameWorlds.Title), Common: true),
        Demo.DemoScene.Name => new(new[] { Demo.DemoScene.ArtFolder }, Common: true),
        _ when GameWorlds.Named(scene) is { } world => new(new[] { world.Name }.Concat(BackgroundFolders(world)).ToArray(), Common: true),
        _ => new(Array.Empty<string>(), Common: true),
    };

    /// <summary>Every path some scene claims as its own: the rest of the art is the common art.</summary>
    public static IReadOnlyList<string> Claimed(IEnumerable<string> scenes) => scenes.SelectMany(s => Of(s).Own).Distinct().ToArray();

    /// <summary>True when the picture at <paramref name="path"/> is one of <paramref name="own"/> or lies in one of its folders.</summary>
    public static bool Covers(IEnumerable<string> own, string path) =>
        own.Any(o => path == o || path.StartsWith(o + "/", StringComparison.Ordinal));

    /// <summary>True when <paramref name="scene"/> may draw the picture at <paramref name="path"/> (of the catalogue's <paramref name="scenes"/>).</summary>
    public static bool Draws(string scene, string path, IEnumerable<string> scenes)
    {
        var art = Of(scene);
        return Covers(art.Own, path) || (art.Common && !Covers(Claimed(scenes), path));
    }

    // a world's backgrounds lie in a folder of their own ("Backgrounds/Land/sky")
    private static string[] BackgroundFolders(WorldDefinition world) =>
        world.Backgrounds.Select(b => b.Sprite[..b.Sprite.LastIndexOf('/')]).Distinct().ToArray();
}
