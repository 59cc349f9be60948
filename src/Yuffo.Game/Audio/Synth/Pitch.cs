namespace Yuffo.Game.Audio.Synth;

// MIDI numbering: A4 = 69 = 440 Hz, C4 = 60.
internal static class Pitch
{
    public static float MidiToHz(float midi) => 440f * MathF.Pow(2f, (midi - 69f) / 12f);

    // "C4" -> 60, "F#5" -> 78, "Bb3" -> 58.
    public static int ParseNote(string token)
    {
        int i = 0;
        int pc = ParsePitchClass(token, ref i);
        if (i >= token.Length || !int.TryParse(token.AsSpan(i), out int octave))
            throw new FormatException($"Note '{token}' has no octave.");
        return 12 * (octave + 1) + pc;
    }

    // Reads a letter and an optional # or b from token[i..], returns 0..11 and moves i past it.
    public static int ParsePitchClass(string token, ref int i)
    {
        if (i >= token.Length) throw new FormatException($"'{token}' is not a note.");
        int pc = char.ToUpperInvariant(token[i]) switch
        {
            'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11,
            _ => throw new FormatException($"'{token}' is not a note."),
        };
        i++;
        if (i < token.Length && token[i] == '#') { pc++; i++; }
        else if (i < token.Length && token[i] == 'b') { pc--; i++; }
        return (pc + 12) % 12;
    }
}
