using Yuffo.Game.Audio.Synth;

namespace Yuffo.Game.Audio.Music;

// The drum kit and the instruments several pieces share; gains are passed in where pieces differ.
internal static class Kit
{
    public static Instrument Kick(float gain = 0.9f, float decay = 1f) =>
        new() { Drum = DrumKind.Kick, Gain = gain, DrumDecay = decay };

    public static Instrument Snare(float gain = 0.36f, float decay = 1f) =>
        new() { Drum = DrumKind.Snare, Gain = gain, DrumDecay = decay };

    public static Instrument Hat(float gain = 0.22f) => new() { Drum = DrumKind.Hat, Gain = gain };

    public static Instrument OpenHat(float gain = 0.13f) => new() { Drum = DrumKind.OpenHat, Gain = gain };

    public static Instrument Clap(float gain = 0.4f) => new() { Drum = DrumKind.Clap, Gain = gain, ReverbSend = 0.3f };

    public static Instrument Shaker(float gain = 0.18f) => new() { Drum = DrumKind.Shaker, Gain = gain };

    // Warm round bass that sits under everything.
    public static Instrument RoundBass(float gain = 0.42f) => new()
    {
        Wave = Wave.Triangle,
        Envelope = new Adsr(0.005f, 0.3f, 0.6f, 0.08f),
        Cutoff = 900f,
        Gain = gain,
    };

    // Buzzier bass with a little pluck at the front of each note.
    public static Instrument PulseBass(float duty = 0.3f, float gain = 0.3f) => new()
    {
        Wave = Wave.Pulse,
        Duty = duty,
        Envelope = new Adsr(0.003f, 0.15f, 0.55f, 0.05f),
        Cutoff = 500f,
        CutoffEnv = 1400f,
        FilterDecay = 0.08f,
        Gain = gain,
    };

    // Electric-piano chords (two-sine FM with a fading bite).
    public static Instrument Keys(float gain = 0.08f) => new()
    {
        Wave = Wave.Sine,
        FmRatio = 1f,
        FmIndex = 1.3f,
        FmDecay = 0.5f,
        Envelope = new Adsr(0.004f, 1.4f, 0.3f, 0.3f),
        TremoloDepth = 0.15f,
        TremoloHz = 4.5f,
        Gain = gain,
        ReverbSend = 0.3f,
    };

    // Soft detuned pad; the unison voices give it a slow chorus shimmer.
    public static Instrument Pad(Wave wave = Wave.Saw, float cutoff = 1500f, float gain = 0.06f) => new()
    {
        Wave = wave,
        Voices = 2,
        DetuneCents = 12f,
        Envelope = new Adsr(0.6f, 0.5f, 0.85f, 1.2f),
        Cutoff = cutoff,
        Gain = gain,
        ReverbSend = 0.5f,
    };
}
