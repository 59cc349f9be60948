using Yuffo.Game.Audio.Synth;

namespace Yuffo.Game.Audio.Music;

// Title: a warm welcome in G major at 104 bpm. Electric-piano chords in a 3-3-2 rhythm, a bell
// tune, strings in the second half and a gentle beat. Intro 4, A 8, B 8, A' 8.
internal static class TitleTheme
{
    private const string IntroChords = "G D Em C";
    private const string AChords = "G D Em C G D C D";
    private const string BChords = "Em C G D Em C Am D";

    private const string Motif = "D5 - - - B4 - - - | A4 - - - F#4 - - - | G4 - - - B4 - - - | C5 - - - - - - -";

    private const string MelodyA =
        "B4 - D5 - G5 - - - | F#5 - E5 - D5 - - - | E5 - G5 - B5 - A5 G5 | G5 - - - E5 - - - |" +
        "D5 - G5 - B5 - - - | A5 - F#5 - D5 - E5 F#5 | G5 - E5 - C5 - E5 - | D5 - - - - - . .";

    private const string MelodyB =
        "G5 - - - F#5 - E5 - | E5 - - - D5 - C5 - | D5 - - - B4 - G4 - | A4 - - - - - D5 - |" +
        "B5 - - - A5 - G5 - | G5 - - - E5 - G5 - | A5 - - - C6 - B5 A5 | F#5 - - - - - - -";

    // The last verse reaches higher, with a flute answering in thirds.
    private const string MelodyA2 =
        "B5 - A5 - G5 - D5 - | F#5 - A5 - D6 - - - | B5 - - - G5 - E5 - | G5 - - - E5 - C5 - |" +
        "D5 - G5 - B5 - D6 - | C6 - A5 - F#5 - A5 - | G5 - E5 - C5 - E5 - | D5 - - - - - . .";

    public static Score Compose()
    {
        var s = new Score("title", 104, 28) { Seed = 55, EchoBeats = 0.5, EchoFeedback = 0.3f };
        int bell = s.Add(new Instrument
        {
            Wave = Wave.Sine, FmRatio = 2f, FmIndex = 1.2f, FmDecay = 0.4f,
            Envelope = new Adsr(0.003f, 0.8f, 0.35f, 0.4f),
            TremoloDepth = 0.1f, TremoloHz = 5f,
            Gain = 0.28f, EchoSend = 0.2f, ReverbSend = 0.35f,
        });
        int flute = s.Add(new Instrument
        {
            Wave = Wave.Triangle, Envelope = new Adsr(0.04f, 0.2f, 0.8f, 0.25f),
            VibratoSemis = 0.15f, VibratoHz = 5f, VibratoDelay = 0.25f,
            Cutoff = 3000f, Gain = 0.18f, ReverbSend = 0.35f,
        });
        int keys = s.Add(Kit.Keys(0.1f));
        int strings = s.Add(Kit.Pad(Wave.Saw, 1600f, 0.05f));
        int bass = s.Add(Kit.RoundBass());
        int kick = s.Add(Kit.Kick(0.7f));
        int snare = s.Add(Kit.Snare(0.3f));
        int hat = s.Add(Kit.Hat(0.14f));
        int shaker = s.Add(Kit.Shaker(0.12f));

        const string Rhythm = "x.....x.....x...";

        // Intro: the keys and a falling bell motif.
        s.Comp(keys, 0, IntroChords, Rhythm, 55, 1.4);
        s.Line(bell, 0, Motif, 0.7f);
        s.Bass(bass, 2, "Em C", "1 - - - - - 5 -", 2, 0.6f);

        // A: bell tune over keys, bass and a light beat.
        s.Line(bell, 4, MelodyA);
        s.Comp(keys, 4, AChords, Rhythm, 55, 1.4);
        s.Bass(bass, 4, AChords, "1 - - 1 - - 5 -", 2);
        s.Drum(kick, 4, 8, "x.....x.........");
        s.Drum(snare, 4, 8, "........x.......");
        s.Drum(hat, 4, 8, "x.o.x.o.x.o.x.o.");

        // B: strings swell underneath and the snare moves to the backbeat.
        s.Line(bell, 12, MelodyB);
        s.Comp(keys, 12, BChords, Rhythm, 55, 1.4, 0.6f);
        s.Pad(strings, 12, BChords, 60);
        s.Bass(bass, 12, BChords, "1 - - 5 - - 8 -", 2);
        s.Drum(kick, 12, 8, "x.....x...x.....");
        s.Drum(snare, 12, 7, "....x.......x...");
        s.Drum(snare, 19, 1, "....x.......xoxx");
        s.Drum(shaker, 12, 8, "gogogogogogogogo");

        // A': the higher tune, flute in thirds below, everyone in.
        s.Line(bell, 20, MelodyA2);
        s.Harmony(flute, 20, MelodyA2, Scale.Major("G"), -2, 0.55f);
        s.Comp(keys, 20, AChords, Rhythm, 55, 1.4);
        s.Pad(strings, 20, AChords, 60, 0.5f);
        s.Bass(bass, 20, AChords, "1 - - 1 - - 5 -", 2);
        s.Drum(kick, 20, 8, "x.....x...x.....");
        s.Drum(snare, 20, 8, "....x.......x...");
        s.Drum(hat, 20, 8, "x.o.x.o.x.o.x.o.");
        s.Drum(shaker, 20, 8, "gogogogogogogogo");
        return s;
    }
}
