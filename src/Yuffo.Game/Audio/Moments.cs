using Yuffo.Game.Services;
using Yuffo.Game.Ui;

namespace Yuffo.Game.Audio;

/// <summary>Which sound a new best score earns: the grandest of what it brings.</summary>
public static class Moments
{
    /// <summary>A best going from <paramref name="from"/> to <paramref name="to"/>: a new friend, else an achievement, else the new best itself.</summary>
    public static SoundEffect OfNewBest(int from, int to)
    {
        // a character is unlocked by a best over its threshold (strictly), an achievement by one that reaches its value
        if (SelectButton.Roster.Any(r => r.Locked is not null && from <= r.Threshold && to > r.Threshold)) return SoundEffect.Unlock;
        if (Achievement.SlotsReached(from, to).Any()) return SoundEffect.Achievement;
        return SoundEffect.NewBest;
    }
}
