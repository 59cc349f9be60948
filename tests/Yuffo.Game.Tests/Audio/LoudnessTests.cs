using Yuffo.Engine.Audio;
using Yuffo.Game.Audio;
using Yuffo.Game.Audio.Synth;

namespace Yuffo.Game.Tests.Audio;

public sealed class LoudnessTests(SoundFixture sounds) : IClassFixture<SoundFixture>
{
    private static float[] Sine(float hz, float amplitude, int sr, double seconds) =>
        Enumerable.Range(0, (int)(seconds * sr)).Select(i => amplitude * MathF.Sin(MathF.Tau * hz * i / sr)).ToArray();

    // a meter's reference: a 1 kHz sine at full scale in one channel reads −3.01 LUFS, at half scale 6 dB less
    [Theory]
    [InlineData(32000)]
    [InlineData(48000)]
    public void The_meter_reads_a_1_kHz_tone_as_meters_do_at_any_rate(int sr) =>
        Assert.InRange(Loudness.Integrated(Sine(997f, 0.5f, sr, 3), sr), -9.13, -8.93);

    [Fact]
    public void The_meter_hears_the_deep_bass_less_and_the_treble_more()
    {
        double bass = Loudness.Integrated(Sine(40f, 0.5f, 32000, 3), 32000);
        double treble = Loudness.Integrated(Sine(4000f, 0.5f, 32000, 3), 32000);
        Assert.True(bass < -10.5, $"40 Hz reads {bass:F2}");
        Assert.True(treble > -8, $"4 kHz reads {treble:F2}");
    }

    [Fact]
    public void The_look_ahead_limiter_holds_the_peaks_and_keeps_a_loops_seam_whole()
    {
        const int sr = 32000;
        var x = Sine(220f, 0.5f, sr, 1);
        for (int i = 0; i < 40; i++) x[i] += i % 2 == 0 ? 0.9f : -0.9f;          // a burst right at the start
        for (int i = x.Length - 40; i < x.Length; i++) x[i] *= 1f;               // and a quiet end before the seam
        var before = (float[])x.Clone();
        Limiter.LookAhead(x, 0.75f, sr, loops: true);
        Assert.All(x, s => Assert.True(MathF.Abs(s) <= 0.7501f, $"sample {s}"));
        // the end dips too, ahead of the burst it leads into, so the seam's two sides keep their ratio to the source
        float endGain = x[^1] / before[^1], startGain = x[45] / before[45];
        Assert.True(endGain < 0.99f, $"the end's gain {endGain:F3}");
        Assert.InRange(endGain / startGain, 0.9f, 1.1f);
        // far from the burst the tone passes untouched
        Assert.Equal(before[sr / 2], x[sr / 2], 4);
    }

    [Fact]
    public void Every_piece_plays_at_the_same_loudness_with_its_peaks_under_the_ceiling()
    {
        foreach (var clip in sounds.Music.Take(7))
        {
            var x = clip.Floats();
            Assert.InRange(Loudness.Integrated(x, clip.SampleRate), Sequencer.PieceLufs - 1, Sequencer.PieceLufs + 0.5);
            Assert.True(x.Max(MathF.Abs) <= Sequencer.PieceCeiling + 0.001f, clip.Name);
        }
    }

    [Theory]
    [MemberData(nameof(SoundLibraryTests.AllEffects), MemberType = typeof(SoundLibraryTests))]
    public void Every_effect_stands_3_to_6_dB_over_the_music_as_it_plays(SoundEffect effect)
    {
        var clip = sounds.Effects[effect];
        double level = 20 * Math.Log10(GameAudio.Level(effect));
        double over = Loudness.Effect(clip.Floats(), clip.SampleRate) + level - Sequencer.PieceLufs;
        Assert.InRange(over, 3, 6);
    }
}
