namespace Yuffo.Game.Audio.Synth;

internal enum DrumKind { None, Kick, Snare, Hat, OpenHat, Clap, Shaker }

// A patch: how one track turns note events into sound. Times in seconds, pitch offsets in semitones.
internal sealed class Instrument
{
    public Wave Wave { get; init; } = Wave.Sine;
    public float Duty { get; init; } = 0.5f;

    // Unison voices spread across DetuneCents make pads shimmer like a chorus.
    public int Voices { get; init; } = 1;
    public float DetuneCents { get; init; }

    public Adsr Envelope { get; init; } = new(0.005f, 0.1f, 0.8f, 0.1f);

    // Low-pass cutoff in Hz; CutoffEnv is added at the note start and fades over FilterDecay.
    public float Cutoff { get; init; } = 20000f;
    public float CutoffEnv { get; init; }
    public float FilterDecay { get; init; } = 0.2f;
    public float Resonance { get; init; } = 0.707f;

    public float VibratoSemis { get; init; }
    public float VibratoHz { get; init; } = 5f;
    public float VibratoDelay { get; init; } = 0.2f;

    // Pitch offset at the note start that settles over GlideTime: negative scoops up into the note.
    public float Glide { get; init; }
    public float GlideTime { get; init; } = 0.05f;

    // Sine waves only: a second sine at FmRatio bends the phase for bell and electric-piano tones.
    public float FmRatio { get; init; } = 1f;
    public float FmIndex { get; init; }
    public float FmDecay { get; init; } = 0.3f;

    public float TremoloDepth { get; init; }
    public float TremoloHz { get; init; } = 5f;

    public float Gain { get; init; } = 0.3f;
    public float EchoSend { get; init; }
    public float ReverbSend { get; init; }

    public DrumKind Drum { get; init; }
    public float DrumTune { get; init; } = 1f;
    public float DrumDecay { get; init; } = 1f;
}
