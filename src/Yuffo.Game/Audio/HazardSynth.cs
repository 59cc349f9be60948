/*
 * Synthesises one hazard effect at a time, sample by sample, into a buffer the caller supplies.
 * Render picks a private method by effect, and that method fills the buffer to its end, so the
 * buffer's length decides how long the sound is; Seconds holds the length for each effect.
 * Oscillator phases, filters and noise are local to each call, so no state carries from one render
 * to the next. StarArm and Advert add their overlapping notes into the buffer and need it zeroed
 * on entry, while the others overwrite it.
 */
using System.Runtime.CompilerServices;
using Yuffo.Game.Audio.Synth;
using static Yuffo.Game.Audio.EffectSynth;

namespace Yuffo.Game.Audio;

// The hazards' sounds and the advert's jingle, drawn like the player's: oscillators, noise and filters, nothing else.
internal static class HazardSynth
{
    /// <summary>
    /// A new effect needs an arm here and in Render, as both throw for a value they don't list.
    /// </summary>
    public static float Seconds(SoundEffect effect) => effect switch
    {
        SoundEffect.BirdDash => 0.45f,
        SoundEffect.PhotonShot => 0.22f,
        SoundEffect.InkSquirt => 0.35f,
        SoundEffect.StarArm => 0.5f,
        SoundEffect.LaserCharge => 0.9f,
        SoundEffect.LaserFire => 0.6f,
        SoundEffect.Advert => 0.75f,
        SoundEffect.StarIncoming => 0.8f,
        _ => throw new ArgumentOutOfRangeException(nameof(effect), effect, "no sound is made for it"),
    };

    public static void Render(SoundEffect effect, float[] buf, int sr)
    {
        switch (effect)
        {
            case SoundEffect.BirdDash: BirdDash(buf, sr); break;
            case SoundEffect.PhotonShot: PhotonShot(buf, sr); break;
            case SoundEffect.InkSquirt: InkSquirt(buf, sr); break;
            case SoundEffect.StarArm: StarArm(buf, sr); break;
            case SoundEffect.LaserCharge: LaserCharge(buf, sr); break;
            case SoundEffect.LaserFire: LaserFire(buf, sr); break;
            case SoundEffect.Advert: Advert(buf, sr); break;
            case SoundEffect.StarIncoming: StarIncoming(buf, sr); break;
            default: throw new ArgumentOutOfRangeException(nameof(effect), effect, "no sound is made for it");
        }
    }

