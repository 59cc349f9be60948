using System.Runtime.CompilerServices;

namespace Yuffo.Game.Audio.Synth;

// Level and soft-clip a finished mix. Everything is per sample with no memory, so a loop's seam
// stays exactly as smooth as the mix was.
internal static class Limiter
{
    public const float Ceiling = 0.94f;
    private const float Knee = 0.7f;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float SoftClip(float x)
    {
        float a = MathF.Abs(x);
        if (a <= Knee) return x;
        float y = Knee + (Ceiling - Knee) * MathF.Tanh((a - Knee) / (Ceiling - Knee));
        return x < 0f ? -y : y;
    }

    // Centres the mix, brings its RMS to the target (peaks may lean into the knee), then soft-clips.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Master(float[] buf, float targetRms, bool removeDc)
    {
        double sum = 0, sq = 0;
        for (int i = 0; i < buf.Length; i++) sum += buf[i];
        float mean = removeDc && buf.Length > 0 ? (float)(sum / buf.Length) : 0f;
        float peak = 0f;
        for (int i = 0; i < buf.Length; i++)
        {
            float x = buf[i] - mean;
            sq += x * x;
            peak = MathF.Max(peak, MathF.Abs(x));
        }
        if (peak <= 0f) return;
        float rms = (float)Math.Sqrt(sq / buf.Length);
        float gain = MathF.Min(targetRms / rms, 1.6f / peak);
        for (int i = 0; i < buf.Length; i++) buf[i] = SoftClip((buf[i] - mean) * gain);
    }

    // Effects: scale so the loudest sample sits at targetPeak.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Peak(float[] buf, float targetPeak)
    {
        float peak = 0f;
        for (int i = 0; i < buf.Length; i++) peak = MathF.Max(peak, MathF.Abs(buf[i]));
        if (peak <= 0f) return;
        float gain = targetPeak / peak;
        for (int i = 0; i < buf.Length; i++) buf[i] = SoftClip(buf[i] * gain);
    }
}
