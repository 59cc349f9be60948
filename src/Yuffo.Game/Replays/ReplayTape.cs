using Yuffo.Engine.Input;

namespace Yuffo.Game.Replays;

/// <summary>One change of a run's input: from logic frame <see cref="Frame"/> of the run (0 is its first) on, this holds.</summary>
public readonly record struct InputChange(int Frame, InputFrame Input, bool Invincible);

/// <summary>
/// The input of a run by logic frame, kept as changes: a frame that reads as the one before adds nothing, so a
/// steady frame records without allocating. Invincibility travels with the input, since switching it changes the run.
/// </summary>
public sealed class ReplayTape
{
    private readonly Chunks _changes = new();
    private InputFrame _last;
    private bool _lastInvincible;

    /// <summary>Logic frames recorded.</summary>
    public int Frames { get; private set; }

    public IReadOnlyList<InputChange> Changes => _changes;

    /// <summary>Appends the next frame's input.</summary>
    public void Add(in InputFrame input, bool invincible)
    {
        if (_changes.Count == 0 || !input.Equals(_last) || invincible != _lastInvincible)
        {
            _changes.Add(new InputChange(Frames, input, invincible));
            _last = input;
            _lastInvincible = invincible;
        }
        Frames++;
    }

    /// <summary>A tape read back from a file: changes in frame order, the first at frame 0.</summary>
    public static ReplayTape From(IReadOnlyList<InputChange> changes, int frames)
    {
        var tape = new ReplayTape();
        for (int i = 0; i < changes.Count; i++)
        {
            var c = changes[i];
            if (i == 0 ? c.Frame != 0 : c.Frame <= changes[i - 1].Frame)
                throw new ReplayException("its input is out of frame order");
            if (c.Frame >= frames) throw new ReplayException("its input runs past its last frame");
            tape._changes.Add(c);
        }
        if (changes.Count == 0 && frames > 0) throw new ReplayException("it has frames but no input");
        tape.Frames = frames;
        return tape;
    }

    /// <summary>Plays a tape back frame by frame.</summary>
    public sealed class Player(ReplayTape tape)
    {
        private int _next;
        private int _frame;

        public bool AtEnd => _frame >= tape.Frames;

        /// <summary>The input of the next frame and whether the dog was invincible in it.</summary>
        public InputChange Next()
        {
            while (_next < tape._changes.Count && tape._changes[_next].Frame <= _frame) _next++;
            var current = tape._changes[Math.Max(0, _next - 1)];
            _frame++;
            return current;
        }
    }
}

/// <summary>
/// The changes in fixed blocks of 512 (16 KB each), so an hour-long run never moves into one array big enough for
/// the large-object heap, and a block once filled is never copied again.
/// </summary>
internal sealed class Chunks : IReadOnlyList<InputChange>
{
    private const int Shift = 9;
    private const int Size = 1 << Shift;

    private readonly List<InputChange[]> _blocks = new();

    public int Count { get; private set; }

    public InputChange this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index));
            return _blocks[index >> Shift][index & (Size - 1)];
        }
    }

    public void Add(in InputChange change)
    {
        if ((Count & (Size - 1)) == 0 && Count >> Shift == _blocks.Count) _blocks.Add(new InputChange[Size]);
        _blocks[Count >> Shift][Count & (Size - 1)] = change;
        Count++;
    }

    public IEnumerator<InputChange> GetEnumerator()
    {
        for (int i = 0; i < Count; i++) yield return this[i];
    }

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}

/// <summary>
/// A replay file that cannot be played: the message says why, in one line, for the log and the terminal;
/// <see cref="Brief"/> says it in a few words, for a corner card.
/// </summary>
public sealed class ReplayException(string message, string? brief = null) : Exception(message)
{
    public string Brief { get; } = brief ?? "it is damaged";
}
