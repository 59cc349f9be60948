using System.Numerics;
using Yuffo.Engine.Core;
using Yuffo.Engine.Input;

namespace Yuffo.Engine.Gui;

/// <summary>Turns touch 0 into button clicks: a touch that begins on a button and ends on it clicks it.</summary>
internal sealed class GuiInput
{
    private readonly GuiOrder _order = new();
    private Button? _pressed;

    /// <summary>Picture pixels (origin bottom left) to canvas units.</summary>
    public static Vector2 PictureToCanvas(Vector2 picture)
    {
        float scale = InputState.PictureHeight / Canvas.Height;
        float offsetX = (InputState.PictureWidth - Canvas.Width * scale) * 0.5f;
        return new Vector2((picture.X - offsetX) / scale, picture.Y / scale);
    }

    public void Handle(Scene scene, InputState input)
    {
        if (input.TouchCount == 0)
        {
            Release();
            return;
        }
        var touch = input.GetTouch(0);
        var point = PictureToCanvas(touch.Position);
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                Release();
                _pressed = HitTest(_order.Of(scene), point);
                if (_pressed is not null) _pressed.Pressed = true;
                break;
            case TouchPhase.Ended:
                var pressed = _pressed;
                Release();
                if (pressed is not null && !pressed.Object.IsRemoved && pressed.Object.Active && pressed.Enabled && HitTest(_order.Of(scene), point) == pressed)
                    pressed.Click?.Invoke();
                break;
            case TouchPhase.Canceled:
                Release();
                break;
        }
    }

    private void Release()
    {
        if (_pressed is not null) _pressed.Pressed = false;
        _pressed = null;
    }

    /// <summary>The topmost shown, enabled button under the point.</summary>
    public static Button? HitTest(IReadOnlyList<SceneObject> elements, Vector2 point)
    {
        Button? hit = null;
        for (int i = 0; i < elements.Count; i++)
        {
            var element = elements[i];
            if (element.Get<Button>() is not { Enabled: true } b) continue;
            if (element.Get<UiRect>() is not { } rect || !rect.Contains(point)) continue;
            if (!InsideClips(element, point)) continue;
            hit = b; // later elements draw on top
        }
        return hit;
    }

    private static bool InsideClips(SceneObject element, Vector2 point)
    {
        for (var p = element.Parent; p is not null; p = p.Parent)
            if (p.Get<UiRect>() is { Clips: true } r && !r.Contains(point)) return false;
        return true;
    }
}

/// <summary>
/// The order the GUI draws in: canvases by sorting order (creation order among equals), then each canvas's tree depth
/// first, shown objects only. One instance keeps its lists, so ordering a frame allocates nothing.
/// </summary>
public sealed class GuiOrder
{
    private readonly List<Canvas> _canvases = new();
    private readonly List<SceneObject> _elements = new();

    /// <summary>A fresh list of the scene's GUI elements in drawing order.</summary>
    public static List<SceneObject> Elements(Scene scene) => new(new GuiOrder().Of(scene));

    /// <summary>The scene's GUI elements in drawing order, in a list this instance reuses.</summary>
    public List<SceneObject> Of(Scene scene)
    {
        scene.Collect(_canvases);
        // insertion sort: stable, and the handful of canvases is nearly always in order already
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            for (; j >= 0 && _canvases[j].SortingOrder > c.SortingOrder; j--) _canvases[j + 1] = _canvases[j];
            _canvases[j + 1] = c;
        }
        _elements.Clear();
        foreach (var canvas in _canvases) AddShown(canvas.Object);
        _canvases.Clear();
        return _elements;
    }

    private void AddShown(SceneObject o)
    {
        if (!o.Active) return;
        _elements.Add(o);
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) AddShown(children[i]);
    }
}
