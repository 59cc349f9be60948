/*
 * Draws one frame of the world by gathering what is to be shown into a single list, sorting it and
 * painting it back to front in window pixels. Paint fills the list from the extras and from the
 * active objects' components, then hands each item to the method for its kind; sprites, extra
 * sprites and particles with a sprite all end in Draw, while lines are built from soft shapes. The
 * lists, the choices and the hazard edges are fields that each Paint replaces and the drawing
 * methods read. PaintTexts draws the texts gathered by the latest Paint, so it belongs after it.
 */
using System.Numerics;
using Raylib_cs;
using Yuffo.Engine.Core;
using Yuffo.Engine.Drawing;
using Yuffo.Engine.Input;
using Yuffo.Engine.Maths;
using Yuffo.Game;

namespace Yuffo.Desktop.Window;

/// <summary>
/// Draws the world as the main camera sees it: sprites, lines and particles of shown objects, by sorting order and
/// then creation order.
/// </summary>
internal sealed class WorldPainter(TextureCache textures, FontFace font, Engine.Storage.Logger log) : IDisposable
{
    private readonly EdgeShader _edgeShader = new(log);
    private readonly CalmSprites _calm = new();
    private readonly System.Diagnostics.Stopwatch _sinceLast = System.Diagnostics.Stopwatch.StartNew();
    private DrawChoices _choices;
    /// <summary>
    /// Null unless the choices outline or hide hazards, so in ordinary drawing no object is asked
    /// for its edge.
    /// </summary>
    private IHazardEdges? _edges;
    private readonly List<(int Order, int Seq, Component? Item)> _items = new();
    private readonly List<ExtraSprite> _extras = new();
    private readonly List<ExtraText> _texts = new();
    private readonly Engine.Gui.Label _text = new();

    /// <summary>
    /// List.Sort does not keep equal items in place, so the sequence number settles ties; it is
    /// unique within a frame, which keeps overlapping items from swapping between frames.
    /// </summary>
    private static readonly Comparison<(int Order, int Seq, Component? Item)> ByOrder =
        (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Seq.CompareTo(b.Seq);

    public void Dispose() => _edgeShader.Dispose();

    /// <summary>Window pixels per world unit for a camera at the picture's scale.</summary>
    public static float PixelsPerUnit(Camera camera, PictureView view) =>
        YuffoGame.Picture.Height / (2f * MathF.Max(1e-3f, camera.HalfHeight)) * view.Scale;

    /// <summary>Draws the scene, with what <paramref name="extras"/> adds to it (a ghost) among its sprites by order.</summary>
    public void Paint(Scene scene, Camera camera, PictureView view, DrawState state, IWorldExtras? extras = null,
                      DrawChoices choices = default, IHazardEdges? hazards = null)
    {
        _choices = choices;
        _edges = choices.Outlines || choices.WithoutHazards ? hazards : null;
        if (choices.ReduceMotion) _calm.Begin((float)_sinceLast.Elapsed.TotalSeconds);
        else _calm.Clear();
        // Restarted with or without reduced motion, so the time given to Begin is the gap since
        // the previous Paint even when the choice has just been switched on.
        _sinceLast.Restart();
        _items.Clear();
        _extras.Clear();
        _texts.Clear();
        extras?.Collect(scene, camera, _extras, _texts);
        // an extra sprite is an item with no component: its index is kept in the sequence number, below every object's
        for (int i = 0; i < _extras.Count; i++) _items.Add((_extras[i].SortingOrder, i - _extras.Count, null));
        // Objects count up from 0 while extras hold negative numbers, so at an equal sorting order
        // an extra is drawn first and lies beneath the objects.
        int seq = 0;
        var objects = scene.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.Active) continue;
            var components = o.Components;
            for (int j = 0; j < components.Count; j++)
            {
                switch (components[j])
                {
                    case SpriteRenderer { Enabled: true, Sprite: not null } s: _items.Add((s.SortingOrder, seq++, s)); break;
                    case LineRenderer { Enabled: true } l: _items.Add((l.SortingOrder, seq++, l)); break;
                    case ParticleEffect { Enabled: true, Particles.Count: > 0 } p: _items.Add((p.SortingOrder, seq++, p)); break;
                }
            }
        }
        _items.Sort(ByOrder);

