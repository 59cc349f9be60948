/*
 * Checks the synthesised music and sound effects by measuring their samples: length, loudness,
 * loop seams, clipping and likeness between pieces. The fixture renders the library once and xUnit
 * shares it among the tests of the class. Tests about lazy or repeated building make their own
 * lists, since the shared clips are already rendered. The helpers at the end work on float
 * samples, which are converted once for each clip and then kept.
 */
using Yuffo.Engine.Audio;
using Yuffo.Game.Audio;

namespace Yuffo.Game.Tests.Audio;

// Rendering everything takes a moment, so the whole library is built once for these tests.
public sealed class SoundFixture
{
    /// <summary>
    /// Reading Samples is what makes a clip render. The property initialisers below run before this
    /// body, so both collections are already filled.
    /// </summary>
    public SoundFixture()
    {
        foreach (var clip in Music.Concat(Effects.Values)) _ = clip.Samples;
    }

    public AudioClip[] Music { get; } = SoundLibrary.BuildMusicList();
    public IReadOnlyDictionary<SoundEffect, AudioClip> Effects { get; } = SoundLibrary.BuildEffects();
}

internal static class ClipSamples
{
    /// <summary>
    /// Keyed by the clip object itself, so tests that measure the same clip share one array; the
    /// weak key does not keep a clip alive.
    /// </summary>
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<AudioClip, float[]> floats = new();

    /// <summary>The clip's samples as floats in -1..1.</summary>
    public static float[] Floats(this AudioClip clip) =>
        floats.GetValue(clip, c => c.Samples.Select(s => s / 32767f).ToArray());
}

public sealed class SoundLibraryTests(SoundFixture sounds) : IClassFixture<SoundFixture>
{
    /// <summary>
    /// Index 7 is left out: it is the explosion, which is no minute-long piece and does not loop.
    /// </summary>
    public static TheoryData<int> PieceIndices => [0, 1, 2, 3, 4, 5, 6];

    /// <summary>
    /// Taken from the enum, so a new effect is tested without a change here, and fails at the
    /// lookup if the library has no clip for it.
    /// </summary>
    public static TheoryData<SoundEffect> AllEffects => new(Enum.GetValues<SoundEffect>());

    [Fact]
    public void MusicListIsSevenNamedPiecesThenTheExplosion()
    {
        var music = sounds.Music;
        Assert.Equal(8, music.Length);
        var names = music.Take(7).Select(c => c.Name).ToList();
        Assert.All(names, n => Assert.False(string.IsNullOrWhiteSpace(n)));
        Assert.Equal(7, names.Distinct().Count());
        Assert.Equal("explosion", music[7].Name);
        Assert.True(music[7].Samples.AsSpan().SequenceEqual(sounds.Effects[SoundEffect.Explosion].Samples));
        Assert.All(music, c => Assert.Equal(SoundLibrary.SampleRate, c.SampleRate));
    }

    [Theory]
    [MemberData(nameof(PieceIndices))]
    public void PieceLastsAMinuteAndIsNotSilent(int index)
    {
        var clip = sounds.Music[index];
        Assert.True(clip.Length >= 60.0, $"{clip.Name} lasts only {clip.Length:F1} s");
        // Ten seconds around the middle, five on each side, so that a quiet opening or ending does
        // not decide the result. The length check above guarantees that the window fits.
        int middle = clip.SampleCount / 2, half = 5 * clip.SampleRate;
        float rms = Rms(clip.Floats().AsSpan(middle - half, 2 * half));
        Assert.True(rms > 0.05f, $"{clip.Name} middle RMS {rms:F3}");
    }

    // The seam from the last sample back to the first must be no bigger a step than the music
    // already takes around it: a click would stand out from its neighbours.
    [Theory]
    [MemberData(nameof(PieceIndices))]
    public void PieceLoopsWithoutAClick(int index)
    {
        var x = sounds.Music[index].Floats();
        // A hundredth of a second on each side of the seam. The two stretches are measured apart,
        // so the seam is not part of its own yardstick.
        int around = SoundLibrary.SampleRate / 100;
        float seam = MathF.Abs(x[0] - x[^1]);
        float local = MathF.Max(LargestStep(x.AsSpan(x.Length - around)), LargestStep(x.AsSpan(0, around)));
        Assert.True(seam <= 0.05f, $"seam step {seam:F4}");
        // With neighbouring steps up to 0.01 the seam may be 0.0151. The small constant leaves
        // some room where the music around the seam is nearly silent.
        Assert.True(seam <= local * 1.5f + 1e-4f, $"seam step {seam:F4} against neighbouring steps up to {local:F4}");
    }

