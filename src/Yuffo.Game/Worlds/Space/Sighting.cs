using Yuffo.Engine.Drawing;
using Yuffo.Engine.Maths;

namespace Yuffo.Game.Worlds.Space;

/// <summary>
/// Whether a player can see a hazard: its picture at least <see cref="Inside"/> units inside the camera's view on
/// both axes (all of it, when it is smaller), shown and at least <see cref="Opaque"/> opaque. A hazard that arrives
/// stays harmless until it has been seen this way for a while.
/// </summary>
public static class Sighting
{
    public const float Inside = 0.15f;
    public const float Opaque = 0.3f;

    /// <summary>Seconds a space hazard is seen before it can hurt: time to see it and steer.</summary>
    public const float Harmless = 0.5f;

    public static bool OnScreen(SpriteRenderer? sprite, Camera? camera)
    {
        if (sprite is not { Enabled: true, Sprite: not null } || camera is null || !sprite.Object.Active) return false;
        if (Mathx.Clamp01(sprite.Tint.A) < Opaque) return false;
        var scale = sprite.Object.LossyScale;
        float w = MathF.Abs(sprite.Sprite.WorldSize.X * scale.X * sprite.Size), h = MathF.Abs(sprite.Sprite.WorldSize.Y * scale.Y * sprite.Size);
        var at = sprite.Object.Position;
        var view = camera.Object.Position;
        float overlapX = MathF.Min(at.X + w / 2f, view.X + camera.HalfWidth) - MathF.Max(at.X - w / 2f, view.X - camera.HalfWidth);
        float overlapY = MathF.Min(at.Y + h / 2f, view.Y + camera.HalfHeight) - MathF.Max(at.Y - h / 2f, view.Y - camera.HalfHeight);
        return overlapX >= MathF.Min(Inside, w) && overlapY >= MathF.Min(Inside, h);
    }
}
