using System.Numerics;
using Raylib_cs;
using Yuffo.Desktop.Hosting;
using Yuffo.Engine.Gui;
using Yuffo.Engine.Maths;

namespace Yuffo.Desktop.Window;

/// <summary>
/// The small bar along the bottom of a replay being watched: pause, 1×, 2×, 4× and leave, by click or by key (Space
/// pauses, 1, 2 and 4 set the speed, Escape leaves). The replay plays its own input, so the real one is the bar's.
/// </summary>
internal sealed class ReplayBar(FontFace font)
{
    private static readonly Colour Ink = Colour.FromBytes(0x2b, 0x21, 0x40);
    private static readonly Colour Cream = Colour.FromBytes(0xff, 0xf4, 0xdf);
    private static readonly Colour Orange = Colour.FromBytes(0xff, 0x9f, 0x43);

    // canvas layout (1920 × 1080, origin bottom left)
    private static readonly Vector2 BarCentre = new(960, 62);
    private static readonly Vector2 BarSize = new(1300, 100);
    private static readonly Vector2 ButtonSize = new(160, 72);

    private enum Part { Pause, One, Two, Four, Leave }

    private static readonly Part[] Parts = { Part.Pause, Part.One, Part.Two, Part.Four, Part.Leave };

    private readonly Label _caption = new() { FontSize = 38f, Colour = Cream, Outline = Colour.Clear };
    private readonly Label _word = new() { FontSize = 40f, Colour = Ink, Outline = Colour.Clear };

    private static Vector2 CentreOf(Part part) => new(BarCentre.X - 250 + (int)part * 180, BarCentre.Y);

    /// <summary>Takes this frame's clicks and keys for the bar.</summary>
    public static void HandleInput(Watch watch, PictureView view)
    {
        if (Raylib.IsKeyPressed(KeyboardKey.Escape)) watch.Leave();
        if (Raylib.IsKeyPressed(KeyboardKey.Space) || Raylib.IsKeyPressed(KeyboardKey.P)) watch.TogglePause();
        if (Raylib.IsKeyPressed(KeyboardKey.One)) watch.SetSpeed(1);
        if (Raylib.IsKeyPressed(KeyboardKey.Two)) watch.SetSpeed(2);
        if (Raylib.IsKeyPressed(KeyboardKey.Four)) watch.SetSpeed(4);
        if (!Raylib.IsMouseButtonPressed(MouseButton.Left)) return;
        var canvas = view.ToCanvas(Raylib.GetMousePosition());
        foreach (var part in Parts)
        {
            if (!Inside(canvas, CentreOf(part), ButtonSize)) continue;
            switch (part)
            {
                case Part.Pause: watch.TogglePause(); break;
                case Part.One: watch.SetSpeed(1); break;
                case Part.Two: watch.SetSpeed(2); break;
                case Part.Four: watch.SetSpeed(4); break;
                case Part.Leave: watch.Leave(); break;
            }
        }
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
        foreach (var part in Parts)
        {
            bool on = part switch
            {
                Part.Pause => watch.Paused,
                Part.One => watch.Speed == 1 && !watch.Paused,
                Part.Two => watch.Speed == 2 && !watch.Paused,
                Part.Four => watch.Speed == 4 && !watch.Paused,
                _ => false,
            };
            var button = Rect(view, CentreOf(part), ButtonSize);
            Raylib.DrawRectangleRounded(button, 0.5f, 12, Tints.Straight(on ? Orange : Cream));
            Raylib.DrawRectangleRoundedLinesEx(button, 0.5f, 12, MathF.Max(1.5f, 3f * u), Tints.Straight(Ink));
            _word.Text = part switch
            {
                Part.Pause => watch.Paused ? "Play" : "Pause",
                Part.One => "1 ×",
                Part.Two => "2 ×",
                Part.Four => "4 ×",
                _ => "Leave",
            };
            font.Draw(_word, view.FromCanvas(CentreOf(part)), (ButtonSize - new Vector2(16, 10)) * u, u, 1f);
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
