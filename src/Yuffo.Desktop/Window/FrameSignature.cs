using System.Runtime.CompilerServices;
using Yuffo.Desktop.Hosting;
using Yuffo.Engine.Core;
using Yuffo.Engine.Drawing;
using Yuffo.Engine.Gui;

namespace Yuffo.Desktop.Window;

/// <summary>
/// What a drawn frame would show, boiled down to one number from everything the painters read: the picture's place,
/// the camera, every shown sprite, line and particle, what a service adds to the world, the screen GUI with its
/// buttons' states, and the art's and the font's readiness. The same number twice means the same picture, so a
/// paused world or a still panel is not drawn again. A platform screen, a corner card or a replay is always drawn.
/// </summary>
internal sealed class FrameSignature
{
    private readonly GuiOrder _order = new();
    private readonly List<ExtraSprite> _extras = new();
    private readonly List<ExtraText> _texts = new();

    /// <summary>Null while something is shown that is drawn every frame whatever it holds.</summary>
    public int? Of(GameSession session, PictureView view, int artVersion, bool fontPreparing)
    {
        if (session.Watching is not null) return null;
        var runtime = session.Runtime;
        if (runtime.Services.Overlay is { IsShown: true } || runtime.Services.Notice is not null) return null;
        var h = new HashCode();
        h.Add(view);
        h.Add(artVersion);
        h.Add(fontPreparing);
        h.Add(runtime.Input.KeysUsed);
        if (runtime.Scenes.Current is not { } scene) return h.ToHashCode();
        h.Add(RuntimeHelpers.GetHashCode(scene));
        h.Add(scene.ObjectCount);
        if (scene.MainCamera is { } camera)
        {
            h.Add(camera.Object.Position);
            h.Add(camera.HalfHeight);
            h.Add(camera.Background);
            _extras.Clear();
            _texts.Clear();
            runtime.Services.Get<IWorldExtras>()?.Collect(scene, camera, _extras, _texts);
            foreach (var e in _extras) h.Add(e);
            foreach (var t in _texts) h.Add(t);
        }
        var objects = scene.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.Active) continue;
            var components = o.Components;
            for (int j = 0; j < components.Count; j++)
                Add(ref h, components[j]);
        }
        foreach (var element in _order.Of(scene))
        {
            h.Add(element.Position);
            h.Add(element.Rotation);
            h.Add(element.LossyScale);
            var components = element.Components;
            for (int j = 0; j < components.Count; j++)
                Add(ref h, components[j]);
        }
        return h.ToHashCode();
    }

    private static void Add(ref HashCode h, Component c)
    {
        switch (c)
        {
            case SpriteRenderer { Enabled: true, Sprite: { } sprite } s:
                h.Add(RuntimeHelpers.GetHashCode(sprite));
                h.Add(s.Object.Position);
                h.Add(s.Object.Rotation);
                h.Add(s.Object.LossyScale);
                h.Add(s.Tint);
                h.Add(s.FlipX);
                h.Add(s.FlipY);
                h.Add(s.Size);
                h.Add(s.SortingOrder);
                break;
            case LineRenderer { Enabled: true } l:
                h.Add(l.Start);
                h.Add(l.End);
                h.Add(l.Width);
                h.Add(l.Colour);
                h.Add(l.Glow);
                h.Add(l.SortingOrder);
                break;
            case ParticleEffect { Enabled: true } p:
                var particles = p.Particles;
                h.Add(particles.Count);
                for (int i = 0; i < particles.Count; i++)
                {
                    h.Add(particles[i].Position);
                    h.Add(particles[i].Age);
                    h.Add(particles[i].Size);
                }
                h.Add(p.Colour);
                h.Add(p.Lifetime);
                break;
            case UiImage i:
                h.Add(i.Enabled);
                h.Add(i.Sprite is null ? 0 : RuntimeHelpers.GetHashCode(i.Sprite));
                h.Add(i.Colour);
                h.Add(i.Filled);
                h.Add(i.FillAmount);
                break;
            case Label l:
                h.Add(l.Enabled);
                h.Add(l.Text);
                h.Add(l.FontSize);
                h.Add(l.Colour);
                h.Add(l.Outline);
                h.Add(l.Align);
                break;
            case UiRect r:
                h.Add(r.Size);
                h.Add(r.Clips);
                break;
            case Button b:
                h.Add(b.Pressed);
                h.Add(b.Hovered);
                h.Add(b.Focused);
                break;
        }
    }
}
