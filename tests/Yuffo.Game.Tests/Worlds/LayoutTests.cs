using System.Numerics;
using Yuffo.Engine.Core;
using Yuffo.Engine.Gui;
using Yuffo.Engine.Input;
using Yuffo.Game.Content.Parts;
using Yuffo.Game.Tests.Content;
using Yuffo.Game.Worlds.Sea;
using Yuffo.Game.Worlds.Sky;
using Yuffo.Game.Worlds.Space;
using YuffoDog = Yuffo.Game.Player.Yuffo;

namespace Yuffo.Game.Tests.Worlds;

/// <summary>Where things are drawn: nothing that kills under the screen's own pieces, nothing sunk in the scenery.</summary>
public class LayoutTests
{
    private static readonly string[] TopBand = { "ScorePlate", "AssistMark", ObjectNames.PauseButton, "MutedIcon" };

    /// <summary>The lowest world y of the top band's pieces (canvas 1080 tall over the camera's ±5).</summary>
    private static float BandBottom(GameFixture g) => g.Scene.Objects
        .Where(o => TopBand.Contains(o.Name))
        .Select(o => (o.Position.Y - o.Require<UiRect>().Size.Y / 2f - 540f) / 108f)
        .Min();

    [Fact]
    public void The_saucer_photons_and_beams_stay_under_the_score_and_pause_band()
    {
        using var g = new GameFixture();
        g.Open("Space");
        g.GM.spaceEnemies = Array.Empty<Template>();
        g.Step(2);
        float band = BandBottom(g);
        Assert.Equal(4, g.Scene.Objects.Count(o => TopBand.Contains(o.Name)));
        // the dog's head is 0.55 over its centre
        Assert.True(g.Dog.Require<YuffoDog>().maxY + 0.55f <= band, $"the saucer reaches under the band at {band}");
        // a sideways beam (0.14 wide, with its glow 0.3) from a top corner
        for (int i = 0; i < 40; i++)
        {
            var o = g.Scene.Spawn(SpaceHazards.Enemies(g.Scene)[2], new Vector3(-10f, -10f, 0f), Quaternion.Identity);
            g.Step();
            var laser = o.Require<Laser>();
            if (laser.Orientation == 0 && laser.Corner is LState.upleft or LState.upright)
                Assert.True(o.Position.Y + 0.15f <= band, $"a beam runs under the band at y {o.Position.Y}");
            g.Scene.RemoveNow(o);
        }
        Assert.True(Sun.PhotonTop + 0.3f <= band, "a photon's glow reaches under the band");
    }

    [Theory]
    [MemberData(nameof(EveryWorld.Names), MemberType = typeof(EveryWorld))]
    public void At_the_largest_gui_size_the_band_still_ends_above_the_play_area(string world)
    {
        using var g = new GameFixture();
        g.Open(world);
        for (int i = 0; i < 3; i++) g.Runtime.Step(new InputFrame { Focused = true, UiSize = UiSize.Largest });
        var pieces = g.Scene.Objects.Where(o => TopBand.Contains(o.Name) && o.Active).ToList();
        Assert.NotEmpty(pieces);
        // the foot of each piece as drawn (its rectangle times what the size made of it), on the canvas
        float foot = pieces.Min(o => o.Position.Y - o.Require<UiRect>().Size.Y * o.LossyScale.Y / 2f);
        Assert.True(foot >= Hud.PlayTop - 0.01f, $"the band reaches down to canvas y {foot}, into the play area");
        Assert.True(pieces.Any(o => o.LossyScale.Y > 1f), "the band does not grow at all");
    }

    [Fact]
    public void An_octopus_comes_to_rest_clear_of_the_sand()
    {
        const float sandTop = -3.56f; // the highest dune of the sea floor's sand
        using var g = new GameFixture(seed: 3);
        g.Open("Sea");
        g.GM.seaEnemies = Array.Empty<Template>();
        g.Dog.Require<Yuffo.Engine.Physics.BoxCollider>().Enabled = false;
        var low = SeaHazards.All(g.Scene).First(t => t.Name == "OctopusLow");
        var rests = new List<float>();
        for (int i = 0; i < 25; i++)
        {
            var o = g.Scene.Spawn(low, new Vector3(15f, 0f, 0f), Quaternion.Identity);
            var octopus = o.Require<Octopus>();
            // it rises from deep down, squirts as it comes into its height and again while it hovers there
            for (int frame = 0; frame < 900 && octopus.Squirts < 2 && !o.IsRemoved; frame++) g.Step();
            if (octopus.Squirts == 2 && octopus.ThisY != -6f) rests.Add(o.Position.Y);
            g.Scene.RemoveNow(o);
        }
        Assert.NotEmpty(rests);
        // the octopus is 1.5 tall
        Assert.All(rests, y => Assert.True(y - 0.75f >= sandTop, $"an octopus sits in the sand at y {y}"));
    }

    [Theory]
    [MemberData(nameof(EveryWorld.Names), MemberType = typeof(EveryWorld))]
    public void The_dog_is_whole_on_screen_at_either_of_its_limits(string world)
    {
        using var g = new GameFixture();
        g.Open(world);
        g.Step(2);
        var dog = g.Dog.Require<YuffoDog>();
        float camera = g.Scene.MainCamera!.Object.Position.Y;
        // the dog is 1.1 tall with its feet 0.5 under its centre; the saucer hangs 0.95 under it in space
        float below = world == "Space" ? 0.95f : 0.5f;
        Assert.True(dog.minY - below >= camera - 5f, $"at its lowest the dog reaches {dog.minY - below}");
        Assert.True(dog.maxY + 0.55f <= camera + 5f, $"at its highest the dog reaches {dog.maxY + 0.55f}");
    }
}
