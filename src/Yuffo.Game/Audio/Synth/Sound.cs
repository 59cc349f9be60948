namespace Yuffo.Game.Audio.Synth;

// A note being rendered, one block at a time; all of its state (phases, filters, envelope
// position) carries over between blocks.
internal abstract class Sound
{
    protected Sound(Instrument instrument, int length)
    {
        Instrument = instrument;
        Length = length;
    }

    public Instrument Instrument { get; }

    // Total samples including the release.
    public int Length { get; }

    // Samples rendered so far.
    public int Position { get; protected set; }
    public bool Finished => Position >= Length;

    // Overwrites dst with the next dst.Length samples (never more than remain); `scratch` is
    // a work span at least as long as dst.
    public abstract void Render(Span<float> dst, Span<float> scratch);
}
