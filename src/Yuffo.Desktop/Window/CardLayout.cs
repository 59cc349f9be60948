using System.Numerics;
using Yuffo.Engine.Services;

namespace Yuffo.Desktop.Window;

/// <summary>Where a platform screen's card and its close button lie, on the 1920 × 1080 canvas (origin bottom left).</summary>
internal static class CardLayout
{
    public static readonly Vector2 CloseSize = new(320, 100);

    public static (Vector2 Centre, Vector2 Size) Card(IOverlay overlay) =>
        overlay.Tiles.Count > 0 ? (new Vector2(960, 540), new Vector2(1640, 1000))
        : overlay.Picture is not null ? (new Vector2(960, 540), new Vector2(1400, 700)) // a poster: the picture and a few lines
        : (new Vector2(960, 540), new Vector2(1100, 900));

    /// <summary>The close button, at the bottom of the card.</summary>
    public static Vector2 CloseCentre(IOverlay overlay)
    {
        var (centre, size) = Card(overlay);
        return new Vector2(centre.X, centre.Y - size.Y * 0.5f + 40f);
    }

    /// <summary>A poster card's picture, on the left; its lines stand to the right of it.</summary>
    public static (Vector2 Centre, float Side) PosterPicture(IOverlay overlay)
    {
        var (centre, size) = Card(overlay);
        return (new Vector2(centre.X - size.X * 0.5f + 250f, centre.Y + 10f), 300f);
    }

    /// <summary>The size of a button beside a line.</summary>
    public static readonly Vector2 LineButtonSize = new(170, 48);

    /// <summary>A line's first button stands at its right end, a second just left of it.</summary>
    public static Vector2 LineButtonCentre(IOverlay overlay, OverlayButton button)
    {
        var (centre, size) = Card(overlay);
        return new Vector2(centre.X + size.X * 0.5f - 140 - button.Column * (LineButtonSize.X + 16), centre.Y + size.Y * 0.5f - 170 - 54 * button.Line);
    }

    /// <summary>
    /// What a click at this picture point (origin top left) lands on: a line's button, or -1 for closing the card (its
    /// close button, or outside the card), or null for nothing (elsewhere on the card).
    /// </summary>
    public static int? At(IOverlay overlay, Vector2 picture)
    {
        var p = PictureView.PictureToCanvas(picture);
        var buttons = overlay.Buttons;
        for (int i = 0; i < buttons.Count; i++)
            if (Inside(p, LineButtonCentre(overlay, buttons[i]), LineButtonSize)) return i;
        var (centre, size) = Card(overlay);
        return Inside(p, CloseCentre(overlay), CloseSize) || !Inside(p, centre, size) ? -1 : null;
    }

    private static bool Inside(Vector2 p, Vector2 centre, Vector2 size) =>
        MathF.Abs(p.X - centre.X) <= size.X * 0.5f && MathF.Abs(p.Y - centre.Y) <= size.Y * 0.5f;
}
