using Yuffo.Game.Audio.Synth;

namespace Yuffo.Game.Audio.Music;

// A chord as a root pitch class and intervals above it, parsed from symbols like "Am", "G7", "Fmaj7".
internal sealed class Chord
{
    private Chord(int root, int[] intervals)
    {
        Root = root;
        Intervals = intervals;
    }

    public int Root { get; }
    public int[] Intervals { get; }

    public static Chord Parse(string symbol)
    {
        int i = 0;
        int root = Pitch.ParsePitchClass(symbol, ref i);
        int[] intervals = symbol[i..] switch
        {
            "" => [0, 4, 7],
            "m" => [0, 3, 7],
            "7" => [0, 4, 7, 10],
            "m7" => [0, 3, 7, 10],
            "maj7" => [0, 4, 7, 11],
            "6" => [0, 4, 7, 9],
            "sus2" => [0, 2, 7],
            "sus4" => [0, 5, 7],
            "7sus4" => [0, 5, 7, 10],
            "add9" => [0, 4, 7, 14],
            "m9" => [0, 3, 7, 10, 14],
            "dim" => [0, 3, 6],
            var q => throw new FormatException($"Unknown chord quality '{q}' in '{symbol}'."),
        };
        return new Chord(root, intervals);
    }

    // Chord tone n counted upwards from the root in `octave`, wrapping into higher octaves.
    public int Tone(int n, int octave)
    {
        int count = Intervals.Length;
        int wrap = n >= 0 ? n / count : (n - count + 1) / count;
        int index = n - wrap * count;
        return 12 * (octave + 1) + Root + Intervals[index] + 12 * wrap;
    }

    // Bass-line degree: 1 root, 3 third, 5 fifth, 7 seventh (flat seventh on triads), 8 octave,
    // 2/4/6 the plain scale steps for walking between chord tones.
    public int Degree(int degree, int octave)
    {
        int semis = degree switch
        {
            1 => 0,
            2 => 2,
            3 => Find(3, 4, 4),
            4 => 5,
            5 => Find(6, 8, 7),
            6 => 9,
            7 => Find(10, 11, 10),
            8 => 12,
            _ => throw new FormatException($"Bass degree {degree} is not 1-8."),
        };
        return 12 * (octave + 1) + Root + semis;
    }

    // Every chord tone placed in the octave starting at lowMidi, so chord changes move by small steps.
    public int[] Voicing(int lowMidi)
    {
        var notes = new int[Intervals.Length];
        for (int i = 0; i < notes.Length; i++)
        {
            int pc = (Root + Intervals[i]) % 12;
            notes[i] = lowMidi + ((pc - lowMidi) % 12 + 12) % 12;
        }
        Array.Sort(notes);
        return notes;
    }

    private int Find(int low, int high, int fallback)
    {
        foreach (int s in Intervals)
            if (s >= low && s <= high) return s;
        return fallback;
    }
}

// Chords across bars: "C Am F,G" is one chord per bar, with a comma splitting a bar evenly.
internal sealed class Progression
{
    private readonly List<(double Beat, double Length, Chord Chord)> _spans = [];

    public Progression(string text)
    {
        int bar = 0;
        foreach (string token in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            string[] parts = token.Split(',');
            double each = 4.0 / parts.Length;
            for (int p = 0; p < parts.Length; p++)
                _spans.Add((bar * 4 + p * each, each, Chord.Parse(parts[p])));
            bar++;
        }
        Bars = bar;
    }

    public int Bars { get; }
    public IReadOnlyList<(double Beat, double Length, Chord Chord)> Spans => _spans;

    public Chord At(double beat)
    {
        for (int i = _spans.Count - 1; i >= 0; i--)
            if (beat >= _spans[i].Beat - 1e-9) return _spans[i].Chord;
        return _spans[0].Chord;
    }
}
