using System.Numerics;
using Raylib_cs;
using Yuffo.Engine.Core;
using Yuffo.Engine.Gui;
using Yuffo.Engine.Maths;

namespace Yuffo.Desktop.Window;

/// <summary>
/// Draws the screen GUI over the world in the engine's GUI order: images (filled from the left when asked) and labels,
/// a held button a little smaller and darker, a button under the pointer a little larger, the keys' focus larger still
/// with a gold ring, a button that cannot be pressed now faded, and everything under a clipping rectangle cut to it.
/// </summary>
internal sealed class GuiPainter(TextureCache textures, FontFace font)
{
    private const float PressedSize = 0.94f;
    private const float PressedShade = 0.82f;
    private const float HoverSize = 1.05f;
    private const float FocusSize = 1.08f;
    private const float DisabledFade = 0.4f;
    private static readonly Color Ring = new(0xff, 0xd2, 0x5a, 0xff);
    private static readonly Color RingEdge = new(0x2b, 0x21, 0x40, 0xff);

    private readonly GuiOrder _order = new();

    public void Paint(Scene scene, PictureView view, DrawState state)
    {
        var picture = view.Pixels();
        bool keys = scene.Runtime.Input.KeysUsed;
        foreach (var element in _order.Of(scene))
        {
            var image = element.Get<UiImage>();
            var label = element.Get<Label>();
            if (image is not { Enabled: true } && label is not { Enabled: true }) continue;

            var clip = ClipFor(element, view, picture);
            if (clip.W <= 0 || clip.H <= 0) continue;
            state.Scissor(clip);

            var (shrink, shade, about) = Press(element, view, keys);
            float fade = Disabled(element) ? DisabledFade : 1f;
            var centre = about + (view.FromCanvas(element.Position.To2()) - about) * shrink;
            var scale = element.LossyScale;
            var size = (element.Get<UiRect>()?.Size ?? Vector2.Zero) * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y)) * view.CanvasUnit * shrink;

            if (image is { Enabled: true, Sprite: { } sprite })
            {
                var drawn = size == Vector2.Zero
                    ? new Vector2(sprite.PixelWidth * MathF.Abs(scale.X), sprite.PixelHeight * MathF.Abs(scale.Y)) * view.CanvasUnit * shrink
                    : size;
                DrawImage(image, sprite, centre, drawn, -element.AngleZ, shade, fade, state);
            }
            else if (image is { Enabled: true, Sprite: null, Colour.A: > 0f } && size.X > 0f && size.Y > 0f)
            {
                // a picture with no art is a flat colour: the dimmed screen behind a panel
                state.Blend(BlendMode.Alpha);
                Raylib.DrawRectangleV(centre - size * 0.5f, size, Tints.Straight(image.Colour));
            }
            if (keys && element.Get<Button>() is { Focused: true }) DrawRing(centre, size, view.CanvasUnit, state);
            if (label is { Enabled: true })
            {
                state.Blend(BlendMode.Alpha);
                float end = font.Draw(label, centre, size, view.CanvasUnit * shrink * MathF.Abs(scale.Y), shade);
                // a field with the focus shows where the next letter goes, keys or no keys
                if (FieldOf(element, label) is { Focused: true }) DrawCaret(label, end, centre.Y, view.CanvasUnit, state);
            }
        }
    }

    private void DrawImage(UiImage image, Engine.Drawing.Sprite sprite, Vector2 centre, Vector2 size, float degrees, float shade, float fade,
                           DrawState state)
    {
        float fill = image.Filled ? Mathx.Clamp01(image.FillAmount) : 1f;
        if (fill <= 0f || size.X < 0.25f || size.Y < 0.25f) return;
        if (textures.Get(sprite, size.X / sprite.PixelWidth, degrees) is not { } art) return;
        var tint = image.Colour with
        {
            R = image.Colour.R * shade,
            G = image.Colour.G * shade,
            B = image.Colour.B * shade,
            A = image.Colour.A * fade,
        };
        state.Blend(BlendMode.AlphaPremultiply);
        // turned about the full picture's centre, so a partly filled bar grows from its left end
        art.Draw(centre, size, false, false, degrees, Tints.Premultiplied(tint), fill);
    }

    /// <summary>A button that cannot be pressed now (the video with nothing to show), or what it holds: drawn greyed out.</summary>
    private static bool Disabled(SceneObject element)
    {
        for (var o = element; o is not null; o = o.Parent)
            if (o.Get<Button>() is { } b) return !b.Enabled;
        return false;
    }

    /// <summary>
    /// The nearest button at or above the element: held, it and all it holds draw smaller about its centre, and darker;
    /// under the pointer or holding the keys' focus, larger.
    /// </summary>
    private static (float Size, float Shade, Vector2 About) Press(SceneObject element, PictureView view, bool keys)
    {
        for (var o = element; o is not null; o = o.Parent)
        {
            if (o.Get<Button>() is not { } b) continue;
            var about = view.FromCanvas(o.Position.To2());
            if (b.Pressed) return (PressedSize, PressedShade, about);
            if (keys && b.Focused) return (FocusSize, 1f, about);
            if (b.Hovered) return (HoverSize, 1f, about);
            return (1f, 1f, Vector2.Zero);
        }
        return (1f, 1f, Vector2.Zero);
    }

    /// <summary>The text field <paramref name="label"/> shows: on its element, or the one above that names it its display.</summary>
    private static TextField? FieldOf(SceneObject element, Label label) =>
        element.Get<TextField>() is { Display: null } own ? own
        : element.Parent?.Get<TextField>() is { } above && above.Display == label ? above : null;

    private static void DrawCaret(Label label, float x, float y, float unit, DrawState state)
    {
        float height = label.FontSize * 1.1f * unit, width = MathF.Max(2f, 5f * unit);
        state.Blend(BlendMode.Alpha);
        Raylib.DrawRectangleV(new Vector2(x + 4f * unit, y - height * 0.5f), new Vector2(width, height), Tints.Straight(label.Colour));
    }

    /// <summary>The keys' focus: a gold ring with an ink edge just outside the button (the replay bar's too).</summary>
    internal static void DrawRing(Vector2 centre, Vector2 size, float unit, DrawState state)
    {
        if (size.X <= 0f || size.Y <= 0f) return;
        float gap = 10f * unit, width = MathF.Max(2f, 8f * unit);
        var rect = new Rectangle(centre.X - size.X / 2 - gap, centre.Y - size.Y / 2 - gap, size.X + 2 * gap, size.Y + 2 * gap);
        const float round = 0.5f; // corners a quarter of the shorter side round, like the buttons' own
        state.Blend(BlendMode.Alpha);
        Raylib.DrawRectangleRoundedLinesEx(rect, round, 16, width + MathF.Max(2f, 3f * unit), RingEdge);
        Raylib.DrawRectangleRoundedLinesEx(rect, round, 16, width, Ring);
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
