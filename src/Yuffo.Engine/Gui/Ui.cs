using System.Numerics;
using Yuffo.Engine.Core;
using Yuffo.Engine.Drawing;
using Yuffo.Engine.Maths;

namespace Yuffo.Engine.Gui;

/// <summary>
/// Marks the root of a screen GUI. Objects under it are laid out on a reference canvas of 1920 × 1080 units,
/// origin bottom left, y up; an object's position is the centre of its rectangle.
/// </summary>
public sealed class Canvas : Component
{
    public const float Width = 1920f;
    public const float Height = 1080f;

    private int _sortingOrder;

    /// <summary>Canvases draw in this order, over the world.</summary>
    public int SortingOrder
    {
        get => _sortingOrder;
        set
        {
            if (_sortingOrder == value) return;
            _sortingOrder = value;
            if (HasObject) Object.Scene?.TreeChanged();
        }
    }

    /// <summary>When true the menu keys move a focus between the canvas's buttons while no panel is open (a title screen).</summary>
    public bool Navigable { get; set; }
}

/// <summary>
/// Marks an element as a panel: while shown it takes every click inside its rectangle (only its own buttons act), and
/// the topmost shown panel holds the menu keys' focus.
/// </summary>
public sealed class UiPanel : Component
{
    public UiPanel() { }
    public UiPanel(Action back) => Back = back;

    /// <summary>What going back (Escape) does while this is the topmost panel.</summary>
    public Action? Back { get; set; }
}

/// <summary>
/// On a clipping element: the wheel moves <see cref="Content"/> up and down by <see cref="Step"/> canvas units a notch,
/// and a focus moved onto a button outside the window scrolls it into view.
/// </summary>
public sealed class UiScroll : Component
{
    /// <summary>Room kept between the content and the window's edge: the keys' ring around a first or last button shows whole.</summary>
    public const float Margin = 40f;

    public SceneObject? Content { get; set; }
    public float Step { get; set; } = 150f;

    /// <summary>
    /// Moves the content <paramref name="dy"/> canvas units up (down when negative), kept to itself: it stops where
    /// its first or last element reaches the window's edge (with <see cref="Margin"/>), so no scroll ever leaves the
    /// window empty. The content's z becomes 0. Returns how far it moved.
    /// </summary>
    public float Move(float dy)
    {
        if (Content is not { } content || Object.Get<UiRect>() is null) return 0f;
        var (low, high) = Span(Object);
        float contentLow = float.MaxValue, contentHigh = float.MinValue;
        foreach (var child in content.SelfAndDescendants())
        {
            if (child == content || child.Get<UiRect>() is null) continue;
            var (b, t) = Span(child);
            contentLow = MathF.Min(contentLow, b);
            contentHigh = MathF.Max(contentHigh, t);
        }
        float moved = 0f;
        if (contentLow <= contentHigh)
        {
            float least = MathF.Min(0f, high - Margin - contentHigh);
            float most = MathF.Max(0f, low + Margin - contentLow);
            moved = Math.Clamp(dy, least, most);
        }
        var p = content.Position;
        content.Position = new Vector3(p.X, p.Y + moved, 0f);
        return moved;
    }

    /// <summary>The scrolling window that shows <paramref name="content"/>, or null.</summary>
    public static UiScroll? Of(SceneObject content)
    {
        for (var p = content.Parent; p is not null; p = p.Parent)
            if (p.Get<UiScroll>() is { } scroll && scroll.Content == content) return scroll;
        return null;
    }

    internal static (float Bottom, float Top) Span(SceneObject o)
    {
        var rect = o.Require<UiRect>();
        float half = rect.Size.Y * MathF.Abs(o.LossyScale.Y) * 0.5f;
        return (o.Position.Y - half, o.Position.Y + half);
    }
}

/// <summary>The rectangle of a GUI element, centred on its object's position.</summary>
public sealed class UiRect : Component
{
    public UiRect() { }
    public UiRect(float width, float height) => Size = new Vector2(width, height);

    public Vector2 Size { get; set; }

    /// <summary>Restricts drawing and clicks of everything under this object to its rectangle (a scrolling view's window).</summary>
    public bool Clips { get; set; }

    public bool Contains(Vector2 canvasPoint)
    {
        var o = Object;
        var c = o.Position;
        var scale = o.LossyScale;
        var s = Size * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        return MathF.Abs(canvasPoint.X - c.X) <= s.X * 0.5f && MathF.Abs(canvasPoint.Y - c.Y) <= s.Y * 0.5f;
    }
}

public enum TextAlign { Left, Centre, Right }

/// <summary>A text label drawn by the host's font, at the element's rectangle.</summary>
public sealed class Label : Component
{
    public string Text { get; set; } = "";

    /// <summary>Height of a capital letter and its line, in canvas units.</summary>
    public float FontSize { get; set; } = 48f;

    public Colour Colour { get; set; } = Colour.White;

    /// <summary>A dark edge around the letters so they read over any background; transparent for none.</summary>
    public Colour Outline { get; set; } = new(0.17f, 0.13f, 0.25f, 1f);

    public TextAlign Align { get; set; } = TextAlign.Centre;
}

/// <summary>A picture on the GUI. With <see cref="Filled"/> only the left <see cref="FillAmount"/> of it is drawn.</summary>
public sealed class UiImage : Component
{
    public UiImage() { }
    public UiImage(Sprite? sprite) => Sprite = sprite;

    public Sprite? Sprite { get; set; }
    public Colour Colour { get; set; } = Colour.White;
    public bool Filled { get; set; }

    /// <summary>0..1, the part of the picture shown from the left when <see cref="Filled"/>.</summary>
    public float FillAmount { get; set; } = 1f;
}

/// <summary>A button: a touch that begins and ends on its rectangle runs <see cref="Click"/>.</summary>
public sealed class Button : Component
{
    public Button() { }
    public Button(Action click) => Click = click;

    public Action? Click { get; set; }

    /// <summary>True while a touch that began on the button is held, or in the frame a key presses it (drawn pressed).</summary>
    public bool Pressed { get; internal set; }

    /// <summary>True while the pointer rests on the button.</summary>
    public bool Hovered { get; internal set; }

    /// <summary>True while the button holds the menu keys' focus (drawn only while keys are in use).</summary>
    public bool Focused { get; internal set; }
}
