namespace Yuffo.Game.Audio.Synth;

// One note: which instrument, when and how long in beats, MIDI pitch (ignored by drums), velocity 0..1.
internal readonly record struct NoteEvent(int Instrument, double StartBeat, double LengthBeats, float Pitch, float Velocity);

// A piece in 4/4 as instruments plus note events, with the tempo and the send effects' settings.
internal sealed class Score
{
    public Score(string name, double bpm, int bars)
    {
        Name = name;
        Bpm = bpm;
        Bars = bars;
    }

    public string Name { get; }
    public double Bpm { get; }
    public int Bars { get; }
    public double Beats => Bars * 4;

    // Pushes every off-beat eighth later by this fraction of a beat (0 = straight).
    public double Swing { get; init; }
    public double EchoBeats { get; init; } = 0.75;
    public float EchoFeedback { get; init; } = 0.35f;
    public float ReverbRoom { get; init; } = 0.8f;
    public float ReverbLevel { get; init; } = 1f;
    public float TargetRms { get; init; } = 0.13f;
    public int Seed { get; init; } = 1;

    public List<Instrument> Instruments { get; } = [];
    public List<NoteEvent> Notes { get; } = [];

    public int Add(Instrument instrument)
    {
        Instruments.Add(instrument);
        return Instruments.Count - 1;
    }

    public void Note(int instrument, double startBeat, double lengthBeats, float pitch, float velocity) =>
        Notes.Add(new NoteEvent(instrument, startBeat, lengthBeats, pitch, velocity));

    // Seconds from the start of the piece, with swing applied inside each beat.
    public double TimeAt(double beat)
    {
        double whole = Math.Floor(beat), f = beat - whole, s = Swing;
        double g = f < 0.5 ? f * (0.5 + s) / 0.5 : 0.5 + s + (f - 0.5) * (0.5 - s) / 0.5;
        return (whole + g) * 60.0 / Bpm;
    }

    public double LengthSeconds => Beats * 60.0 / Bpm;
}
