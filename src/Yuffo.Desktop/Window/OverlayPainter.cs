using System.Numerics;
using Raylib_cs;
using Yuffo.Engine.Gui;
using Yuffo.Engine.Maths;
using Yuffo.Engine.Services;

namespace Yuffo.Desktop.Window;

/// <summary>
/// The platform's own screen (the leaderboard, the achievements) drawn over the game: a dimmed picture, a card with
/// the title and the lines, and a close button. A click anywhere or Escape closes it.
/// </summary>
internal sealed class OverlayPainter(FontFace font)
{
    private static readonly Colour Ink = Colour.FromBytes(0x2b, 0x21, 0x40);
    private static readonly Colour Cream = Colour.FromBytes(0xff, 0xf4, 0xdf);
    private static readonly Colour Orange = Colour.FromBytes(0xff, 0x9f, 0x43);

    private readonly Label _title = new() { FontSize = 80f, Colour = Ink, Outline = Colour.Clear };
    private readonly Label _line = new() { FontSize = 44f, Colour = Ink, Outline = Colour.Clear, Align = TextAlign.Left };
    private readonly Label _close = new() { FontSize = 44f, Colour = Colour.White, Text = "Close" };

    /// <summary>Closes the screen on a fresh click or Escape; true when it did.</summary>
    public static bool HandleInput(IOverlay overlay)
    {
        if (!overlay.IsShown) return false;
        if (Raylib.IsMouseButtonPressed(MouseButton.Left) || Raylib.IsKeyPressed(KeyboardKey.Escape) || Raylib.GetTouchPointCount() > 0)
        {
            overlay.Close();
            return true;
        }
        return false;
    }

    public void Paint(IOverlay overlay, PictureView view, DrawState state)
    {
        var picture = view.Pixels();
        state.Scissor(picture);
        state.Blend(BlendMode.Alpha);
        Raylib.DrawRectangle(picture.X, picture.Y, picture.Width, picture.Height, new Color(20, 14, 36, 170));

        float u = view.CanvasUnit;
        var card = Rect(view, new Vector2(960, 540), new Vector2(1100, 860));
        Raylib.DrawRectangleRounded(card, 0.08f, 12, Tints.Straight(Cream));
        Raylib.DrawRectangleRoundedLinesEx(card, 0.08f, 12, MathF.Max(2f, 6f * u), Tints.Straight(Ink));

        _title.Text = overlay.Title;
        font.Draw(_title, view.FromCanvas(new Vector2(960, 890)), new Vector2(1000, 110) * u, u, 1f);
        float y = 790;
        foreach (var line in overlay.Lines)
        {
            _line.Text = line;
            font.Draw(_line, view.FromCanvas(new Vector2(960, y)), new Vector2(880, 56) * u, u, 1f);
            y -= 54;
        }

        var button = Rect(view, new Vector2(960, 170), new Vector2(320, 100));
        Raylib.DrawRectangleRounded(button, 0.5f, 12, Tints.Straight(Orange));
        Raylib.DrawRectangleRoundedLinesEx(button, 0.5f, 12, MathF.Max(2f, 4f * u), Tints.Straight(Ink));
        font.Draw(_close, view.FromCanvas(new Vector2(960, 170)), new Vector2(320, 100) * u, u, 1f);
    }

    private static Rectangle Rect(PictureView view, Vector2 centre, Vector2 size)
    {
        var topLeft = view.FromCanvas(centre + new Vector2(-size.X, size.Y) * 0.5f);
        return new Rectangle(topLeft.X, topLeft.Y, size.X * view.CanvasUnit, size.Y * view.CanvasUnit);
    }
}
