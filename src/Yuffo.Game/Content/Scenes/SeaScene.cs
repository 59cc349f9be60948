using Yuffo.Engine.Core;
using Yuffo.Engine.Maths;
using Yuffo.Game.Content.Parts;
using Yuffo.Game.Player;

namespace Yuffo.Game.Content.Scenes;

/// <summary>The sea world: the dog sinks slowly and swims up while a finger taps or rests.</summary>
internal static class SeaScene
{
    // Tuning, found by playing:
    // - gravity scale 1 lets the dog sink gently; holding a still finger rises at a steady 3.5 u/s, a little
    //   faster than it sinks, so the dog can be parked at any depth with short holds.
    // - minY -3.3 lets the dog rest on the sand line rather than sink into it; maxY 3.8 keeps it just under
    //   the bright surface band.
    public const float SwimPower = 3.5f;
    public const float MinY = -3.3f;
    public const float MaxY = 3.8f;

    public static void Build(Scene s) => WorldScene.Build(s, new WorldSetup
    {
        Dog = new DogTuning(YuffoForm.seadog, 0f, 0f, SwimPower, 0f, MinY, MaxY),
        Sky = Colour.FromBytes(0x1f, 0x8a, 0xa8),
        CameraX = 6f,
        Backgrounds = new[]
        {
            new BackgroundLayer("Backgrounds/Sea/water", 0f, 0.1f, -100),
            new BackgroundLayer("Backgrounds/Sea/rays", 0f, 0.4f, -99),
            new BackgroundLayer("Backgrounds/Sea/floor", -3.9f, 2f, -98),
            new BackgroundLayer("Backgrounds/Sea/bubbles", 0f, 1.2f, 15),
        },
        Extras = (scene, gm, dog) => gm.seaEnemies = SeaHazards.All(scene),
    });
}
