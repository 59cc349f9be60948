using System.Numerics;
using Raylib_cs;
using Yuffo.Engine.Gui;
using Yuffo.Engine.Maths;
using Yuffo.Engine.Services;

namespace Yuffo.Desktop.Window;

/// <summary>
/// The platform's own screens drawn over the game: a dimmed picture and a card with the title, the lines, a grid of
/// pictures (the achievements) and a close button (what closes it: see CardGate). Also the corner card (a new best),
/// which takes no input at all.
/// </summary>
internal sealed class OverlayPainter(FontFace font, TextureCache textures)
{
    private static readonly Colour Ink = Colour.FromBytes(0x2b, 0x21, 0x40);
    private static readonly Colour Cream = Colour.FromBytes(0xff, 0xf4, 0xdf);
    private static readonly Colour Orange = Colour.FromBytes(0xff, 0x9f, 0x43);
    private static readonly Colour Locked = Colour.FromBytes(0x8c, 0x86, 0xa3);
    private static readonly Colour Gold = Colour.FromBytes(0xe8, 0xa9, 0x3a);

    // canvas layout (1920 × 1080, origin bottom left)
    private const int GridColumns = 4;
    private static readonly Vector2 TileSize = new(380, 200);
    private static Vector2 CloseSize => CardLayout.CloseSize;
    private static readonly Vector2 NoticeCentre = new(1540, 90);
    private static readonly Vector2 NoticeSize = new(700, 100);
    private static readonly Vector2 MarkCentre = new(960, 36);
    private static readonly Vector2 MarkSize = new(440, 48);

    private readonly Label _title = new() { FontSize = 80f, Colour = Ink, Outline = Colour.Clear };
    private readonly Label _cell = new() { FontSize = 44f, Colour = Ink, Outline = Colour.Clear };
    private readonly Label _posterLine = new() { FontSize = 52f, Colour = Ink, Outline = Colour.Clear };
    private readonly Label _line = new() { FontSize = 44f, Colour = Ink, Outline = Colour.Clear, Align = TextAlign.Left };
    private readonly Label _close = new() { FontSize = 44f, Colour = Colour.White, Text = "Close" };
    private readonly Label _tileName = new() { FontSize = 40f, Colour = Ink, Outline = Colour.Clear, Align = TextAlign.Left };
    private readonly Label _tileLine = new() { FontSize = 24f, Colour = Ink, Outline = Colour.Clear, Align = TextAlign.Left };
    private readonly Label _lineButton = new() { FontSize = 34f, Colour = Colour.White };
    private readonly Label _notice = new() { FontSize = 40f, Colour = Colour.White };
    private readonly Label _mark = new() { FontSize = 30f, Colour = Colour.White };
    private string? _noticeFor;
    private float _noticeUnit;

    private static readonly Vector2 LineButtonSize = CardLayout.LineButtonSize;

    private static Vector2 LineButtonCentre(IOverlay overlay, OverlayButton button) => CardLayout.LineButtonCentre(overlay, button);

