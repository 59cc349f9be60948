using System.Numerics;
using Yuffo.Engine.Core;
using Yuffo.Engine.Maths;

namespace Yuffo.Engine.Gui;

/// <summary>
/// Marks an element that grows with the player's GUI size, with all it holds, about <see cref="Pivot"/> (canvas
/// units): a corner button about its corner, the top band about the top edge, a panel about its middle. It grows only
/// as far as <see cref="Keep"/> (the part that must stay on the canvas, in canvas units at 100 %; the element's own
/// rectangle when not given) stays on the canvas, so a large panel grows less than a small button.
/// </summary>
public sealed class UiScaleGroup : Component
{
    public UiScaleGroup() { }
    public UiScaleGroup(Vector2 pivot) => Pivot = pivot;

    public Vector2 Pivot { get; set; }

    /// <summary>Centre and size of what must stay on the canvas; null for the element's own rectangle.</summary>
    public (Vector2 Centre, Vector2 Size)? Keep { get; set; }

    /// <summary>The lowest canvas y the kept part may reach as it grows (the canvas's foot unless given).</summary>
    public float Floor { get; set; }

    private Vector3? _basePosition;
    private Vector3 _baseScale;
    private float _applied = 1f;

    /// <summary>The scale this group has now (1 until a larger size is asked).</summary>
    public float Applied => _applied;

    /// <summary>Grows every group of the scene's shown GUI to <paramref name="scale"/> as far as each may.</summary>
    internal static void Apply(List<SceneObject> elements, float scale)
    {
        for (int i = 0; i < elements.Count; i++)
            if (elements[i].Get<UiScaleGroup>() is { } group) group.Set(scale);
    }

    /// <summary>The largest scale up to <paramref name="wanted"/> that keeps <see cref="Keep"/> on the canvas.</summary>
    public float Fit(float wanted)
    {
        // the element's own rectangle about where it stood at 100 %, once known: its placement is not worked out again
        var (centre, size) = Keep ?? (_basePosition is { } b ? new Vector2(b.X, b.Y) : Object.Position.To2(),
                                      Object.Get<UiRect>()?.Size ?? Vector2.Zero);
        var half = size * 0.5f;
        float s = wanted;
        s = Limit(s, Pivot.X, centre.X - half.X - Pivot.X, 0f);
        s = Limit(s, Pivot.X, centre.X + half.X - Pivot.X, Canvas.Width);
        s = Limit(s, Pivot.Y, centre.Y - half.Y - Pivot.Y, Floor);
        s = Limit(s, Pivot.Y, centre.Y + half.Y - Pivot.Y, Canvas.Height);
        return MathF.Max(1f, s);
    }

    // the edge pivot + offset × s must stay on the side of the bound it starts on
    private static float Limit(float s, float pivot, float offset, float bound)
    {
        float room = bound - pivot;
        if (offset == 0f || MathF.Sign(room) != MathF.Sign(offset)) return s;
        return MathF.Min(s, room / offset);
    }

    private void Set(float wanted)
    {
        _basePosition ??= Object.Position;
        if (_applied == 1f) _baseScale = Object.LocalScale;
        float s = Fit(wanted);
        if (s == _applied) return;
        _applied = s;
        var b = _basePosition.Value;
        var p = new Vector3(Pivot, b.Z);
        Object.LocalScale = _baseScale * new Vector3(s, s, 1f);
        Object.Position = p + (b - p) * new Vector3(s, s, 1f);
    }
}
