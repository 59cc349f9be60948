namespace Yuffo.Engine.Audio;

/// <summary>
/// A sound as mono 16-bit samples at <see cref="SampleRate"/> samples per second. Its length is known from the start;
/// the samples may be made only when first needed (a long piece of music), so a clip that nobody hears (a run with no
/// window) never costs its memory.
/// </summary>
public sealed class AudioClip
{
    private readonly Lazy<short[]> _samples;

    /// <summary>A clip whose samples (floats in -1..1) are made now.</summary>
    public AudioClip(string name, float[] samples, int sampleRate)
        : this(name, samples.Length, sampleRate, () => samples)
    {
        _ = _samples.Value;
    }

    /// <summary>A clip of <paramref name="sampleCount"/> samples made by <paramref name="make"/> on first need, once.</summary>
    public AudioClip(string name, int sampleCount, int sampleRate, Func<float[]> make)
    {
        Name = name;
        SampleCount = sampleCount;
        SampleRate = sampleRate;
        _samples = new Lazy<short[]>(() => ToPcm(make(), sampleCount), LazyThreadSafetyMode.ExecutionAndPublication);
    }

    public string Name { get; }
    public int SampleRate { get; }
    public int SampleCount { get; }

    /// <summary>Length in seconds.</summary>
    public double Length => (double)SampleCount / SampleRate;

    /// <summary>The samples, made now on this thread if they are not yet (waits while another thread makes them).</summary>
    public short[] Samples => _samples.Value;

    /// <summary>The samples if they are made; never waits (what the sound device's thread reads).</summary>
    public short[]? SamplesIfMade => _samples.IsValueCreated ? _samples.Value : null;

    /// <summary>One sample as a float in -1..1.</summary>
    public float this[int index] => Samples[index] / 32767f;

    /// <summary>Makes the samples on a worker thread unless they are made already.</summary>
    public void MakeInBackground()
    {
        if (!_samples.IsValueCreated) ThreadPool.QueueUserWorkItem(static c => _ = ((AudioClip)c!).Samples, this);
    }

    // rounded to the nearest step and clamped: a float at full scale stays at full scale, never wraps
    private static short[] ToPcm(float[] samples, int count)
    {
        if (samples.Length != count)
            throw new InvalidOperationException($"a clip promised {count} samples but was made with {samples.Length}");
        var pcm = new short[count];
        for (int i = 0; i < count; i++) pcm[i] = (short)Math.Clamp(MathF.Round(samples[i] * 32767f), -32767f, 32767f);
        return pcm;
    }
}