    /// <summary>Draws the card; <paramref name="focus"/> is the button the keys are on (-1 close, else a line's), if shown.</summary>
    public void Paint(IOverlay overlay, PictureView view, DrawState state, int? focus = null)
    {
        var picture = view.Pixels();
        state.Scissor(picture);
        state.Blend(BlendMode.Alpha);
        Raylib.DrawRectangle(picture.X, picture.Y, picture.Width, picture.Height, new Color(20, 14, 36, 170));

        float u = view.CanvasUnit;
        var (centre, size) = CardLayout.Card(overlay);
        var card = view.FromCanvas(centre, size);
        Raylib.DrawRectangleRounded(card, 0.06f, 12, Tints.Straight(Cream));
        Raylib.DrawRectangleRoundedLinesEx(card, 0.06f, 12, MathF.Max(2f, 6f * u), Tints.Straight(Ink));

        float top = centre.Y + size.Y * 0.5f;
        _title.Text = overlay.Title;
        font.Draw(_title, view.FromCanvas(new Vector2(960, top - 80)), new Vector2(1000, 110) * u, u, 1f);
        float y = top - 170;
        if (overlay.Picture is { } poster)
        {
            // a poster: the picture on the left, the lines in larger letters beside it, centred on it
            var (at, side) = CardLayout.PosterPicture(overlay);
            DrawPicture(poster, at, side, view, state);
            state.Blend(BlendMode.Alpha);
            float lineX = at.X + side * 0.5f + 40f, width = centre.X + size.X * 0.5f - 60f - lineX;
            var lines = overlay.Lines;
            float first = at.Y + (lines.Count - 1) * 38f;
            for (int i = 0; i < lines.Count; i++)
            {
                _posterLine.Text = lines[i];
                font.Draw(_posterLine, view.FromCanvas(new Vector2(lineX + width * 0.5f, first - i * 76f)), new Vector2(width, 70) * u, u, 1f);
            }
        }
        else
        {
            // a screen of pictures (the achievements) has its count over the grid, centred
            _line.Align = overlay.Tiles.Count > 0 ? TextAlign.Centre : TextAlign.Left;
            var boxes = TwoButtons(overlay) ? NarrowBoxes : ColumnBoxes;
            foreach (var line in overlay.Lines)
            {
                if (line.Contains('\t')) Columns(line, y, view, boxes);
                else
                {
                    _line.Text = line;
                    font.Draw(_line, view.FromCanvas(new Vector2(960, y)), new Vector2(880, 56) * u, u, 1f);
                }
                y -= 54;
            }
        }
        var buttons = overlay.Buttons;
        for (int i = 0; i < buttons.Count; i++)
        {
            var b = buttons[i];
            var at = LineButtonCentre(overlay, b);
            var r = view.FromCanvas(at, LineButtonSize);
            Raylib.DrawRectangleRounded(r, 0.5f, 12, Tints.Straight(Orange));
            Raylib.DrawRectangleRoundedLinesEx(r, 0.5f, 12, MathF.Max(1.5f, 3f * u), Tints.Straight(Ink));
            _lineButton.Text = b.Text;
            font.Draw(_lineButton, view.FromCanvas(at), (LineButtonSize - new Vector2(12, 8)) * u, u, 1f);
            if (focus == i) GuiPainter.DrawRing(view.FromCanvas(at), LineButtonSize * u, u, state);
        }
        var tiles = overlay.Tiles;
        for (int i = 0; i < tiles.Count; i++)
        {
            var at = new Vector2(960 + (i % GridColumns - (GridColumns - 1) * 0.5f) * TileSize.X, y - 90 - i / GridColumns * TileSize.Y);
            PaintTile(tiles[i], at, view, state);
        }

        state.Blend(BlendMode.Alpha);
        var closeAt = CardLayout.CloseCentre(overlay);
        var button = view.FromCanvas(closeAt, CloseSize);
        Raylib.DrawRectangleRounded(button, 0.5f, 12, Tints.Straight(Orange));
        Raylib.DrawRectangleRoundedLinesEx(button, 0.5f, 12, MathF.Max(2f, 4f * u), Tints.Straight(Ink));
        font.Draw(_close, view.FromCanvas(closeAt), CloseSize * u, u, 1f);
        if (focus == -1) GuiPainter.DrawRing(view.FromCanvas(closeAt), CloseSize * u, u, state);
    }

    // a line's columns: the rank and the score right-aligned at their stops, the rest (when, or a name) left-aligned
    // after them, so the numbers line up whatever their digits
    private static readonly (float Left, float Right, TextAlign Align)[] ColumnBoxes =
        [(460f, 560f, TextAlign.Right), (580f, 770f, TextAlign.Right), (820f, 1270f, TextAlign.Left)]; // clear of a line's button

    // the same closer together, clear of a line's second button, on a card where some line has two
    private static readonly (float Left, float Right, TextAlign Align)[] NarrowBoxes =
        [(460f, 530f, TextAlign.Right), (545f, 665f, TextAlign.Right), (700f, 1085f, TextAlign.Left)];

    private static bool TwoButtons(IOverlay overlay)
    {
        var buttons = overlay.Buttons;
        for (int i = 0; i < buttons.Count; i++)
            if (buttons[i].Column > 0) return true;
        return false;
    }

    private void Columns(string line, float y, PictureView view, (float Left, float Right, TextAlign Align)[] boxes)
    {
        float u = view.CanvasUnit;
        var cells = line.Split('\t', boxes.Length);
        for (int i = 0; i < cells.Length; i++)
        {
            var (left, right, align) = boxes[i];
            _cell.Text = cells[i].Replace('\t', ' ');
            _cell.Align = align;
            font.Draw(_cell, view.FromCanvas(new Vector2((left + right) * 0.5f, y)), new Vector2(right - left, 56) * u, u, 1f);
        }
    }

