/*
 * Synthesises each short effect as a float buffer at the caller's sample rate. Render sizes the
 * buffer from Seconds, lets one voice method here, or MomentSynth or HazardSynth, fill it, then
 * fades the edges and levels the loudness. The voices keep all their state in locals and seed
 * their noise with fixed numbers. Oscillator phases count in cycles, and each step is frequency
 * over sample rate, added after the sample is drawn, so a pitch can glide without a jump in the
 * wave.
 */
using System.Runtime.CompilerServices;
using Yuffo.Game.Audio.Synth;

namespace Yuffo.Game.Audio;

// The game's short sounds, each drawn straight from oscillators, noise and filters.
internal static class EffectSynth
{
    /// <summary>
    /// Times a number of semitones, then through Exp, this gives a frequency ratio: 12 gives 2, and
    /// 18 gives about 2.83.
    /// </summary>
    internal const float SemitoneLog = 0.05776227f; // ln(2) / 12

    /// <summary>Every effect's loudness (its loudest 400 ms): 4.5 dB over the pieces, so it stands clear of the music.</summary>
    internal const double EffectLufs = Sequencer.PieceLufs + 4.5;

    private const float EffectCeiling = 0.95f;
    /// <summary>
    /// Shared by Seconds and Wormhole, whose pitch and fades are scaled to it. Other voices repeat
    /// their length as a literal, such as Jump's 0.22, so change both places together.
    /// </summary>
    private const float WormholeSeconds = 1.2f;

    /// <summary>How long each effect lasts, in seconds: known before it is made.</summary>
    public static float Seconds(SoundEffect effect) => effect switch
    {
        SoundEffect.Jump => 0.22f,
        SoundEffect.Flap => 0.3f,
        SoundEffect.Stroke => 0.3f,
        SoundEffect.Wormhole => WormholeSeconds,
        SoundEffect.Click => 0.1f,
        SoundEffect.Death => 1.45f,
        SoundEffect.Explosion => 1.3f,
        _ when MomentSynth.Makes(effect) => MomentSynth.Seconds(effect),
        _ => HazardSynth.Seconds(effect),
    };

    /// <summary>
    /// Drops any fraction of a sample. Render allocates exactly this many, so the length can be
    /// known without rendering.
    /// </summary>
    public static int Length(SoundEffect effect, int sr) => (int)(Seconds(effect) * sr);

    public static float[] Render(SoundEffect effect, int sr)
    {
        var buf = new float[Length(effect, sr)];
        switch (effect)
        {
            case SoundEffect.Jump: Jump(buf, sr); break;
            case SoundEffect.Flap: Flap(buf, sr); break;
            case SoundEffect.Stroke: Stroke(buf, sr); break;
            case SoundEffect.Wormhole: Wormhole(buf, sr); break;
            case SoundEffect.Click: Click(buf, sr); break;
            case SoundEffect.Death: Death(buf, sr); break;
            case SoundEffect.Explosion: Explosion(buf, sr); break;
            // Asks MomentSynth before falling back to HazardSynth, in the same order as Seconds;
            // the two switches must agree, or a voice gets a buffer sized for another.
            case var _ when MomentSynth.Makes(effect): MomentSynth.Render(effect, buf, sr); break;
            default: HazardSynth.Render(effect, buf, sr); break;
        }
        FadeEdges(buf, sr);
        // a sharp effect loses loudness to the limiter: brought up again, it ends close to the rest
        for (int round = 0; round < 6; round++)
        {
            // The gain comes first and the limiter second, so the last step of the last round is
            // the ceiling and not a boost.
            Loudness.Normalise(buf, sr, EffectLufs, Loudness.Effect);
            Limiter.LookAhead(buf, EffectCeiling, sr, loops: false);
        }
        return buf;
    }

