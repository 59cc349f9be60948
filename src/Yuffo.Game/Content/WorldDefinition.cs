using Yuffo.Engine.Core;
using Yuffo.Engine.Maths;
using Yuffo.Game.Player;
using Yuffo.Game.Run;
using YuffoDog = Yuffo.Game.Player.Yuffo;

namespace Yuffo.Game.Content;

/// <summary>How a world tunes its dog: its form, its gravity scale, its powers and the band it may move in.</summary>
public sealed record DogTuning(YuffoForm Form, float Gravity, float JumpPower, float FlyPower, float SwimPower, float SprayPower, float MinY, float MaxY);

/// <summary>One layer of a world's scrolling background: a chain of tiles of one picture.</summary>
public sealed record BackgroundLayer(string Sprite, float Y, float Speed, int Order, float Width = 20f, int Tiles = 3);

/// <summary>
/// One world, everything the rest of the game asks about it in one place: its scene's name, its dog, its camera, its
/// backgrounds, where its wormholes lead, what its run manager spawns each frame and the objects only it has.
/// </summary>
public sealed class WorldDefinition
{
    /// <summary>The world's scene name, as the catalogue, the wormholes and the trace know it.</summary>
    public required string Name { get; init; }

    public required DogTuning Dog { get; init; }

    /// <summary>Where the camera stands at the start.</summary>
    public required float CameraX { get; init; }

    /// <summary>How far ahead of the dog the camera follows; null: it makes one small step toward the dog and stays.</summary>
    public required float? CameraLead { get; init; }

    /// <summary>The colour behind every background layer.</summary>
    public required Colour Sky { get; init; }

    /// <summary>The background chains, back to front.</summary>
    public required BackgroundLayer[] Backgrounds { get; init; }

    /// <summary>The worlds its wormholes lead to, one drawn evenly from the table.</summary>
    public required string[] Destinations { get; init; }

    /// <summary>The run manager's spawn step for this world, run once a frame.</summary>
    public required Action<GameManager> Spawn { get; init; }

    /// <summary>The dog's move in this world's form, run once a frame.</summary>
    public required Action<YuffoDog> Move { get; init; }

    /// <summary>The world's own fixed objects (floor, sun, stick) and the run manager's templates: its scene file.</summary>
    public required Action<Scene, GameManager, SceneObject> Objects { get; init; }

    /// <summary>What the one button does here, after its keys: "Space / click to jump"; empty where it steers instead.</summary>
    public required string Verb { get; init; }

    /// <summary>The first-run hint at the dog; "{button}" stands for the one button's first key.</summary>
    public required string Hint { get; init; }

    public YuffoForm Form => Dog.Form;
}
