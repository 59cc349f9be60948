/*
 * Checks how the camera follows the dog and how background tiles move, by stepping a headless game
 * frame by frame and reading positions. The camera tests clear the hazards and switch off the
 * dog's collider, then place the dog or camera by hand, so that the expected shift of a frame can
 * be worked out. The tile tests add one tile of known size to the space world, then watch each
 * world's own tiles for a minute. Placement comes before the step under test, since a step moves
 * things from where they stand.
 */
using System.Numerics;
using Yuffo.Engine.Core;
using Yuffo.Engine.Drawing;
using Yuffo.Engine.Physics;
using Yuffo.Game.Player;
using Yuffo.Game.Tests.Content;
using YuffoDog = Yuffo.Game.Player.Yuffo;

namespace Yuffo.Game.Tests.Player;

public class CameraTests
{
    /// <summary>A world with no hazards and an untouchable dog.</summary>
    private static GameFixture StillDog(string world)
    {
        // The caller owns the fixture and must dispose it. Emptying the template arrays leaves
        // nothing to spawn from, and with its collider off the dog makes no contacts that could
        // end the run.
        var g = new GameFixture();
        g.Open(world);
        g.GM.jelly = g.GM.birds = g.GM.seaEnemies = g.GM.spaceEnemies = Array.Empty<Template>();
        KeepOffTheSkyBottom(g);
        g.Dog.Require<BoxCollider>().Enabled = false;
        return g;
    }

    /// <summary>Holds a sky dog at one height, clear of the bottom rule; other forms keep their own band.</summary>
    internal static void KeepOffTheSkyBottom(GameFixture g)
    {
        var dog = g.Dog.Require<YuffoDog>();
        // Equal limits pin the height at -1, well above the -4.5 line where the sky dog's bottom
        // clock runs. Without this a dog nobody taps would sink there and die after about four
        // seconds.
        if (dog.yuffoForm == YuffoForm.skydog) dog.minY = dog.maxY = -1f;
    }

    private static SceneObject Camera(GameFixture g) => g.Scene.MainCamera!.Object;

    private static void HoldDogAt(GameFixture g, float x)
    {
        var body = g.Dog.Require<Body>();
        body.Position = new Vector2(x, body.Position.Y);
        // Clearing the velocity on each call keeps gravity and drift from building up between
        // frames; the height is left alone.
        body.Velocity = Vector2.Zero;
    }

    [Theory]
    [InlineData("Land", 4f)]
    [InlineData("Sky", 6f)]
    [InlineData("Sea", 6f)]
    public void Outside_space_the_camera_settles_its_lead_ahead_of_a_still_dog(string world, float lead)
    {
        using var g = StillDog(world);
        var start = Camera(g).Position;
        // 900 frames shrink the gap by 59/60 each, to about 3e-7 of its first size, so three
        // decimals must agree.
        for (int i = 0; i < 15 * 60; i++) // a catch-up with a time constant of about a second
        {
            HoldDogAt(g, 0f);
            g.Step();
        }
        Assert.Equal(lead, Camera(g).Position.X, 3);
        Assert.Equal(start.Y, Camera(g).Position.Y); // only x follows
        Assert.Equal(start.Z, Camera(g).Position.Z);
    }

    [Fact]
    public void Outside_space_the_camera_closes_the_frame_time_share_of_the_gap_in_a_frame()
    {
        using var g = StillDog("Land");
        var camera = Camera(g);
        // One frame runs first, then camera and dog are both put at x 0, so the measured frame
        // starts with exactly the land lead of 4 to close.
        g.Step();
        camera.Position = camera.Position with { X = 0f };
        HoldDogAt(g, 0f);
        g.Step();
        Assert.Equal(0.0667f, camera.Position.X, 4); // a sixtieth of the 4 units to go
    }

    [Fact]
    public void In_space_the_camera_makes_one_tenth_step_toward_the_dog_and_never_moves_again()
    {
        using var g = StillDog("Space");
        var camera = Camera(g);
        // Nothing may be stepped before this: the space camera moves only in its first frame, and
        // that is the frame measured. With the dog at 2, a tenth of the gap is 0.2.
        camera.Position = camera.Position with { X = 0f };
        g.Dog.Position = new Vector3(2f, 0f, 0f);
        g.Step();
        Assert.Equal(0.2f, camera.Position.X, 5);
        for (int i = 0; i < 120; i++)
        {
            // Swinging the dog between 6 and -6 keeps a large gap open, so a camera that still
            // followed would leave 0.2.
            HoldDogAt(g, i % 2 == 0 ? 6f : -6f);
            g.Step();
        }
        Assert.Equal(0.2f, camera.Position.X, 5);
    }

    [Fact]
    public void While_paused_neither_the_camera_nor_the_tiles_move()
    {
        using var g = StillDog("Land");
        g.Step(10);
        Camera(g).Position = Camera(g).Position with { X = 0f }; // 4 units short of where it would go
        g.Runtime.Time.Scale = 0f;
        var camera = Camera(g).Position;
        var tiles = g.Scene.FindComponents<Background>().Select(b => b.Object).ToList();
        // ToList copies the positions now. A lazy query would be read only after the steps and
        // would compare the tiles with themselves.
        var before = tiles.Select(t => t.Position).ToList();
        g.Step(60);
        Assert.Equal(camera, Camera(g).Position);
        Assert.Equal(before, tiles.Select(t => t.Position));
    }
}