    // Springy pulse chirp that climbs an octave and a half.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Jump(float[] buf, int sr)
    {
        float invSr = 1f / sr, p1 = 0f, p2 = 0f;
        var lp = new Biquad();
        lp.LowPass(5000f, 0.7f, sr);
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i * invSr;
            // Climbs 18 semitones in 0.16 s, from 300 Hz to about 849 Hz, then holds that pitch
            // while the envelope runs out.
            float hz = 300f * MathF.Exp(MathF.Min(t, 0.16f) / 0.16f * 18f * SemitoneLog);
            float inc = hz * invSr;
            float env = MathF.Min(1f, t / 0.004f) * Square(1f - t / 0.22f);
            buf[i] = lp.Process(Oscillator.Pulse(p1, inc, 0.25f) * 0.6f + Oscillator.Sine(p2) * 0.35f) * env;
            p1 = Wrap(p1 + inc);
            p2 = Wrap(p2 + inc * 2f);
        }
    }

    // Air pushed by a wing: band-passed noise that swells and sweeps, with a soft thump.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Flap(float[] buf, int sr)
    {
        var noise = new Noise(new Random(21));
        var bp = new Biquad();
        float invSr = 1f / sr, phase = 0f;
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i * invSr;
            // Retunes the filter every 16 samples, which includes sample 0, so it is set before
            // its first use. The centre goes from 500 Hz to 1900 Hz at 0.1 s and is back at 500 Hz
            // from 0.2 s on.
            if ((i & 15) == 0) bp.BandPass(500f + 1400f * MathF.Sin(MathF.PI * MathF.Min(t / 0.2f, 1f)), 1.1f, sr);
            // Both halves equal 1 at 0.06 s, so the swell meets the decay without a step.
            float env = t < 0.06f ? Square(t / 0.06f) : MathF.Exp(-(t - 0.06f) / 0.06f);
            float thump = MathF.Sin(MathF.Tau * phase) * MathF.Exp(-t / 0.04f) * 0.35f;
            phase = Wrap(phase + (150f - 60f * MathF.Min(t / 0.05f, 1f)) * invSr);
            buf[i] = bp.Process(noise.Next()) * env * 1.5f + thump * MathF.Min(1f, t / 0.002f);
        }
    }

    // Two bubbles popping upwards and a little splash.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Stroke(float[] buf, int sr)
    {
        Bubble(buf, sr, 0f, 880f, 1f);
        Bubble(buf, sr, 0.09f, 1250f, 0.6f);
        var noise = new Noise(new Random(31));
        var bp = new Biquad();
        bp.BandPass(3200f, 1.5f, sr);
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)sr;
            buf[i] += bp.Process(noise.Next()) * 0.25f * MathF.Min(1f, t / 0.003f) * MathF.Exp(-t / 0.04f);
        }
    }

    /// <summary>
    /// Adds to what the buffer already holds, so bubbles can overlap. The pitch starts 14 semitones
    /// below hz and closes in on it as the sound fades: for 880 Hz it begins near 392 Hz.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Bubble(float[] buf, int sr, float start, float hz, float level)
    {
        int from = (int)(start * sr);
        float invSr = 1f / sr, phase = 0f;
        for (int i = from; i < buf.Length; i++)
        {
            float t = (i - from) * invSr;
            float semis = -14f * MathF.Exp(-t / 0.025f);
            buf[i] += Oscillator.Sine(phase) * level * MathF.Min(1f, t / 0.002f) * MathF.Exp(-t / 0.025f);
            phase = Wrap(phase + hz * MathF.Exp(semis * SemitoneLog) * invSr);
        }
    }

    // A swirl of rising fifths with a wobbling pitch and sparkles that thicken as it climbs.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Wormhole(float[] buf, int sr)
    {
        float length = WormholeSeconds;
        float invSr = 1f / sr;
        // Paired by index with levels. The upper two sit slightly off 2 and 3, so the partials
        // keep drifting against each other.
        float[] ratios = [1f, 1.5f, 2.01f, 3.02f];
        float[] levels = [0.5f, 0.35f, 0.3f, 0.12f];
        var phases = new float[ratios.Length];
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i * invSr, x = t / length;
            float swirl = (0.2f + 0.6f * x) * MathF.Sin(MathF.Tau * 9f * t);
            // Rises 36 semitones, 220 Hz to 1760 Hz, slowly at first: halfway through it has
            // climbed only about 14.6. The swirl is in semitones too, and its depth grows from 0.2
            // to 0.8.
            float hz = 220f * MathF.Exp((36f * MathF.Pow(x, 1.3f) + swirl) * SemitoneLog);
            float s = 0f;
            for (int v = 0; v < ratios.Length; v++)
            {
                s += Oscillator.Sine(phases[v]) * levels[v];
                phases[v] = Wrap(phases[v] + hz * ratios[v] * invSr);
            }
            float env = MathF.Min(1f, t / 0.15f) * MathF.Min(1f, (length - t) / 0.3f);
            buf[i] = s * env * (0.8f + 0.2f * MathF.Sin(MathF.Tau * 13f * t));
        }
        // Sparkles: short high pings at seeded random pitches, closer together near the end.
        var rng = new Random(41);
        // The gap shrinks from about 0.088 s at the start to about 0.045 s near the end. The pings
        // are added after the swirl's envelope, so its fade-out does not touch them.
        for (float at = 0.05f; at < length - 0.1f; at += 0.09f - 0.05f * at / length)
        {
            float hz = 2000f + rng.NextSingle() * 3000f;
            int from = (int)(at * sr), n = Math.Min(buf.Length - from, sr / 20);
            float phase = 0f, level = 0.1f + 0.2f * at / length;
            for (int i = 0; i < n; i++)
            {
                float t = i * invSr;
                buf[from + i] += Oscillator.Sine(phase) * level * MathF.Min(1f, t / 0.002f) * MathF.Exp(-t / 0.012f);
                phase = Wrap(phase + hz * invSr);
            }
        }
    }

    // A wooden tick for menus with a body under it: a short knock on G that drops an octave, so it carries over the music.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Click(float[] buf, int sr)
    {
        var noise = new Noise(new Random(51));
        var hp = new Biquad();
        hp.HighPass(3000f, 0.7f, sr);
        float invSr = 1f / sr, tick = 0f, body = 0f;
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i * invSr;
            float ramp = MathF.Min(1f, t / 0.0008f);
            float knock = Oscillator.Sine(body) * MathF.Exp(-t / 0.03f);
            // These layers die away in 10 ms and 3 ms against the body's 30 ms, so the attack is
            // bright and only the knock is left.
            float top = Oscillator.Sine(tick) * MathF.Exp(-t / 0.01f) * 0.5f + hp.Process(noise.Next()) * 0.3f * MathF.Exp(-t / 0.003f);
            buf[i] = (knock + top) * ramp;
            body = Wrap(body + 784f * MathF.Exp(-12f * MathF.Min(t / 0.02f, 1f) * SemitoneLog) * invSr);
            tick = Wrap(tick + 1960f * invSr);
        }
    }

    // Sad trombone: three falling steps then a long sagging note, each "wah"-ed by a filter sweep.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Death(float[] buf, int sr)
    {
        (float Start, float Length, float Midi)[] notes = [(0f, 0.24f, 67f), (0.26f, 0.24f, 66f), (0.52f, 0.24f, 65f), (0.78f, 0.62f, 64f)];
        float invSr = 1f / sr, p1 = 0f, p2 = 0f;
        var lp = new Biquad();
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i * invSr;
            // Searches back from the last note for the one that has started. At 0.25 s that is
            // still the first, already past its 0.24 s, so its envelope is 0 and a short gap
            // separates the notes.
            int k = notes.Length - 1;
            while (k > 0 && t < notes[k].Start) k--;
            var (start, length, midi) = notes[k];
            float u = t - start, x = MathF.Min(u / length, 1f);
            bool last = k == notes.Length - 1;
            // Only the last note bends: a 6 Hz vibrato grows in over 0.15 s while the pitch sags
            // by 1.5 semitones.
            float bend = last ? 0.35f * MathF.Min(1f, u / 0.15f) * MathF.Sin(MathF.Tau * 6f * u) - 1.5f * x * x : 0f;
            float hz = Pitch.MidiToHz(midi + bend), inc = hz * invSr;
            float env = u < length ? MathF.Min(1f, u / 0.02f) * (last ? 1f - x * x : MathF.Min(1f, (length - u) / 0.03f)) : 0f;
            // The cutoff opens from 350 Hz to 2250 Hz and closes again over a short note; the last
            // note does this in its first half and stays closed.
            if ((i & 15) == 0) lp.LowPass(350f + 1900f * MathF.Sin(MathF.PI * MathF.Min(last ? x * 2f : x, 1f)), 2f, sr);
            // The second saw runs 0.4% sharp, about 1.6 Hz at 392 Hz, which makes a slow beat. The
            // same factor must advance p2 below.
            float s = Oscillator.Saw(p1, inc) + Oscillator.Saw(p2, inc * 1.004f);
            buf[i] = lp.Process(s * 0.5f) * env;
            p1 = Wrap(p1 + inc);
            p2 = Wrap(p2 + inc * 1.004f);
        }
    }

    // A bright noise burst closing down into a low boom and a rumbling tail.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Explosion(float[] buf, int sr)
    {
        var noise = new Noise(new Random(61));
        var lp = new Biquad();
        var rumble = new Biquad();
        rumble.LowPass(140f, 0.7f, sr);
        float invSr = 1f / sr, phase = 0f;
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i * invSr;
            if ((i & 15) == 0) lp.LowPass(180f + 6000f * MathF.Exp(-t / 0.12f), 0.8f, sr);
            // Drawn once a sample and fed to both filters, so burst and rumble are shaped from the
            // same noise.
            float n = noise.Next();
            float burst = lp.Process(n) * MathF.Exp(-t / 0.3f);
            float low = rumble.Process(n) * 3f * MathF.Exp(-t / 0.55f);
            float boom = Oscillator.Sine(phase) * 0.9f * MathF.Exp(-t / 0.4f);
            // The boom falls from 104 Hz towards 34 Hz.
            phase = Wrap(phase + (34f + 70f * MathF.Exp(-t / 0.07f)) * invSr);
            buf[i] = (burst + low + boom) * MathF.Min(1f, t / 0.002f);
        }
    }

    // Every effect starts from silence and fades its last few milliseconds to zero.
    private static void FadeEdges(float[] buf, int sr)
    {
        // The fade takes 10 ms, or half the buffer if that is shorter. The buffer must hold at
        // least one sample.
        int n = Math.Min(buf.Length / 2, sr / 100);
        buf[0] = 0f;
        for (int i = 0; i < n; i++) buf[buf.Length - 1 - i] *= i / (float)n;
    }

    /// <summary>
    /// Takes off all whole cycles, so 2.3 becomes 0.3; a negative phase comes back unchanged.
    /// Keeping phases small preserves float precision over a long sound.
    /// </summary>
    internal static float Wrap(float phase) => phase >= 1f ? phase - MathF.Floor(phase) : phase;

    internal static float Square(float x) => x * x;
}
