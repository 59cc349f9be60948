using System.Numerics;
using Yuffo.Engine.Core;
using Yuffo.Engine.Input;

namespace Yuffo.Engine.Gui;

/// <summary>Turns touch 0 into button clicks: a touch that begins on a button and ends on it clicks it.</summary>
internal sealed class GuiInput
{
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
                _pressed = HitTest(scene, point);
                if (_pressed is not null) _pressed.Pressed = true;
                break;
            case TouchPhase.Ended:
                var pressed = _pressed;
                Release();
                if (pressed is not null && !pressed.Object.IsRemoved && pressed.Object.Active && pressed.Enabled && HitTest(scene, point) == pressed)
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
    public static Button? HitTest(Scene scene, Vector2 point)
    {
        Button? hit = null;
        foreach (var element in GuiOrder.Elements(scene))
        {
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

/// <summary>The order the GUI draws in: canvases by sorting order, then each canvas's tree depth first.</summary>
public static class GuiOrder
{
    public static IEnumerable<SceneObject> Elements(Scene scene)
    {
        var canvases = scene.FindComponents<Canvas>().OrderBy(c => c.SortingOrder).ToList();
        foreach (var canvas in canvases)
            foreach (var o in Shown(canvas.Object))
                yield return o;
    }

    private static IEnumerable<SceneObject> Shown(SceneObject o)
    {
        if (!o.Active) yield break;
        yield return o;
        foreach (var c in o.Children)
            foreach (var d in Shown(c))
                yield return d;
    }
}
