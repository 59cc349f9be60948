/*
 * Copies the scaled input aside, clears the bus, lets pairs of combs add into it, then runs the
 * all-passes over it in place, one after another. Delay lines, positions and damping stores carry
 * over between calls, so a stream's blocks must go through the same instance in order. Each stream
 * needs its own instance.
 */
using System.Runtime.CompilerServices;

namespace Yuffo.Game.Audio.Synth;

// Send effect: works on a bus block by block, replacing it with the wet signal. A small mono
// room: parallel damped combs into series all-passes.
internal sealed class Reverb
{
    private const float InputGain = 0.2f;
    /// <summary>
    /// Lengths are in samples, so the timing shifts with the sample rate: 811 is about 18 ms at
    /// 44100 Hz. The count must stay even because CombPair also reads entry c + 1.
    /// </summary>
    private static readonly int[] CombDelays = [811, 929, 1031, 1129];
    private static readonly int[] AllPassDelays = [401, 241];

    private readonly float[][] _combs, _passes;
    private readonly int[] _combPos, _passPos;
    private readonly float[] _combStore, _input;
    private readonly float _room, _damping;

    public Reverb(float room, float damping, int maxBlock)
    {
        _room = room;
        _damping = damping;
        _combs = new float[CombDelays.Length][];
        for (int c = 0; c < _combs.Length; c++) _combs[c] = new float[CombDelays[c]];
        _passes = new float[AllPassDelays.Length][];
        for (int a = 0; a < _passes.Length; a++) _passes[a] = new float[AllPassDelays[a]];
        _combPos = new int[_combs.Length];
        _combStore = new float[_combs.Length];
        _passPos = new int[_passes.Length];
        _input = new float[maxBlock];
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Process(Span<float> bus)
    {
        // Throws if the bus is longer than maxBlock.
        var dry = _input.AsSpan(0, bus.Length);
        for (int i = 0; i < bus.Length; i++) dry[i] = bus[i] * InputGain;
        bus.Clear();
        for (int c = 0; c < _combs.Length; c += 2)
            CombPair(c, dry, bus);
        for (int a = 0; a < _passes.Length; a++)
            AllPass(_passes[a], ref _passPos[a], bus);
    }

    // Two combs per pass so their feedback chains overlap instead of waiting on each other.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void CombPair(int c, ReadOnlySpan<float> x, Span<float> sum)
    {
        float[] l1 = _combs[c], l2 = _combs[c + 1];
        int p1 = _combPos[c], p2 = _combPos[c + 1];
        float z1 = _combStore[c], z2 = _combStore[c + 1];
        float keep = _damping, pass = 1f - _damping, room = _room;
        for (int i = 0; i < x.Length; i++)
        {
            float y1 = l1[p1], y2 = l2[p2];
            // Low-pass inside the feedback loop: damping 0.3 mixes 0.7 of the delayed sample with
            // 0.3 of the stored value, so highs fade sooner. Its gain for steady input is 1,
            // leaving room to set the decay; the tail dies out only while room is below 1.
            z1 = y1 * pass + z1 * keep;
            z2 = y2 * pass + z2 * keep;
            l1[p1] = x[i] + z1 * room;
            l2[p2] = x[i] + z2 * room;
            if (++p1 == l1.Length) p1 = 0;
            if (++p2 == l2.Length) p2 = 0;
            sum[i] += y1 + y2;
        }
        _combPos[c] = p1;
        _combPos[c + 1] = p2;
        _combStore[c] = z1;
        _combStore[c + 1] = z2;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void AllPass(float[] line, ref int pos, Span<float> buf)
    {
        int p = pos;
        for (int i = 0; i < buf.Length; i++)
        {
            float held = line[p];
            float x = buf[i];
            // A single 1 comes out as -1 at once, then 1, 0.5, 0.25 at each further pass of the
            // line.
            line[p] = x + held * 0.5f;
            buf[i] = held - x;
            if (++p == line.Length) p = 0;
        }
        pos = p;
    }
}
