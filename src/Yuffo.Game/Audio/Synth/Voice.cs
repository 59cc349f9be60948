/*
 * Renders one note in consecutive blocks. The constructor turns the instrument's settings into
 * per-oscillator phase steps, plus flags that let Render skip stages the note doesn't use. Each
 * Render call works out a pitch curve if the note bends, adds every oscillator into dst through
 * Run or Fm, has Shape filter and scale the sum, then advances Position. Phases, FM depths, filter
 * state and sweep level carry over from call to call, so blocks must be rendered in order and
 * never two at once.
 */
using System.Runtime.CompilerServices;

namespace Yuffo.Game.Audio.Synth;

// One pitched note of an instrument: unison oscillators, then filter, envelope and tremolo.
internal sealed class Voice : Sound
{
    private const float SemitoneLog = 0.05776227f; // ln(2) / 12
    private const int ControlStep = 8;
    /// <summary>
    /// Must stay a power of two: Shape finds its place in a step with the mask EnvelopeStep - 1.
    /// </summary>
    private const int EnvelopeStep = 16;

    private readonly float _hold, _invSr, _gain;
    private readonly int _sampleRate;
    private readonly float[] _phases, _incs, _mods, _depths;
    private readonly bool _bent, _fm, _filtered, _sweep;
    private Noise _noise;
    private Biquad _filter;
    /// <summary>
    /// Share of CutoffEnv still added to the cutoff. It starts at 1 and shrinks once per
    /// EnvelopeStep.
    /// </summary>
    private float _sweepLevel = 1f;

    public Voice(Instrument ins, float midi, float holdSeconds, float velocity, int sampleRate, Random seed)
        : base(ins, LengthOf(ins, holdSeconds, sampleRate))
    {
        _hold = holdSeconds;
        _sampleRate = sampleRate;
        _invSr = 1f / sampleRate;
        int voices = Math.Max(1, ins.Voices);
        // Dividing by the square root keeps loudness roughly level as detuned voices are added:
        // four voices each play at half gain.
        _gain = ins.Gain * velocity / MathF.Sqrt(voices);
        _phases = new float[voices];
        _incs = new float[voices];
        _mods = new float[voices];
        _depths = new float[voices];
        float baseHz = Pitch.MidiToHz(midi);
        for (int v = 0; v < voices; v++)
        {
            // Spreads the voices evenly from -1 to 1, so three get -1, 0 and 1. A lone voice is
            // handled apart because voices - 1 would divide by zero.
            float spread = voices == 1 ? 0f : v / (float)(voices - 1) * 2f - 1f;
            // Phase is counted in cycles, so a step is frequency over sample rate: 480 Hz at 48000
            // gives 0.01.
            _incs[v] = baseHz * MathF.Pow(2f, spread * ins.DetuneCents / 1200f) * _invSr;
            // Staggered starts (0, 0.618, 0.236 and so on) keep the voices from peaking together
            // on the first sample.
            _phases[v] = v * 0.618034f % 1f;
            // FmIndex is in radians; dividing by tau turns it into cycles, the unit of the phase
            // it is added to.
            _depths[v] = ins.FmIndex / MathF.Tau;
        }
        _bent = ins.VibratoSemis != 0f || ins.Glide != 0f;
        _fm = ins.Wave == Wave.Sine && ins.FmIndex > 0f;
        _sweep = ins.CutoffEnv > 0f;
        _filtered = _sweep || ins.Cutoff < sampleRate * 0.45f;
        // Without a sweep this is the only time the filter is tuned, since Shape retunes it only
        // when _sweep is set.
        _filter.LowPass(ins.Cutoff + ins.CutoffEnv, ins.Resonance, sampleRate);
        _noise = new Noise(seed);
    }

    /// <summary>
    /// Static because the base constructor needs the length before this object's fields are set. A
    /// 0.5 s hold with a 0.25 s release at 48000 gives 36001 samples.
    /// </summary>
    public static int LengthOf(Instrument ins, float holdSeconds, int sampleRate) =>
        (int)((holdSeconds + ins.Envelope.Release) * sampleRate) + 1;

