/*
 * Checks the GameWorlds definitions against each other, against the catalogue and against the
 * scenes built from them. The first two tests read the definitions alone; the other two open a
 * scene in a GameFixture and compare its objects with the definition's values.
 */
using Yuffo.Engine.Physics;
using Yuffo.Game.Content;
using Yuffo.Game.Player;

namespace Yuffo.Game.Tests.Content;

public class WorldDefinitionTests
{
    [Fact]
    public void The_catalogue_holds_the_worlds_from_build_index_2_in_the_lists_order()
    {
        var scenes = YuffoGame.CreateCatalogue().Scenes.Select(s => s.Name).ToList();
        // Two scenes come before the worlds, so the first world has index 2. Take lets other
        // scenes follow the worlds without failing the test.
        Assert.Equal(GameWorlds.All.Select(w => w.Name), scenes.Skip(2).Take(GameWorlds.All.Length));
    }

    [Fact]
    public void Each_world_leads_only_to_other_worlds_and_each_form_belongs_to_one_world()
    {
        var names = GameWorlds.All.Select(w => w.Name).ToHashSet();
        foreach (var w in GameWorlds.All)
        {
            Assert.NotEmpty(w.Destinations);
            Assert.DoesNotContain(w.Name, w.Destinations);
            Assert.Subset(names, w.Destinations.ToHashSet());
            // If two worlds shared a form, Of could return only one of them and this would fail
            // for the other.
            Assert.Same(w, GameWorlds.Of(w.Form));
            Assert.Same(w, GameWorlds.Named(w.Name));
        }
        // A form or name that belongs to no world gives null, not an exception.
        Assert.Null(GameWorlds.Of((YuffoForm)99));
        Assert.Null(GameWorlds.Named(GameScenes.Title));
    }

    [Theory]
    [MemberData(nameof(EveryWorld.Names), MemberType = typeof(EveryWorld))]
    public void A_world_scene_is_built_from_its_definition(string name)
    {
        var world = GameWorlds.Named(name)!;
        using var g = new GameFixture();
        g.Open(name);
        g.Step();
        Assert.Equal(world.Form, g.Dog.Require<Yuffo.Game.Player.Yuffo>().yuffoForm);
        Assert.Equal(world.Dog.Gravity, g.Dog.Require<Body>().GravityScale);
        // Tiles are named after the last part of the sprite's path: "Backgrounds/Sky/sky" is
        // counted by objects whose names start with "skyTile".
        foreach (var layer in world.Backgrounds)
            Assert.Equal(layer.Tiles, g.Scene.Objects.Count(o => o.Name.StartsWith(layer.Sprite[(layer.Sprite.LastIndexOf('/') + 1)..] + "Tile")));
    }

    [Fact]
    public void The_title_stands_the_title_worlds_layers_still_three_wide()
    {
        using var g = new GameFixture();
        g.Open(GameScenes.Title);
        foreach (var layer in GameWorlds.Title.Backgrounds)
        {
            string picture = layer.Sprite[(layer.Sprite.LastIndexOf('/') + 1)..];
            // "Backgrounds/Land/sky" becomes "TitleSky". The three copies must also come in order
            // from left to right, as the positions are compared as a sequence.
            var copies = g.Scene.Objects.Where(o => o.Name == "Title" + char.ToUpperInvariant(picture[0]) + picture[1..]).ToList();
            Assert.Equal(new[] { -20f, 0f, 20f }, copies.Select(o => o.Position.X));
            Assert.All(copies, o => Assert.Equal(layer.Y, o.Position.Y));
        }
    }
}
