using System.Diagnostics;
using Yuffo.Engine.Audio;
using Yuffo.Game.Audio;

namespace Yuffo.Bench;

/// <summary>
/// How loud every piece and every effect is as the mixer plays it at the default volumes (master 0.8, both sliders at
/// the top), read from the clips themselves at the device's 48 kHz: a piece's integrated loudness and peaks, an
/// effect's loudness over its first 400 ms (its loud part) against the quietest and loudest piece, and how long each
/// piece takes to make.
/// </summary>
internal static class Levels
{
    private const float Master = 0.8f;

    public static int Run(string[] args)
    {
        var music = SoundLibrary.BuildMusicList();
        var pieces = new List<double>();
        Console.WriteLine("piece          made in   length  loudness  sample peak  true peak");
        foreach (var clip in music[..^1])
        {
            var watch = Stopwatch.StartNew();
            _ = clip.Samples;
            double made = watch.Elapsed.TotalMilliseconds;
            var x = AsPlayed(clip, Master);
            double lufs = Loudness.Integrated(Loudness.Blocks(Loudness.Weighted(x, AudioMixer.OutputRate), AudioMixer.OutputRate));
            pieces.Add(lufs);
            Console.WriteLine($"{clip.Name,-14} {made,6:F0} ms {clip.Length,6:F1} s {lufs,6:F1} LUFS {Loudness.Db(x.Max(MathF.Abs)),8:F2} dBFS " +
                              $"{Loudness.Db(Loudness.TruePeak(x)),7:F2} dBFS");
        }
        Console.WriteLine($"music: {pieces.Min():F1} to {pieces.Max():F1} LUFS");
        Console.WriteLine("effect         level  loudness  over the pieces  true peak");
        foreach (var effect in Enum.GetValues<SoundEffect>())
        {
            var clip = GameAudio.Effect(effect);
            var x = AsPlayed(clip, Master * GameAudio.Level(effect));
            double lufs = EffectLoudness(x);
            Console.WriteLine($"{effect,-14} {GameAudio.Level(effect),5:F2} {lufs,6:F1} LUFS   {lufs - pieces.Max(),+5:+0.0;-0.0} to {lufs - pieces.Min(),+5:+0.0;-0.0} dB " +
                              $"{Loudness.Db(Loudness.TruePeak(x)),7:F2} dBFS");
        }
        return 0;
    }

    /// <summary>An effect's loudness: its loudest 400 ms, or all of it when shorter, as one block.</summary>
    public static double EffectLoudness(float[] x)
    {
        var w = Loudness.Weighted(x, AudioMixer.OutputRate);
        int block = AudioMixer.OutputRate * 4 / 10;
        if (w.Length <= block) return Loudness.Lufs(w.Sum(v => v * v) / w.Length);
        return Loudness.Lufs(Loudness.Blocks(w, AudioMixer.OutputRate).Max());
    }

    // the clip at the device's rate, as the mixer reads it, times a gain
    private static float[] AsPlayed(AudioClip clip, float gain)
    {
        var pcm = clip.Samples;
        double step = (double)clip.SampleRate / AudioMixer.OutputRate;
        var y = new float[(int)(pcm.Length / step) - 1];
        for (int i = 0; i < y.Length; i++)
        {
            double p = i * step;
            int k = (int)p;
            y[i] = (float)(pcm[k] + (pcm[k + 1] - pcm[k]) * (p - k)) / 32767f * gain;
        }
        return y;
    }
}
