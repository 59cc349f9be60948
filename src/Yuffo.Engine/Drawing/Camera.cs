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

    public float HalfWidth => HalfHeight * Picture.Aspect;

    // the game's picture, which the view has the shape of
    private PictureSize Picture => Object.Scene?.Runtime.Picture
                                  ?? throw new InvalidOperationException("A camera sees only from inside a scene.");

    /// <summary>A point of the picture (pixels, origin bottom left) to the world, at <paramref name="depth"/> in front of the camera.</summary>
    public Vector3 ScreenToWorld(Vector2 screen, float depth)
    {
        var c = Object.Position;
        var picture = Picture;
        float unitsPerPixel = HalfHeight * 2f / picture.Height;
        float x = c.X + (screen.X - picture.Width * 0.5f) * unitsPerPixel;
        float y = c.Y + (screen.Y - picture.Height * 0.5f) * unitsPerPixel;
        return new Vector3(x, y, c.Z + depth);
    }

    /// <summary>A world point to picture pixels, origin bottom left.</summary>
    public Vector2 WorldToScreen(Vector3 world)
    {
        var c = Object.Position;
        var picture = Picture;
        float pixelsPerUnit = picture.Height / (HalfHeight * 2f);
        return new Vector2((world.X - c.X) * pixelsPerUnit + picture.Width * 0.5f,
                           (world.Y - c.Y) * pixelsPerUnit + picture.Height * 0.5f);
    }
}
