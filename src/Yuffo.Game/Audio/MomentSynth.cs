using Yuffo.Game.Audio.Synth;

namespace Yuffo.Game.Audio;

// The sounds of the game's own moments (pausing, a closed card, a new best, an achievement, a new friend), written
// like the title's music: G major, its bell and its electric piano, played by the same sequencer as every piece.
internal static class MomentSynth
{
    public static bool Makes(SoundEffect effect) => effect is SoundEffect.Pause or SoundEffect.Resume or SoundEffect.CardClosed
        or SoundEffect.NewBest or SoundEffect.Achievement or SoundEffect.Unlock;

    /// <summary>How long each lasts: the last note and its ring end inside it.</summary>
    public static float Seconds(SoundEffect effect) => effect switch
    {
        SoundEffect.Pause or SoundEffect.Resume => 0.45f,
        SoundEffect.CardClosed => 0.3f,
        SoundEffect.NewBest => 1.1f,
        SoundEffect.Achievement => 1.4f,
        SoundEffect.Unlock => 1.5f,
        _ => throw new ArgumentOutOfRangeException(nameof(effect)),
    };

    public static void Render(SoundEffect effect, float[] buf, int sr)
    {
        var made = Sequencer.Render(Compose(effect), sr);
        Array.Copy(made, buf, Math.Min(made.Length, buf.Length));
    }

    // One bar as long as the sound, so a beat is a quarter of it; every note ends with room for its ring.
    private static Score Compose(SoundEffect effect)
    {
        var s = new Score(effect.ToString().ToLowerInvariant(), 240.0 / Seconds(effect), 1) { Seed = 90 + (int)effect };
        int bell = s.Add(new Instrument
        {
            Wave = Wave.Sine, FmRatio = 2f, FmIndex = 1.2f, FmDecay = 0.3f,
            Envelope = new Adsr(0.003f, 0.35f, 0.35f, 0.12f),
            Gain = 0.3f,
        });
        int keys = s.Add(new Instrument
        {
            Wave = Wave.Sine, FmRatio = 1f, FmIndex = 1.3f, FmDecay = 0.3f,
            Envelope = new Adsr(0.004f, 0.6f, 0.3f, 0.12f),
            Gain = 0.12f,
        });
        void Bell(double beat, double length, string note, float velocity = 0.8f) =>
            s.Note(bell, beat, length, Pitch.ParseNote(note), velocity);
        void Chord(double beat, double length, float velocity, params string[] notes)
        {
            foreach (var n in notes) s.Note(keys, beat, length, Pitch.ParseNote(n), velocity);
        }
        switch (effect)
        {
            case SoundEffect.Pause: // settles down a fifth: the game holds its breath
                Bell(0, 0.9, "D5");
                Bell(1, 1.6, "G4", 0.7f);
                break;
            case SoundEffect.Resume: // lifts a fifth: on we go
                Bell(0, 0.9, "G4", 0.7f);
                Bell(1, 1.6, "D5");
                break;
            case SoundEffect.CardClosed: // a soft step down onto the home note
                Chord(0, 1.2, 0.8f, "B4", "D5");
                Chord(1.2, 1.6, 0.7f, "G4", "B4");
                break;
            case SoundEffect.NewBest: // the home chord climbed to the top
                Bell(0, 0.5, "G5");
                Bell(0.5, 0.5, "B5");
                Bell(1, 0.5, "D6");
                Bell(1.5, 1.4, "G6", 0.9f);
                Chord(1.5, 1.4, 0.7f, "G4", "B4", "D5");
                break;
            case SoundEffect.Achievement: // a little fanfare: up to the fifth, then the home chord rings
                Bell(0, 0.4, "D5");
                Bell(0.45, 0.4, "G5");
                Bell(0.9, 0.4, "B5");
                Bell(1.35, 1.6, "D6", 0.9f);
                Chord(1.35, 1.6, 0.8f, "G4", "B4", "D5", "G5");
                break;
            case SoundEffect.Unlock: // sparkles up the scale, a turn through C, home: a new friend arrives
                string[] up = ["G5", "A5", "B5", "D6", "E6"];
                for (int i = 0; i < up.Length; i++) Bell(i * 0.3, 0.35, up[i], 0.6f + 0.05f * i);
                Chord(1.5, 0.6, 0.7f, "C5", "E5", "G5");
                Bell(2.1, 1.2, "G6", 0.9f);
                Chord(2.1, 1.2, 0.8f, "G4", "B4", "D5", "G5");
                break;
        }
        return s;
    }
}
