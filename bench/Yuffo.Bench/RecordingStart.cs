using Yuffo.Game.Audio;

namespace Yuffo.Bench;

/// <summary>How the recording's first piece began: which piece it was, how far into it the first sound heard lies,
/// and how sharply the sound came in.</summary>
internal static class RecordingStart
{
    private const double Heard = 1.0;    // seconds of the recording's sound looked for in each piece
    private const double Skip = 0.5;     // from this long after its first clear sound
    private const double Within = 6;     // seconds into a piece it may lie
    private const int Clear = 328;       // −40 dBFS: where the sound is clear enough to be told apart

    public static void FirstPiece(short[] x, int rate)
    {
        int first = Array.FindIndex(x, s => s != 0);
        int clear = Array.FindIndex(x, s => Math.Abs((int)s) >= Clear);
        if (first < 0 || clear < 0 || clear + (int)((Skip + Heard) * rate) >= x.Length) return;
        var heard = new float[(int)(Heard * rate)];
        int from = clear + (int)(Skip * rate);
        for (int i = 0; i < heard.Length; i++) heard[i] = x[from + i];
        string best = "";
        double bestAt = 0, bestScore = -1;
        foreach (var clip in SoundLibrary.BuildMusicList()[..^1])
        {
            var piece = Resampled(clip.Samples, clip.SampleRate, rate, Within + Skip + Heard);
            var (at, score) = RecordingCheck.Find(piece, rate, heard, 0, Within + Skip);
            // where the piece itself begins to sound, and how long the recording took from its first sound to this one
            int own = Array.FindIndex(piece, s => s != 0);
            at -= Math.Max(0, own) / (double)rate + (from - first) / (double)rate;
            if (score > bestScore) (best, bestAt, bestScore) = (clip.Name, at, score);
        }
        int step = 0;
        for (int i = first + 1; i < Math.Min(x.Length, first + rate / 100); i++) step = Math.Max(step, Math.Abs(x[i] - x[i - 1]));
        Console.WriteLine($"first piece: {best} (match {bestScore:F2}), its first {bestAt * 1000:F0} ms not heard; " +
                          $"first sample {Loudness.Db(Math.Abs(x[first]) / 32768.0):F1} dBFS, largest step in its first 10 ms " +
                          $"{Loudness.Db(step / 32768.0):F1} dBFS");
    }

    private static short[] Resampled(short[] pcm, int from, int to, double seconds)
    {
        var y = new short[(int)(seconds * to)];
        double step = (double)from / to;
        for (int i = 0; i < y.Length; i++)
        {
            double p = i * step;
            int k = (int)p;
            if (k + 1 >= pcm.Length) break;
            y[i] = (short)(pcm[k] + (pcm[k + 1] - pcm[k]) * (p - k));
        }
        return y;
    }
}