    [Fact]
    public void PiecesAreDifferentMusic()
    {
        var music = sounds.Music;
        int sr = SoundLibrary.SampleRate;
        for (int i = 0; i < 7; i++)
            for (int j = i + 1; j < 7; j++)
                foreach (int start in new[] { 0, 20 * sr })
                {
                    // Each of the 21 pairs is compared over seconds 0 to 8 and 20 to 28, so pieces
                    // that differ only in their opening would still be caught.
                    var a = music[i].Floats().AsSpan(start, 8 * sr);
                    var b = music[j].Floats().AsSpan(start, 8 * sr);
                    double corr = Correlation(a, b);
                    Assert.True(Math.Abs(corr) < 0.5, $"{music[i].Name} and {music[j].Name} correlate {corr:F2} from {start / sr} s");
                }
    }

    [Theory]
    [MemberData(nameof(AllEffects))]
    public void EffectIsShortAudibleAndStartsAndEndsSilent(SoundEffect effect)
    {
        var clip = sounds.Effects[effect];
        Assert.InRange(clip.Length, 0.1, 1.5);
        var x = clip.Floats();
        Assert.True(Peak(x) > 0.2f, $"{effect} peak {Peak(x):F3}");
        // A clip that began or ended away from zero would jump there and click.
        Assert.Equal(0f, x[0]);
        Assert.True(MathF.Abs(x[^1]) < 0.01f, $"{effect} ends at {x[^1]:F4}");
    }

    [Fact]
    public void NoSampleIsClipped()
    {
        foreach (var clip in sounds.Music.Concat(sounds.Effects.Values))
            foreach (short s in clip.Samples)
                if (Math.Abs((int)s) >= 32767)
                    Assert.Fail($"{clip.Name} has a sample at full scale");
    }

    [Fact]
    public void NothingIsSynthesisedUntilAClipIsHeardAndTheLengthKnownBeforeIsTheLengthMade()
    {
        var music = SoundLibrary.BuildMusicList();
        var effects = SoundLibrary.BuildEffects();
        Assert.All(music.Concat(effects.Values), c => Assert.Null(c.SamplesIfMade));
        Assert.All(music.Take(7), c => Assert.True(c.Length >= 60.0));
        var jump = effects[SoundEffect.Jump];
        // The arguments are evaluated from left to right, so the count is read before the samples
        // exist and is then held against what was really made.
        Assert.Equal(jump.SampleCount, jump.Samples.Length);
        Assert.Same(jump.Samples, jump.SamplesIfMade);
        // Rendering one clip must not set off the others.
        Assert.Null(music[0].SamplesIfMade);
    }

    [Fact]
    public void RebuildingGivesTheSameSamples()
    {
        var music = SoundLibrary.BuildMusicList();
        var effects = SoundLibrary.BuildEffects();
        // Compared with the fixture's separately built clips, so any unseeded randomness in the
        // synthesis would show.
        for (int i = 0; i < music.Length; i++)
            Assert.True(music[i].Samples.AsSpan().SequenceEqual(sounds.Music[i].Samples), $"{music[i].Name} changed");
        foreach (var (kind, clip) in effects)
            Assert.True(clip.Samples.AsSpan().SequenceEqual(sounds.Effects[kind].Samples), $"{kind} changed");
    }

    private static float Rms(ReadOnlySpan<float> x)
    {
        double sum = 0;
        foreach (float s in x) sum += s * s;
        return (float)Math.Sqrt(sum / x.Length);
    }

    private static float Peak(ReadOnlySpan<float> x)
    {
        float peak = 0f;
        foreach (float s in x) peak = MathF.Max(peak, MathF.Abs(s));
        return peak;
    }

    private static float LargestStep(ReadOnlySpan<float> x)
    {
        float largest = 0f;
        // Starts at the second sample, as each step needs a predecessor; a span of one sample or
        // none gives 0.
        for (int i = 1; i < x.Length; i++) largest = MathF.Max(largest, MathF.Abs(x[i] - x[i - 1]));
        return largest;
    }

    private static double Correlation(ReadOnlySpan<float> a, ReadOnlySpan<float> b)
    {
        double ab = 0, aa = 0, bb = 0;
        for (int i = 0; i < a.Length; i++)
        {
            ab += a[i] * b[i];
            aa += a[i] * a[i];
            bb += b[i] * b[i];
        }
        // Dividing by both energies takes loudness out: if b is a doubled, the result is still
        // about 1, and an inverted copy gives about -1. The tiny term avoids 0/0 when a stretch is
        // silent.
        return ab / Math.Sqrt(aa * bb + 1e-12);
    }
}
