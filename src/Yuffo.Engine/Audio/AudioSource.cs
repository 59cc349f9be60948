using Yuffo.Engine.Core;

namespace Yuffo.Engine.Audio;

/// <summary>Plays a clip, and one-shot effects over it. Playback runs in real time, also while the game is paused.</summary>
public sealed class AudioSource : Component
{
    private readonly List<Voice> _oneShots = new();

    public AudioClip? Clip { get; set; }
    public float Volume { get; set; } = 1f;
    public bool Loop { get; set; }

    /// <summary>Seconds into <see cref="Clip"/>.</summary>
    public double Position { get; private set; }

    public bool IsPlaying { get; private set; }

    /// <summary>Plays <see cref="Clip"/> from the start.</summary>
    public void Play()
    {
        Position = 0;
        IsPlaying = Clip is not null;
    }

    public void Stop() => IsPlaying = false;

    /// <summary>Plays a clip once over whatever is playing.</summary>
    public void PlayOneShot(AudioClip clip, float volume = 1f)
    {
        if (_oneShots.Count < 16) _oneShots.Add(new Voice(clip, volume));
    }

    internal IReadOnlyList<Voice> OneShots => _oneShots;

    /// <summary>Advances playback by real seconds; a clip that reaches its end stops (or starts again when looping).</summary>
    internal void Advance(double seconds)
    {
        if (IsPlaying && Clip is not null)
        {
            Position += seconds;
            if (Position >= Clip.Length)
            {
                if (Loop && Clip.Length > 0) Position %= Clip.Length;
                else { Position = Clip.Length; IsPlaying = false; }
            }
        }
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            _oneShots[i].Position += seconds;
            if (_oneShots[i].Position >= _oneShots[i].Clip.Length) _oneShots.RemoveAt(i);
        }
    }

    internal sealed class Voice(AudioClip clip, float volume)
    {
        public AudioClip Clip { get; } = clip;
        public float Volume { get; } = volume;
        public double Position { get; set; }
    }
}
