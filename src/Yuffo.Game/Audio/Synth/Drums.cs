/*
 * Synthesises one drum hit in consecutive blocks. The constructor fixes the length and sets up the
 * filters for the drum's kind; each Render call fills the block with that kind's raw sound, then
 * applies the edge fades and gain and advances Position. Oscillator, noise, filter and envelope
 * state is kept in fields between calls, so a hit sounds the same however it is cut into blocks.
 * Length, filter setup and rendering each switch on the kind, with the shaker as the default, so a
 * new kind needs a case in all three.
 */
using System.Runtime.CompilerServices;

namespace Yuffo.Game.Audio.Synth;

// One drum hit. The kick is a sine whose pitch drops fast; the rest is shaped noise.
internal sealed class DrumHit : Sound
{
    private readonly DrumKind _kind;
    private readonly float _invSr, _gain, _tune, _decay;
    private readonly int _rampIn, _rampOut;
    /// <summary>
    /// The render loops work on local copies of the noise and filter state and write them back at
    /// the end; a missing write-back would restart that state at every block and be heard at the
    /// joins.
    /// </summary>
    private Noise _noise;
    private Biquad _filter;
    private OnePole _lowPass; // softens the kick click and the snare top
    /// <summary>
    /// Phase counts in turns, 0 to 1. The others start at 1 and shrink by a fixed factor per
    /// sample: _pitch is the kick's remaining pitch sweep, _body the main level, and _burst the
    /// kick's click or the snare's rattle.
    /// </summary>
    private float _phase, _pitch = 1f, _body = 1f, _burst = 1f;

    public DrumHit(Instrument ins, float velocity, int sampleRate, Random seed)
        : base(ins, LengthOf(ins, sampleRate))
    {
        _kind = ins.Drum;
        _invSr = 1f / sampleRate;
        _gain = ins.Gain * velocity;
        _tune = ins.DrumTune;
        _decay = ins.DrumDecay;
        _noise = new Noise(seed);
        // Ramp lengths in samples, 32 and 160 at 32000 Hz, capped so that a very short hit never
        // has a ramp longer than itself.
        _rampIn = Math.Min(sampleRate / 1000, Length);
        _rampOut = Math.Min(sampleRate / 200, Length);
        switch (_kind)
        {
            case DrumKind.Kick: _lowPass = new OnePole(3000f, sampleRate); break;
            case DrumKind.Snare:
                _filter.HighPass(1400f, 0.7f, sampleRate);
                _lowPass = new OnePole(7000f, sampleRate);
                break;
            case DrumKind.Hat or DrumKind.OpenHat: _filter.HighPass(7000f, 0.8f, sampleRate); break;
            case DrumKind.Clap: _filter.BandPass(1500f, 1.2f, sampleRate); break;
            default: _filter.BandPass(6500f, 1.5f, sampleRate); break;
        }
    }

