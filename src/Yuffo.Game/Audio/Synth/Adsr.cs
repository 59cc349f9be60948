using System.Runtime.CompilerServices;

namespace Yuffo.Game.Audio.Synth;

// Attack, decay and release in seconds, sustain as a level 0..1. Curves are squared so plucks
// fall away quickly the way struck strings do.
internal readonly record struct Adsr(float Attack, float Decay, float Sustain, float Release)
{
    // Level at t seconds into a note whose key is held for `hold` seconds.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Level(float t, float hold)
    {
        if (t < hold) return Held(t);
        float r = t - hold;
        if (r >= Release) return 0f;
        float x = 1f - r / Release;
        return Held(hold) * x * x;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private float Held(float t)
    {
        float attack = MathF.Max(Attack, 0.001f);
        if (t < attack) return t / attack;
        t -= attack;
        if (t >= Decay) return Sustain;
        float x = 1f - t / Decay;
        return Sustain + (1f - Sustain) * x * x;
    }
}
