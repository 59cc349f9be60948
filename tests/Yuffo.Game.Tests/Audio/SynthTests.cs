/*
 * Checks the music code from note and chord names up to rendered samples. The score tests write
 * notes by bar and beat and compare the resulting beats or times, while the rendering tests put
 * one sustained sine note in a score and inspect the sample array from Sequencer.Render. The
 * filter, limiter and oscillator are driven directly without a score. Expected sample positions
 * are derived from Rate and a tempo of 120, where a beat lasts half a second, or 16000 samples.
 */
using Yuffo.Game.Audio.Music;
using Yuffo.Game.Audio.Synth;

namespace Yuffo.Game.Tests.Audio;

public sealed class SynthTests
{
    private const int Rate = 32000;

    [Theory]
    [InlineData(69f, 440f)]
    [InlineData(81f, 880f)]
    [InlineData(57f, 220f)]
    [InlineData(60f, 261.6256f)]
    public void MidiNotesHaveConcertPitch(float midi, float hz) =>
        Assert.Equal(hz, Pitch.MidiToHz(midi), 0.01f);

    /// <summary>
    /// Octave numbers change at C, so B2 is 47, one below C3 at 48. An accidental moves the letter
    /// by a semitone: F5 is 77 and F#5 is 78, B3 is 59 and Bb3 is 58.
    /// </summary>
    [Theory]
    [InlineData("C4", 60)]
    [InlineData("A4", 69)]
    [InlineData("F#5", 78)]
    [InlineData("Bb3", 58)]
    [InlineData("B2", 47)]
    public void NoteNamesParse(string name, int midi) => Assert.Equal(midi, Pitch.ParseNote(name));

    /// <summary>
    /// Indexes past the chord's own tones start again from the root twelve semitones up: C has
    /// three tones, so tone 3 is 48 + 12 = 60, while G7 has four, so tone 4 is 55 + 12 = 67.
    /// </summary>
    [Theory]
    [InlineData("C", new[] { 48, 52, 55, 60 })]
    [InlineData("Am", new[] { 57, 60, 64, 69 })]
    [InlineData("G7", new[] { 55, 59, 62, 65, 67 })]
    [InlineData("F#m7", new[] { 54, 57, 61, 64, 66 })]
    [InlineData("Esus4", new[] { 52, 57, 59, 64 })]
    public void ChordTonesClimbFromTheRootAndWrapAnOctaveUp(string symbol, int[] tones)
    {
        var chord = Chord.Parse(symbol);
        Assert.Equal(tones, Enumerable.Range(0, tones.Length).Select(n => chord.Tone(n, 3)).ToArray());
    }

    [Fact]
    public void LineHoldsRestsAndSteps()
    {
        var score = new Score("t", 120, 3);
        // Starting in bar 1 puts the first token on beat 4. A dash lengthens the note before it
        // and a dot is a rest, so C5 lasts two beats, beat 6 is silent and E5 falls on beat 7.
        score.Line(0, 1, "C5 - . E5 | G5 - - -", vel: 1f, step: 1, gate: 1f);
        var notes = score.Notes.Select(n => (n.StartBeat, n.LengthBeats, n.Pitch)).ToArray();
        Assert.Equal([(4.0, 2.0, 72f), (7.0, 1.0, 76f), (8.0, 4.0, 79f)], notes);
    }

    [Fact]
    public void LineWithAShortBarIsRejected()
    {
        var score = new Score("t", 120, 2);
        // The second bar has three tokens against eight in the first. It must throw, because
        // padding it silently would shift whatever follows.
        Assert.Throws<FormatException>(() => score.Line(0, 0, "C5 - - - - - - - | G5 - -"));
    }

    [Fact]
    public void HarmonyMovesByScaleStepsInTheKey()
    {
        // A shift counts scale steps, not semitones: two steps down from E5 is four semitones, but
        // from D5 or C5 it is three.
        var key = Scale.Major("C");
        Assert.Equal(Pitch.ParseNote("C5"), key.Shift(Pitch.ParseNote("E5"), -2));
        Assert.Equal(Pitch.ParseNote("B4"), key.Shift(Pitch.ParseNote("D5"), -2));
        Assert.Equal(Pitch.ParseNote("A4"), key.Shift(Pitch.ParseNote("C5"), -2));
    }

