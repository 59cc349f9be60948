/*
 * Guards the names and tags by which behaviours find objects, from two sides: playing each scene
 * while the runtime reports its lookups, and scanning the game's source for literal keys. Scenes
 * feeds the theory with scene names, and SpawnEveryHazard brings out objects that would otherwise
 * appear only by chance or late. A further test takes away the music player to see how a failed
 * sound is reported.
 */
using System.Numerics;
using Yuffo.Engine.Core;
using Yuffo.Engine.Gui;
using Yuffo.Game.Content;
using Yuffo.Game.Run;
using Yuffo.Game.Travel;
using Yuffo.Game.Worlds.Sky;

namespace Yuffo.Game.Tests.Content;

/// <summary>
/// Every scene of the catalogue, built and played a little with every hazard spawned and every button pressed: each
/// object a behaviour looks up by name or tag must be in the scene it looks in (shown or hidden).
/// </summary>
public class ContentLookupTests
{
    public static TheoryData<string> Scenes()
    {
        // The names come from the catalogue, so a scene added there is tested without a change
        // here.
        var all = new TheoryData<string>();
        foreach (var s in YuffoGame.CreateCatalogue().Scenes) all.Add(s.Name);
        return all;
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Every_object_a_behaviour_looks_up_is_in_its_scene(string scene)
    {
        using var g = new GameFixture();
        g.Runtime.Services.Add(new Assist { Invincible = true }); // hazards touch the dog without ending the run
        var missing = new SortedSet<string>();
        var looked = new HashSet<string>();
        // Set before the scene opens, so that lookups made while it is being built are checked
        // too. An object already marked as removed does not count as present, and the sets fold a
        // miss repeated every frame into one line.
        g.Runtime.LookupWatch = (s, kind, key) =>
        {
            looked.Add($"{kind} {key}");
            bool there = s.Objects.Any(o => !o.IsRemoved && (kind == Lookup.Name ? o.Name == key : o.Tag == key));
            if (!there) missing.Add($"{s.Name} has no object with the {kind.ToString().ToLowerInvariant()} '{key}'");
        };

        g.Open(scene);
        g.Step(2);
        if (g.Scene.FindComponent<GameManager>() is { } gm) SpawnEveryHazard(g, gm);
        g.Step(30);
        // ToList takes a snapshot first, because a click may add or remove objects or change the
        // scene during the loop.
        foreach (var button in g.Scene.Objects.SelectMany(o => o.GetAll<Button>()).ToList()) button.Click?.Invoke();
        g.Step(30);

        Assert.Empty(missing);
        // Without this, a watch that was never called would leave missing empty and the test would
        // pass having checked nothing. The two excepted scenes may look nothing up.
        if (scene != GameScenes.Loading && scene != Yuffo.Game.Content.Demo.DemoScene.Name) Assert.NotEmpty(looked);
    }

    [Fact]
    public void An_effect_with_no_music_player_to_play_on_is_an_error_once_a_scene()
    {
        using var g = new GameFixture();
        g.Open("Sea");
        g.Step();
        g.Scene.RemoveNow(g.Scene.Find(ObjectNames.BgmManager)!);
        Yuffo.Game.Audio.GameAudio.Play(g.Scene, Yuffo.Game.Audio.SoundEffect.Stroke);
        Yuffo.Game.Audio.GameAudio.Play(g.Scene, Yuffo.Game.Audio.SoundEffect.Stroke);
        // Two requests must leave a single line in the log, so the second failure in the same
        // scene is not reported again.
        var line = Assert.Single(g.Log.Recent);
        Assert.Equal(Yuffo.Engine.Storage.LogLevel.Error, line.Level);
        Assert.Contains(ObjectNames.BgmManager, line.Text);
    }

    [Fact]
    public void Behaviours_look_objects_up_by_the_shared_names_only()
    {
        var game = Path.Combine(SourceTree.Root(), "src", "Yuffo.Game");
        // Matches a quote straight after the bracket of a find call, or after a comparison with
        // .Tag: Find("Dog") is caught, Find(ObjectNames.Canvas) is not.
        var literal = new System.Text.RegularExpressions.Regex(@"(FindWithTag|FindAllWithTag|Find|FindChild)\(""|\.Tag\s*[!=]=\s*""");
        var found = Directory.EnumerateFiles(game, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}"))
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}Demo{Path.DirectorySeparatorChar}")) // the engine's showcase is no part of the game
            .SelectMany(f => File.ReadLines(f).Select((line, i) => (f, line, i)))
            .Where(x => literal.IsMatch(x.line))
            .Select(x => $"{Path.GetRelativePath(game, x.f)}:{x.i + 1}: {x.line.Trim()}")
            .ToList();
        Assert.Empty(found); // use Tags.X or ObjectNames.X
    }

    /// <summary>
    /// Sun and WormHoleSpawner are not in every scene, so their templates join only where the
    /// component is found and, for the portal, where its template is set.
    /// </summary>
    internal static void SpawnEveryHazard(GameFixture g, GameManager gm)
    {
        var far = new Vector3(12f, 0f, 0f);
        var templates = gm.jelly.Concat(gm.birds).Concat(gm.seaEnemies).Concat(gm.spaceEnemies).ToList();
        if (g.Scene.FindComponent<Sun>() is { } sun) templates.AddRange(sun.photons);
        if (g.Scene.FindComponent<WormHoleSpawner>() is { wormHoleTemplate: { } portal }) templates.Add(portal);
        foreach (var t in templates) g.Scene.Spawn(t, far, Quaternion.Identity);
    }
}
