using Raylib_cs;
using Yuffo.Engine.Core;

namespace Yuffo.Desktop.Window;

/// <summary>One drawn frame of the game: the picture's backdrop, the world, the screen GUI and a platform screen, a corner card and the not-saving mark over them.</summary>
internal sealed class FramePainter(TextureCache textures, FontFace font, Engine.Storage.Logger log) : IDisposable
{
    private readonly WorldPainter _world = new(textures, font, log);
    private readonly GuiPainter _gui = new(textures, font);
    private readonly OverlayPainter _overlay = new(font, textures);
    private readonly DrawState _state = new();

    public void Dispose() => _world.Dispose();

    /// <summary>True while the labels' font is still being made (they are left out until then).</summary>
    public bool FontPreparing => font.Preparing;

    private static void Letterbox((int X, int Y, int Width, int Height) p)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (p.X > 0) Raylib.DrawRectangle(0, 0, p.X, h, Color.Black);
        if (p.X + p.Width < w) Raylib.DrawRectangle(p.X + p.Width, 0, w - p.X - p.Width, h, Color.Black);
        if (p.Y > 0) Raylib.DrawRectangle(0, 0, w, p.Y, Color.Black);
        if (p.Y + p.Height < h) Raylib.DrawRectangle(0, p.Y + p.Height, w, h - p.Y - p.Height, Color.Black);
    }

    /// <summary>Draws between BeginDrawing and EndDrawing; <paramref name="cardFocus"/> is the keys' focus on a platform card.</summary>
    public void Paint(Runtime runtime, PictureView view, int? cardFocus = null, DrawChoices choices = default)
    {
        var scene = runtime.Scenes.Current;
        var camera = scene?.MainCamera;
        var picture = view.Pixels();
        // the camera's background is the clear colour (a clear costs far less than a quad over the picture); the
        // bars beside a letterboxed picture are then painted black
        Raylib.ClearBackground(Tints.Straight((camera?.Background ?? Engine.Maths.Colour.Black) with { A = 1f }));
        Letterbox(picture);
        if (scene is not null)
        {
            _state.Scissor(picture);
            if (camera is not null)
            {
                _world.Paint(scene, camera, view, _state, runtime.Services.Get<Engine.Drawing.IWorldExtras>(), choices,
                             runtime.Services.Get<Engine.Drawing.IHazardEdges>());
                _world.PaintTexts(view, _state);
            }
            _gui.Paint(scene, view, _state);
            _state.End();
        }
        if (runtime.Services.Overlay is { IsShown: true } screen)
        {
            _overlay.Paint(screen, view, _state, cardFocus);
            _state.End();
        }
        // over a screen too: a card's seconds run on the clock, and one about that screen must not pass unseen
        if (runtime.Services.Notice is { } notice)
        {
            _overlay.PaintNotice(notice, view, _state);
            _state.End();
        }
        // the engine says when the player's files cannot be saved; the window only shows it
        if (runtime.Log.Saving.Mark is { } mark)
        {
            _overlay.PaintMark(mark, view, _state);
            _state.End();
        }
    }
}
