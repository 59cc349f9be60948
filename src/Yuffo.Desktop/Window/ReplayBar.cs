using System.Numerics;
using Raylib_cs;
using Yuffo.Desktop.Hosting;
using Yuffo.Engine.Gui;
using Yuffo.Engine.Maths;

namespace Yuffo.Desktop.Window;

/// <summary>
/// The small bar along the bottom of a replay being watched: pause, 1×, 2×, 4× and leave, by click, by its own keys
/// (P pauses, 1, 2 and 4 set the speed) or by the menu keys and the pad as on the game's panels (the watch's focus:
/// Space first pauses, Escape leaves). The replay plays its own input, so the real one is the bar's.
/// </summary>
internal sealed class ReplayBar(FontFace font)
{
    private static readonly Colour Ink = Colour.FromBytes(0x2b, 0x21, 0x40);
    private static readonly Colour Cream = Colour.FromBytes(0xff, 0xf4, 0xdf);
    private static readonly Colour Orange = Colour.FromBytes(0xff, 0x9f, 0x43);

    // canvas layout (1920 × 1080, origin bottom left)
    private static readonly Vector2 BarCentre = Watch.BarCentre;
    private static readonly Vector2 BarSize = new(1300, 100);
    private static readonly Vector2 ButtonSize = new(160, 72);

    private readonly Label _caption = new() { FontSize = 38f, Colour = Cream, Outline = Colour.Clear };
    private readonly Label _word = new() { FontSize = 40f, Colour = Ink, Outline = Colour.Clear };

    private static Vector2 CentreOf(Watch.Control part) => Watch.CentreOf(part);

    /// <summary>Takes this frame's clicks and the bar's own keys; the menu keys come through the watch's focus.</summary>
    public static void HandleInput(Watch watch, PictureView view)
    {
        if (Raylib.IsKeyPressed(KeyboardKey.P)) watch.TogglePause();
        if (Raylib.IsKeyPressed(KeyboardKey.One)) watch.SetSpeed(1);
        if (Raylib.IsKeyPressed(KeyboardKey.Two)) watch.SetSpeed(2);
        if (Raylib.IsKeyPressed(KeyboardKey.Four)) watch.SetSpeed(4);
        if (!Raylib.IsMouseButtonPressed(MouseButton.Left)) return;
        var canvas = view.ToCanvas(Raylib.GetMousePosition());
        foreach (var part in Watch.Controls)
            if (Inside(canvas, CentreOf(part), ButtonSize)) watch.Press(part);
    }

    public void Paint(Watch watch, PictureView view, DrawState state)
    {
        state.Scissor(view.Pixels());
        state.Blend(BlendMode.Alpha);
        float u = view.CanvasUnit;
        var bar = Rect(view, BarCentre, BarSize);
        Raylib.DrawRectangleRounded(bar, 0.5f, 12, new Color(43, 33, 64, 215));
        _caption.Text = watch.Playback.Over ? watch.EndCaption : watch.Paused ? "Paused" : "Replay";
        font.Draw(_caption, view.FromCanvas(BarCentre - new Vector2(490, 0)), new Vector2(270, 70) * u, u, 1f);
        foreach (var part in Watch.Controls)
        {
            bool on = part switch
            {
                Watch.Control.Pause => watch.Paused,
                Watch.Control.One => watch.Speed == 1 && !watch.Paused,
                Watch.Control.Two => watch.Speed == 2 && !watch.Paused,
                Watch.Control.Four => watch.Speed == 4 && !watch.Paused,
                _ => false,
            };
            var button = Rect(view, CentreOf(part), ButtonSize);
            Raylib.DrawRectangleRounded(button, 0.5f, 12, Tints.Straight(on ? Orange : Cream));
            Raylib.DrawRectangleRoundedLinesEx(button, 0.5f, 12, MathF.Max(1.5f, 3f * u), Tints.Straight(Ink));
            _word.Text = part switch
            {
                Watch.Control.Pause => watch.Paused ? "Play" : "Pause",
                Watch.Control.One => "1 ×",
                Watch.Control.Two => "2 ×",
                Watch.Control.Four => "4 ×",
                _ => "Leave",
            };
            font.Draw(_word, view.FromCanvas(CentreOf(part)), (ButtonSize - new Vector2(16, 10)) * u, u, 1f);
            if (watch.FocusShown && watch.Focus == part) GuiPainter.DrawRing(view.FromCanvas(CentreOf(part)), ButtonSize * u, u, state);
        }
        state.End();
    }

    private static bool Inside(Vector2 p, Vector2 centre, Vector2 size) =>
        MathF.Abs(p.X - centre.X) <= size.X * 0.5f && MathF.Abs(p.Y - centre.Y) <= size.Y * 0.5f;

    private static Rectangle Rect(PictureView view, Vector2 centre, Vector2 size)
    {
        var topLeft = view.FromCanvas(centre + new Vector2(-size.X, size.Y) * 0.5f);
        return new Rectangle(topLeft.X, topLeft.Y, size.X * view.CanvasUnit, size.Y * view.CanvasUnit);
    }
}
