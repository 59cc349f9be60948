using Yuffo.Engine.Input;

namespace Yuffo.Game.Replays;

/// <summary>One change of a run's input: from logic frame <see cref="Frame"/> of the run (0 is its first) on, this holds.</summary>
public readonly record struct InputChange(int Frame, InputFrame Input);

/// <summary>The help a run had in a frame: its game speed in percent and whether nothing could kill the dog.</summary>
public readonly record struct AssistState(int GameSpeed, bool Invincible)
{
    public static readonly AssistState None = new(100, false);

    /// <summary>True when any help is on: the run proves no score.</summary>
    public bool IsOn => Invincible || GameSpeed != 100;
}

/// <summary>One change of the help a run had: from logic frame <see cref="Frame"/> on, this holds.</summary>
public readonly record struct AssistChange(int Frame, AssistState Assist);

/// <summary>
/// The input of a run by logic frame and the help it had, each kept as changes: a frame that reads as the one before
/// adds nothing, so a steady frame records without allocating. The help travels with the input, since switching
/// invincibility changes the run, and a slower game marks it.
/// </summary>
public sealed class ReplayTape
{
    private readonly Chunks<InputChange> _changes = new();
    private readonly List<AssistChange> _assist = new();
    private InputFrame _last;

    /// <summary>Logic frames recorded.</summary>
    public int Frames { get; private set; }

    public IReadOnlyList<InputChange> Changes => _changes;

    /// <summary>The help the run had, from its first frame on; a run without help has one change, at frame 0, to none.</summary>
    public IReadOnlyList<AssistChange> Assist => _assist;

    /// <summary>True when help was on in any frame.</summary>
    public bool Assisted => _assist.Any(a => a.Assist.IsOn);

    /// <summary>Appends the next frame's input and help.</summary>
    public void Add(in InputFrame input, AssistState assist)
    {
        if (_changes.Count == 0 || !input.Equals(_last))
        {
            _changes.Add(new InputChange(Frames, input));
            _last = input;
        }
        if (_assist.Count == 0 || _assist[^1].Assist != assist) _assist.Add(new AssistChange(Frames, assist));
        Frames++;
    }

    /// <summary>
    /// A tape read back from a file: each list in strict frame order, its first change at frame 0, no change that
    /// repeats the one before (the game never writes one), none past the last frame.
    /// </summary>
    public static ReplayTape From(IReadOnlyList<InputChange> changes, IReadOnlyList<AssistChange> assist, int frames)
    {
        var tape = new ReplayTape();
        Check(changes.Select(c => c.Frame).ToList(), frames, "input");
        Check(assist.Select(a => a.Frame).ToList(), frames, "assist");
        for (int i = 0; i < changes.Count; i++)
        {
            if (i > 0 && changes[i].Input.Equals(changes[i - 1].Input))
                throw new ReplayException($"its input repeats itself at frame {changes[i].Frame}");
            tape._changes.Add(changes[i]);
        }
        for (int i = 0; i < assist.Count; i++)
        {
            if (i > 0 && assist[i].Assist == assist[i - 1].Assist) throw new ReplayException($"its assist repeats itself at frame {assist[i].Frame}");
            tape._assist.Add(assist[i]);
        }
        tape.Frames = frames;
        return tape;
    }

    private static void Check(List<int> at, int frames, string what)
    {
        for (int i = 0; i < at.Count; i++)
        {
            if (i == 0 ? at[i] != 0 : at[i] <= at[i - 1]) throw new ReplayException($"its {what} is out of frame order");
            if (at[i] >= frames) throw new ReplayException($"its {what} runs past its last frame");
        }
        if (at.Count == 0 && frames > 0) throw new ReplayException($"it has frames but no {what}");
    }

    /// <summary>Plays a tape back frame by frame.</summary>
    public sealed class Player(ReplayTape tape)
    {
        private int _next, _nextAssist;
        private int _frame;

        public bool AtEnd => _frame >= tape.Frames;

        /// <summary>The input of the next frame and the help the run had in it.</summary>
        public (InputFrame Input, AssistState Assist) Next()
        {
            while (_next < tape._changes.Count && tape._changes[_next].Frame <= _frame) _next++;
            while (_nextAssist < tape._assist.Count && tape._assist[_nextAssist].Frame <= _frame) _nextAssist++;
            var input = tape._changes[Math.Max(0, _next - 1)].Input;
            var assist = _nextAssist > 0 ? tape._assist[_nextAssist - 1].Assist : AssistState.None;
            _frame++;
            return (input, assist);
        }
    }
}

/// <summary>
/// The changes in fixed blocks of 512, so an hour-long run never moves into one array big enough for the
/// large-object heap, and a block once filled is never copied again.
/// </summary>
internal sealed class Chunks<T> : IReadOnlyList<T>
{
    private const int Shift = 9;
    private const int Size = 1 << Shift;

    private readonly List<T[]> _blocks = new();

    public int Count { get; private set; }

    public T this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index));
            return _blocks[index >> Shift][index & (Size - 1)];
        }
    }

    public void Add(in T change)
    {
        if ((Count & (Size - 1)) == 0 && Count >> Shift == _blocks.Count) _blocks.Add(new T[Size]);
        _blocks[Count >> Shift][Count & (Size - 1)] = change;
        Count++;
    }

    public IEnumerator<T> GetEnumerator()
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
