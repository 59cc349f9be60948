using Yuffo.Engine.Core;

namespace Yuffo.Engine.Audio;

/// <summary>Which volume of the player's settings a sound follows.</summary>
public enum AudioBus { Effects, Music }

/// <summary>
/// Plays a clip, and one-shot effects over it. What the game asks for is kept here, advanced one logic frame at a time
/// (so the game's own rules see the same clip positions on every machine); the mixer hears of each change and plays it
/// on the sound device's own thread. Playback runs in real time, also while the game is paused.
/// </summary>
public sealed class AudioSource : Component
{
    private const int MostOneShots = 16;

    // values in lists sized once for the most one-shots a source holds, so an effect played allocates nothing
    private readonly List<Voice> _oneShots = new(MostOneShots);
    private readonly List<Voice> _unsent = new(MostOneShots);
    private static int s_serial;

    public AudioClip? Clip { get; set; }
    public float Volume { get; set; } = 1f;
    public bool Loop { get; set; }

    /// <summary>The bus of the main clip; one-shots always go to the effects.</summary>
    public AudioBus Bus { get; set; } = AudioBus.Effects;

    /// <summary>Seconds into <see cref="Clip"/>.</summary>
    public double Position { get; private set; }

    public bool IsPlaying { get; private set; }

    /// <summary>The mixer's name for this source's main voice.</summary>
    internal int Key { get; } = Interlocked.Increment(ref s_serial);

    /// <summary>Counts every start and stop, so the mixer sees a change even when two happen in one frame.</summary>
    internal int Changes { get; private set; }

    /// <summary>Plays <see cref="Clip"/> from the start.</summary>
    public void Play()
    {
        Position = 0;
        IsPlaying = Clip is not null;
        Changes++;
        if (Clip is not null && Bus == AudioBus.Effects) Trace(Clip);
    }

    public void Stop()
    {
        IsPlaying = false;
        Changes++;
    }

    /// <summary>Plays a clip once over whatever is playing.</summary>
    public void PlayOneShot(AudioClip clip, float volume = 1f)
    {
        if (_oneShots.Count >= MostOneShots) return;
        var voice = new Voice(clip, volume);
        _oneShots.Add(voice);
        _unsent.Add(voice);
        Trace(clip);
    }

    // the effects a run plays, in their frames (the recording check lines its sound up with them); the music is the
    // player's own, drawn apart from the run, so a replay need not hear the same piece
    private void Trace(AudioClip clip)
    {
        if (HasObject && Object.Scene?.Runtime.Trace is { } trace) trace.Event("sound", ("clip", clip.Name));
    }

    /// <summary>One-shots asked for since the mixer last looked; it takes them.</summary>
    internal List<Voice> Unsent => _unsent;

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
            var shot = _oneShots[i];
            shot.Position += seconds;
            if (shot.Position >= shot.Clip.Length) _oneShots.RemoveAt(i);
            else _oneShots[i] = shot;
        }
    }

    internal struct Voice(AudioClip clip, float volume)
    {
        public AudioClip Clip { get; } = clip;
        public float Volume { get; } = volume;
        public double Position { get; set; }
    }
}
