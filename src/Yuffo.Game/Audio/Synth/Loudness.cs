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
        var blocks = Blocks(buf, sr);
        var loud = blocks.Where(b => Lufs(b) > -70).ToList();
        if (loud.Count == 0) return double.NegativeInfinity;
        double gate = Lufs(loud.Average()) - 10;
        return Lufs(loud.Where(b => Lufs(b) > gate).Average());
    }

    /// <summary>An effect's loudness: its loudest 400 ms, or all of it when it is shorter.</summary>
    public static double Effect(float[] buf, int sr)
    {
        int block = sr * BlockMs / 1000;
        if (buf.Length <= block)
        {
            double sum = 0;
            foreach (double v in Weighted(buf, sr)) sum += v * v;
            return Lufs(sum / Math.Max(1, buf.Length));
        }
        return Lufs(Blocks(buf, sr).Max());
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

    /// <summary>The weighted signal: for a piece, read it a quarter block at a time through <see cref="Blocks"/> instead.</summary>
    public static double[] Weighted(float[] x, int sr)
    {
        var w = new KWeighting(sr);
        var y = new double[x.Length];
        for (int i = 0; i < x.Length; i++) y[i] = w.Next(x[i]);
        return y;
    }

    // the mean square of each 400 ms block, a quarter block apart, summed as it goes: a piece is never copied whole
    private static List<double> Blocks(float[] x, int sr)
    {
        int block = sr * BlockMs / 1000, hop = block / 4;
        var w = new KWeighting(sr);
        var quarters = new List<double>(x.Length / hop + 1);
        double sum = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double v = w.Next(x[i]);
            sum += v * v;
            if ((i + 1) % hop == 0) { quarters.Add(sum); sum = 0; }
        }
        var blocks = new List<double>(Math.Max(0, quarters.Count - 3));
        for (int q = 0; q + 4 <= quarters.Count; q++) blocks.Add((quarters[q] + quarters[q + 1] + quarters[q + 2] + quarters[q + 3]) / (4 * hop));
        return blocks;
    }

    // the head, a high shelf of +4 dB from about 1.7 kHz, then the ear, a high pass at 38 Hz (at 48 kHz these are the
    // meters' own coefficients), a sample at a time
    private struct KWeighting
    {
        private readonly double _b0, _b1, _b2, _a1, _a2, _c1, _c2;
        private double _x1, _x2, _y1, _y2, _u1, _u2, _v1, _v2;

        public KWeighting(int sr)
        {
            double k = Math.Tan(Math.PI * 1681.974450955533 / sr), q = 0.7071752369554196;
            double vh = Math.Pow(10, 3.999843853973347 / 20), vb = Math.Pow(vh, 0.4996667741545416);
            double a0 = 1 + k / q + k * k;
            (_b0, _b1, _b2) = ((vh + vb * k / q + k * k) / a0, 2 * (k * k - vh) / a0, (vh - vb * k / q + k * k) / a0);
            (_a1, _a2) = (2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
            k = Math.Tan(Math.PI * 38.13547087602444 / sr);
            q = 0.5003270373238773;
            a0 = 1 + k / q + k * k;
            (_c1, _c2) = (2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
            _x1 = _x2 = _y1 = _y2 = _u1 = _u2 = _v1 = _v2 = 0;
        }

        public double Next(double s)
        {
            double y = _b0 * s + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
            (_x2, _x1, _y2, _y1) = (_x1, s, _y1, y);
            double v = y - 2 * _u1 + _u2 - _c1 * _v1 - _c2 * _v2;
            (_u2, _u1, _v2, _v1) = (_u1, y, _v1, v);
            return v;
        }
    }
}
