using Yuffo.Engine.Core;

namespace Yuffo.Engine.Audio;

/// <summary>
/// Mixes every playing source into mono samples, one logic frame at a time, so the sound a host plays follows
/// the same frames as the game. The host drains <see cref="Read"/> into its device.
/// </summary>
public sealed class AudioMixer
{
    public const int OutputRate = 48000;
    public const int SamplesPerFrame = OutputRate / 60;

    private readonly float[] _ring = new float[OutputRate]; // one second of headroom
    private int _write, _read, _count;
    private readonly float[] _frame = new float[SamplesPerFrame];
    private readonly List<AudioSource> _sources = new();

    /// <summary>Master volume 0..1.</summary>
    public float Volume { get; set; } = 0.8f;

    public bool Muted { get; set; }

    /// <summary>False when no host consumes the samples: then nothing is mixed, only positions advance.</summary>
    public bool Enabled { get; set; }

    /// <summary>Advances every source by one logic frame and mixes its samples when enabled.</summary>
    internal void MixFrame(Scene scene)
    {
        if (Enabled) Array.Clear(_frame);
        scene.Collect(_sources);
        foreach (var source in _sources)
        {
            if (Enabled && !Muted) MixSource(source);
            source.Advance(GameTime.FixedStep);
        }
        if (!Enabled) return;
        float gain = Muted ? 0f : Volume;
        for (int i = 0; i < SamplesPerFrame; i++)
        {
            float s = Math.Clamp(_frame[i] * gain, -1f, 1f);
            if (_count == _ring.Length) { _read = (_read + 1) % _ring.Length; _count--; }
            _ring[_write] = s;
            _write = (_write + 1) % _ring.Length;
            _count++;
        }
    }

    private void MixSource(AudioSource source)
    {
        if (source.IsPlaying && source.Clip is { } clip) Add(clip, source.Position, source.Volume, source.Loop);
        foreach (var v in source.OneShots) Add(v.Clip, v.Position, v.Volume * source.Volume, false);
    }

    private void Add(AudioClip clip, double startSeconds, float volume, bool loop)
    {
        var samples = clip.Samples;
        if (samples.Length == 0) return;
        double step = (double)clip.SampleRate / OutputRate;
        double pos = startSeconds * clip.SampleRate;
        for (int i = 0; i < SamplesPerFrame; i++, pos += step)
        {
            int idx = (int)pos;
            if (idx >= samples.Length - 1)
            {
                if (!loop) break;
                pos -= samples.Length;
                idx = Math.Max(0, (int)pos);
            }
            float frac = (float)(pos - idx);
            float a = samples[idx];
            float b = idx + 1 < samples.Length ? samples[idx + 1] : samples[0];
            _frame[i] += (a + (b - a) * frac) * volume;
        }
    }

    /// <summary>Samples waiting for the device.</summary>
    public int Available => _count;

    /// <summary>Takes up to <paramref name="destination"/>.Length mixed samples; returns how many.</summary>
    public int Read(Span<float> destination)
    {
        int n = Math.Min(destination.Length, _count);
        for (int i = 0; i < n; i++)
        {
            destination[i] = _ring[_read];
            _read = (_read + 1) % _ring.Length;
        }
        _count -= n;
        return n;
    }
}