    // A short nasal caw, then the rush of air as the bird swoops past: noise swept from high to low.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void BirdDash(float[] buf, int sr)
    {
        // The fixed seed gives the same noise on every render, so the sound doesn't vary between
        // runs.
        var noise = new Noise(new Random(71));
        var bp = new Biquad();
        var nasal = new Biquad();
        nasal.BandPass(1400f, 2.5f, sr);
        float invSr = 1f / sr, phase = 0f, length = buf.Length * invSr;
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i * invSr, x = t / length;
            // Coefficients are refreshed only every 16th sample to save work, and i = 0 passes the
            // test, so the filter is set before its first Process. The centre glides from 3500 Hz
            // to about 655 Hz at the end.
            if ((i & 15) == 0) bp.BandPass(3200f * MathF.Exp(-2.2f * x) + 300f, 1.4f, sr);
            // The half sine peaks at x = 0.43 and is back to zero at x = 0.87, where Min holds it,
            // so the whoosh is over before the buffer ends.
            float whoosh = bp.Process(noise.Next()) * MathF.Sin(MathF.PI * MathF.Min(1f, x * 1.15f)) * 1.6f;
            float caw = 0f;
            // The caw's fade, 1 - t / 0.12, has run down to zero when this gate closes, so it
            // stops without a click. Its pitch drops from 620 to 512 Hz on the way.
            if (t < 0.12f)
            {
                float hz = 620f - 900f * t;
                caw = nasal.Process(Oscillator.Saw(phase, hz * invSr)) * MathF.Min(1f, t / 0.005f) * Square(1f - t / 0.12f) * 1.8f;
                // Phase is summed step by step because the pitch moves; working it out as hz * t
                // would bend the glide.
                phase = Wrap(phase + hz * invSr);
            }
            buf[i] = whoosh + caw;
        }
    }

    // "Pew": a bright square and sine falling fast from high to low.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void PhotonShot(float[] buf, int sr)
    {
        float invSr = 1f / sr, p1 = 0f, p2 = 0f, length = buf.Length * invSr;
        var lp = new Biquad();
        lp.LowPass(6000f, 0.7f, sr);
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i * invSr, x = t / length;
            // Falls from 2080 Hz to about 257 Hz, paced by x, so the whole drop fits any buffer
            // length.
            float hz = 1900f * MathF.Exp(-3.2f * x) + 180f, inc = hz * invSr;
            float env = MathF.Min(1f, t / 0.002f) * Square(1f - x);
            buf[i] = lp.Process(Oscillator.Pulse(p1, inc, 0.5f) * 0.45f + Oscillator.Sine(p2) * 0.55f) * env;
            p1 = Wrap(p1 + inc);
            // Half the increment puts the sine an octave below the pulse.
            p2 = Wrap(p2 + inc * 0.5f);
        }
    }

    // A wet splort: a noise burst whose filter closes, with a low wobbling gulp under it.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void InkSquirt(float[] buf, int sr)
    {
        var noise = new Noise(new Random(81));
        var lp = new Biquad();
        float invSr = 1f / sr, phase = 0f;
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i * invSr;
            // Timed in seconds, not by x, so the closing speed doesn't depend on the buffer: 2900
            // Hz at the start, about 1256 Hz after 0.06 s, then towards 300 Hz.
            if ((i & 15) == 0) lp.LowPass(300f + 2600f * MathF.Exp(-t / 0.06f), 3f, sr);
            float splort = lp.Process(noise.Next()) * MathF.Min(1f, t / 0.004f) * MathF.Exp(-t / 0.09f) * 1.4f;
            float hz = 140f + 40f * MathF.Sin(MathF.Tau * 18f * t);
            float gulp = Oscillator.Sine(phase) * MathF.Min(1f, t / 0.01f) * MathF.Exp(-t / 0.12f) * 0.7f;
            phase = Wrap(phase + hz * invSr);
            buf[i] = splort + gulp;
        }
    }

    // Three quick rising pings, brighter each time: the star's points light up one after another.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void StarArm(float[] buf, int sr)
    {
        float[] midis = [84f, 88f, 91f];
        for (int k = 0; k < midis.Length; k++)
        {
            int from = (int)(k * 0.09f * sr);
            float hz = Pitch.MidiToHz(midis[k]), invSr = 1f / sr, p1 = 0f, p2 = 0f;
            // Each ping runs to the end of the buffer, so later ones sound over the tails of
            // earlier ones. One that would start past the end adds nothing.
            for (int i = from; i < buf.Length; i++)
            {
                float t = (i - from) * invSr;
                float env = MathF.Min(1f, t / 0.002f) * MathF.Exp(-t / (0.07f + 0.05f * k));
                // Adding keeps the earlier pings; plain assignment would cut them off. Peak gain
                // steps through 0.5, 0.7 and 0.9, and the decay lengthens with k too.
                buf[i] += (Oscillator.Sine(p1) + Oscillator.Sine(p2) * 0.3f) * env * (0.5f + 0.2f * k);
                p1 = Wrap(p1 + hz * invSr);
                p2 = Wrap(p2 + hz * 2.76f * invSr); // a bell's off-harmonic partial
            }
        }
    }

    // A hum rising in pitch and loudness with a quickening wobble, as the ship's gun fills.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void LaserCharge(float[] buf, int sr)
    {
        var lp = new Biquad();
        float invSr = 1f / sr, p1 = 0f, p2 = 0f, length = buf.Length * invSr;
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i * invSr, x = t / length;
            // The exponent rises evenly, so equal times give equal musical intervals: 24
            // semitones, from 110 Hz to about 440 Hz.
            float hz = 110f * MathF.Exp(x * 24f * SemitoneLog), inc = hz * invSr;
            if ((i & 15) == 0) lp.LowPass(400f + 3000f * x, 1.5f, sr);
            // Stays between 0.5 and 1, so the wobble dips the hum but never silences it.
            float wobble = 0.75f + 0.25f * MathF.Sin(MathF.Tau * (6f + 20f * x) * t);
            // Loudness climbs from a quarter to full, so the hum would stop at its loudest without
            // the last factor, which fades the final 30 ms.
            float env = MathF.Min(1f, t / 0.05f) * (0.25f + 0.75f * x) * MathF.Min(1f, (length - t) / 0.03f);
            // The second saw runs 1% sharp, so the pair beats slowly, about 1.1 Hz at the bottom
            // and 4.4 Hz at the top.
            buf[i] = lp.Process(Oscillator.Saw(p1, inc) * 0.5f + Oscillator.Saw(p2, inc * 1.01f) * 0.5f) * env * wobble;
            p1 = Wrap(p1 + inc);
            p2 = Wrap(p2 + inc * 1.01f);
        }
    }

    // The beam: a crack of noise and a buzzing low square that fades as the beam thins.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void LaserFire(float[] buf, int sr)
    {
        var noise = new Noise(new Random(91));
        var hp = new Biquad();
        hp.HighPass(1500f, 0.7f, sr);
        var lp = new Biquad();
        lp.LowPass(2400f, 0.9f, sr);
        float invSr = 1f / sr, phase = 0f;
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i * invSr;
            // There is no attack ramp here, unlike the buzz below: starting at full level makes
            // the crack.
            float crack = hp.Process(noise.Next()) * MathF.Exp(-t / 0.03f) * 1.2f;
            float hz = 95f + 30f * MathF.Exp(-t / 0.05f);
            float buzz = lp.Process(Oscillator.Pulse(phase, hz * invSr, 0.3f)) * MathF.Min(1f, t / 0.003f) * MathF.Exp(-t / 0.22f);
            phase = Wrap(phase + hz * invSr);
            buf[i] = crack + buzz;
        }
    }

    // A cheerful three-note bell arpeggio, up to the octave.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Advert(float[] buf, int sr)
    {
        float[] midis = [72f, 76f, 79f, 84f];
        for (int k = 0; k < midis.Length; k++)
        {
            int from = (int)(k * 0.12f * sr);
            float hz = Pitch.MidiToHz(midis[k]), invSr = 1f / sr, p1 = 0f, p2 = 0f;
            for (int i = from; i < buf.Length; i++)
            {
                float t = (i - from) * invSr;
                // The last note decays about half as fast as the others, so the arpeggio ends on a
                // ring.
                float env = MathF.Min(1f, t / 0.003f) * MathF.Exp(-t / (k == midis.Length - 1 ? 0.25f : 0.12f));
                buf[i] += (Oscillator.Sine(p1) * 0.8f + Oscillator.Triangle(p2) * 0.2f) * env * 0.5f;
                p1 = Wrap(p1 + hz * invSr);
                p2 = Wrap(p2 + hz * 2f * invSr);
            }
        }
    }

    // A star on its way: a glassy two-note shimmer swelling over a rising hiss, like something bright coming close.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void StarIncoming(float[] buf, int sr)
    {
        var noise = new Noise(new Random(101));
        var bp = new Biquad();
        float invSr = 1f / sr, p1 = 0f, p2 = 0f, length = buf.Length * invSr;
        float low = Pitch.MidiToHz(79f), high = Pitch.MidiToHz(86f);
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i * invSr, x = t / length;
            if ((i & 15) == 0) bp.BandPass(1800f + 5000f * x, 2f, sr);
            // Shared by hiss and bell so they swell together; it returns to zero at x = 0.91,
            // leaving the last stretch silent.
            float swell = MathF.Min(1f, t / 0.04f) * MathF.Sin(MathF.PI * MathF.Min(1f, x * 1.1f));
            float hiss = bp.Process(noise.Next()) * swell * 0.9f;
            // the two notes take turns twelve times a second, a twinkle
            float turn = 0.5f + 0.5f * MathF.Sin(MathF.Tau * 12f * t);
            // The two weights sum to one, so the notes trade places without a gap. Both phases
            // keep advancing, even while a note is faded out.
            float bell = (Oscillator.Sine(p1) * turn + Oscillator.Sine(p2) * (1f - turn)) * swell * 0.45f;
            p1 = Wrap(p1 + low * invSr);
            p2 = Wrap(p2 + high * invSr);
            buf[i] = hiss + bell;
        }
    }
}
