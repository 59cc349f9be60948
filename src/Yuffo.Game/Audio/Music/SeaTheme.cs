/*
 * Writes the sea piece into a new Score: each instrument is added first, and the index that Add
 * returns ties later notes to it. Bar numbers are absolute, so every call places its own phrase
 * and the order of the calls does not set the timing. After the intro, one loop writes the three
 * eight-bar parts, taking tune and chords from two arrays matched by index. Compose only collects
 * notes; SoundLibrary renders the audio when the clip is first needed.
 */
using Yuffo.Game.Audio.Synth;

namespace Yuffo.Game.Audio.Music;

// Sea: slow D major at 92 bpm, half-time. Chorused saw pads, bubbles that scoop up into each
// note, a vibraphone tune and a round bass. Intro 4, A 8, B 8, A' 8.
internal static class SeaTheme
{
    private const string IntroChords = "Dmaj7 Bm7 Gmaj7 A";
    private const string AChords = "Dmaj7 Bm7 Gmaj7 A Dmaj7 F#m7 Gmaj7 A";
    private const string BChords = "Em7 F#m7 Gmaj7 A Bm7 F#m7 Gmaj7 A";

    /// <summary>
    /// Line reads this in half-beat steps, so each bar needs eight tokens. The bar mark ending the
    /// first literal matters: without it bars 4 and 5 run together and Steps throws a
    /// FormatException.
    /// </summary>
    private const string MelodyA =
        "A5 - - - F#5 - E5 F#5 | D5 - - - - - B4 - | D5 - E5 - F#5 - A5 - | E5 - - - - - . . |" +
        "A5 - - - F#5 - E5 F#5 | A5 - - - C#6 - B5 A5 | B5 - - - A5 - F#5 - | E5 - - - - - . .";

    private const string MelodyB =
        "G5 - - - F#5 - E5 - | A5 - - - E5 - C#5 - | D5 - F#5 - B5 - A5 - | A5 - - - - - E5 - |" +
        "F#5 - - - D5 - B4 - | C#5 - E5 - A5 - - - | F#5 - - - G5 - A5 - | E5 - - - C#5 - - -";

    // Second time the answer rises an octave before drifting home.
    private const string MelodyA2 =
        "A5 - - - F#5 - E5 F#5 | D6 - - - C#6 - B5 - | D6 - C#6 - B5 - A5 - | E5 - - - - - F#5 G5 |" +
        "A5 - - - F#5 - E5 F#5 | A5 - - - C#6 - E6 - | D6 - - - C#6 - B5 - | A5 - - - - - . .";

    /// <summary>
    /// Two bars of sixteen quarter-beat steps; Arp loops them, so the figure restarts every second
    /// bar while the chords change underneath.
    /// </summary>
    private const string Bubbles = "4 . 2 . . 5 . 3 . . 6 . 4 . . . | . 3 . 5 . . 2 . 4 . . 6 . . 3 .";

    public static Score Compose()
    {
        // The 28 bars must match what is written below: 4 of intro plus 3 parts of 8.
        var s = new Score("sea", 92, 28) { Seed = 33, EchoBeats = 1.5, EchoFeedback = 0.4f, ReverbRoom = 0.86f, ReverbLevel = 1.2f };
        int vibes = s.Add(new Instrument
        {
            Wave = Wave.Sine, FmRatio = 4f, FmIndex = 0.7f, FmDecay = 0.08f,
            Envelope = new Adsr(0.004f, 1.2f, 0.25f, 0.5f),
            TremoloDepth = 0.3f, TremoloHz = 4.5f,
            Gain = 0.3f, EchoSend = 0.2f, ReverbSend = 0.4f,
        });
        int pad = s.Add(new Instrument
        {
            Wave = Wave.Saw, Voices = 2, DetuneCents = 14f,
            Envelope = new Adsr(0.8f, 0.5f, 0.85f, 1.5f),
            Cutoff = 1100f, TremoloDepth = 0.12f, TremoloHz = 0.3f,
            Gain = 0.07f, ReverbSend = 0.5f,
        });
        // Sustain is 0, so a bubble fades out 0.122 s after it starts. A one-step note is held
        // 0.25 * 0.9 beats, about 0.147 s at 92 bpm, and so has died before its release.
        int bubble = s.Add(new Instrument
        {
            Wave = Wave.Sine, Glide = -7f, GlideTime = 0.02f,
            Envelope = new Adsr(0.002f, 0.12f, 0f, 0.08f),
            Gain = 0.12f, EchoSend = 0.4f, ReverbSend = 0.3f,
        });
        int bass = s.Add(Kit.RoundBass(0.45f));
        int kick = s.Add(Kit.Kick(0.65f, 1.2f));
        int snare = s.Add(Kit.Snare(0.16f, 1.2f));
        int shaker = s.Add(Kit.Shaker(0.12f));

        // Intro: pads and bubbles only, like sinking in.
        s.Pad(pad, 0, IntroChords, 57);
        s.Arp(bubble, 0, IntroChords, Bubbles, 5, 0.7f);
        // Starts at bar 2 with the intro's last two chords, so it lines up with the pad.
        s.Bass(bass, 2, "Gmaj7 A", "1 - - - - - - -", 2, 0.6f);

        string[] melodies = [MelodyA, MelodyB, MelodyA2];
        string[] chords = [AChords, BChords, AChords];
        for (int part = 0; part < 3; part++)
        {
            int at = 4 + part * 8;
            s.Line(vibes, at, melodies[part]);
            s.Pad(pad, at, chords[part], 57, 0.6f);
            s.Arp(bubble, at, chords[part], Bubbles, 5, 0.55f);
            s.Bass(bass, at, chords[part], part == 1 ? "1 - - - 5 - 3 -" : "1 - - - - - 5 -", 2);
            // Hits on steps 0 and 10, which are beats 0 and 2.5 of the bar; the single snare on
            // step 8 (beat 2) gives the half-time feel.
            s.Drum(kick, at, 8, "x.........x.....");
            s.Drum(snare, at, 8, "........o.......");
            s.Drum(shaker, at, 8, part == 0 ? "g...o...g...o..." : "g.o.g.o.g.o.goo.");
        }
        return s;
    }
}