    private void DrawPicture(Engine.Drawing.Sprite sprite, Vector2 at, float side, PictureView view, DrawState state)
    {
        float u = view.CanvasUnit;
        float w = side * u, h = side * u * sprite.PixelHeight / sprite.PixelWidth;
        if (h > w)
        {
            w *= w / h;
            h = side * u;
        }
        if (textures.Get(sprite, w / sprite.PixelWidth) is not { } art) return;
        state.Blend(BlendMode.AlphaPremultiply);
        art.Draw(view.FromCanvas(at), new Vector2(w, h), false, false, 0f, Tints.Premultiplied(Colour.White));
    }

    // the picture on the left, the name, the detail and locked-or-when on the right
    private void PaintTile(OverlayTile tile, Vector2 at, PictureView view, DrawState state)
    {
        float u = view.CanvasUnit;
        var pictureAt = at + new Vector2(-125, 0);
        if (tile.Picture is { } sprite)
        {
            float side = 130f * u;
            var drawn = new Vector2(side, side * sprite.PixelHeight / sprite.PixelWidth);
            if (textures.Get(sprite, drawn.X / sprite.PixelWidth) is { } art)
            {
                state.Blend(BlendMode.AlphaPremultiply);
                art.Draw(view.FromCanvas(pictureAt), drawn, false, false, 0f, Tints.Premultiplied(Colour.White));
            }
        }
        state.Blend(BlendMode.Alpha);
        var textAt = at + new Vector2(75, 0);
        _tileName.Text = tile.Name;
        _tileName.Colour = tile.Earned ? Ink : Locked;
        font.Draw(_tileName, view.FromCanvas(textAt + new Vector2(0, 50)), new Vector2(250, 50) * u, u, 1f);
        _tileLine.Text = tile.Detail;
        _tileLine.Colour = tile.Earned ? Ink : Locked;
        font.Draw(_tileLine, view.FromCanvas(textAt + new Vector2(0, 5)), new Vector2(250, 36) * u, u, 1f);
        _tileLine.Text = tile.Status;
        _tileLine.Colour = tile.Earned ? Gold : Locked;
        font.Draw(_tileLine, view.FromCanvas(textAt + new Vector2(0, -35)), new Vector2(250, 36) * u, u, 1f);
    }

    /// <summary>The corner card in the lower right of the picture, over the game, which goes on under it.</summary>
    public void PaintNotice(string text, PictureView view, DrawState state)
    {
        state.Scissor(view.Pixels());
        state.Blend(BlendMode.Alpha);
        float u = view.CanvasUnit;
        var card = view.FromCanvas(NoticeCentre, NoticeSize);
        Raylib.DrawRectangleRounded(card, 0.4f, 12, new Color(43, 33, 64, 225));
        Raylib.DrawRectangleRoundedLinesEx(card, 0.4f, 12, MathF.Max(2f, 4f * u), Tints.Straight(Gold));
        var box = (NoticeSize - new Vector2(40, 20)) * u;
        if (!ReferenceEquals(text, _noticeFor) || u != _noticeUnit || font.Preparing)
        {
            // a card too long for one line takes two, broken between words, before its letters get smaller
            _notice.Text = font.Wrap(text, _notice.FontSize * u, box.X, lines: 2);
            _noticeFor = text;
            _noticeUnit = u;
        }
        font.Draw(_notice, view.FromCanvas(NoticeCentre), box, u, 1f);
    }

    /// <summary>The small mark at the foot of the picture while the player's files cannot be saved ("Not saving: disk full"); it takes no input.</summary>
    public void PaintMark(string text, PictureView view, DrawState state)
    {
        state.Scissor(view.Pixels());
        state.Blend(BlendMode.Alpha);
        float u = view.CanvasUnit;
        var mark = view.FromCanvas(MarkCentre, MarkSize);
        Raylib.DrawRectangleRounded(mark, 0.5f, 12, new Color(140, 30, 40, 210));
        Raylib.DrawRectangleRoundedLinesEx(mark, 0.5f, 12, MathF.Max(1f, 3f * u), Tints.Straight(Cream));
        _mark.Text = text;
        font.Draw(_mark, view.FromCanvas(MarkCentre), (MarkSize - new Vector2(30, 12)) * u, u, 1f);
    }
}
