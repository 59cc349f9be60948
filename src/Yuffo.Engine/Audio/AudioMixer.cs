using System.Collections.Concurrent;
using Yuffo.Engine.Core;

namespace Yuffo.Engine.Audio;

/// <summary>
/// The game's sound: the game thread only tells it what starts and stops (once a logic frame, from every sound source
/// of the scene), and the sound device's own thread asks it for samples whenever it needs them. The voices are mixed
/// straight from the clips there, and the two threads share no lock, so a scene load, a slow frame or a game thread
/// that a busy machine leaves waiting never leaves a hole in the music.
/// </summary>
public sealed class AudioMixer
{
    public const int OutputRate = 48000;

    private const int MostVoices = 48;
    private const int FadeInSamples = 240;  // 5 ms: a piece may start on a sample far from zero
    private const int FadeOutSamples = 480; // 10 ms: a stopped or replaced voice never clicks

    /// <summary>How much quieter each step down of a volume slider is: the slider follows loudness.</summary>
    public const float SliderStepDb = 4f;

    /// <summary>Steps from the top of a volume slider to the last one above silence.</summary>
    public const int SliderSteps = 10;

    private enum Kind { Start, Stop, OneShot, SetVolume, Release }

    private readonly record struct Command(Kind Kind, int Key, AudioClip? Clip, float Volume, bool Loop, AudioBus Bus, double Offset);

    private struct Voice
    {
        public bool On;
        public int Key;           // 0 for a one-shot
        public AudioClip Clip;
        public double Position;   // in the clip's samples
        public double Step;       // clip samples per output sample
        public float Volume;
        public bool Loop;
        public AudioBus Bus;
        public float Fade, FadeStep; // gain now, and per sample towards 1 (fading in) or 0 (fading out)
        public long Started;
        public bool Waiting;      // its clip is still being made: it holds its place at its start until then
        public bool Held;         // replaced by a clip still being made: plays on until that one can take over
    }

    // game thread
    private readonly List<AudioSource> _sources = new();
    private readonly Dictionary<int, Sent> _sent = new();
    private readonly HashSet<int> _seen = new();
    private readonly List<int> _gone = new();
    private readonly List<Command> _outgoing = new();
    private Scene? _scene;

    private readonly record struct Sent(int Changes, bool Playing, float Volume);

    // both threads: the commands of the frames since the device last asked, taken without a lock
    private readonly ConcurrentQueue<Command> _pending = new();

    // device thread
    private readonly Voice[] _voices = new Voice[MostVoices];
    private readonly float[] _bus = new float[2];
    private float _master;
    private long _starts;

    /// <summary>Master volume 0..1 (the player's overall volume).</summary>
    public float Volume { get; set; } = 0.8f;

    /// <summary>The music's slider 0..1, from the settings (see <see cref="SliderGain"/>).</summary>
    public float MusicVolume { get; set; } = 1f;

    /// <summary>The effects' slider 0..1, from the settings (see <see cref="SliderGain"/>).</summary>
    public float EffectsVolume { get; set; } = 1f;

    /// <summary>
    /// The gain of a volume slider's place 0..1: full at the top, <see cref="SliderStepDb"/> quieter at each tenth
    /// down, silent at the bottom, so every step sounds the same size.
    /// </summary>
    public static float SliderGain(float place)
    {
        if (!(place > 0f)) return 0f;
        float db = (MathF.Min(place, 1f) - 1f) * SliderSteps * SliderStepDb;
        return MathF.Pow(10f, db / 20f);
    }

    public bool Muted { get; set; }

    /// <summary>True while a sound device plays the mix; when false nothing is sent or mixed and only positions advance.</summary>
    public bool Enabled { get; set; }

    /// <summary>Called at the end of every logic frame: advances every source by one frame and sends what changed.</summary>
    internal void Sync(Scene scene)
    {
        scene.Collect(_sources);
        bool on = Enabled;
        bool loaded = _scene is not null && _scene != scene;
        _scene = scene;
        _seen.Clear();
        foreach (var source in _sources)
        {
            if (on) Send(source);
            else source.Unsent.Clear();
            source.Advance(GameTime.FixedStep);
        }
        if (!on)
        {
            _sent.Clear(); // when a device opens later, everything playing starts on it where it is
            return;
        }
        // a source that left the scene (or was hidden) stops its main clip, and its one-shots play out; one that left
        // with a scene load lets an effect play to its end too (the explosion of a death goes on into the next world)
        _gone.Clear();
        foreach (var key in _sent.Keys)
            if (!_seen.Contains(key)) _gone.Add(key);
        foreach (var key in _gone)
        {
            if (_sent[key].Playing) _outgoing.Add(new Command(loaded ? Kind.Release : Kind.Stop, key, null, 0f, false, AudioBus.Effects, 0));
            _sent.Remove(key);
        }
        if (_outgoing.Count == 0) return;
        // a device that stopped asking must not make the game hoard commands
        if (_pending.Count > 4096) _pending.Clear();
        foreach (var c in _outgoing) _pending.Enqueue(c);
        _outgoing.Clear();
    }