    /// <summary>
    /// Static because the base constructor needs the length before this object's fields are set.
    /// DrumDecay stretches the length along with the main fade: a kick lasts 0.45 / 0.16, about 2.8
    /// time constants, so it is down to about 6% when the closing fade takes over.
    /// </summary>
    public static int LengthOf(Instrument ins, int sampleRate)
    {
        float seconds = ins.Drum switch
        {
            DrumKind.Kick => 0.45f,
            DrumKind.Snare => 0.3f,
            DrumKind.Hat => 0.12f,
            DrumKind.OpenHat => 0.35f,
            DrumKind.Clap => 0.35f,
            _ => 0.18f,
        };
        return (int)(seconds * ins.DrumDecay * sampleRate);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override void Render(Span<float> dst, Span<float> scratch)
    {
        switch (_kind)
        {
            case DrumKind.Kick: Kick(dst); break;
            case DrumKind.Snare: Snare(dst); break;
            case DrumKind.Hat: Hat(dst, 0.03f); break;
            case DrumKind.OpenHat: Hat(dst, 0.09f); break;
            case DrumKind.Clap: Clap(dst); break;
            default: Shaker(dst); break;
        }
        // 1 ms fade in and 5 ms fade out so hits never click, then level.
        for (int i = 0; i < dst.Length; i++)
        {
            int at = Position + i;
            float g = _gain;
            if (at < _rampIn) g *= at / (float)_rampIn;
            // Counts the samples after this one, so the last sample is multiplied by exactly 0.
            // Blocks must not run past Length, or this turns negative.
            int left = Length - 1 - at;
            if (left < _rampOut) g *= left / (float)_rampOut;
            dst[i] *= g;
        }
        // Advanced last, because the fades above and the Clap and Shaker envelopes read Position
        // as the start of the block.
        Position += dst.Length;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Kick(Span<float> dst)
    {
        // exp(-dt / tau) per sample brings a level to about 37% after tau seconds. With a tune of
        // 1 the pitch starts at 48 + 130 = 178 Hz, is near 96 Hz after 35 ms and settles towards
        // 48 Hz. DrumDecay lengthens only the loudness, not the sweep or the click.
        float pitchFade = MathF.Exp(-_invSr / 0.035f), ampFade = MathF.Exp(-_invSr / (0.16f * _decay));
        float clickFade = MathF.Exp(-_invSr / 0.003f);
        float phase = _phase, pitch = _pitch, amp = _body, click = _burst;
        var noise = _noise;
        var lp = _lowPass;
        for (int i = 0; i < dst.Length; i++)
        {
            dst[i] = Oscillator.Sine(phase) * amp + lp.Process(noise.Next()) * click * 0.35f;
            phase += _tune * (48f + 130f * pitch) * _invSr;
            if (phase >= 1f) phase -= 1f;
            pitch *= pitchFade;
            amp *= ampFade;
            click *= clickFade;
        }
        _phase = phase;
        _pitch = pitch;
        _body = amp;
        _burst = click;
        _noise = noise;
        _lowPass = lp;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Snare(Span<float> dst)
    {
        var noise = _noise;
        var filter = _filter;
        var top = _lowPass;
        float bodyFade = MathF.Exp(-_invSr / 0.05f), rattleFade = MathF.Exp(-_invSr / (0.1f * _decay));
        float phase = _phase, body = _body, rattle = _burst;
        for (int i = 0; i < dst.Length; i++)
        {
            // A 190 Hz tone gives the body. The noise passes the high-pass and then the low-pass,
            // leaving roughly 1400 to 7000 Hz for the rattle, which alone follows DrumDecay.
            dst[i] = Oscillator.Sine(phase) * body * 0.55f + top.Process(filter.Process(noise.Next())) * rattle * 0.75f;
            phase += 190f * _tune * _invSr;
            if (phase >= 1f) phase -= 1f;
            body *= bodyFade;
            rattle *= rattleFade;
        }
        _phase = phase;
        _body = body;
        _burst = rattle;
        _noise = noise;
        _filter = filter;
        _lowPass = top;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Hat(Span<float> dst, float tau)
    {
        var noise = _noise;
        var filter = _filter;
        float fade = MathF.Exp(-_invSr / (tau * _decay)), amp = _body;
        for (int i = 0; i < dst.Length; i++)
        {
            dst[i] = filter.Process(noise.Next()) * amp * 0.9f;
            amp *= fade;
        }
        _body = amp;
        _noise = noise;
        _filter = filter;
    }

    // Three quick slaps and a short tail, like hands.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Clap(Span<float> dst)
    {
        var noise = _noise;
        var filter = _filter;
        for (int i = 0; i < dst.Length; i++)
        {
            float t = (Position + i) * _invSr;
            // The remainder restarts the envelope at 0, 10 and 20 ms, and each slap falls to about
            // 8% before the next.
            float slap = t < 0.03f ? MathF.Exp(-(t % 0.01f) / 0.004f) : 0f;
            // Starts at full level together with the third slap and normally fades more slowly, so
            // taking the larger of the two blends that slap into the tail without a jump.
            float tail = t < 0.02f ? 0f : MathF.Exp(-(t - 0.02f) / (0.08f * _decay));
            dst[i] = filter.Process(noise.Next()) * 1.6f * MathF.Max(slap, tail);
        }
        _noise = noise;
        _filter = filter;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Shaker(Span<float> dst)
    {
        var noise = _noise;
        var filter = _filter;
        for (int i = 0; i < dst.Length; i++)
        {
            float t = (Position + i) * _invSr;
            // Rises in a straight line for 12 ms, so it is at half level after 6 ms, and then
            // decays from 1; both pieces meet at 1, so there is no step.
            float env = t < 0.012f ? t / 0.012f : MathF.Exp(-(t - 0.012f) / (0.04f * _decay));
            dst[i] = filter.Process(noise.Next()) * 1.4f * env;
        }
        _noise = noise;
        _filter = filter;
    }
}
