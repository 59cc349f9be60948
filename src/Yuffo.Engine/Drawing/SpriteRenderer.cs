using Yuffo.Engine.Core;
using Yuffo.Engine.Maths;

namespace Yuffo.Engine.Drawing;

/// <summary>Draws a sprite at its object's placement, tinted, optionally mirrored, in sorting order.</summary>
public sealed class SpriteRenderer : Component
{
    public SpriteRenderer() { }

    public SpriteRenderer(Sprite? sprite, int sortingOrder = 0)
    {
        Sprite = sprite;
        SortingOrder = sortingOrder;
    }

    public Sprite? Sprite { get; set; }

    /// <summary>The tint; channels keep any value and are saturated only when drawn.</summary>
    public Colour Tint { get; set; } = Colour.White;

    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    /// <summary>Higher draws later (on top); equal orders draw in creation order.</summary>
    public int SortingOrder { get; set; }

    /// <summary>
    /// Its quick changes are for show (a flicker of pictures, tints or size): with the player's reduced motion the host
    /// lets its picture change only a few times a second and eases its tint, opacity and size.
    /// </summary>
    public bool Steady { get; set; }

    /// <summary>Its turning is a shake, for show: with the player's reduced motion the host draws it upright.</summary>
    public bool Shakes { get; set; }

    /// <summary>Extra size factor applied on top of the object's scale (art drawn larger or smaller than its file).</summary>
    public float Size { get; set; } = 1f;
}
