namespace Yuffo.Engine.Core;

/// <summary>A timed routine in flight: a C# iterator that yields <see cref="Wait"/>s. It belongs to one object and ends with it.</summary>
public sealed class Routine
{
    private readonly IEnumerator<Wait?> _steps;
    private double _deadline;
    private long _frameAfter;

    internal Routine(SceneObject owner, IEnumerator<Wait?> steps)
    {
        Owner = owner;
        _steps = steps;
    }

    public SceneObject Owner { get; }

    /// <summary>True once the routine has run its last step or was stopped.</summary>
    public bool Finished { get; private set; }

    public void Stop() => Finished = true;

    /// <summary>Runs steps until the next wait; records when that wait is over.</summary>
    internal void Step(GameTime time)
    {
        if (Finished) return;
        if (!_steps.MoveNext())
        {
            Finished = true;
            return;
        }
        var wait = _steps.Current;
        if (wait is not { } w || w.IsFrame)
        {
            _frameAfter = time.Frame;
            _deadline = double.NegativeInfinity;
        }
        else
        {
            _frameAfter = time.Frame;
            _deadline = time.Now + w.Duration;
        }
    }

    /// <summary>A wait is over on a later frame once its deadline is reached.</summary>
    internal bool Due(GameTime time) => !Finished && time.Frame > _frameAfter && time.Reached(_deadline);
}
