using Yuffo.Game.Audio.Synth;

namespace Yuffo.Game.Audio.Music;

// Tracker-style writing helpers. Step strings read left to right, one token per step:
// a note ("C5", "F#4"), "." for a rest, "-" to hold the previous note; "|" marks bars and
// is checked so every bar has a full count of steps.
internal static class Notation
{
    public static void Line(this Score s, int ins, int bar, string notes, float vel = 0.8f, double step = 0.5,
        int transpose = 0, float gate = 0.95f) =>
        Steps(notes, step, (i, len, tok) =>
            s.Note(ins, bar * 4 + i * step, len * step * gate, Pitch.ParseNote(tok) + transpose, vel));

    // The same line moved by scale steps (-2 = a third below) inside the given key.
    public static void Harmony(this Score s, int ins, int bar, string notes, Scale key, int degrees,
        float vel = 0.6f, double step = 0.5) =>
        Steps(notes, step, (i, len, tok) =>
            s.Note(ins, bar * 4 + i * step, len * step * 0.95, key.Shift(Pitch.ParseNote(tok), degrees), vel));

    // Drum hits on a sixteenth grid repeated over `bars`: x loud, o medium, g ghost, . nothing.
    public static void Drum(this Score s, int ins, int bar, int bars, string pattern, float vel = 1f)
    {
        string p = pattern.Replace(" ", "").Replace("|", "");
        int steps = bars * 16;
        for (int i = 0; i < steps; i++)
        {
            float v = p[i % p.Length] switch { 'x' => 1f, 'o' => 0.6f, 'g' => 0.32f, _ => 0f };
            if (v > 0f) s.Note(ins, bar * 4 + i * 0.25, 0.25, 0f, v * vel);
        }
    }

    // A bass line of degrees (see Chord.Degree) repeated across a progression.
    public static void Bass(this Score s, int ins, int bar, string chords, string pattern, int octave,
        float vel = 0.8f, double step = 0.5, float gate = 0.9f)
    {
        var prog = new Progression(chords);
        Repeat(pattern, step, prog.Bars, (i, len, tok) =>
        {
            double at = i * step;
            int degree = int.Parse(tok);
            s.Note(ins, bar * 4 + at, len * step * gate, prog.At(at).Degree(degree, octave), vel);
        });
    }

    // Chord-tone indices (0 root, 1 next tone up, ...) repeated across a progression.
    public static void Arp(this Score s, int ins, int bar, string chords, string pattern, int octave,
        float vel = 0.7f, double step = 0.25, float gate = 0.9f)
    {
        var prog = new Progression(chords);
        Repeat(pattern, step, prog.Bars, (i, len, tok) =>
        {
            double at = i * step;
            s.Note(ins, bar * 4 + at, len * step * gate, prog.At(at).Tone(int.Parse(tok), octave), vel);
        });
    }

    // Held chords, one voicing per chord span.
    public static void Pad(this Score s, int ins, int bar, string chords, int lowMidi, float vel = 0.7f)
    {
        foreach (var (beat, length, chord) in new Progression(chords).Spans)
            foreach (int note in chord.Voicing(lowMidi))
                s.Note(ins, bar * 4 + beat, length, note, vel);
    }

    // Chord hits on a sixteenth-grid rhythm (x loud, o soft), each lasting `length` beats.
    public static void Comp(this Score s, int ins, int bar, string chords, string rhythm, int lowMidi,
        double length, float vel = 0.7f)
    {
        var prog = new Progression(chords);
        string r = rhythm.Replace(" ", "").Replace("|", "");
        for (int i = 0; i < prog.Bars * 16; i++)
        {
            char c = r[i % r.Length];
            if (c == '.') continue;
            double at = i * 0.25;
            foreach (int note in prog.At(at).Voicing(lowMidi))
                s.Note(ins, bar * 4 + at, length, note, c == 'x' ? vel : vel * 0.6f);
        }
    }

    private static void Repeat(string pattern, double step, int bars, Action<int, int, string> emit)
    {
        int total = (int)Math.Round(bars * 4 / step);
        string[] tokens = Tokens(pattern);
        var looped = new string[total];
        for (int i = 0; i < total; i++) looped[i] = tokens[i % tokens.Length];
        Emit(looped, emit);
    }

    private static void Steps(string notes, double step, Action<int, int, string> emit)
    {
        int perBar = (int)Math.Round(4 / step);
        if (notes.Contains('|'))
        {
            string[] bars = notes.Split('|');
            for (int b = 0; b < bars.Length; b++)
            {
                int count = Tokens(bars[b]).Length;
                if (count != perBar)
                    throw new FormatException($"Bar {b + 1} of \"{notes}\" has {count} steps, not {perBar}.");
            }
        }
        Emit(Tokens(notes), emit);
    }

    // Calls emit(startStep, lengthInSteps, token) for every sounding token.
    private static void Emit(string[] tokens, Action<int, int, string> emit)
    {
        int start = -1;
        for (int i = 0; i <= tokens.Length; i++)
        {
            string tok = i < tokens.Length ? tokens[i] : ".";
            if (tok == "-" && start >= 0) continue;
            if (start >= 0) emit(start, i - start, tokens[start]);
            start = tok is "." or "-" ? -1 : i;
        }
    }

    private static string[] Tokens(string text) =>
        text.Replace("|", " ").Split(' ', StringSplitOptions.RemoveEmptyEntries);
}

// A major or natural-minor key, for writing harmonies by scale step.
internal sealed class Scale
{
    private static readonly int[] MajorSteps = [0, 2, 4, 5, 7, 9, 11];
    private static readonly int[] MinorSteps = [0, 2, 3, 5, 7, 8, 10];
    private readonly int _tonic;
    private readonly int[] _steps;

    private Scale(string tonic, int[] steps)
    {
        int i = 0;
        _tonic = Pitch.ParsePitchClass(tonic, ref i);
        _steps = steps;
    }

    public static Scale Major(string tonic) => new(tonic, MajorSteps);
    public static Scale Minor(string tonic) => new(tonic, MinorSteps);

    // Moves a note by scale steps; notes outside the key move by a minor third per two steps.
    public int Shift(int midi, int degrees)
    {
        int rel = ((midi - _tonic) % 12 + 12) % 12;
        int index = Array.IndexOf(_steps, rel);
        if (index < 0) return midi + degrees / 2 * 3;
        int target = index + degrees;
        int octaves = (int)Math.Floor(target / 7.0);
        int within = target - octaves * 7;
        return midi - rel + _steps[within] + 12 * octaves;
    }
}
