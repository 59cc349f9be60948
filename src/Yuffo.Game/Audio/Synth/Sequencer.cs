using System.Buffers;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Yuffo.Game.Audio.Synth;

// Renders scores into mono buffers that loop: sound that rings past the last bar (releases,
// echoes, reverb) is folded back onto the first bars, so the end flows into the start.
//
// Tunes repeat themselves, so every distinct note (same instrument, pitch, length and velocity)
// is rendered once and then copied wherever it plays. Drums get a few noise takes each, picked
// per hit, so repeated hits still differ a little.
//
// Mixing is cut into time segments by note start. Everything from the notes to the echo and
// reverb is linear, so each segment mixes its own notes with effects starting from silence,
// lets them ring out and adds the result in: the sum is the whole piece. A segment rings into
// the next one only, so even segments run together, then odd ones, and no two threads ever
// touch the same samples. All pieces share those stages, keeping every core busy.
internal static class Sequencer
{
    private const int Block = 512;
    private const int Takes = 4;
    private const float EffectTailSeconds = 4f;
    private const float MinSegmentSeconds = 12f;
    private const float Silence = 1e-6f;

    /// <summary>
    /// Every piece's integrated loudness: with the master volume's 0.8 it plays at about −20.5 LUFS, and the effects over
    /// it bring play to about −18, where players expect a desktop game, with peaks well under full scale.
    /// </summary>
    internal const double PieceLufs = -18.5;

    // a piece's peaks stay under this, so the effects over it seldom reach the mix's own limiter
    internal const float PieceCeiling = 0.75f;

    public static float[] Render(Score score, int sampleRate) => RenderAll([score], sampleRate)[0];

    public static float[][] RenderAll(IReadOnlyList<Score> scores, int sampleRate)
    {
        var pieces = new Piece[scores.Count];
        Parallel.For(0, pieces.Length, i => pieces[i] = new Piece(scores[i], sampleRate));

        var sounds = new List<(Piece Piece, int Sound)>();
        foreach (var piece in pieces)
            for (int s = 0; s < piece.SoundCount; s++) sounds.Add((piece, s));
        Parallel.For(0, sounds.Count, i => sounds[i].Piece.RenderSound(sounds[i].Sound));

        var segments = new List<(Piece Piece, int Segment)>();
        for (int wave = 0; wave < 2; wave++)
        {
            segments.Clear();
            foreach (var piece in pieces)
                for (int k = wave; k < piece.Segments; k += 2) segments.Add((piece, k));
            Parallel.For(0, segments.Count, i => segments[i].Piece.MixSegment(segments[i].Segment));
        }

        var outputs = new float[pieces.Length][];
        Parallel.For(0, pieces.Length, i => outputs[i] = pieces[i].Finish());
        return outputs;
    }

    // How to make one distinct sound of a piece, and a note placing a sound at a sample.
    private readonly record struct Recipe(NoteEvent Note, float Hold, int Length, int Seed);
    private readonly record struct Placed(int Start, int Sound);

    private sealed class Piece
    {
        private readonly Score _score;
        private readonly int _sampleRate, _segment, _ring;
        private readonly List<Recipe> _recipes = [];
        private readonly float[][] _sounds;   // lent by the shared pool: longer than the sound, given back at the end
        private readonly int[] _lengths;
        private readonly Placed[] _notes;
        private readonly float[] _output, _tail;

        public Piece(Score score, int sampleRate)
        {
            _score = score;
            _sampleRate = sampleRate;
            _notes = Schedule(out int longest);
            _sounds = new float[_recipes.Count][];
            _lengths = new int[_recipes.Count];
            int loop = (int)Math.Round(score.LengthSeconds * sampleRate);
            _ring = RoundUp(longest + (int)(EffectTailSeconds * sampleRate));
            _segment = Math.Max(_ring, RoundUp((int)(MinSegmentSeconds * sampleRate)));
            Segments = (loop + _segment - 1) / _segment;
            _output = new float[loop];
            _tail = new float[Math.Min(_ring, loop)];
        }