    /// <summary>
    /// For a bent note scratch must be at least as long as dst, or the slice throws. Position moves
    /// last because FillBend and Shape both read it as the block's start.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override void Render(Span<float> dst, Span<float> scratch)
    {
        dst.Clear();
        var ins = Instrument;
        // Left empty for a steady note, which Run and Fm take to mean a multiplier of 1.
        ReadOnlySpan<float> bend = default;
        if (_bent)
        {
            FillBend(scratch[..dst.Length]);
            bend = scratch[..dst.Length];
        }
        for (int v = 0; v < _phases.Length; v++)
        {
            float inc = _incs[v];
            ref float phase = ref _phases[v];
            switch (ins.Wave)
            {
                // The guarded case has to come before the plain sine, which catches sine notes
                // without FM.
                case Wave.Sine when _fm: Fm(dst, bend, inc, ref phase, ref _mods[v], ref _depths[v]); break;
                case Wave.Sine: Run(new SineWave(), dst, bend, inc, ref phase); break;
                case Wave.Triangle: Run(new TriangleWave(), dst, bend, inc, ref phase); break;
                case Wave.Saw: Run(new SawWave(), dst, bend, inc, ref phase); break;
                case Wave.Pulse: Run(new PulseWave(ins.Duty), dst, bend, inc, ref phase); break;
                default: Run(new NoiseWave(), dst, bend, inc, ref phase); break;
            }
        }
        Shape(dst);
        Position += dst.Length;
    }

    // Pitch multiplier per sample from glide and vibrato, worked out at a control rate.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void FillBend(Span<float> bend)
    {
        // Glide starts Glide semitones off pitch and dies away, with about 37% left after
        // GlideTime; vibrato grows to full depth over VibratoDelay. A Glide of -12 gives a
        // multiplier of 0.5 at time zero, an octave down.
        var ins = Instrument;
        for (int i = 0; i < bend.Length; i += ControlStep)
        {
            float t = (Position + i) * _invSr;
            float semis = ins.Glide != 0f ? ins.Glide * MathF.Exp(-t / ins.GlideTime) : 0f;
            if (ins.VibratoSemis != 0f)
                semis += ins.VibratoSemis * MathF.Min(1f, t / ins.VibratoDelay) * MathF.Sin(MathF.Tau * ins.VibratoHz * t);
            bend.Slice(i, Math.Min(ControlStep, bend.Length - i)).Fill(MathF.Exp(semis * SemitoneLog));
        }
    }

    /// <summary>
    /// TWave is a struct type, so the JIT compiles a separate loop for each waveform and the
    /// per-sample Next call needs no interface dispatch.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Run<TWave>(TWave wave, Span<float> dst, ReadOnlySpan<float> bend, float inc0, ref float phaseRef)
        where TWave : struct, IWave
    {
        float phase = phaseRef;
        if (bend.IsEmpty)
        {
            for (int i = 0; i < dst.Length; i++)
            {
                dst[i] += wave.Next(phase, inc0, ref _noise);
                phase += inc0;
                // One subtraction is enough while the step is below a whole cycle: 0.98 + 0.05
                // wraps to 0.03.
                if (phase >= 1f) phase -= 1f;
            }
        }
        else
        {
            for (int i = 0; i < dst.Length; i++)
            {
                float inc = inc0 * bend[i];
                dst[i] += wave.Next(phase, inc, ref _noise);
                phase += inc;
                if (phase >= 1f) phase -= 1f;
            }
        }
        phaseRef = phase;
    }

