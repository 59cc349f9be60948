/*
 * Writes a looping piece as a Score: Compose adds the instruments, lays a four-bar intro, then
 * runs one loop over three eight-bar sections that differ in melody, chords and bass pattern. The
 * sections start at bars 4, 12 and 20 and end at 28, the total given to the Score. Each melody has
 * to keep its eight bars in line with the eight chords it is paired with.
 */
using Yuffo.Game.Audio.Synth;

namespace Yuffo.Game.Audio.Music;

// Groove: relaxed and swung in D dorian at 96 bpm. Electric piano comping on the offbeats, a
// muted square lead, a walking bass and brushes. Intro 4, A 8, B 8, A' 8.
internal static class GrooveTune
{
    private const string IntroChords = "Dm7 G7 Dm7 G7";
    private const string AChords = "Dm7 G7 Dm7 G7 Bbmaj7 Am7 Gm7 A7";
    private const string BChords = "Gm7 C7 Fmaj7 Dm7 Gm7 C7 Fmaj7 A7";

    /// <summary>
    /// The tune follows the chords: B natural over G7, Bb over Gm7, and C#, the third of A7, in the
    /// last bar to lead back to D minor.
    /// </summary>
    private const string MelodyA =
        "A4 - C5 D5 - F5 - D5 | F5 - E5 - D5 - B4 - | A4 - C5 D5 - F5 A5 - | G5 - - - F5 - D5 - |" +
        "D5 - F5 - A5 - - F5 | G5 - E5 - C5 - - - | Bb4 - D5 - F5 - E5 D5 | C#5 - - - E5 - - -";

    private const string MelodyB =
        "D5 - - - Bb4 - G4 - | E5 - - - G5 - Bb5 - | A5 - - - - - G5 F5 | E5 - - - D5 - - - |" +
        "F5 - G5 - Bb5 - A5 G5 | G5 - E5 - C5 - E5 - | F5 - - - A5 - C6 - | C#6 - - - A5 - E5 -";

    // The return climbs to the upper octave and lands on the dominant.
    private const string MelodyA2 =
        "D5 - F5 A5 - C6 - A5 | B5 - A5 - G5 - F5 - | D5 - F5 A5 - C6 D6 - | B5 - - - G5 - F5 - |" +
        "F5 - A5 - D6 - - C6 | C6 - A5 - G5 - E5 - | D5 - F5 - Bb5 - A5 G5 | E5 - - - C#5 - - -";

    public static Score Compose()
    {
        var s = new Score("groove", 96, 28) { Seed = 77, Swing = 0.08, EchoBeats = 1, EchoFeedback = 0.3f };
        int lead = s.Add(new Instrument
        {
            Wave = Wave.Pulse, Duty = 0.35f, Envelope = new Adsr(0.01f, 0.3f, 0.6f, 0.12f),
            Cutoff = 1600f, CutoffEnv = 1400f, FilterDecay = 0.15f,
            VibratoSemis = 0.15f, VibratoHz = 5f, VibratoDelay = 0.3f,
            Gain = 0.2f, EchoSend = 0.2f, ReverbSend = 0.2f,
        });
        int keys = s.Add(Kit.Keys(0.09f));
        int bass = s.Add(new Instrument
        {
            Wave = Wave.Triangle, Envelope = new Adsr(0.005f, 0.25f, 0.55f, 0.08f),
            Glide = -0.7f, GlideTime = 0.02f, Cutoff = 800f, Gain = 0.45f,
        });
        int kick = s.Add(Kit.Kick(0.75f));
        int snare = s.Add(Kit.Snare(0.35f, 0.8f));
        int hat = s.Add(Kit.Hat(0.16f));
        int shaker = s.Add(Kit.Shaker(0.1f));

        // Sixteen characters make a bar, so the chords fall at beats 0, 1.5 and 2.5, two of the
        // three off the beat.
        const string Comp = "x.....x...x.....";
        const string Walk = "1 - . 5 8 . 7 5";

        // Intro: keys and bass settle into the vamp, the hats tap along.
        s.Comp(keys, 0, IntroChords, Comp, 57, 0.9);
        s.Bass(bass, 0, IntroChords, Walk, 2);
        s.Drum(hat, 0, 4, "x.o.x.o.x.o.x.o.");
        s.Drum(kick, 2, 2, "x.....x.x.......");

        // The two arrays are read by the same index, so their entries must stay paired.
        string[] melodies = [MelodyA, MelodyB, MelodyA2];
        string[] chords = [AChords, BChords, AChords];
        for (int part = 0; part < 3; part++)
        {
            int at = 4 + part * 8;
            s.Line(lead, at, melodies[part]);
            // With 57 as the floor, Chord.Voicing turns Dm7 into 57 60 62 65 and G7 into 59 62 65
            // 67, so the hands barely move.
            s.Comp(keys, at, chords[part], Comp, 57, 0.9);
            // The numbers are Chord.Degree's: 3 follows the chord, Bb on Gm7 but E on C7, while 6
            // is a fixed nine semitones above the root.
            s.Bass(bass, at, chords[part], part == 1 ? "1 - 3 5 6 - 5 3" : Walk, 2);
            s.Drum(kick, at, 8, "x.....x.x.......");
            s.Drum(snare, at, 8, "....x.....g.x...");
            s.Drum(hat, at, 8, "x.o.x.o.x.o.x.o.");
            if (part > 0) s.Drum(shaker, at, 8, "g.g.g.g.g.g.g.g.");
        }
        return s;
    }
}
