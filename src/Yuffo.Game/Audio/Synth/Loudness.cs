using System.Runtime.CompilerServices;

namespace Yuffo.Game.Audio.Synth;

// Loudness as a player hears it (and as meters read it): the K-weighting (the head's lift of the treble, the ear's
// loss of the deep bass), mean square over 400 ms blocks, in LUFS; a piece's figure is gated like a meter's.
internal static class Loudness
{
    private const int BlockMs = 400;

    /// <summary>A piece's integrated loudness: blocks a quarter apart, under −70 LUFS and 10 LU under the mean left out.</summary>
    public static double Integrated(float[] buf, int sr)
    {
        var blocks = Blocks(Weighted(buf, sr), sr);
        var loud = blocks.Where(b => Lufs(b) > -70).ToList();
        if (loud.Count == 0) return double.NegativeInfinity;
        double gate = Lufs(loud.Average()) - 10;
        return Lufs(loud.Where(b => Lufs(b) > gate).Average());
    }

    /// <summary>An effect's loudness: its loudest 400 ms, or all of it when it is shorter.</summary>
    public static double Effect(float[] buf, int sr)
    {
        var w = Weighted(buf, sr);
        int block = sr * BlockMs / 1000;
        if (w.Length <= block) return Lufs(w.Sum(v => v * v) / Math.Max(1, w.Length));
        return Lufs(Blocks(w, sr).Max());
    }

    /// <summary>Scales the buffer so that <paramref name="measure"/> reads <paramref name="target"/> LUFS.</summary>
    public static void Normalise(float[] buf, int sr, double target, Func<float[], int, double> measure)
    {
        double now = measure(buf, sr);
        if (double.IsNegativeInfinity(now)) return;
        float gain = (float)Math.Pow(10, (target - now) / 20);
        for (int i = 0; i < buf.Length; i++) buf[i] *= gain;
    }

    public static double Lufs(double meanSquare) => meanSquare <= 0 ? double.NegativeInfinity : -0.691 + 10 * Math.Log10(meanSquare);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static double[] Weighted(float[] x, int sr)
    {
        var y = new double[x.Length];
        for (int i = 0; i < x.Length; i++) y[i] = x[i];
        // the head: a high shelf of +4 dB from about 1.7 kHz (at 48 kHz these are the meters' own coefficients)
        double k = Math.Tan(Math.PI * 1681.974450955533 / sr), q = 0.7071752369554196;
        double vh = Math.Pow(10, 3.999843853973347 / 20), vb = Math.Pow(vh, 0.4996667741545416);
        double a0 = 1 + k / q + k * k;
        Filter(y, (vh + vb * k / q + k * k) / a0, 2 * (k * k - vh) / a0, (vh - vb * k / q + k * k) / a0,
               2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
        // the ear: a high pass at 38 Hz
        k = Math.Tan(Math.PI * 38.13547087602444 / sr);
        q = 0.5003270373238773;
        a0 = 1 + k / q + k * k;
        Filter(y, 1, -2, 1, 2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
        return y;
    }

    // one biquad, in place
    private static void Filter(double[] y, double b0, double b1, double b2, double a1, double a2)
    {
        double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        for (int i = 0; i < y.Length; i++)
        {
            double s = y[i];
            double v = b0 * s + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
            x2 = x1; x1 = s; y2 = y1; y1 = v;
            y[i] = v;
        }
    }

    private static List<double> Blocks(double[] w, int sr)
    {
        int block = sr * BlockMs / 1000, hop = block / 4;
        var sums = new double[w.Length + 1];
        for (int i = 0; i < w.Length; i++) sums[i + 1] = sums[i] + w[i] * w[i];
        var blocks = new List<double>();
        for (int start = 0; start + block <= w.Length; start += hop) blocks.Add((sums[start + block] - sums[start]) / block);
        return blocks;
    }
}