    private void Send(AudioSource source)
    {
        int key = source.Key;
        _seen.Add(key);
        bool known = _sent.TryGetValue(key, out var sent);
        bool playing = source.IsPlaying && source.Clip is not null;
        if (!known || sent.Changes != source.Changes)
        {
            if (playing)
            {
                var clip = source.Clip!;
                clip.MakeInBackground();
                // music rides on in a loop until the game picks the next piece, so a late frame leaves no hole
                bool loop = source.Loop || source.Bus == AudioBus.Music;
                _outgoing.Add(new Command(Kind.Start, key, clip, source.Volume, loop, source.Bus, source.Position));
            }
            else if (known && sent.Playing)
            {
                _outgoing.Add(new Command(Kind.Stop, key, null, 0f, false, AudioBus.Effects, 0));
            }
            _sent[key] = new Sent(source.Changes, playing, source.Volume);
        }
        else if (sent.Volume != source.Volume)
        {
            _outgoing.Add(new Command(Kind.SetVolume, key, null, source.Volume, false, AudioBus.Effects, 0));
            _sent[key] = sent with { Volume = source.Volume };
        }
        else if (sent.Playing && !playing && source.Bus != AudioBus.Music)
        {
            _sent[key] = sent with { Playing = false }; // it ran to its end on the device too
        }
        foreach (var shot in source.Unsent)
        {
            shot.Clip.MakeInBackground();
            _outgoing.Add(new Command(Kind.OneShot, 0, shot.Clip, shot.Volume, false, AudioBus.Effects, 0));
        }
        source.Unsent.Clear();
    }

    /// <summary>
    /// Called on the sound device's thread: fills <paramref name="output"/> with the next mono samples at
    /// <see cref="OutputRate"/>. Never waits for the game thread, never allocates.
    /// </summary>
    public void Render(Span<float> output)
    {
        while (_pending.TryDequeue(out var c)) Apply(c);
        for (int v = 0; v < _voices.Length; v++)
            if (_voices[v].On && _voices[v].Waiting && _voices[v].Clip.SamplesIfMade is not null) Ready(v);

        output.Clear();
        if (!Enabled) return;
        float music = SliderGain(MusicVolume), effects = SliderGain(EffectsVolume);
        for (int v = 0; v < _voices.Length; v++)
        {
            if (!_voices[v].On || _voices[v].Waiting) continue;
            int bus = (int)_voices[v].Bus;
            MixVoice(ref _voices[v], output, _bus[bus], bus == (int)AudioBus.Music ? music : effects);
        }
        _bus[0] = effects;
        _bus[1] = music;

        float target = Muted ? 0f : Math.Clamp(Volume, 0f, 1f);
        float from = _master, step = (target - from) / output.Length;
        for (int i = 0; i < output.Length; i++) output[i] = SoftLimit(output[i] * (from + step * (i + 1)));
        _master = target;
    }

    private void Apply(in Command c)
    {
        switch (c.Kind)
        {
            case Kind.Start:
                if (c.Clip!.SamplesIfMade is null) Hold(c.Key); // what plays now goes on until the new clip is made
                else FadeOut(c.Key);
                Start(c.Key, c.Clip!, c.Volume, c.Loop, c.Bus, c.Offset, c.Bus == AudioBus.Music ? FadeInSamples : 0);
                break;
            case Kind.Stop:
                FadeOut(c.Key);
                break;
            case Kind.Release:
                for (int v = 0; v < _voices.Length; v++)
                    if (_voices[v].On && _voices[v].Key == c.Key && _voices[v].Bus == AudioBus.Effects && !_voices[v].Loop)
                        _voices[v].Key = 0; // on its own now, like a one-shot: it plays to its end
                FadeOut(c.Key);
                break;
            case Kind.OneShot:
                Start(0, c.Clip!, c.Volume, false, AudioBus.Effects, 0, 0);
                break;
            case Kind.SetVolume:
                for (int v = 0; v < _voices.Length; v++)
                    if (_voices[v].On && _voices[v].Key == c.Key && !_voices[v].Held && _voices[v].FadeStep >= 0f) _voices[v].Volume = c.Volume;
                break;
        }
    }

