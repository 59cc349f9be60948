using System.Numerics;
using Yuffo.Engine.Maths;

namespace Yuffo.Engine.Drawing;

/// <summary>A sprite drawn into the world that belongs to no scene object: where, how big, turned and tinted.</summary>
public readonly record struct ExtraSprite(Sprite Sprite, Vector3 Position, float AngleZ, Vector3 Scale, bool FlipX, bool FlipY, float Size, Colour Tint,
                                          int SortingOrder);

/// <summary>A short text drawn over the world at a point of the screen canvas (1920 × 1080, origin bottom left).</summary>
public readonly record struct ExtraText(string Text, Vector2 Canvas, float FontSize, Colour Colour, Colour Outline);

/// <summary>
/// What a service draws into the world of the runtime it is registered with, among the scene's own sprites by their
/// sorting order, without being part of the scene: nothing the scene does sees it. Called on the game thread when
/// the host draws; it only reads what the service last made.
/// </summary>
public interface IWorldExtras
{
    /// <summary>Adds what to draw over <paramref name="scene"/> now, seen by <paramref name="camera"/>.</summary>
    void Collect(Core.Scene scene, Camera camera, List<ExtraSprite> sprites, List<ExtraText> texts);
}

/// <summary>Every world extra of a runtime, drawn in the order they were added (the ghost, the first-run hints).</summary>
public sealed class WorldExtrasList : IWorldExtras
{
    private readonly List<IWorldExtras> _parts = new();

    /// <summary>Adds <paramref name="extras"/> to what <paramref name="services"/> draws into the world.</summary>
    public static void Add(Core.ServiceRegistry services, IWorldExtras extras)
    {
        if (services.Get<IWorldExtras>() is not WorldExtrasList list)
        {
            list = new WorldExtrasList();
            if (services.Get<IWorldExtras>() is { } one) list._parts.Add(one);
            services.Add<IWorldExtras>(list);
        }
        if (!list._parts.Contains(extras)) list._parts.Add(extras);
    }

    public void Collect(Core.Scene scene, Camera camera, List<ExtraSprite> sprites, List<ExtraText> texts)
    {
        for (int i = 0; i < _parts.Count; i++) _parts[i].Collect(scene, camera, sprites, texts);
    }
}
