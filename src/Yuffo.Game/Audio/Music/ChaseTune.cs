/*
 * Writes one looping piece as a Score: Compose adds the instruments, keeps the index each Add
 * returns, and places melody, bass and drum patterns at bar numbers. The strings hold the notes
 * and chords, and the local Verse lays down the eight-bar block that four sections share. Sections
 * start at bars 0, 4, 12, 20, 28 and 36, so a change of length moves each later start and the
 * score's total of 44.
 */
using Yuffo.Game.Audio.Synth;

namespace Yuffo.Game.Audio.Music;

// Chase: E minor at 160 bpm, all pace. Saw lead, sixteenth pulse bass, busy drums.
// Intro 4, A 8, B 8, A' 8, breakdown 8 (builds), A'' 8 in harmony.
internal static class ChaseTune
{
    private const string IntroChords = "Em Em C D";
    private const string AChords = "Em C D Em Em C D Em";
    private const string BChords = "C D Bm Em C D B7 B7";
    private const string BreakChords = "Em C D Em Em C D B7";

    private const string MelodyA =
        "E5 . E5 G5 . B5 A5 G5 | E5 - - G5 - E5 D5 C5 | D5 . D5 F#5 . A5 G5 F#5 | E5 - - - B4 - D5 - |" +
        "E5 . E5 G5 . B5 A5 G5 | C6 - B5 - A5 - G5 A5 | B5 - A5 - G5 - F#5 D5 | E5 - - - - - . .";

    /// <summary>
    /// The last bar climbs D# F# A B, the notes of the B7 beneath it, which pulls back to E minor.
    /// </summary>
    private const string MelodyB =
        "G5 - - - E5 - G5 - | A5 - - - F#5 - A5 - | B5 - - - A5 - F#5 - | G5 - - - E5 - - - |" +
        "C6 - - - B5 - A5 - | D6 - - - C6 - A5 - | B5 - - - A5 - F#5 - | D#5 - F#5 - A5 - B5 -";

    // Second time the answers leap up the octave.
    private const string MelodyA2 =
        "E5 . E5 G5 . B5 A5 G5 | E6 - - D6 - B5 A5 G5 | D5 . D5 F#5 . A5 G5 F#5 | G5 - - - E5 - B4 - |" +
        "E5 . E5 G5 . B5 A5 G5 | C6 - B5 - A5 - G5 A5 | B5 - D6 - C6 - A5 F#5 | E5 - - - - - . .";

    /// <summary>
    /// Four bars for the second half of BreakChords: B over Em, C over C, D over D, then D# and F#
    /// over B7.
    /// </summary>
    private const string BreakLine =
        "B4 - - - - - - - | C5 - - - - - - - | D5 - - - - - - - | D#5 - - - F#5 - - -";

    public static Score Compose()
    {
        var s = new Score("chase", 160, 44) { Seed = 66, EchoBeats = 0.75, EchoFeedback = 0.25f };
        int lead = s.Add(new Instrument
        {
            Wave = Wave.Saw, Voices = 2, DetuneCents = 7f,
            Envelope = new Adsr(0.003f, 0.1f, 0.7f, 0.06f),
            Cutoff = 2800f, CutoffEnv = 2200f, FilterDecay = 0.1f,
            VibratoSemis = 0.12f, VibratoHz = 6f, VibratoDelay = 0.2f,
            Gain = 0.14f, EchoSend = 0.15f,
        });
        int harmony = s.Add(new Instrument
        {
            Wave = Wave.Pulse, Duty = 0.3f, Envelope = new Adsr(0.003f, 0.1f, 0.6f, 0.06f),
            Cutoff = 3000f, Gain = 0.1f, EchoSend = 0.1f,
        });
        int arp = s.Add(new Instrument
        {
            Wave = Wave.Pulse, Duty = 0.125f, Envelope = new Adsr(0.002f, 0.07f, 0.1f, 0.04f),
            Cutoff = 4000f, Gain = 0.08f, EchoSend = 0.3f,
        });
        int bass = s.Add(Kit.PulseBass(0.3f, 0.3f));
        int kick = s.Add(Kit.Kick(0.9f, 0.8f));
        int snare = s.Add(Kit.Snare(0.45f));
        int hat = s.Add(Kit.Hat(0.16f));
        int open = s.Add(Kit.OpenHat(0.14f));

        // Sixteen tokens of 0.25 beats fill a four-beat bar, so the count and the 0.25 passed with
        // it belong together.
        const string Drive = "1 1 8 1 1 1 8 1 1 1 8 1 1 1 8 1";
        const string Fill = "....x...x.xxoxxx";

        // Intro: bass and hats first, then the kit.
        s.Bass(bass, 0, IntroChords, Drive, 1, 0.8f, 0.25);
        s.Drum(hat, 0, 4, "x.o.x.o.x.o.x.o.");
        s.Drum(kick, 2, 2, "x...x...x...x...");
        s.Drum(snare, 3, 1, Fill);

        void Verse(int at, string melody, string chords, bool last)
        {
            s.Line(lead, at, melody);
            s.Bass(bass, at, chords, Drive, 1, 0.8f, 0.25);
            s.Drum(kick, at, 8, "x.....x.x...x...");
            s.Drum(hat, at, 8, "xgogxgogxgogxgog");
            s.Drum(snare, at, 7, "....x.......x...");
            // The eighth bar is drummed apart: a fill leads into the next section, while the last
            // verse keeps the plain backbeat.
            s.Drum(snare, at + 7, 1, last ? "....x.......x..." : Fill);
        }

        Verse(4, MelodyA, AChords, false);
        Verse(12, MelodyB, BChords, false);
        s.Drum(open, 12, 8, "..x...x...x...x.");
        Verse(20, MelodyA2, AChords, false);
        // On these triads tone 3 wraps to the root an octave up: for Em in octave 5, Chord.Tone
        // gives 76 for tone 0 and 88 for tone 3.
        s.Arp(arp, 20, AChords, "0 1 2 3 2 1 0 1", 5, 0.6f, 0.25);

        // Breakdown: lead drops out, arp and held notes take over, the snare rolls up to the return.
        s.Arp(arp, 28, BreakChords, "0 1 2 3 2 1 0 1", 5, 0.7f, 0.25);
        s.Line(harmony, 32, BreakLine);
        s.Bass(bass, 28, BreakChords, "1 - - - - - - - 8 - - - - - - -", 1, 0.8f, 0.25);
        s.Drum(kick, 28, 4, "x.......x.......");
        s.Drum(kick, 32, 4, "x...x...x...x...");
        s.Drum(snare, 32, 2, "....x.......x...", 0.8f);
        // The roll thickens from two hits a bar to four here, then twelve in bar 35.
        s.Drum(snare, 34, 1, "x...x...x...x...", 0.8f);
        s.Drum(snare, 35, 1, "x.x.x.x.xxxxxxxx", 0.9f);

        // A'': the tune with a harmony a third below, into the intro.
        Verse(36, MelodyA, AChords, true);
        // Two scale steps down within E minor, so E5 is paired with C5. The same instrument
        // carried BreakLine up to bar 35, so the parts do not overlap.
        s.Harmony(harmony, 36, MelodyA, Scale.Minor("E"), -2, 0.7f);
        s.Drum(open, 36, 8, "..x...x...x...x.");
        return s;
    }
}