    [Fact]
    public void SwingDelaysOnlyTheOffbeat()
    {
        // Swing is a share of a beat: beat 0.5 moves to 0.6, which is 0.3 s at 120, while beat 1
        // stays at 0.5 s.
        var score = new Score("t", 120, 1) { Swing = 0.1 };
        Assert.Equal(0.5, score.TimeAt(1), 9);
        Assert.Equal(0.3, score.TimeAt(0.5), 9);
    }

    [Fact]
    public void NoteStartsOnItsBeat()
    {
        var score = new Score("t", 120, 2);
        int tone = score.Add(new Instrument { Wave = Wave.Sine, Envelope = new Adsr(0.005f, 0.1f, 1f, 0.05f) });
        score.Note(tone, 1, 1, 69, 1f);
        var x = Sequencer.Render(score, Rate);
        int first = Array.FindIndex(x, s => MathF.Abs(s) > 1e-3f);
        // Beat 1 is sample 16000, and the 160 samples of slack equal the 5 ms attack, in which the
        // level climbs past the threshold. A silent render gives -1 and fails as well.
        Assert.InRange(first, Rate / 2, Rate / 2 + Rate / 200);
    }

    // A note held over the loop end must carry on from the first sample, not cut off and click.
    [Fact]
    public void NoteHeldOverTheLoopEndWrapsToTheStart()
    {
        var score = new Score("t", 120, 1);
        int tone = score.Add(new Instrument { Wave = Wave.Sine, Envelope = new Adsr(0.01f, 0.1f, 1f, 0.2f), Gain = 0.5f });
        // The loop lasts 4 beats, or 2 s. The note runs from beat 2 to beat 5, so it wraps and
        // ends at 0.5 s, and its 0.2 s release is over at 0.7 s. The silence check reads 0.75 s to
        // 0.95 s, between that tail and the note's start at 1 s.
        score.Note(tone, 2, 3, 57, 1f);
        var x = Sequencer.Render(score, Rate);
        Assert.True(Rms(x.AsSpan(0, Rate / 20)) > 0.05f, "the held note is missing from the start");
        Assert.True(Rms(x.AsSpan(Rate * 3 / 4, Rate / 5)) < 1e-3f, "the wrapped tail runs past its release");
        // The jump from the last sample to the first may be little more than the step just before
        // it, as in an unbroken sine; a restarted phase or envelope would show up as a larger
        // jump.
        float seam = MathF.Abs(x[0] - x[^1]);
        float step = MathF.Abs(x[^1] - x[^2]);
        Assert.True(seam < step * 1.5f + 1e-4f, $"seam {seam:F4}, step before it {step:F4}");
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(3f)]
    [InlineData(-40f)]
    public void SoftClipStaysUnderTheCeiling(float x)
    {
        float y = Limiter.SoftClip(x);
        Assert.True(MathF.Abs(y) <= Limiter.Ceiling, $"{x} -> {y}");
        Assert.Equal(MathF.Sign(x), MathF.Sign(y));
        if (MathF.Abs(x) < 0.7f) Assert.Equal(x, y);
    }

    [Fact]
    public void LowPassKeepsLowsAndCutsHighs()
    {
        float Through(float hz)
        {
            // The filter carries state between samples, so each frequency gets a fresh one, and
            // the peak is taken in the second half of the run, after the start-up transient has
            // died away.
            var f = new Biquad();
            f.LowPass(1000f, 0.707f, Rate);
            float peak = 0f;
            for (int i = 0; i < Rate / 4; i++)
            {
                float y = f.Process(MathF.Sin(MathF.Tau * hz * i / Rate));
                if (i > Rate / 8) peak = MathF.Max(peak, MathF.Abs(y));
            }
            return peak;
        }
        Assert.InRange(Through(100f), 0.95f, 1.05f);
        Assert.True(Through(8000f) < 0.03f);
    }

    [Theory]
    [InlineData(0.125f)]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    public void PulseHasNoDcOffset(float duty)
    {
        // One whole cycle is averaged. A plain pulse between -1 and 1 at duty 0.125 would average
        // 0.125 - 0.875 = -0.75, so the oscillator has to take out an offset that depends on the
        // duty.
        const int period = 400;
        double sum = 0;
        for (int i = 0; i < period; i++) sum += Oscillator.Pulse(i / (float)period, 1f / period, duty);
        Assert.True(Math.Abs(sum / period) < 0.01, $"mean {sum / period:F4}");
    }

    private static float Rms(ReadOnlySpan<float> x)
    {
        double sum = 0;
        foreach (float s in x) sum += s * s;
        return (float)Math.Sqrt(sum / x.Length);
    }
}