    // Two-operator FM: a modulator at FmRatio whose depth fades over FmDecay.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Fm(Span<float> dst, ReadOnlySpan<float> bend, float inc0, ref float phaseRef, ref float modRef, ref float depthRef)
    {
        var ins = Instrument;
        // Per-sample factor that leaves about 37% of the depth after FmDecay seconds.
        float ratio = ins.FmRatio, fade = MathF.Exp(-_invSr / ins.FmDecay);
        float phase = phaseRef, mod = modRef, depth = depthRef;
        for (int i = 0; i < dst.Length; i++)
        {
            // The bend reaches the modulator too, through inc * ratio, so the two operators keep
            // their ratio while the pitch moves.
            float inc = bend.IsEmpty ? inc0 : inc0 * bend[i];
            dst[i] += Oscillator.SineWrapped(phase + depth * Oscillator.Sine(mod));
            phase += inc;
            if (phase >= 1f) phase -= 1f;
            mod += inc * ratio;
            // A high ratio can step more than one cycle per sample, so whole cycles are dropped
            // with Floor: 0.2 + 0.3 * 5 = 1.7 becomes 0.7.
            if (mod >= 1f) mod -= MathF.Floor(mod);
            depth *= fade;
        }
        phaseRef = phase;
        modRef = mod;
        depthRef = depth;
    }

    // Filter, envelope, tremolo and level, applied to the summed oscillators. Envelope and tremolo
    // are worked out every EnvelopeStep samples and interpolated; the filter sweep moves as often.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Shape(Span<float> dst)
    {
        var ins = Instrument;
        var filter = _filter;
        float sweepFade = _sweep ? MathF.Exp(-EnvelopeStep * _invSr / ins.FilterDecay) : 1f;
        int i = 0;
        float level = Amplitude(Position);
        while (i < dst.Length)
        {
            int at = Position + i;
            // Steps are counted from the start of the note, not of the block. A block starting at
            // sample 20 has sub 4 and left 12, and its first ramp aims at sample 32.
            int sub = at & (EnvelopeStep - 1);
            int left = EnvelopeStep - sub;
            int count = Math.Min(left, dst.Length - i);
            float end = Amplitude(at + left);
            // Divides by left, not count, so a block that ends mid-step still follows the slope
            // towards the step's end.
            float slope = (end - level) / left;
            // Only a step's first sample moves the sweep; a block that begins mid-step would
            // otherwise fade it once too often.
            if (_sweep && sub == 0)
            {
                filter.LowPass(ins.Cutoff + ins.CutoffEnv * _sweepLevel, ins.Resonance, _sampleRate);
                _sweepLevel *= sweepFade;
            }
            var part = dst.Slice(i, count);
            if (_filtered)
            {
                for (int k = 0; k < part.Length; k++)
                {
                    part[k] = filter.Process(part[k]) * level;
                    level += slope;
                }
            }
            else
            {
                for (int k = 0; k < part.Length; k++)
                {
                    part[k] *= level;
                    level += slope;
                }
            }
            level = end;
            i += count;
        }
        // The loop worked on a local copy, so the filter's memory must be stored for the next
        // block.
        _filter = filter;
    }

    // Envelope times tremolo times level at a sample of the note; the tremolo starts at full level.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private float Amplitude(int at)
    {
        var ins = Instrument;
        float t = at * _invSr;
        float amp = ins.Envelope.Level(t, _hold) * _gain;
        // The factor swings between 1 and 1 - TremoloDepth; a depth of 0.4 dips to 0.6.
        if (ins.TremoloDepth > 0f)
            amp *= 1f - ins.TremoloDepth * 0.5f * (1f - MathF.Cos(MathF.Tau * ins.TremoloHz * t));
        return amp;
    }

    private interface IWave
    {
        float Next(float phase, float inc, ref Noise noise);
    }

    private readonly struct SineWave : IWave
    {
        public float Next(float phase, float inc, ref Noise noise) => Oscillator.Sine(phase);
    }

    private readonly struct TriangleWave : IWave
    {
        public float Next(float phase, float inc, ref Noise noise) => Oscillator.Triangle(phase);
    }

    private readonly struct SawWave : IWave
    {
        public float Next(float phase, float inc, ref Noise noise) => Oscillator.Saw(phase, inc);
    }

    private readonly struct PulseWave(float duty) : IWave
    {
        public float Next(float phase, float inc, ref Noise noise) => Oscillator.Pulse(phase, inc, duty);
    }

    /// <summary>
    /// Ignores phase and step, so pitch, detune and bend don't change the noise. Unison voices draw
    /// in turn from the one generator.
    /// </summary>
    private readonly struct NoiseWave : IWave
    {
        public float Next(float phase, float inc, ref Noise noise) => noise.Next();
    }
}
