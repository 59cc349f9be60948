using Yuffo.Game.Audio.Synth;

namespace Yuffo.Game.Audio.Music;

// Sky: airy F major at 120 bpm with a lydian lift (G major over F). Bell arpeggios, a breathy
// flute and light percussion. Intro 4, A 8, B 8, A' 8, outro 4.
internal static class SkyTheme
{
    private const string IntroChords = "Fmaj7 G Fmaj7 G";
    private const string AChords = "Fmaj7 G Am7 Dm7 Bbmaj7 C Fmaj7 Csus4,C";
    private const string BChords = "Dm7 Bbmaj7 F C Dm7 G Bbmaj7 C";
    private const string OutroChords = "Fmaj7 G Bbmaj7 Csus4,C";

    private const string MelodyA =
        "A5 - - - C6 - E6 - | D6 - - - B5 - - - | C6 - - - A5 - G5 - | A5 - - - - - . . |" +
        "F5 - A5 - D6 - C6 - | G5 - - - E6 - D6 - | C6 - - - - - A5 - | G5 - - - - - . .";

    private const string MelodyB =
        "F5 - A5 - C6 - D6 - | D6 - C6 - A5 - F5 - | A5 - - - C6 - A5 G5 | G5 - - - - - . . |" +
        "F5 - A5 - D6 - E6 - | F6 - E6 - D6 - B5 - | D6 - - - C6 - A5 - | C6 - - - - - . .";

    // The return decorates the first tune with quicker turns.
    private const string MelodyA2 =
        "A5 - C6 - E6 - F6 E6 | D6 - - - B5 - G5 - | C6 - E6 - A5 - G5 - | A5 - - - - - C6 - |" +
        "D6 - C6 - Bb5 - A5 - | G5 - C6 - E6 - D6 - | C6 - - - A5 - F5 - | G5 - - - - - . .";

    private const string MelodyOutro = "C6 - - - - - - - | B5 - - - - - - - | . . . . . . . . | . . . . . . . .";

    public static Score Compose()
    {
        var s = new Score("sky", 120, 32) { Seed = 22, EchoBeats = 0.75, EchoFeedback = 0.4f, ReverbRoom = 0.84f };
        int flute = s.Add(new Instrument
        {
            Wave = Wave.Sine, FmRatio = 2f, FmIndex = 0.6f, FmDecay = 0.15f,
            Envelope = new Adsr(0.05f, 0.2f, 0.8f, 0.3f),
            VibratoSemis = 0.18f, VibratoHz = 5f, VibratoDelay = 0.3f,
            Gain = 0.3f, EchoSend = 0.22f, ReverbSend = 0.35f,
        });
        int bell = s.Add(new Instrument
        {
            Wave = Wave.Sine, FmRatio = 4f, FmIndex = 1.6f, FmDecay = 0.12f,
            Envelope = new Adsr(0.002f, 0.35f, 0f, 0.2f),
            Gain = 0.13f, EchoSend = 0.35f, ReverbSend = 0.3f,
        });
        int pad = s.Add(Kit.Pad(Wave.Triangle, 2500f, 0.09f));
        int bass = s.Add(Kit.RoundBass(0.38f));
        int kick = s.Add(Kit.Kick(0.6f, 0.9f));
        int clap = s.Add(Kit.Clap(0.22f));
        int shaker = s.Add(Kit.Shaker(0.14f));
        int hat = s.Add(Kit.Hat(0.14f));

        // Intro: pad and bells floating on the lydian sway.
        s.Pad(pad, 0, IntroChords, 57);
        s.Arp(bell, 0, IntroChords, "0 1 2 3 4 3 2 1", 4, 0.6f);
        s.Bass(bass, 2, "Fmaj7 G", "1 - - - - - - - ", 2, 0.6f);

        // A: flute enters, bass and a soft beat lift off.
        s.Line(flute, 4, MelodyA);
        s.Pad(pad, 4, AChords, 57, 0.6f);
        s.Arp(bell, 4, AChords, "0 1 2 3 4 3 2 1", 4, 0.5f);
        s.Bass(bass, 4, AChords, "1 - - 5 - - 8 -", 2);
        s.Drum(kick, 4, 8, "x.........x.....");
        s.Drum(shaker, 4, 8, "g.o.g.o.g.o.g.o.");

        // B: the arp turns round and the clap joins.
        s.Line(flute, 12, MelodyB);
        s.Pad(pad, 12, BChords, 57, 0.6f);
        s.Arp(bell, 12, BChords, "4 2 3 1 2 0 1 2", 4, 0.5f);
        s.Bass(bass, 12, BChords, "1 - - 5 - - 8 -", 2);
        s.Drum(kick, 12, 8, "x.........x.....");
        s.Drum(clap, 12, 8, "....x.......x...");
        s.Drum(shaker, 12, 8, "gogogogogogogogo");

        // A': the tune decorated, bells an octave up, hats shimmering.
        s.Line(flute, 20, MelodyA2);
        s.Pad(pad, 20, AChords, 57, 0.6f);
        s.Arp(bell, 20, AChords, "0 1 2 3 4 3 2 1", 5, 0.35f);
        s.Bass(bass, 20, AChords, "1 - - 5 - - 8 5", 2);
        s.Drum(kick, 20, 8, "x.........x.....");
        s.Drum(clap, 20, 8, "....x.......x...");
        s.Drum(hat, 20, 8, "..x...x...x...x.");
        s.Drum(shaker, 20, 8, "gogogogogogogogo");

        // Outro: settles back to the intro's sway.
        s.Line(flute, 28, MelodyOutro, 0.6f);
        s.Pad(pad, 28, OutroChords, 57);
        s.Arp(bell, 28, OutroChords, "0 1 2 3 4 3 2 1", 4, 0.5f);
        s.Bass(bass, 28, OutroChords, "1 - - - - - - -", 2, 0.6f);
        s.Drum(shaker, 28, 4, "g.o.g.o.g.o.g.o.");
        return s;
    }
}
