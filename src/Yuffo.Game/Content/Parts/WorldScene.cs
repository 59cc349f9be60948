using System.Numerics;
using Yuffo.Engine.Audio;
using Yuffo.Engine.Core;
using Yuffo.Engine.Drawing;
using Yuffo.Engine.Maths;
using Yuffo.Game.Audio;
using Yuffo.Game.Player;
using Yuffo.Game.Run;
using Yuffo.Game.Ui;

namespace Yuffo.Game.Content.Parts;

/// <summary>Builds a world scene: run manager, dog, camera, background chains, screen and music player.</summary>
internal static class WorldScene
{
    public static void Build(Scene s, WorldDefinition w)
    {
        EnsureMusicPlayer(s);

        var cam = s.Create(ObjectNames.MainCamera, Tags.MainCamera, new Vector3(w.CameraX, 0f, -10f));
        cam.Add(new Camera { Background = w.Sky });

        var dog = DogParts.Build(s, w.Dog, Vector3.Zero);
        cam.Add(new CameraControl { Yuffo = dog });

        foreach (var layer in w.Backgrounds) AddChain(s, layer);

        var canvas = Hud.Canvas(s);
        var (score, high, mark) = Hud.Build(s, canvas, w.Verb);

        var manager = s.Create("GameManager");
        var gm = manager.Add(new GameManager { currentScore = score, highScore = high, assistMark = mark, wormHoleSpawner = Portals.Spawner(s) });
        manager.Add(new Services.AdsHelper());
        w.Objects(s, gm, dog);
    }

    private static void AddChain(Scene s, BackgroundLayer layer)
    {
        var sprite = Art.Get(s, layer.Sprite);
        for (int i = 0; i < layer.Tiles; i++)
        {
            // tiles start around the dog so the chain covers the screen from the first frame
            float x = (i - (layer.Tiles - 1) * 0.5f) * layer.Width;
            var tile = s.Create($"{sprite.Name}Tile{i}", Tags.Background, new Vector3(x, layer.Y, 0f));
            tile.Add(new SpriteRenderer(sprite, layer.Order));
            tile.Add(new Background { speed = layer.Speed, width = layer.Width, num = layer.Tiles });
        }
    }

    /// <summary>A world started on its own gets the music player the title would have left behind.</summary>
    public static void EnsureMusicPlayer(Scene s)
    {
        if (s.FindAllWithTag(Tags.BgmManager).Count > 0) return; // a probe, not a lookup: the world may start on its own
        var music = s.Create(ObjectNames.BgmManager, Tags.BgmManager);
        music.Add(new AudioSource { Bus = AudioBus.Music }); // each piece is made at the loudness it plays at
        music.Add(new BgmManager { bgms = GameAudio.Music });
        music.Add(new CardSound());
    }
}