    private void FadeOut(int key)
    {
        for (int v = 0; v < _voices.Length; v++)
        {
            if (!_voices[v].On || _voices[v].Key != key || _voices[v].FadeStep < 0f) continue;
            if (_voices[v].Waiting) { _voices[v].On = false; continue; } // never heard: nothing to fade
            _voices[v].Key = -1; // fading away: no longer the source's voice
            _voices[v].Held = false;
            _voices[v].FadeStep = -1f / FadeOutSamples;
        }
    }

    // a clip still being made replaces the source's voice: the one heard now plays on, the one waiting is dropped
    private void Hold(int key)
    {
        if (key == 0) return;
        for (int v = 0; v < _voices.Length; v++)
        {
            if (!_voices[v].On || _voices[v].Key != key) continue;
            if (_voices[v].Waiting) _voices[v].On = false;
            else _voices[v].Held = true;
        }
    }

    // its clip is made: it starts from where it waited, and what it replaces fades away
    private void Ready(int v)
    {
        _voices[v].Waiting = false;
        int key = _voices[v].Key;
        if (key == 0) return;
        for (int o = 0; o < _voices.Length; o++)
            if (o != v && _voices[o].On && _voices[o].Key == key && _voices[o].Held)
            {
                _voices[o].Key = -1;
                _voices[o].Held = false;
                _voices[o].FadeStep = -1f / FadeOutSamples;
            }
    }

    private void Start(int key, AudioClip clip, float volume, bool loop, AudioBus bus, double offsetSeconds, int fadeIn)
    {
        int slot = -1;
        long oldest = long.MaxValue;
        for (int v = 0; v < _voices.Length; v++)
        {
            if (!_voices[v].On) { slot = v; break; }
            // full: the oldest effect makes room; music is never dropped for an effect
            if (_voices[v].Bus == AudioBus.Effects && _voices[v].Started < oldest) { oldest = _voices[v].Started; slot = v; }
        }
        if (slot < 0) return;
        double position = offsetSeconds * clip.SampleRate;
        if (loop && clip.SampleCount > 0) position %= clip.SampleCount;
        _voices[slot] = new Voice
        {
            On = position < clip.SampleCount,
            Key = key,
            Clip = clip,
            Position = position,
            Step = (double)clip.SampleRate / OutputRate,
            Volume = volume,
            Loop = loop,
            Bus = bus,
            Fade = fadeIn > 0 ? 0f : 1f,
            FadeStep = fadeIn > 0 ? 1f / fadeIn : 0f,
            Started = ++_starts,
            Waiting = clip.SamplesIfMade is null,
        };
    }

    private static void MixVoice(ref Voice voice, Span<float> output, float busFrom, float busTo)
    {
        var samples = voice.Clip.SamplesIfMade!; // a voice is mixed only once its clip is made
        int count = voice.Clip.SampleCount;
        double pos = voice.Position, step = voice.Step;
        float fade = voice.Fade, fadeStep = voice.FadeStep;
        float gain = voice.Volume / 32767f;
        float busStep = (busTo - busFrom) / output.Length;
        for (int i = 0; i < output.Length; i++)
        {
            if (pos >= count - 1)
            {
                if (!voice.Loop || count < 2) { voice.On = false; break; }
                pos -= count;
            }
            int idx = (int)pos;
            float frac = (float)(pos - idx);
            float a = samples[idx], b = samples[idx + 1];
            output[i] += (a + (b - a) * frac) * gain * fade * (busFrom + busStep * (i + 1));
            pos += step;
            if (fadeStep != 0f)
            {
                fade += fadeStep;
                if (fade >= 1f) { fade = 1f; fadeStep = 0f; }
                else if (fade <= 0f) { voice.On = false; break; }
            }
        }
        voice.Position = pos;
        voice.Fade = fade;
        voice.FadeStep = fadeStep;
    }

    /// <summary>The loudest the mix ever reaches: 1.2 dB under full scale, so even between samples it stays below −1 dBFS.</summary>
    public const float Ceiling = 0.87f;

    // Straight up to 0.7, then a smooth knee that never reaches the ceiling: a pile of loud effects over the music
    // is squeezed, never clipped.
    internal static float SoftLimit(float x)
    {
        const float knee = 0.7f, room = Ceiling - knee;
        float a = MathF.Abs(x);
        if (a <= knee) return x;
        return MathF.CopySign(knee + room * MathF.Tanh((a - knee) / room), x);
    }
}