        public int SoundCount => _recipes.Count;
        public int Segments { get; }

        public void RenderSound(int index)
        {
            var recipe = _recipes[index];
            var ins = _score.Instruments[recipe.Note.Instrument];
            var seed = new Random(recipe.Seed);
            Sound sound = ins.Drum != DrumKind.None
                ? new DrumHit(ins, recipe.Note.Velocity, _sampleRate, seed)
                : new Voice(ins, recipe.Note.Pitch, recipe.Hold, recipe.Note.Velocity, _sampleRate, seed);
            // a piece has hundreds of notes, many long: lent arrays keep making it from filling the heap the sound's
            // thread must wait on while it is collected
            int length = recipe.Length;
            var data = ArrayPool<float>.Shared.Rent(Math.Max(1, length));
            var scratch = new float[Block];
            for (int at = 0; at < length; at += Block)
                sound.Render(data.AsSpan(at, Math.Min(Block, length - at)), scratch);
            _sounds[index] = data;
            _lengths[index] = length;
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public float[] Finish()
        {
            for (int i = 0; i < _sounds.Length; i++)
            {
                if (_sounds[i] is { } lent) ArrayPool<float>.Shared.Return(lent);
                _sounds[i] = null!;
            }
            for (int i = 0; i < _tail.Length; i++) _output[i] += _tail[i];
            Limiter.Master(_output, _score.TargetRms, removeDc: true);
            Loudness.Normalise(_output, _sampleRate, PieceLufs, Loudness.Integrated);
            Limiter.LookAhead(_output, PieceCeiling, _sampleRate, loops: true);
            return _output;
        }

        // Mixes the notes starting in segment k and lets them ring into the next segment, adding
        // into the output (and the part past the loop end into the tail).
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void MixSegment(int k)
        {
            var score = _score;
            int loop = _output.Length;
            int from = k * _segment, to = Math.Min(from + _segment, loop);
            int end = Math.Min(to + _ring, loop + _tail.Length);
            bool anyEcho = false, anyReverb = false;
            foreach (var ins in score.Instruments)
            {
                anyEcho |= ins.EchoSend > 0f;
                anyReverb |= ins.ReverbSend > 0f;
            }
            int delay = (int)Math.Round(score.EchoBeats * 60.0 / score.Bpm * _sampleRate);
            var echo = anyEcho ? new Echo(delay, score.EchoFeedback, 3500f, _sampleRate) : null;
            var reverb = anyReverb ? new Reverb(score.ReverbRoom, 0.3f, Block) : null;
            float reverbLevel = score.ReverbLevel;
            var dry = new float[Block];
            var echoBus = new float[Block];
            var reverbBus = new float[Block];
            var active = new List<Placed>();

            int next = FirstAtOrAfter(_notes, from);
            for (int b = from; b < end; b += Block)
            {
                int n = Math.Min(Block, end - b);
                Array.Clear(dry);
                Array.Clear(echoBus);
                Array.Clear(reverbBus);
                for (; next < _notes.Length && _notes[next].Start < Math.Min(b + n, to); next++)
                    active.Add(_notes[next]);

                for (int a = active.Count - 1; a >= 0; a--)
                {
                    var note = active[a];
                    float[] data = _sounds[note.Sound];
                    int length = _lengths[note.Sound];
                    int offset = Math.Max(0, note.Start - b);
                    int skip = b + offset - note.Start;
                    int count = Math.Min(n - offset, length - skip);
                    Mix(data.AsSpan(skip, count), score.Instruments[_recipes[note.Sound].Note.Instrument],
                        dry.AsSpan(offset, count), echoBus.AsSpan(offset, count), reverbBus.AsSpan(offset, count));
                    if (skip + count >= length) active.RemoveAt(a);
                }
                echo?.Process(echoBus.AsSpan(0, n));
                reverb?.Process(reverbBus.AsSpan(0, n));

                var mix = dry.AsSpan(0, n);
                AddScaled(echoBus.AsSpan(0, n), 1f, mix);
                AddScaled(reverbBus.AsSpan(0, n), reverbLevel, mix);
                int inLoop = Math.Clamp(loop - b, 0, n);
                if (inLoop > 0) AddScaled(mix[..inLoop], 1f, _output.AsSpan(b, inLoop));
                if (inLoop < n) AddScaled(mix[inLoop..], 1f, _tail.AsSpan(b + inLoop - loop, n - inLoop));
                float peak = 0f;
                foreach (float x in mix) peak = MathF.Max(peak, MathF.Abs(x));
                // Once every note is done and the echoes have died away, the rest is silence.
                bool notesLeft = next < _notes.Length && _notes[next].Start < to;
                if (active.Count == 0 && !notesLeft && b + n >= to && peak < Silence) break;
            }
        }

        // Places every note, in start order, on the distinct sound it plays. Seeds and drum takes
        // are drawn in score order from the score's seed.
        private Placed[] Schedule(out int longest)
        {
            var score = _score;
            var rng = new Random(score.Seed);
            var index = new Dictionary<(int, float, float, float, int), int>();
            var notes = new Placed[score.Notes.Count];
            longest = 0;
            for (int i = 0; i < notes.Length; i++)
            {
                var note = score.Notes[i];
                var ins = score.Instruments[note.Instrument];
                bool drum = ins.Drum != DrumKind.None;
                double t0 = score.TimeAt(note.StartBeat);
                float hold = drum ? 0f : (float)(score.TimeAt(note.StartBeat + note.LengthBeats) - t0);
                int take = drum || ins.Wave == Wave.Noise ? rng.Next(Takes) : 0;
                var key = (note.Instrument, drum ? 0f : note.Pitch, hold, note.Velocity, take);
                if (!index.TryGetValue(key, out int sound))
                {
                    int length = drum ? DrumHit.LengthOf(ins, _sampleRate) : Voice.LengthOf(ins, hold, _sampleRate);
                    sound = _recipes.Count;
                    _recipes.Add(new Recipe(note, hold, length, score.Seed * 7919 + sound));
                    index.Add(key, sound);
                    longest = Math.Max(longest, length);
                }
                notes[i] = new Placed((int)Math.Round(t0 * _sampleRate), sound);
            }
            // Stable by start, so equal starts keep score order.
            var keys = new long[notes.Length];
            for (int i = 0; i < notes.Length; i++) keys[i] = (long)notes[i].Start * notes.Length + i;
            Array.Sort(keys, notes);
            return notes;
        }
    }

