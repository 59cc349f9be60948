namespace Yuffo.Bench;

/// <summary>
/// Loudness as players' meters give it: K-weighted, in LUFS, over 400 ms blocks a quarter apart with the absolute
/// (−70) and relative (−10) gates for the integrated figure; and the true peak, read from the signal at four times
/// its rate.
/// </summary>
internal static class Loudness
{
    /// <summary>The K-weighting at 48 kHz: a high shelf for the head, then a high pass.</summary>
    public static double[] Weighted(ReadOnlySpan<float> x, int rate)
    {
        if (rate != 48000) throw new ArgumentException("loudness is read at 48 kHz");
        var y = new double[x.Length];
        double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double v = 1.53512485958697 * x[i] - 2.69169618940638 * x1 + 1.19839281085285 * x2 + 1.69065929318241 * y1 - 0.73248077421585 * y2;
            x2 = x1; x1 = x[i]; y2 = y1; y1 = v;
            y[i] = v;
        }
        x1 = x2 = y1 = y2 = 0;
        for (int i = 0; i < y.Length; i++)
        {
            double s = y[i];
            double v = s - 2 * x1 + x2 + 1.99004745483398 * y1 - 0.99007225036621 * y2;
            x2 = x1; x1 = s; y2 = y1; y1 = v;
            y[i] = v;
        }
        return y;
    }

    public static double Lufs(double meanSquare) => meanSquare <= 0 ? double.NegativeInfinity : -0.691 + 10 * Math.Log10(meanSquare);

    /// <summary>The mean square of each 400 ms block, 100 ms apart, over the weighted signal between two samples.</summary>
    public static List<double> Blocks(double[] weighted, int rate, int from = 0, int to = -1, int blockMs = 400)
    {
        if (to < 0) to = weighted.Length;
        int block = rate * blockMs / 1000, hop = rate / 10;
        var blocks = new List<double>();
        for (int start = from; start + block <= to; start += hop)
        {
            double sum = 0;
            for (int i = start; i < start + block; i++) sum += weighted[i] * weighted[i];
            blocks.Add(sum / block);
        }
        return blocks;
    }

    /// <summary>The gated integrated loudness of a set of blocks.</summary>
    public static double Integrated(IReadOnlyList<double> blocks)
    {
        var loud = blocks.Where(b => Lufs(b) > -70).ToList();
        if (loud.Count == 0) return double.NegativeInfinity;
        double gate = Lufs(loud.Average()) - 10;
        var kept = loud.Where(b => Lufs(b) > gate).ToList();
        return Lufs(kept.Average());
    }

    /// <summary>The largest magnitude of the signal read between its samples too, at four times its rate.</summary>
    public static double TruePeak(ReadOnlySpan<float> x)
    {
        const int taps = 12, up = 4; // each sample between two is read from twelve either side
        var kernel = new double[up, 2 * taps];
        for (int p = 0; p < up; p++)
            for (int k = 0; k < 2 * taps; k++)
            {
                double t = k - taps + 1 - p / (double)up; // distance from the point read to input sample n - taps + 1 + k
                double sinc = t == 0 ? 1 : Math.Sin(Math.PI * t) / (Math.PI * t);
                double window = 0.5 + 0.5 * Math.Cos(Math.PI * t / taps);
                kernel[p, k] = sinc * window;
            }
        double peak = 0;
        for (int n = 0; n < x.Length; n++)
        {
            peak = Math.Max(peak, Math.Abs(x[n]));
            if (n < taps || n + taps >= x.Length) continue;
            for (int p = 1; p < up; p++)
            {
                double s = 0;
                for (int k = 0; k < 2 * taps; k++) s += x[n - taps + 1 + k] * kernel[p, k];
                peak = Math.Max(peak, Math.Abs(s));
            }
        }
        return peak;
    }

    public static double Db(double amplitude) => amplitude <= 0 ? double.NegativeInfinity : 20 * Math.Log10(amplitude);
}
