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

    /// <summary>Canvases draw in this order, over the world.</summary>
    public int SortingOrder { get; set; }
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
        var c = Object.Position;
        var s = Size * new Vector2(MathF.Abs(Object.LossyScale.X), MathF.Abs(Object.LossyScale.Y));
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

    /// <summary>True while a touch that began on the button is held (drawn pressed).</summary>
    public bool Pressed { get; internal set; }
}
