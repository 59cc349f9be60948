using Yuffo.Engine.Core;

namespace Yuffo.Engine.Audio;

/// <summary>
/// The game's sound: the game thread only tells it what starts and stops (once a logic frame, from every sound source
/// of the scene), and the sound device's own thread asks it for samples whenever it needs them. The voices are mixed
/// straight from the clips there, so a scene load or a slow frame on the game thread never leaves a hole in the music.
/// </summary>
public sealed class AudioMixer
{
    public const int OutputRate = 48000;

    private const int MostVoices = 48;
    private const int FadeInSamples = 240;  // 5 ms: a piece may start on a sample far from zero
    private const int FadeOutSamples = 480; // 10 ms: a stopped or replaced voice never clicks

    private enum Kind { Start, Stop, OneShot, SetVolume }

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
    }

    // game thread
    private readonly List<AudioSource> _sources = new();
    private readonly Dictionary<int, Sent> _sent = new();
    private readonly HashSet<int> _seen = new();
    private readonly List<int> _gone = new();
    private readonly List<Command> _outgoing = new();

    private readonly record struct Sent(int Changes, bool Playing, float Volume);

    // both threads: the commands of the frames since the device last asked
    private readonly object _lock = new();
    private List<Command> _pending = new(), _taking = new();

    // device thread
    private readonly Voice[] _voices = new Voice[MostVoices];
    private readonly float[] _bus = new float[2];
    private float _master;
    private long _starts;

    /// <summary>Master volume 0..1 (the player's overall volume).</summary>
    public float Volume { get; set; } = 0.8f;

    /// <summary>Volume of the music 0..1, from the settings.</summary>
    public float MusicVolume { get; set; } = 1f;

    /// <summary>Volume of the effects 0..1, from the settings.</summary>
    public float EffectsVolume { get; set; } = 1f;

    public bool Muted { get; set; }

    /// <summary>True while a sound device plays the mix; when false nothing is sent or mixed and only positions advance.</summary>
    public bool Enabled { get; set; }

    /// <summary>Called at the end of every logic frame: advances every source by one frame and sends what changed.</summary>
    internal void Sync(Scene scene)
    {
        scene.Collect(_sources);
        bool on = Enabled;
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
        // a source that left the scene (or was hidden) stops its main clip; its one-shots play out
        _gone.Clear();
        foreach (var key in _sent.Keys)
            if (!_seen.Contains(key)) _gone.Add(key);
        foreach (var key in _gone)
        {
            if (_sent[key].Playing) _outgoing.Add(new Command(Kind.Stop, key, null, 0f, false, AudioBus.Effects, 0));
            _sent.Remove(key);
        }
        if (_outgoing.Count == 0) return;
        lock (_lock)
        {
            // a device that stopped asking must not make the game hoard commands
            if (_pending.Count > 4096) _pending.Clear();
            _pending.AddRange(_outgoing);
        }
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
    /// <see cref="OutputRate"/>. Never waits for the game thread beyond taking the frames' commands, never allocates.
    /// </summary>
    public void Render(Span<float> output)
    {
        lock (_lock) (_pending, _taking) = (_taking, _pending);
        foreach (var c in _taking) Apply(c);
        _taking.Clear();

        output.Clear();
        if (!Enabled) return;
        float music = MusicVolume, effects = EffectsVolume;
        for (int v = 0; v < _voices.Length; v++)
        {
            if (!_voices[v].On) continue;
            int bus = (int)_voices[v].Bus;
            MixVoice(ref _voices[v], output, _bus[bus], bus == (int)AudioBus.Music ? music : effects);
        }
        _bus[0] = Math.Clamp(effects, 0f, 1f);
        _bus[1] = Math.Clamp(music, 0f, 1f);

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
                FadeOut(c.Key);
                Start(c.Key, c.Clip!, c.Volume, c.Loop, c.Bus, c.Offset, c.Bus == AudioBus.Music ? FadeInSamples : 0);
                break;
            case Kind.Stop:
                FadeOut(c.Key);
                break;
            case Kind.OneShot:
                Start(0, c.Clip!, c.Volume, false, AudioBus.Effects, 0, 0);
                break;
            case Kind.SetVolume:
                for (int v = 0; v < _voices.Length; v++)
                    if (_voices[v].On && _voices[v].Key == c.Key && _voices[v].FadeStep >= 0f) _voices[v].Volume = c.Volume;
                break;
        }
    }

    private void FadeOut(int key)
    {
        for (int v = 0; v < _voices.Length; v++)
            if (_voices[v].On && _voices[v].Key == key && _voices[v].FadeStep >= 0f)
            {
                _voices[v].Key = -1; // fading away: no longer the source's voice
                _voices[v].FadeStep = -1f / FadeOutSamples;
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
        };
    }

    private static void MixVoice(ref Voice voice, Span<float> output, float busFrom, float busTo)
    {
        var samples = voice.Clip.SamplesIfMade; // not made yet: silent, but the voice keeps its place in time
        int count = voice.Clip.SampleCount;
        double pos = voice.Position, step = voice.Step;
        float fade = voice.Fade, fadeStep = voice.FadeStep;
        float gain = voice.Volume / 32767f;
        float busStep = (Math.Clamp(busTo, 0f, 1f) - busFrom) / output.Length;
        for (int i = 0; i < output.Length; i++)
        {
            if (pos >= count - 1)
            {
                if (!voice.Loop || count < 2) { voice.On = false; break; }
                pos -= count;
            }
            if (samples is not null)
            {
                int idx = (int)pos;
                float frac = (float)(pos - idx);
                float a = samples[idx], b = samples[idx + 1];
                output[i] += (a + (b - a) * frac) * gain * fade * (busFrom + busStep * (i + 1));
            }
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

    // Straight up to 0.75, then a smooth knee that never reaches full scale: a pile of loud effects over the music
    // is squeezed, never clipped.
    internal static float SoftLimit(float x)
    {
        const float knee = 0.75f, room = 0.23f;
        float a = MathF.Abs(x);
        if (a <= knee) return x;
        return MathF.CopySign(knee + room * MathF.Tanh((a - knee) / room), x);
    }
}
