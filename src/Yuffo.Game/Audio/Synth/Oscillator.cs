using System.Runtime.CompilerServices;

namespace Yuffo.Game.Audio.Synth;

internal enum Wave { Sine, Pulse, Triangle, Saw, Noise }

// Waveforms from a phase in [0, 1). Saw and pulse are band-limited with polyBLEP so high notes
// do not alias into whistles at our modest sample rate. Sine reads a table: it is the hottest call.
internal static class Oscillator
{
    private const int SineSize = 4096;
    private static readonly float[] SineTable = BuildSine();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Sine(float phase)
    {
        float x = phase * SineSize;
        int i = (int)x;
        float f = x - i;
        i &= SineSize - 1;
        float a = SineTable[i];
        return a + (SineTable[i + 1] - a) * f;
    }

    // Any phase, including negative and past 1 (phase modulation).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float SineWrapped(float phase) => Sine(phase - MathF.Floor(phase));

    // Starts at zero and rises, like the sine.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Triangle(float phase)
    {
        float t = phase + 0.25f;
        if (t >= 1f) t -= 1f;
        return 4f * MathF.Abs(t - 0.5f) - 1f;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Saw(float phase, float inc) => 2f * phase - 1f - PolyBlep(phase, inc);

    // DC is removed so narrow pulses do not push the mix off centre.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Pulse(float phase, float inc, float duty)
    {
        float v = phase < duty ? 1f : -1f;
        v += PolyBlep(phase, inc);
        float p2 = phase - duty;
        if (p2 < 0f) p2 += 1f;
        v -= PolyBlep(p2, inc);
        return v - (2f * duty - 1f);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float PolyBlep(float t, float dt)
    {
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1f;
        }
        if (t > 1f - dt)
        {
            t = (t - 1f) / dt;
            return t * t + t + t + 1f;
        }
        return 0f;
    }

    private static float[] BuildSine()
    {
        var table = new float[SineSize + 1];
        for (int i = 0; i <= SineSize; i++) table[i] = (float)Math.Sin(2 * Math.PI * i / SineSize);
        return table;
    }
}

// White noise read from a table filled once by a seeded Random; each sound starts at its own
// seeded offset, so every render is identical and no per-sample generator call is needed.
internal struct Noise
{
    private const int Size = 1 << 16;
    private static readonly float[] Table = BuildTable();
    private int _pos;

    public Noise(Random seed) => _pos = seed.Next(Size);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Next() => Table[_pos++ & (Size - 1)];

    private static float[] BuildTable()
    {
        var rng = new Random(20240601);
        var table = new float[Size];
        for (int i = 0; i < Size; i++) table[i] = rng.NextSingle() * 2f - 1f;
        return table;
    }
}
