using System.Numerics;
using Raylib_cs;
using Yuffo.Engine.Core;
using Yuffo.Engine.Gui;
using Yuffo.Engine.Maths;

namespace Yuffo.Desktop.Window;

/// <summary>
/// Draws the screen GUI over the world in the engine's GUI order: images (filled from the left when asked) and labels,
/// a held button a little smaller and darker, and everything under a clipping rectangle cut to it.
/// </summary>
internal sealed class GuiPainter(TextureCache textures, FontFace font)
{
    private const float PressedSize = 0.94f;
    private const float PressedShade = 0.82f;

    private readonly GuiOrder _order = new();

    public void Paint(Scene scene, PictureView view, DrawState state)
    {
        var picture = view.Pixels();
        foreach (var element in _order.Of(scene))
        {
            var image = element.Get<UiImage>();
            var label = element.Get<Label>();
            if (image is not { Enabled: true } && label is not { Enabled: true }) continue;

            var clip = ClipFor(element, view, picture);
            if (clip.W <= 0 || clip.H <= 0) continue;
            state.Scissor(clip);

            var (shrink, shade, about) = Press(element, view);
            var centre = about + (view.FromCanvas(element.Position.To2()) - about) * shrink;
            var scale = element.LossyScale;
            var size = (element.Get<UiRect>()?.Size ?? Vector2.Zero) * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y)) * view.CanvasUnit * shrink;

            if (image is { Enabled: true, Sprite: { } sprite })
            {
                var drawn = size == Vector2.Zero
                    ? new Vector2(sprite.PixelWidth * MathF.Abs(scale.X), sprite.PixelHeight * MathF.Abs(scale.Y)) * view.CanvasUnit * shrink
                    : size;
                DrawImage(image, sprite, centre, drawn, -element.AngleZ, shade, state);
            }
            if (label is { Enabled: true })
            {
                state.Blend(BlendMode.Alpha);
                font.Draw(label, centre, size, view.CanvasUnit * shrink * MathF.Abs(scale.Y), shade);
            }
        }
    }

    private void DrawImage(UiImage image, Engine.Drawing.Sprite sprite, Vector2 centre, Vector2 size, float degrees, float shade, DrawState state)
    {
        float fill = image.Filled ? Mathx.Clamp01(image.FillAmount) : 1f;
        if (fill <= 0f || size.X < 0.25f || size.Y < 0.25f) return;
        if (textures.Get(sprite, size.X / sprite.PixelWidth, degrees) is not { } art) return;
        var tint = image.Colour with { R = image.Colour.R * shade, G = image.Colour.G * shade, B = image.Colour.B * shade };
        state.Blend(BlendMode.AlphaPremultiply);
        // turned about the full picture's centre, so a partly filled bar grows from its left end
        art.Draw(centre, size, false, false, degrees, Tints.Premultiplied(tint), fill);
    }

    /// <summary>The nearest held button at or above the element: it and all it holds draw smaller about its centre, and darker.</summary>
    private static (float Shrink, float Shade, Vector2 About) Press(SceneObject element, PictureView view)
    {
        for (var o = element; o is not null; o = o.Parent)
            if (o.Get<Button>() is { Pressed: true })
                return (PressedSize, PressedShade, view.FromCanvas(o.Position.To2()));
        return (1f, 1f, Vector2.Zero);
    }

    /// <summary>The picture cut down by every clipping rectangle above the element.</summary>
    private static (int X, int Y, int W, int H) ClipFor(SceneObject element, PictureView view, (int X, int Y, int W, int H) picture)
    {
        float left = picture.X, top = picture.Y, right = picture.X + picture.W, bottom = picture.Y + picture.H;
        for (var p = element.Parent; p is not null; p = p.Parent)
        {
            if (p.Get<UiRect>() is not { Clips: true } r) continue;
            var s = p.LossyScale;
            var half = r.Size * new Vector2(MathF.Abs(s.X), MathF.Abs(s.Y)) * 0.5f;
            var c = p.Position.To2();
            var a = view.FromCanvas(c + new Vector2(-half.X, half.Y));
            var b = view.FromCanvas(c + new Vector2(half.X, -half.Y));
            left = MathF.Max(left, a.X);
            top = MathF.Max(top, a.Y);
            right = MathF.Min(right, b.X);
            bottom = MathF.Min(bottom, b.Y);
        }
        int x = (int)MathF.Round(left), y = (int)MathF.Round(top);
        return (x, y, (int)MathF.Round(right) - x, (int)MathF.Round(bottom) - y);
    }
}
