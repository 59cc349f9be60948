using Yuffo.Engine.Gui;
using Yuffo.Game.Content;
using Yuffo.Game.Run;

namespace Yuffo.Game.Tests.Content;

/// <summary>
/// A window makes a scene's art before the scene shows and may let go of art no shown scene draws: a picture a scene
/// draws outside what it says it draws would be made on the spot, a stall in the middle of play.
/// </summary>
public class SceneArtTests
{
    [Theory]
    [MemberData(nameof(ContentLookupTests.Scenes), MemberType = typeof(ContentLookupTests))]
    public void Every_picture_a_scene_loads_is_art_it_says_it_draws(string scene)
    {
        using var g = new GameFixture();
        g.Runtime.Services.Add(new Assist { Invincible = true });
        var scenes = g.Runtime.Scenes.Catalogue.Scenes.Select(s => s.Name).ToArray();
        var seen = new HashSet<string>();
        var strays = new SortedSet<string>();
        void Look()
        {
            foreach (var sprite in g.Runtime.Resources.Loaded)
                if (seen.Add(sprite.Path) && !SceneArt.Draws(g.Scene.Name, sprite.Path, scenes))
                    strays.Add($"{g.Scene.Name} draws '{sprite.Path}'");
        }

        g.Open(scene);
        Look();
        g.Step(2);
        if (g.Scene.FindComponent<GameManager>() is { } gm) ContentLookupTests.SpawnEveryHazard(g, gm);
        for (int i = 0; i < 120; i++)
        {
            g.Step();
            Look();
        }
        foreach (var button in g.Scene.Objects.SelectMany(o => o.GetAll<Button>()).ToList()) button.Click?.Invoke();
        for (int i = 0; i < 30; i++)
        {
            g.Step();
            Look();
        }

        Assert.NotEmpty(seen);
        Assert.Empty(strays);
    }

    [Theory]
    [InlineData("Sky", "Sky/sun", true)]
    [InlineData("Sky", "Backgrounds/Sky/sky", true)]
    [InlineData("Sky", "Land/box", false)]
    [InlineData("Sky", "Backgrounds/Sea/water", false)]
    [InlineData("Sky", "SelectButton/Bear_s", true)]
    [InlineData("Title", "Backgrounds/Land/sky", true)]
    [InlineData("Title", "Land/box", false)]
    [InlineData("LoadingScene", "Ui/paw", true)]
    [InlineData("LoadingScene", "Ui/start_button", false)]
    [InlineData("Land", "Ui/paw", false)]
    [InlineData("Space", "Sky/sunflower", false)]
    [InlineData("Space", "Skyline/sun", true)] // a folder's name is matched whole
    public void A_scene_draws_its_own_art_and_the_common_art_only(string scene, string path, bool draws)
    {
        var scenes = YuffoGame.CreateCatalogue().Scenes.Select(s => s.Name);
        Assert.Equal(draws, SceneArt.Draws(scene, path, scenes));
    }
}
