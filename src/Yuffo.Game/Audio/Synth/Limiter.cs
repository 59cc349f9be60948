using System.Buffers;
using System.Runtime.CompilerServices;

namespace Yuffo.Game.Audio.Synth;

// Level and soft-clip a finished mix. Everything is per sample with no memory, so a loop's seam
// stays exactly as smooth as the mix was; the one exception, the look-ahead limiter, reads a piece round its seam.
internal static class Limiter
{
    private const float LookSeconds = 0.003f;     // the gain starts to dip this long before a peak
    private const float ReleaseSeconds = 0.08f;   // and comes back up over about this long after it

    /// <summary>
    /// Holds every sample at or under <paramref name="ceiling"/> by turning the gain down smoothly around each peak
    /// (from a few milliseconds before it), instead of bending the peaks: a loud mix stays clean. With
    /// <paramref name="loops"/> the buffer is read as a loop, so its end and its start dip alike and the seam stays whole.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void LookAhead(float[] buf, float ceiling, int sr, bool loops)
    {
        int n = buf.Length, look = Math.Max(1, (int)(LookSeconds * sr)), span = 2 * look + 1;
        if (n == 0) return;
        int Index(int i) => loops ? ((i % n) + n) % n : Math.Clamp(i, 0, n - 1);
        float Need(int i) => Math.Min(1f, ceiling / Math.Max(1e-9f, Math.Abs(buf[Index(i)])));
        // the least gain any peak within a look either side needs, by a sliding minimum (a ring of candidates), in one
        // lent array the length of the piece: making a piece leaves little for the collector
        var gain = ArrayPool<float>.Shared.Rent(n);
        var ring = new int[span + 1];
        var ringNeed = new float[span + 1];
        int head = 0, count = 0;
        for (int i = -look; i < n + look; i++)
        {
            float need = Need(i);
            while (count > 0 && ringNeed[(head + count - 1) % ring.Length] >= need) count--;
            ring[(head + count) % ring.Length] = i;
            ringNeed[(head + count) % ring.Length] = need;
            count++;
            int centre = i - look;
            if (centre < 0) continue;
            while (ring[head] < centre - look) { head = (head + 1) % ring.Length; count--; }
            gain[centre] = ringNeed[head];
        }
        // falls at once, recovers slowly; a loop goes round twice so its start knows its end
        float release = 1f - MathF.Exp(-1f / (ReleaseSeconds * sr)), g = 1f;
        for (int pass = loops ? 0 : 1; pass < 2; pass++)
            for (int i = 0; i < n; i++)
            {
                g = MathF.Min(gain[i], g + (1f - g) * release);
                if (pass == 1) gain[i] = g;
            }
        // averaged over the look either side: every sample near a peak is under the gain that peak needs
        double sum = 0;
        for (int i = -look; i <= look; i++) sum += gain[Index(i)];
        for (int i = 0; i < n; i++)
        {
            buf[i] *= (float)(sum / span);
            sum += gain[Index(i + look + 1)] - gain[Index(i - look)];
        }
        ArrayPool<float>.Shared.Return(gain);
    }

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
}
