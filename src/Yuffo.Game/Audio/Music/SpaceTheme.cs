/*
 * Writes the space piece into a new Score from text patterns, using the index Add returns for each
 * instrument to address its notes. The intro fills bars 0 to 3, a loop writes three eight-bar
 * parts from bar 4, and the breakdown fills bars 28 to 31. Intro and breakdown share chords and
 * arp pattern, so the end leads back into the start when the piece loops. Positions are absolute
 * bars, so moving a section means changing every call that belongs to it.
 */
using Yuffo.Game.Audio.Synth;

namespace Yuffo.Game.Audio.Music;

// Space: A minor at 118 bpm, four on the floor. Resonant saw arps through a dotted echo, a wide
// pad, a scooping pulse lead and an octave-bouncing bass. Intro 4, A 8, B 8, A' 8, breakdown 4.
internal static class SpaceTheme
{
    /// <summary>
    /// Spaces separate bars and a comma puts two chords in one bar, so this is four bars long.
    /// AChords is the same loop twice, to fill an eight-bar part.
    /// </summary>
    private const string LoopChords = "Am Fmaj7 Dm7 Esus4,E";
    private const string AChords = "Am Fmaj7 Dm7 Esus4,E Am Fmaj7 Dm7 Esus4,E";
    private const string BChords = "F G Em Am F G Am,G E";

    /// <summary>
    /// In bars 4 and 8 the tune moves from A to G#, following Esus4 as it resolves to E.
    /// </summary>
    private const string MelodyA =
        "E5 - - - D5 - C5 - | C5 - - - A4 - - - | D5 - - - F5 - A5 - | A5 - - - G#5 - - - |" +
        "E5 - - - D5 - C5 - | E5 - - - F5 - G5 - | A5 - - - C6 - B5 A5 | A5 - - - G#5 - E5 -";

    private const string MelodyB =
        "A5 - - - C6 - - - | B5 - - - D6 - - - | G5 - - - E5 - - - | A5 - - - - - - - |" +
        "F5 - A5 - C6 - A5 - | G5 - B5 - D6 - B5 - | C6 - - - B5 - - - | G#5 - - - - - - -";

    // Back again an octave higher with syncopated pushes.
    private const string MelodyA2 =
        "E6 - - D6 - - C6 - | C6 - - - A5 - E5 - | F5 - A5 - D6 - C6 - | B5 - - - G#5 - - - |" +
        "A5 - C6 - E6 - D6 C6 | C6 - - - A5 - G5 - | F5 - A5 - D6 - C6 B5 | A5 - - - G#5 - - -";

    private const string Sparkle = "E6 - - - - - - - | . . . . . . . . | A6 - - - - - - - | . . . . G#6 - - -";

    public static Score Compose()
    {
        // 32 bars are 4 of intro, 3 * 8 of parts and 4 of breakdown. An echo of 0.75 beats is
        // three arp steps of 0.25, so repeats land on the arp's own grid.
        var s = new Score("space", 118, 32) { Seed = 44, EchoBeats = 0.75, EchoFeedback = 0.45f, ReverbRoom = 0.88f };
        int arp = s.Add(new Instrument
        {
            Wave = Wave.Saw, Envelope = new Adsr(0.002f, 0.18f, 0.2f, 0.08f),
            Cutoff = 600f, CutoffEnv = 3500f, FilterDecay = 0.12f, Resonance = 2.5f,
            Gain = 0.12f, EchoSend = 0.4f, ReverbSend = 0.2f,
        });
        // A chord held for half a bar lasts about 1.02 s at 118 bpm, less than the 1.2 s attack,
        // so it is released from about 0.85 of full level. The 2 s release carries each chord well
        // into the next.
        int pad = s.Add(new Instrument
        {
            Wave = Wave.Saw, Voices = 2, DetuneCents = 16f,
            Envelope = new Adsr(1.2f, 1f, 0.8f, 2f), Cutoff = 1300f,
            Gain = 0.06f, ReverbSend = 0.6f,
        });
        int lead = s.Add(new Instrument
        {
            Wave = Wave.Pulse, Duty = 0.5f, Envelope = new Adsr(0.02f, 0.3f, 0.7f, 0.2f),
            Glide = -1f, GlideTime = 0.03f, VibratoSemis = 0.25f, VibratoHz = 5.5f, VibratoDelay = 0.35f,
            Cutoff = 2800f, Gain = 0.14f, EchoSend = 0.3f, ReverbSend = 0.3f,
        });
        int sparkle = s.Add(new Instrument
        {
            Wave = Wave.Sine, FmRatio = 3.5f, FmIndex = 2f, FmDecay = 0.4f,
            Envelope = new Adsr(0.002f, 1.5f, 0f, 0.5f),
            Gain = 0.1f, EchoSend = 0.5f, ReverbSend = 0.6f,
        });
        int bass = s.Add(Kit.PulseBass(0.25f, 0.3f));
        int kick = s.Add(Kit.Kick(0.85f));
        int clap = s.Add(Kit.Clap(0.35f));
        int hat = s.Add(Kit.Hat(0.12f));
        int open = s.Add(Kit.OpenHat(0.14f));

        // Intro: pad and a filtered arp; the kick comes in for the last two bars.
        s.Pad(pad, 0, LoopChords, 55);
        s.Arp(arp, 0, LoopChords, "0 1 2 3 4 3 2 1", 3, 0.5f);
        s.Line(sparkle, 0, Sparkle);
        s.Drum(kick, 2, 2, "x...x...x...x...");

        string[] melodies = [MelodyA, MelodyB, MelodyA2];
        string[] chords = [AChords, BChords, AChords];
        for (int part = 0; part < 3; part++)
        {
            int at = 4 + part * 8;
            s.Line(lead, at, melodies[part]);
            s.Pad(pad, at, chords[part], 55, 0.6f);
            // Eight steps of a quarter beat make two beats, so either pattern plays twice in a
            // bar.
            s.Arp(arp, at, chords[part], part == 1 ? "0 2 4 2 1 3 5 3" : "0 1 2 3 4 3 2 1", 3, 0.6f);
            s.Bass(bass, at, chords[part], "1 8 1 8 1 8 1 8", 1);
            s.Drum(kick, at, 8, "x...x...x...x...");
            s.Drum(clap, at, 8, "....x.......x...");
            s.Drum(open, at, 8, "..x...x...x...x.");
            // The closed hat rests on steps 2, 6, 10 and 14, exactly where the open hat plays, so
            // the two never strike together.
            if (part > 0) s.Drum(hat, at, 8, "gg.ggg.ggg.ggg.g");
        }
        // Sparkle is four bars, so two copies fill the last part, bars 20 to 27. The joining bar
        // mark is required: without it the final hold and the first E6 fuse into one token, bar 4
        // counts 15 steps and Steps throws.
        s.Line(sparkle, 20, Sparkle + "|" + Sparkle, 0.7f);

        // Breakdown: drums drop to the kick, the bass holds, the arp and bells drift into the intro.
        s.Pad(pad, 28, LoopChords, 55);
        s.Arp(arp, 28, LoopChords, "0 1 2 3 4 3 2 1", 3, 0.5f);
        s.Line(sparkle, 28, Sparkle);
        s.Bass(bass, 28, LoopChords, "1 - - - - - - -", 1, 0.7f);
        // Stops after three bars to leave bar 31 to the clap fill.
        s.Drum(kick, 28, 3, "x.......x.......");
        s.Drum(clap, 31, 1, "....x...x.x.xxxx", 0.7f);
        return s;
    }
}
