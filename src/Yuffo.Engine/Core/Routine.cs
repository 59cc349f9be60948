namespace Yuffo.Engine.Core;

/// <summary>
/// One step of a timed routine whose locals are kept in a value, <paramref name="state"/>: false when the routine
/// ends, else the wait before the next step in <paramref name="wait"/> (null: the next frame).
/// </summary>
public delegate bool RoutineStep<TState>(ref TState state, out Wait? wait) where TState : struct;

/// <summary>
/// A timed routine in flight: a C# iterator that yields <see cref="Wait"/>s, or steps over a value
/// (<see cref="RoutineStep{TState}"/>), which its scene keeps and uses again once finished, so such a routine started
/// every frame allocates nothing. It belongs to one object and ends with it.
/// </summary>
public sealed class Routine
{
    private IEnumerator<Wait?>? _steps;
    private double _deadline;
    private long _frameAfter;

    internal Routine(SceneObject owner, IEnumerator<Wait?> steps)
    {
        Owner = owner;
        _steps = steps;
    }

    private Routine(SceneObject owner)
    {
        Owner = owner;
        Reusable = true;
    }

    public SceneObject Owner { get; private set; }

    /// <summary>True once the routine has run its last step or was stopped.</summary>
    public bool Finished { get; private set; }

    /// <summary>Stepped over a value: never handed to a behaviour, so its scene may use it again once finished.</summary>
    internal bool Reusable { get; }

    public void Stop() => Finished = true;

    // finished routines over a value, kept by the game thread for the next start in any scene: a world loaded again
    // after a death starts as many as before, and each load would make them anew
    [ThreadStatic] private static Stack<Routine>? Spare;

    /// <summary>A routine over a value, made from a finished one where there is one.</summary>
    internal static Routine Over<TState>(SceneObject owner, TState state, RoutineStep<TState> step)
        where TState : struct
    {
        var r = Spare is { Count: > 0 } spare ? spare.Pop() : new Routine(owner);
        r.Owner = owner;
        r.Finished = false;
        r._steps = Steps<TState>.Take(state, step);
        return r;
    }

    /// <summary>A finished routine over a value lets go of what it held, its object's too, and is kept for the next.</summary>
    internal void Release()
    {
        Finished = true;
        if (_steps is Steps s) s.Return();
        _steps = null;
        Owner = null!;
        (Spare ??= new()).Push(this);
    }

    /// <summary>Runs steps until the next wait; records when that wait is over.</summary>
    internal void Step(GameTime time)
    {
        if (Finished) return;
        if (!_steps!.MoveNext())
        {
            Finished = true;
            return;
        }
        var wait = _steps.Current;
        _frameAfter = time.Frame;
        _deadline = wait is not { } w || w.IsFrame ? double.NegativeInfinity : time.Now + w.Duration;
    }

    /// <summary>A wait is over on a later frame once its deadline is reached.</summary>
    internal bool Due(GameTime time) => !Finished && time.Frame > _frameAfter && time.Reached(_deadline);

    private abstract class Steps
    {
        public abstract void Return();
    }

    /// <summary>A value and its step, as an iterator; finished ones are kept by the game thread for the next.</summary>
    private sealed class Steps<TState> : Steps, IEnumerator<Wait?> where TState : struct
    {
        // one per game thread: the server checks runs side by side, each on a thread of its own
        [ThreadStatic] private static Stack<Steps<TState>>? Spare;

        private TState _state;
        private RoutineStep<TState>? _step;

        public Wait? Current { get; private set; }
        object? System.Collections.IEnumerator.Current => Current;

        public static Steps<TState> Take(TState state, RoutineStep<TState> step)
        {
            var s = Spare is { Count: > 0 } spare ? spare.Pop() : new Steps<TState>();
            s._state = state;
            s._step = step;
            return s;
        }

        public bool MoveNext()
        {
            if (_step is null || !_step(ref _state, out var wait)) return false;
            Current = wait;
            return true;
        }

        public override void Return()
        {
            _step = null;
            _state = default;
            (Spare ??= new()).Push(this);
        }

        public void Reset() => throw new NotSupportedException();
        public void Dispose() { }
    }
}
