/*
 * Shapes a signal one sample at a time with two mutable structs that hold both their coefficients
 * and their history. Setting a cutoff or shape rewrites only the coefficients, so it can change
 * mid-signal without clearing the history. A copied struct carries on as a separate filter, so
 * code that works on a local copy must store it back, as Echo does.
 */
using System.Runtime.CompilerServices;

namespace Yuffo.Game.Audio.Synth;

// One-pole low-pass: cheap smoothing for rumble, echo damping and noise colour.
internal struct OnePole
{
    private float _a;
    private float _y;

    public OnePole(float cutoffHz, int sampleRate) : this() => SetCutoff(cutoffHz, sampleRate);

    /// <summary>
    /// The step lies between 0 and 1 for a positive cutoff: 1000 Hz at 44100 gives about 0.133,
    /// closing 13% of the gap to the input per sample.
    /// </summary>
    public void SetCutoff(float cutoffHz, int sampleRate) =>
        _a = 1f - MathF.Exp(-MathF.Tau * cutoffHz / sampleRate);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Process(float x) => _y += _a * (x - _y);
}

// Two-pole filter (transposed direct form II) with the usual cookbook shapes.
internal struct Biquad
{
    private float _b0, _b1, _b2, _a1, _a2, _z1, _z2;

    public void LowPass(float cutoffHz, float q, int sampleRate)
    {
        Prepare(cutoffHz, q, sampleRate, out float cos, out float alpha);
        float a0 = 1f + alpha;
        _b1 = (1f - cos) / a0;
        _b0 = _b2 = _b1 * 0.5f;
        Finish(cos, alpha, a0);
    }

    public void HighPass(float cutoffHz, float q, int sampleRate)
    {
        Prepare(cutoffHz, q, sampleRate, out float cos, out float alpha);
        float a0 = 1f + alpha;
        _b0 = _b2 = (1f + cos) * 0.5f / a0;
        _b1 = -(1f + cos) / a0;
        Finish(cos, alpha, a0);
    }

    // A gain of one at the centre frequency.
    public void BandPass(float centreHz, float q, int sampleRate)
    {
        Prepare(centreHz, q, sampleRate, out float cos, out float alpha);
        float a0 = 1f + alpha;
        _b0 = alpha / a0;
        _b1 = 0f;
        _b2 = -_b0;
        Finish(cos, alpha, a0);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Process(float x)
    {
        float y = _b0 * x + _z1;
        // Must run before _z2 is overwritten, since it needs the previous sample's value.
        _z1 = _b1 * x - _a1 * y + _z2;
        _z2 = _b2 * x - _a2 * y;
        return y;
    }

    private static void Prepare(float hz, float q, int sampleRate, out float cos, out float alpha)
    {
        // The clamp keeps w below pi, so alpha stays positive and dividing by a0 = 1 + alpha is
        // always defined.
        float w = MathF.Tau * Math.Clamp(hz, 10f, sampleRate * 0.45f) / sampleRate;
        cos = MathF.Cos(w);
        alpha = MathF.Sin(w) / (2f * MathF.Max(q, 0.1f));
    }

    private void Finish(float cos, float alpha, float a0)
    {
        _a1 = -2f * cos / a0;
        _a2 = (1f - alpha) / a0;
    }
}
