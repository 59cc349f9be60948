using Yuffo.Game.Audio.Synth;

namespace Yuffo.Game.Audio.Music;

// Land: bouncy C major at 140 bpm. Intro 4, A 8, A2 8, B 8, A' 8, turnaround 2 (V back into the intro).
internal static class LandTheme
{
    private const string IntroChords = "C Am F G";
    private const string AChords = "C Am F G C Am F,G C";
    private const string BChords = "F G Em Am Dm G F G";

    private const string MelodyA =
        "C5 . E5 G5 . E5 G5 A5 | G5 - E5 - C5 . D5 E5 | F5 . A5 F5 . C5 F5 G5 | A5 - G5 - - - . . |" +
        "C5 . E5 G5 . E5 G5 A5 | C6 - B5 A5 - G5 E5 . | F5 - A5 - G5 - B5 - | C6 - - - . . . .";

    // Second time round the answer climbs higher and leaves a pickup into B.
    private const string MelodyA2 =
        "C5 . E5 G5 . E5 G5 A5 | G5 - E5 - C5 . D5 E5 | F5 . A5 F5 . C5 F5 G5 | A5 - B5 - D6 - . . |" +
        "E6 - D6 C6 - B5 C6 . | A5 - G5 E5 - C5 E5 . | F5 - A5 - B5 - D6 - | C6 - - - . . G5 B5";

    private const string MelodyB =
        "A5 - - - G5 - F5 - | G5 - - - D5 - - - | E5 - G5 - B5 - A5 G5 | A5 - - - - - E5 - |" +
        "F5 - - - E5 - D5 - | D5 - B4 - G4 - B4 D5 | F5 - E5 - F5 - A5 - | G5 - - - B5 - D6 -";

    private const string MelodyTurn = "A5 - G5 - F5 - E5 - | D5 - - - - - . .";

    private const string Fill = "....x...x.o.xoxx";

    public static Score Compose()
    {
        var s = new Score("land", 140, 38) { Seed = 11, EchoBeats = 0.75, EchoFeedback = 0.3f };
        int lead = s.Add(new Instrument
        {
            Wave = Wave.Pulse, Duty = 0.25f,
            Envelope = new Adsr(0.005f, 0.12f, 0.65f, 0.08f),
            VibratoSemis = 0.15f, VibratoHz = 5.5f, VibratoDelay = 0.15f,
            Cutoff = 5000f, Gain = 0.2f, EchoSend = 0.18f,
        });
        int twin = s.Add(new Instrument
        {
            Wave = Wave.Triangle, Envelope = new Adsr(0.005f, 0.15f, 0.6f, 0.08f), Gain = 0.2f, EchoSend = 0.1f,
        });
        int bass = s.Add(Kit.PulseBass(0.5f, 0.32f));
        int stab = s.Add(new Instrument
        {
            Wave = Wave.Saw, Voices = 2, DetuneCents = 10f,
            Envelope = new Adsr(0.002f, 0.14f, 0f, 0.05f),
            Cutoff = 700f, CutoffEnv = 2500f, FilterDecay = 0.07f,
            Gain = 0.07f, ReverbSend = 0.25f,
        });
        int arp = s.Add(new Instrument
        {
            Wave = Wave.Triangle, Envelope = new Adsr(0.002f, 0.09f, 0.15f, 0.05f), Gain = 0.1f, EchoSend = 0.25f,
        });
        int kick = s.Add(Kit.Kick());
        int snare = s.Add(Kit.Snare());
        int clap = s.Add(Kit.Clap(0.25f));
        int hat = s.Add(Kit.Hat());
        int open = s.Add(Kit.OpenHat());

        // Intro: bass and beat, the chord stabs join halfway.
        s.Bass(bass, 0, IntroChords, "1 . 8 . 5 . 8 .", 2);
        s.Drum(kick, 0, 4, "x.......x.......");
        s.Drum(hat, 0, 4, "x.o.x.o.x.o.x.o.");
        s.Comp(stab, 2, "F G", "..x...x...x...x.", 60, 0.3);
        s.Drum(snare, 2, 1, "....x.......x...");
        s.Drum(snare, 3, 1, Fill);

        // A and A2: tune on top of offbeat stabs; the arp sparkles in A2.
        foreach (int at in new[] { 4, 12 })
        {
            s.Line(lead, at, at == 4 ? MelodyA : MelodyA2);
            s.Bass(bass, at, AChords, "1 . 8 . 5 . 8 .", 2);
            s.Comp(stab, at, AChords, "..x...x...x...x.", 60, 0.3);
            s.Drum(kick, at, 8, "x.....x.x.......");
            s.Drum(hat, at, 8, "x.o.x.o.x.o.x.o.");
            s.Drum(snare, at, 7, "....x.......x...");
            s.Drum(snare, at + 7, 1, Fill);
        }
        s.Arp(arp, 12, AChords, "0 1 2 3 1 2 3 4", 4, 0.6f);

        // B: the tune sings longer notes and the beat drives on every quarter.
        s.Line(lead, 20, MelodyB);
        s.Line(twin, 20, MelodyB, 0.5f, transpose: -12);
        s.Bass(bass, 20, BChords, "1 . 1 8 . 5 8 5", 2);
        s.Comp(stab, 20, BChords, "x...x...x...x...", 60, 0.5, 0.6f);
        s.Drum(kick, 20, 8, "x...x...x...x...");
        s.Drum(open, 20, 8, "..x...x...x...x.");
        s.Drum(snare, 20, 7, "....x.......x...");
        s.Drum(snare, 27, 1, Fill);

        // A': the tune again with a harmony a third below and clapping on the backbeat.
        s.Line(lead, 28, MelodyA);
        s.Harmony(twin, 28, MelodyA, Scale.Major("C"), -2);
        s.Bass(bass, 28, AChords, "1 . 8 . 5 . 8 .", 2);
        s.Comp(stab, 28, AChords, "..x...x...x...x.", 60, 0.3);
        s.Arp(arp, 28, AChords, "4 3 2 1 3 2 1 0", 4, 0.5f);
        s.Drum(kick, 28, 8, "x.....x.x.......");
        s.Drum(hat, 28, 8, "xgogxgogxgogxgog");
        s.Drum(snare, 28, 8, "....x.......x...");
        s.Drum(clap, 28, 8, "....x.......x...");

        // Turnaround: F to G so the loop lands back on the intro's C.
        s.Line(lead, 36, MelodyTurn);
        s.Bass(bass, 36, "F G", "1 . 8 . 5 . 8 .", 2);
        s.Comp(stab, 36, "F G", "..x...x...x...x.", 60, 0.3);
        s.Drum(kick, 36, 2, "x.......x.......");
        s.Drum(hat, 36, 2, "x.o.x.o.x.o.x.o.");
        s.Drum(snare, 36, 1, "....x.......x...");
        s.Drum(snare, 37, 1, Fill);
        return s;
    }
}
