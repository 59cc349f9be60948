using Yuffo.Engine.Core;
using Yuffo.Game.Content.Parts;
using Yuffo.Game.Run;

namespace Yuffo.Game.Content.Scenes;

/// <summary>The sea world: the dog sinks slowly and swims up while a finger taps or rests.</summary>
internal static class SeaScene
{
    // Tuning, found by playing:
    // - gravity scale 1 lets the dog sink gently; holding a still finger rises at a steady 3.5 u/s, a little
    //   faster than it sinks, so the dog can be parked at any depth with short holds.
    // - minY -3.3 lets the dog rest on the sand line rather than sink into it; maxY 3.8 keeps it just under
    //   the bright surface band.
    public const float Gravity = 1f;
    public const float SwimPower = 3.5f;
    public const float MinY = -3.3f;
    public const float MaxY = 3.8f;

    /// <summary>The sea's hazards.</summary>
    public static void Objects(Scene scene, GameManager gm, SceneObject dog) => gm.seaEnemies = SeaHazards.All(scene);
}
