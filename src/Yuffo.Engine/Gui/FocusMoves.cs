using System.Numerics;
using Yuffo.Engine.Input;

namespace Yuffo.Engine.Gui;

/// <summary>
/// Where the menu keys move a focus among some places: Tab and Shift+Tab in their order, wrapping; the arrows to the
/// nearest place that way, sideways distance counting three times. The scene's GUI and a host's own bar share it.
/// </summary>
public static class FocusMoves
{
    /// <summary>The index the focus moves to from <paramref name="at"/> by this frame's keys; none that way keeps it.</summary>
    public static int Next<T>(IReadOnlyList<T> places, int at, InputState input, Func<T, Vector2> centre)
    {
        int count = places.Count;
        if (input.Pressed(NavKeys.Next)) return (at + 1) % count;
        if (input.Pressed(NavKeys.Previous)) return (at - 1 + count) % count;
        if (input.Pressed(NavKeys.Up)) return Nearest(places, at, new Vector2(0, 1), centre);
        if (input.Pressed(NavKeys.Down)) return Nearest(places, at, new Vector2(0, -1), centre);
        if (input.Pressed(NavKeys.Left)) return Nearest(places, at, new Vector2(-1, 0), centre);
        if (input.Pressed(NavKeys.Right)) return Nearest(places, at, new Vector2(1, 0), centre);
        return at;
    }

    private static int Nearest<T>(IReadOnlyList<T> places, int at, Vector2 way, Func<T, Vector2> centre)
    {
        var c = centre(places[at]);
        int best = at;
        float bestScore = float.MaxValue;
        for (int i = 0; i < places.Count; i++)
        {
            if (i == at) continue;
            var d = centre(places[i]) - c;
            float ahead = Vector2.Dot(d, way);
            if (ahead <= 1f) continue;
            float side = MathF.Abs(d.X * way.Y - d.Y * way.X);
            float score = ahead + 3f * side;
            if (score < bestScore)
            {
                bestScore = score;
                best = i;
            }
        }
        return best;
    }
}
