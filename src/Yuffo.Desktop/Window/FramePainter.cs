using Raylib_cs;
using Yuffo.Engine.Core;

namespace Yuffo.Desktop.Window;

/// <summary>One drawn frame of the game: the picture's backdrop, the world, the screen GUI and a platform screen or a corner card over them.</summary>
internal sealed class FramePainter(TextureCache textures, FontFace font)
{
    private readonly WorldPainter _world = new(textures);
    private readonly GuiPainter _gui = new(textures, font);
    private readonly OverlayPainter _overlay = new(font, textures);
    private readonly DrawState _state = new();

    /// <summary>Draws between BeginDrawing and EndDrawing.</summary>
    public void Paint(Runtime runtime, PictureView view)
    {
        Raylib.ClearBackground(Color.Black);
        if (runtime.Scenes.Current is { } scene)
        {
            var picture = view.Pixels();
            _state.Scissor(picture);
            var camera = scene.MainCamera;
            var sky = camera?.Background ?? Engine.Maths.Colour.Black;
            Raylib.DrawRectangle(picture.X, picture.Y, picture.Width, picture.Height, Tints.Straight(sky with { A = 1f }));
            if (camera is not null) _world.Paint(scene, camera, view, _state);
            _gui.Paint(scene, view, _state);
            _state.End();
        }
        if (runtime.Services.Overlay is { IsShown: true } screen)
        {
            _overlay.Paint(screen, view, _state);
            _state.End();
        }
        else if (runtime.Services.Notice is { } notice)
        {
            _overlay.PaintNotice(notice, view, _state);
            _state.End();
        }
    }
}
