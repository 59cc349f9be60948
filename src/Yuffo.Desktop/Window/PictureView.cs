using System.Numerics;
using Yuffo.Engine.Gui;
using Yuffo.Engine.Input;
using Yuffo.Game;

namespace Yuffo.Desktop.Window;

/// <summary>
/// Where the 854 × 480 picture sits in the window: as large as fits, centred, with black bars on the other sides.
/// Positions are window pixels, origin top left.
/// </summary>
internal readonly record struct PictureView(float X, float Y, float Scale)
{
    private static readonly float W = YuffoGame.Picture.Width, H = YuffoGame.Picture.Height;

    /// <summary>Canvas units to picture pixels: the 1920 × 1080 canvas spans the picture's height.</summary>
    public static readonly float CanvasToPicture = H / Canvas.Height;

    public float Width => W * Scale;
    public float Height => H * Scale;

    /// <summary>
    /// The letterboxed picture in a window of this many pixels, with room kept under it for a strip of
    /// <paramref name="stripBelow"/> canvas units (the replay bar), so that nothing drawn there covers the picture.
    /// </summary>
    public static PictureView Fit(int windowWidth, int windowHeight, float stripBelow = 0f)
    {
        float tall = H + stripBelow * CanvasToPicture;
        float scale = MathF.Max(1e-3f, MathF.Min(windowWidth / W, windowHeight / tall));
        return new PictureView((windowWidth - W * scale) * 0.5f, (windowHeight - tall * scale) * 0.5f, scale);
    }

    /// <summary>The picture and a strip of <paramref name="stripBelow"/> canvas units under it, as whole window pixels.</summary>
    public (int X, int Y, int Width, int Height) PixelsWith(float stripBelow)
    {
        var p = Pixels();
        return (p.X, p.Y, p.Width, (int)MathF.Round(Y + Height + stripBelow * CanvasUnit) - p.Y);
    }

    /// <summary>A window point to picture pixels, origin top left (what the engine's input takes).</summary>
    public Vector2 WindowToPicture(Vector2 window) => new((window.X - X) / Scale, (window.Y - Y) / Scale);

    /// <summary>Picture pixels with the origin bottom left (the camera's screen space) to window pixels.</summary>
    public Vector2 FromScreen(Vector2 screen) => new(X + screen.X * Scale, Y + (H - screen.Y) * Scale);

    /// <summary>Window pixels per canvas unit.</summary>
    public float CanvasUnit => CanvasToPicture * Scale;

    /// <summary>A canvas point (origin bottom left, y up) to window pixels.</summary>
    public Vector2 FromCanvas(Vector2 canvas)
    {
        float offset = (W - Canvas.Width * CanvasToPicture) * 0.5f;
        return new Vector2(X + (offset + canvas.X * CanvasToPicture) * Scale, Y + (H - canvas.Y * CanvasToPicture) * Scale);
    }

    /// <summary>The window rectangle of a canvas box given by its centre and size.</summary>
    public Raylib_cs.Rectangle FromCanvas(Vector2 centre, Vector2 size)
    {
        var topLeft = FromCanvas(centre + new Vector2(-size.X, size.Y) * 0.5f);
        return new Raylib_cs.Rectangle(topLeft.X, topLeft.Y, size.X * CanvasUnit, size.Y * CanvasUnit);
    }

    /// <summary>A window point to a canvas point (origin bottom left, y up): the inverse of <see cref="FromCanvas(Vector2)"/>.</summary>
    public Vector2 ToCanvas(Vector2 window) => PictureToCanvas(WindowToPicture(window));

    /// <summary>Picture pixels (origin top left, what the engine's input holds) to a canvas point (origin bottom left, y up).</summary>
    public static Vector2 PictureToCanvas(Vector2 picture)
    {
        float offset = (W - Canvas.Width * CanvasToPicture) * 0.5f;
        return new Vector2((picture.X - offset) / CanvasToPicture, (H - picture.Y) / CanvasToPicture);
    }

    /// <summary>The picture as whole window pixels, for scissoring: an edge row counts when the picture covers most of it.</summary>
    public (int X, int Y, int Width, int Height) Pixels()
    {
        int x0 = (int)MathF.Round(X), y0 = (int)MathF.Round(Y);
        return (x0, y0, (int)MathF.Round(X + Width) - x0, (int)MathF.Round(Y + Height) - y0);
    }
}
