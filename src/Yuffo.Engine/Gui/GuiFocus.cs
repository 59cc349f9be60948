using System.Numerics;
using Yuffo.Engine.Core;
using Yuffo.Engine.Input;
using Yuffo.Engine.Maths;

namespace Yuffo.Engine.Gui;

/// <summary>
/// The menu keys' focus. The scope is the topmost shown panel, else a navigable canvas; the focus moves between the
/// scope's shown, enabled buttons: Tab and Shift+Tab in drawing order, the arrows to the nearest button that way.
/// A navigable canvas remembers its focus, so closing a panel over it gives the focus back to where it was; a panel
/// starts on its first button each time it comes to the top (opened, or back from a panel over it), so Enter there
/// always does the panel's first thing (resume, keep playing) rather than what opened the panel that just closed.
/// </summary>
internal sealed class GuiFocus
{
    private const float RevealMargin = UiScroll.Margin;

    private readonly Dictionary<SceneObject, Button> _remembered = new();
    private readonly List<Button> _buttons = new();
    private Scene? _scene;
    private Button? _shown;
    private SceneObject? _lastScope;
    private bool _wasShown; // the focus was drawn last frame

    /// <summary>The button that holds the focus now (drawn only while keys are in use), or null.</summary>
    public Button? Current => _shown;

    /// <summary>Where the menu keys act now, or null in play.</summary>
    public static SceneObject? Scope(Scene scene, IReadOnlyList<SceneObject> elements)
    {
        if (GuiOrder.TopPanel(elements) is { } panel) return panel.Object;
        SceneObject? scope = null;
        for (int i = 0; i < elements.Count; i++)
            if (elements[i].Get<Canvas>() is { Navigable: true }) scope = elements[i];
        return scope;
    }

    /// <summary>A button clicked by the pointer becomes its scope's focus.</summary>
    public void Remember(Scene scene, IReadOnlyList<SceneObject> elements, Button button)
    {
        if (Scope(scene, elements) is { } scope && button.Object.IsUnder(scope)) _remembered[scope] = button;
    }

    /// <summary>Moves the focus by this frame's keys, scrolls by the wheel; returns the button Confirm pressed, if any.</summary>
    public Button? Handle(Scene scene, IReadOnlyList<SceneObject> elements, InputState input)
    {
        if (_scene != scene)
        {
            _remembered.Clear();
            _scene = scene;
        }
        var scope = Scope(scene, elements);
        if (scope != _lastScope)
        {
            if (scope?.Get<UiPanel>() is not null) _remembered.Remove(scope);
            _lastScope = scope;
        }
        Button? focus = null;
        Button? confirmed = null;
        if (scope is not null)
        {
            Collect(elements, scope);
            focus = _remembered.TryGetValue(scope, out var kept) && _buttons.Contains(kept) ? kept : _buttons.Count > 0 ? _buttons[0] : null;
            if (focus is not null)
            {
                var moved = Move(focus, input);
                if (moved != focus)
                {
                    focus = moved;
                    Reveal(focus.Object);
                }
                // a press of Enter or Space while the focus was not shown goes to the scope's first button (the title's
                // start), unless the focus is a field the player clicked and typed into
                if (input.Pressed(NavKeys.Confirm)) confirmed = focus = _wasShown || focus.Object.Get<TextField>() is not null ? focus : _buttons[0];
                _remembered[scope] = focus;
            }
            if (input.Scroll != 0f) Wheel(scope, input);
        }
        _wasShown = input.KeysUsed && focus is not null;
        if (_shown != focus)
        {
            if (_shown is not null) _shown.Focused = false;
            if (focus is not null) focus.Focused = true;
            _shown = focus;
        }
        return confirmed;
    }

    private void Collect(IReadOnlyList<SceneObject> elements, SceneObject scope)
    {
        _buttons.Clear();
        for (int i = 0; i < elements.Count; i++)
        {
            var o = elements[i];
            if (o.Get<Button>() is { Enabled: true } b && o.Get<UiRect>() is not null && o.IsUnder(scope)) _buttons.Add(b);
        }
    }

    private Button Move(Button from, InputState input) =>
        _buttons[FocusMoves.Next(_buttons, _buttons.IndexOf(from), input, static b => b.Object.Position.To2())];

    /// <summary>A focus moved under a scrolling window that does not show it scrolls the window's content until it does.</summary>
    private static void Reveal(SceneObject button)
    {
        for (var p = button.Parent; p is not null; p = p.Parent)
        {
            if (p.Get<UiScroll>() is not { Content: { } content } || p.Get<UiRect>() is not { } window) continue;
            var (bottom, top) = Span(button);
            var (low, high) = Span(p);
            float dy = 0f;
            if (top > high - RevealMargin) dy = high - RevealMargin - top;
            else if (bottom < low + RevealMargin) dy = low + RevealMargin - bottom;
            if (dy != 0f) Shift(content, dy);
            return;
        }
    }

    /// <summary>The wheel scrolls the scrolling window of the scope, kept to its content with a margin at either end.</summary>
    private static void Wheel(SceneObject scope, InputState input)
    {
        foreach (var o in scope.SelfAndDescendants())
        {
            if (!o.Active || o.Get<UiScroll>() is not { Content: not null } scroll || o.Get<UiRect>() is null) continue;
            // wheel away from the player shows what is above: the content moves down
            scroll.Move(-input.Scroll * scroll.Step);
            return;
        }
    }

    private static (float Bottom, float Top) Span(SceneObject o) => UiScroll.Span(o);

    private static void Shift(SceneObject content, float dy)
    {
        var p = content.Position;
        content.Position = new Vector3(p.X, p.Y + dy, p.Z);
    }
}
