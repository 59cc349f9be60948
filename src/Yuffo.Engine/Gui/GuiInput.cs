using System.Numerics;
using Yuffo.Engine.Core;
using Yuffo.Engine.Input;

namespace Yuffo.Engine.Gui;

/// <summary>
/// Turns touch 0 into button clicks: a touch that begins on a button and ends on it clicks it. A touch that begins on
/// a button or inside a shown panel belongs to the GUI down to its release, so behaviours never see it. Also marks the
/// button under the pointer as hovered and runs the menu keys' focus.
/// </summary>
internal sealed class GuiInput
{
    private readonly GuiOrder _order = new();
    private readonly GuiFocus _focus = new();
    private Button? _pressed;
    private Button? _hovered;
    private Button? _keyPressed;

    /// <summary>Picture pixels (origin bottom left) to canvas units.</summary>
    public static Vector2 PictureToCanvas(PictureSize size, Vector2 picture)
    {
        float scale = size.Height / Canvas.Height;
        float offsetX = (size.Width - Canvas.Width * scale) * 0.5f;
        return new Vector2((picture.X - offsetX) / scale, picture.Y / scale);
    }

    /// <summary>True while a text field has the focus: what is typed goes there, not to the keys.</summary>
    public bool WantsText { get; private set; }

    /// <summary>True when the menu keys have somewhere to go: a panel is open, or a navigable canvas is shown.</summary>
    public bool HasMenus(Scene scene) => GuiFocus.Scope(scene, _order.Of(scene)) is not null;

    public void Handle(Scene scene, InputState input)
    {
        if (_keyPressed is not null && _pressed != _keyPressed) _keyPressed.Pressed = false;
        _keyPressed = null;
        var elements = _order.Of(scene);
        UiScaleGroup.Apply(elements, input.UiScale); // what the touch lands on is what the player sees
        Touches(scene, elements, input);
        Hover(elements, input);
        // a click may have opened or closed a panel: the focus works on the GUI as it is now
        var confirmed = _focus.Handle(scene, _order.Of(scene), input);
        var field = _focus.Current is { } focus && Clickable(focus) ? focus.Object.Get<TextField>() : null;
        if (field is { Enabled: true }) field.Type(input.Typed);
        if (confirmed is not null && Clickable(confirmed))
        {
            if (confirmed.Object.Get<TextField>() is { Enabled: true } typed)
            {
                // Enter is the field's own; a pad's face button opens the game's letters to type with
                if (input.ButtonPressed) typed.Letters?.Invoke();
                else typed.Submit?.Invoke();
            }
            else
            {
                confirmed.Pressed = true; // one frame drawn pressed, and the click sound ticks
                _keyPressed = confirmed;
                confirmed.Click?.Invoke();
            }
        }
        // what the field's action opened or closed counts from the next frame
        WantsText = _focus.Current is { } now && Clickable(now) && now.Object.Get<TextField>() is { Enabled: true };
    }

    private void Touches(Scene scene, List<SceneObject> elements, InputState input)
    {
        if (!input.HasRawTouch)
        {
            Release();
            return;
        }
        var touch = input.RawTouch;
        var point = PictureToCanvas(input.Picture, touch.Position);
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                Release();
                // Space and Up are the game's one button wherever the pointer rests: never a click on what lies under it
                if (input.KeyTouch) break;
                var (button, inPanel) = Hit(elements, point);
                _pressed = button;
                if (_pressed is not null) _pressed.Pressed = true;
                if (button is not null || inPanel) input.Capture();
                break;
            case TouchPhase.Ended:
                var pressed = _pressed;
                Release();
                if (pressed is not null && Clickable(pressed) && HitTest(elements, point) == pressed)
                {
                    _focus.Remember(scene, elements, pressed);
                    pressed.Click?.Invoke();
                }
                break;
            case TouchPhase.Canceled:
                Release();
                break;
        }
    }

    /// <summary>Grows what the frame's behaviours showed to the frame's GUI size, before it is drawn.</summary>
    public void Grow(Scene scene, InputState input) => UiScaleGroup.Apply(_order.Of(scene), input.UiScale);

    private void Hover(List<SceneObject> elements, InputState input)
    {
        var now = input.Focused ? HitTest(elements, PictureToCanvas(input.Picture, input.PointerPosition)) : null;
        if (now == _hovered) return;
        if (_hovered is not null) _hovered.Hovered = false;
        _hovered = now;
        if (now is not null) now.Hovered = true;
    }

    private static bool Clickable(Button b) => !b.Object.IsRemoved && b.Object.Active && b.Enabled;

    private void Release()
    {
        if (_pressed is not null) _pressed.Pressed = false;
        _pressed = null;
    }

    /// <summary>The topmost shown, enabled button under the point.</summary>
    public static Button? HitTest(IReadOnlyList<SceneObject> elements, Vector2 point) => Hit(elements, point).Button;

    /// <summary>
    /// The topmost shown, enabled button under the point, and whether a shown panel lies under it. A panel drawn over a
    /// button hides it from the point: only what is drawn after the panel (its own buttons) can be hit.
    /// </summary>
    private static (Button? Button, bool InPanel) Hit(IReadOnlyList<SceneObject> elements, Vector2 point)
    {
        Button? hit = null;
        bool inPanel = false;
        for (int i = 0; i < elements.Count; i++)
        {
            var element = elements[i];
            // only a shown panel or button can be hit: the rest need no placement worked out
            bool panel = element.Get<UiPanel>() is { Enabled: true };
            var button = element.Get<Button>() is { Enabled: true } b ? b : null;
            if (!panel && button is null) continue;
            if (element.Get<UiRect>() is not { } rect || !rect.Contains(point) || !InsideClips(element, point)) continue;
            if (panel)
            {
                hit = null;
                inPanel = true;
            }
            if (button is not null) hit = button; // later elements draw on top
        }
        return (hit, inPanel);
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
/// first, shown objects only. One instance keeps the order it made and makes it again only after the scene's objects
/// were shown, hidden, added, removed or moved between parents (or a canvas's order changed), so a frame that changes
/// none of that neither walks the tree nor allocates.
/// </summary>
public sealed class GuiOrder
{
    private readonly List<Canvas> _canvases = new();
    private readonly List<SceneObject> _elements = new();
    private Scene? _scene;
    private int _version;

    /// <summary>A fresh list of the scene's GUI elements in drawing order.</summary>
    public static List<SceneObject> Elements(Scene scene) => new(new GuiOrder().Of(scene));

    /// <summary>The scene's GUI elements in drawing order, in a list this instance reuses.</summary>
    public List<SceneObject> Of(Scene scene)
    {
        if (scene == _scene && scene.TreeVersion == _version) return _elements;
        _scene = scene;
        _version = scene.TreeVersion;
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

    /// <summary>The shown panel drawn last, the one Escape and the menu keys act on; null when no panel is open.</summary>
    public static UiPanel? TopPanel(IReadOnlyList<SceneObject> elements)
    {
        UiPanel? top = null;
        for (int i = 0; i < elements.Count; i++)
            if (elements[i].Get<UiPanel>() is { Enabled: true } p) top = p;
        return top;
    }

    /// <summary>The topmost shown panel of a scene (allocates: for a key press, not for every frame).</summary>
    public static UiPanel? TopPanel(Scene scene) => TopPanel(Elements(scene));

    private void AddShown(SceneObject o)
    {
        if (!o.Active) return;
        _elements.Add(o);
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) AddShown(children[i]);
    }
}