        float ppu = PixelsPerUnit(camera, view);
        // Colours in this pass go through Tints.Premultiplied to match this blend mode; a straight
        // colour would come out too bright where it is translucent.
        state.Blend(BlendMode.AlphaPremultiply);
        foreach (var (_, index, item) in _items)
        {
            switch (item)
            {
                // Undoes the offset given when the item was added: of three extras the second has
                // sequence -2, and -2 + 3 gives index 1. The extras list must therefore not change
                // between the two loops.
                case null: DrawExtra(_extras[index + _extras.Count], camera, view, ppu); break;
                case SpriteRenderer s: DrawSprite(s, camera, view, ppu); break;
                // With hazards left out, a line that has an edge fails this guard, matches no
                // later case and is not drawn.
                case LineRenderer l when !(_choices.WithoutHazards && _edges?.EdgeOf(l.Object) is not null):
                    DrawLine(l, camera, view, ppu, _choices.Outlines ? _edges?.EdgeOf(l.Object) : null);
                    break;
                case ParticleEffect p: DrawParticles(p, camera, view, ppu); break;
            }
        }
        if (choices.ReduceMotion) _calm.End();
    }

    /// <summary>The texts an extra adds, over the world and under the screen GUI.</summary>
    public void PaintTexts(PictureView view, DrawState state)
    {
        if (_texts.Count == 0) return;
        state.Blend(BlendMode.Alpha);
        float u = view.CanvasUnit;
        foreach (var t in _texts)
        {
            _text.Text = t.Text;
            _text.FontSize = t.FontSize;
            _text.Colour = t.Colour;
            _text.Outline = t.Outline;
            // The box is estimated from the character count, not measured: 10 characters at size
            // 20 give 160 by 28 canvas units, scaled to pixels by the canvas unit.
            font.Draw(_text, view.FromCanvas(t.Canvas), new Vector2(t.FontSize * 0.6f * t.Text.Length + 40f, t.FontSize * 1.4f) * u, u, 1f);
        }
    }

    private void DrawExtra(in ExtraSprite e, Camera camera, PictureView view, float ppu)
    {
        var sprite = e.Sprite;
        float w = sprite.PixelWidth / Sprite.PixelsPerUnit * e.Scale.X * e.Size * ppu;
        float h = sprite.PixelHeight / Sprite.PixelsPerUnit * e.Scale.Y * e.Size * ppu;
        // A negative scale makes the size negative; its sign becomes a flip and the size is then
        // made positive. A mirrored scale together with FlipX cancels out, so the sprite is drawn
        // unflipped.
        bool flipX = (w < 0f) != e.FlipX, flipY = (h < 0f) != e.FlipY;
        w = MathF.Abs(w);
        h = MathF.Abs(h);
        var centre = view.FromScreen(camera.WorldToScreen(e.Position));
        if (!Visible(centre, MathF.Max(w, h), view)) return;
        Draw(sprite, centre, w, h, flipX, flipY, -e.AngleZ, Tints.Premultiplied(e.Tint));
    }

    private void DrawSprite(SpriteRenderer s, Camera camera, PictureView view, float ppu)
    {
        var sprite = s.Sprite!;
        var o = s.Object;
        var scale = o.LossyScale;
        float degrees = -o.AngleZ;
        var tint = s.Tint;
        // Must come before the size is worked out, as the scale and sprite may be replaced here;
        // the position is still the object's own.
        if (_choices.ReduceMotion) (tint, scale, sprite, degrees) = _calm.Of(s, scale, degrees);
        float w = sprite.PixelWidth / Sprite.PixelsPerUnit * scale.X * s.Size * ppu;
        float h = sprite.PixelHeight / Sprite.PixelsPerUnit * scale.Y * s.Size * ppu;
        bool flipX = (w < 0f) != s.FlipX, flipY = (h < 0f) != s.FlipY;
        w = MathF.Abs(w);
        h = MathF.Abs(h);
        var centre = view.FromScreen(camera.WorldToScreen(o.Position));
        if (!Visible(centre, MathF.Max(w, h), view)) return;
        var edge = _edges?.EdgeOf(o);
        if (edge is not null && _choices.WithoutHazards) return;
        // Drawn before the sprite so that the sprite covers its middle, and faded with the
        // sprite's own alpha; a nearly invisible sprite gets no edge.
        if (edge is { } e && _choices.Outlines && tint.A > 0.05f) DrawEdge(sprite, centre, w, h, flipX, flipY, degrees, e, ppu, tint.A);
        Draw(sprite, centre, w, h, flipX, flipY, degrees, Tints.Premultiplied(tint));
    }

    // apart: the lambda's captured values would be made for every sprite drawn, outlined or not
    private void DrawEdge(Sprite sprite, Vector2 centre, float w, float h, bool flipX, bool flipY, float degrees,
                          (Colour Outer, Colour Inner) edge, float ppu, float opacity) =>
        _edgeShader.Draw((offset, colour) => Draw(sprite, centre + offset, w, h, flipX, flipY, degrees, colour), edge, ppu, Mathx.Clamp01(opacity));

    private void Draw(Sprite sprite, Vector2 centre, float w, float h, bool flipX, bool flipY, float degrees, Color tint)
    {
        // Sizes must arrive positive: a negative one would be dropped here as too small.
        if (w < 0.25f || h < 0.25f || tint.A == 0) return;
        // The texture is asked for at the scale of the width alone, so a sprite 128 pixels wide
        // drawn at 64 asks for 0.5. When none is returned, nothing is drawn.
        textures.Get(sprite, w / sprite.PixelWidth, degrees)?.Draw(centre, new Vector2(w, h), flipX, flipY, degrees, tint);
    }

    private static void DrawLine(LineRenderer l, Camera camera, PictureView view, float ppu, (Colour Outer, Colour Inner)? edge)
    {
        var a = view.FromScreen(camera.WorldToScreen(l.Start));
        var b = view.FromScreen(camera.WorldToScreen(l.End));
        // At least one pixel wide, so a thin line does not vanish when the view is small.
        float width = MathF.Max(1f, l.Width * ppu);
        if (edge is { } e)
        {
            // a deadly line gets the hazards' two rings too, over its glow
            var (outer, inner) = EdgeShader.Rings(ppu);
            // A ring shows on both sides, hence twice its size is added; the wider outer one goes
            // first so the inner lies on top.
            SoftShapes.Line(a, b, width + 2f * outer, Tints.Premultiplied(e.Outer));
            SoftShapes.Line(a, b, width + 2f * inner, Tints.Premultiplied(e.Inner));
        }
        if (l.Glow.A > 0f)
        {
            // two soft layers under the line: a wide faint one and a narrower full one
            var soft = Tints.Premultiplied(l.Glow with { A = l.Glow.A * 0.5f });
            var glow = Tints.Premultiplied(l.Glow);
            SoftShapes.Line(a, b, width * 4f, soft);
            SoftShapes.Line(a, b, width * 2.2f, glow);
            // Rounds the ends: 1.1 is half of the 2.2 used for the line's layer, just as 0.5
            // matches the full width below.
            SoftShapes.Disc(a, width * 1.1f, glow);
            SoftShapes.Disc(b, width * 1.1f, glow);
        }
        var colour = Tints.Premultiplied(l.Colour);
        SoftShapes.Line(a, b, width, colour);
        SoftShapes.Disc(a, width * 0.5f, colour);
        SoftShapes.Disc(b, width * 0.5f, colour);
    }

    private void DrawParticles(ParticleEffect p, Camera camera, PictureView view, float ppu)
    {
        float life = MathF.Max(1e-4f, p.Lifetime);
        var particles = p.Particles;
        for (int i = 0; i < particles.Count; i++)
        {
            var particle = particles[i];
            // The share of life left shrinks and fades the particle together: at age 0.5 of a
            // lifetime of 2 it is 0.75, so size and alpha are at three quarters. The floor on the
            // lifetime avoids dividing by zero.
            float left = 1f - Mathx.Clamp01(particle.Age / life);
            float size = particle.Size * left * ppu;
            if (size < 0.5f) continue;
            var colour = p.Colour with { A = p.Colour.A * left };
            var centre = view.FromScreen(camera.WorldToScreen(particle.Position.To3()));
            if (!Visible(centre, size, view)) continue;
            if (p.Sprite is { } sprite)
            {
                // The particle's size is its width, and the height follows the sprite's
                // proportions: a 40 by 20 sprite at size 10 is 5 high.
                float h = size * sprite.PixelHeight / MathF.Max(1f, sprite.PixelWidth);
                Draw(sprite, centre, size, h, false, false, 0f, Tints.Premultiplied(colour));
            }
            else
            {
                // a soft dot: full colour in the middle fading to nothing at the edge
                Raylib.DrawCircleGradient((int)centre.X, (int)centre.Y, size * 0.5f,
                    Tints.Premultiplied(colour), new Color(0, 0, 0, 0));
            }
        }
    }

    /// <summary>
    /// The extent is the longer full side, used as a half-size about the centre. A rotated
    /// rectangle reaches at most about 0.71 of that side from its centre, so no angle needs its own
    /// test.
    /// </summary>
    private static bool Visible(Vector2 centre, float extent, PictureView view) =>
        centre.X + extent >= view.X && centre.X - extent <= view.X + view.Width &&
        centre.Y + extent >= view.Y && centre.Y - extent <= view.Y + view.Height;
}