    private static int FirstAtOrAfter(Placed[] notes, int sample)
    {
        int lo = 0, hi = notes.Length;
        while (lo < hi)
        {
            int mid = (lo + hi) / 2;
            if (notes[mid].Start < sample) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    // Adds a note's block to the dry bus and to the send buses it feeds.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Mix(ReadOnlySpan<float> src, Instrument ins, Span<float> dry, Span<float> echo, Span<float> reverb)
    {
        AddScaled(src, 1f, dry);
        if (ins.EchoSend > 0f) AddScaled(src, ins.EchoSend, echo);
        if (ins.ReverbSend > 0f) AddScaled(src, ins.ReverbSend, reverb);
    }

    // dst += src * gain, a SIMD vector at a time.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void AddScaled(ReadOnlySpan<float> src, float gain, Span<float> dst)
    {
        int i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var s = MemoryMarshal.Cast<float, Vector<float>>(src);
            var d = MemoryMarshal.Cast<float, Vector<float>>(dst);
            var g = new Vector<float>(gain);
            for (int v = 0; v < s.Length; v++) d[v] += s[v] * g;
            i = s.Length * Vector<float>.Count;
        }
        for (; i < src.Length; i++) dst[i] += src[i] * gain;
    }

    private static int RoundUp(int samples) => (samples + Block - 1) / Block * Block;
}
