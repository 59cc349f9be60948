namespace Yuffo.Engine.Maths;

/// <summary>
/// A seeded generator of whole numbers and floats, the same on every machine and every .NET version: SplitMix64 in
/// integer arithmetic only. Seeds are mixed first, so neighbouring seeds give unrelated sequences.
/// </summary>
public sealed class GameRandom
{
    private const ulong Gamma = 0x9e3779b97f4a7c15UL;
    private ulong _state;

    public GameRandom(int seed) => Reseed(seed);

    public int Seed { get; private set; }

    public void Reseed(int seed)
    {
        Seed = seed;
        _state = Mix((ulong)(long)seed);
    }

    /// <summary>The SplitMix64 finaliser: every bit of the input reaches every bit of the output.</summary>
    public static ulong Mix(ulong z)
    {
        z = (z ^ (z >> 30)) * 0xbf58476d1ce4e5b9UL;
        z = (z ^ (z >> 27)) * 0x94d049bb133111ebUL;
        return z ^ (z >> 31);
    }

    private ulong Next()
    {
        _state += Gamma;
        return Mix(_state);
    }

    /// <summary>A fresh seed for another generator: 0 up to <see cref="int.MaxValue"/>.</summary>
    public int NextSeed() => (int)(Next() >> 33);

    /// <summary>A whole number from <paramref name="min"/> up to but excluding <paramref name="maxExclusive"/>; min when the range is empty.</summary>
    public int Range(int min, int maxExclusive) =>
        maxExclusive <= min ? min : (int)(min + (long)Below((uint)((long)maxExclusive - min)));

    /// <summary>A float from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public float Range(float min, float max)
    {
        // 2^24 + 1 equally likely steps so both ends can come up.
        double u = Below((1u << 24) + 1) / (double)(1 << 24);
        return (float)(min + (max - min) * u);
    }

    /// <summary>Uniform in 0..bound-1 without bias (multiply and reject the short last stripe).</summary>
    private uint Below(uint bound)
    {
        ulong m = (Next() >> 32) * bound;
        uint low = (uint)m;
        if (low < bound)
        {
            uint threshold = (0u - bound) % bound;
            while (low < threshold)
            {
                m = (Next() >> 32) * bound;
                low = (uint)m;
            }
        }
        return (uint)(m >> 32);
    }
}