public class BackgroundTests
{
    /// <summary>One tile of a chain of 3 tiles 20 wide (60 long), standing still, placed behind the dog.</summary>
    private static (GameFixture, SceneObject) Tile(float behindDog, float z = 0f, float speed = 0f)
    {
        // The fixture goes back to the caller with the tile, and the caller disposes it.
        var g = new GameFixture();
        g.Open("Space"); // the dog stays put there
        g.GM.spaceEnemies = Array.Empty<Template>();
        g.Step();
        var tile = g.Scene.Create("Tile", "Background", new Vector3(g.Dog.Position.X - behindDog, 1f, z));
        // Width 20 times num 3 gives the chain of 60, so the jump is due at 30 behind the dog: a
        // tile at -30 from it goes to +30, while one at -29.99 stays.
        tile.Add(new Background { speed = speed, width = 20f, num = 3f });
        return (g, tile);
    }

    [Theory]
    [InlineData(30f, true)] // half a chain behind the dog: one chain ahead
    [InlineData(29.99f, false)]
    [InlineData(45f, true)]
    public void A_tile_half_a_chain_behind_the_dog_jumps_one_chain_ahead_in_that_frame(float behind, bool jumps)
    {
        var (g, tile) = Tile(behind);
        // A deconstructed tuple cannot be declared with using, so this second name is what
        // disposes the fixture.
        using var _ = g;
        float x = tile.Position.X;
        g.Step();
        Assert.Equal(jumps ? x + 60f : x, tile.Position.X, 4);
        Assert.Equal(1f, tile.Position.Y);
    }

    [Fact]
    public void A_tile_lands_at_z_0_after_its_first_jump()
    {
        // At 31 behind, the tile is already past the 30 limit and jumps in the first step.
        var (g, tile) = Tile(behindDog: 31f, z: 2f);
        using var _ = g;
        g.Step();
        Assert.Equal(0f, tile.Position.Z);
    }

    [Fact]
    public void A_tile_drifts_left_at_its_speed_in_world_units_per_second()
    {
        var (g, tile) = Tile(behindDog: 0f, speed: 1.5f);
        using var _ = g;
        tile.LocalRotation = Engine.Maths.Mathx.RotationZ(90f); // the drift is along the world's x, whatever the tile's turn
        float x = tile.Position.X;
        // 120 frames are 2 seconds, so 1.5 units per second gives 3 units. Starting level with the
        // dog keeps the tile far from the jump, which would add 60.
        g.Step(120);
        Assert.Equal(x - 3f, tile.Position.X, 3);
        Assert.Equal(1f, tile.Position.Y, 4);
    }

    [Theory]
    [MemberData(nameof(EveryWorld.Names), MemberType = typeof(EveryWorld))]
    public void Every_background_layer_covers_the_whole_picture_for_a_minute_of_play(string world)
    {
        using var g = new GameFixture();
        g.Open(world);
        g.GM.jelly = g.GM.birds = g.GM.seaEnemies = g.GM.spaceEnemies = Array.Empty<Template>();
        CameraTests.KeepOffTheSkyBottom(g);
        g.Dog.Require<BoxCollider>().Enabled = false;
        g.Scene.FindComponent<Yuffo.Game.Travel.WormHoleSpawner>()!.spawnTimer = float.MaxValue; // stay in this world
        // Tiles showing the same picture count as one layer, and each layer must cover the view
        // alone. The check below for an empty list stops the test from passing with nothing to
        // look at.
        var layers = g.Scene.FindComponents<Background>().GroupBy(b => b.Object.Require<SpriteRenderer>().Sprite!.Path).ToList();
        Assert.NotEmpty(layers);
        for (int frame = 0; frame < 60 * 60; frame++)
        {
            g.Step();
            if (frame % 10 != 0) continue;
            float camera = g.Scene.MainCamera!.Object.Position.X;
            foreach (var layer in layers)
            {
                // the picture spans about ±8.9 units about the camera; the tiles' pictures must leave no gap in it
                // (their float drift leaves seams of a few thousandths of a unit, well under a pixel)
                var spans = layer.Select(b => (Left: b.Object.Position.X - Half(b), Right: b.Object.Position.X + Half(b)))
                                 .OrderBy(s => s.Left).ToList();
                // Sweeps from the left edge of the view. A tile that starts no later than the
                // covered point, give or take 0.01, carries it to its own right edge; Max keeps a
                // shorter overlapping tile from pulling it back. With the camera at 0, tiles -20
                // to 0 and 0 to 20 take it from -8.9 to 0 to 20. A tile starting at 0.5 instead
                // would leave it at 0, short of 8.9. The order by left edge is what makes one pass
                // enough.
                float covered = camera - 8.9f;
                foreach (var (left, right) in spans)
                    if (left <= covered + 0.01f) covered = Math.Max(covered, right);
                Assert.Equal(world, g.Scene.Name);
                Assert.True(covered >= camera + 8.9f, $"{layer.Key} leaves a gap at x {covered} in frame {frame}, tiles at {string.Join(" ", layer.Select(b => b.Object.Position.X))}");
            }
        }
    }

    private static float Half(Background b)
    {
        var r = b.Object.Require<SpriteRenderer>();
        // Half the drawn width: the sprite's world width times the renderer's size and the
        // object's own x scale. A parent's scale is not counted.
        return r.Sprite!.WorldSize.X * r.Size * b.Object.LocalScale.X * 0.5f;
    }
}
