using System.Numerics;
using Yuffo.Engine.Core;
using Yuffo.Engine.Input;
using Yuffo.Engine.Maths;

namespace Yuffo.Engine.Drawing;

/// <summary>An orthographic camera looking along +z at the plane z = 0; it shows <see cref="HalfHeight"/> units above and below its y.</summary>
public sealed class Camera : Component
{
    public float HalfHeight { get; set; } = 5f;

    public Colour Background { get; set; } = Colour.Black;

    public float HalfWidth => HalfHeight * InputState.PictureWidth / InputState.PictureHeight;

    /// <summary>A point of the picture (pixels, origin bottom left) to the world, at <paramref name="depth"/> in front of the camera.</summary>
    public Vector3 ScreenToWorld(Vector2 screen, float depth)
    {
        var c = Object.Position;
        float unitsPerPixel = HalfHeight * 2f / InputState.PictureHeight;
        float x = c.X + (screen.X - InputState.PictureWidth * 0.5f) * unitsPerPixel;
        float y = c.Y + (screen.Y - InputState.PictureHeight * 0.5f) * unitsPerPixel;
        return new Vector3(x, y, c.Z + depth);
    }

    /// <summary>A world point to picture pixels, origin bottom left.</summary>
    public Vector2 WorldToScreen(Vector3 world)
    {
        var c = Object.Position;
        float pixelsPerUnit = InputState.PictureHeight / (HalfHeight * 2f);
        return new Vector2((world.X - c.X) * pixelsPerUnit + InputState.PictureWidth * 0.5f,
                           (world.Y - c.Y) * pixelsPerUnit + InputState.PictureHeight * 0.5f);
    }
}
