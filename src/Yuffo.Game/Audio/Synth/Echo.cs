using System.Runtime.CompilerServices;

namespace Yuffo.Game.Audio.Synth;

// Send effect: works on a bus block by block, replacing it with the wet signal. A feedback
// delay; each repeat is darker than the last.
internal sealed class Echo
{
    private readonly float[] _line;
    private readonly float _feedback;
    private OnePole _damp;
    private int _pos;

    public Echo(int delaySamples, float feedback, float dampHz, int sampleRate)
    {
        _line = new float[Math.Max(1, delaySamples)];
        _feedback = feedback;
        _damp = new OnePole(dampHz, sampleRate);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Process(Span<float> bus)
    {
        var line = _line;
        var damp = _damp;
        float feedback = _feedback;
        int pos = _pos;
        for (int i = 0; i < bus.Length; i++)
        {
            float delayed = line[pos];
            line[pos] = bus[i] + damp.Process(delayed) * feedback;
            bus[i] = delayed;
            if (++pos == line.Length) pos = 0;
        }
        _pos = pos;
        _damp = damp;
    }
}
