namespace Yuffo.Engine.Core;

/// <summary>
/// What a scene has waiting for later frames: its timed routines, its delayed invocations and its scheduled removals,
/// each run at its own point of the frame.
/// </summary>
internal sealed class SceneSchedule
{
    // a world loaded again after a death runs as many routines and removals as before: the lists the last scene grew
    // are handed on to the next one made on this thread instead of growing again
    [ThreadStatic] private static SceneSchedule? Handed;

    private readonly Scene _scene;
    private List<Routine> _routines = new();
    private List<Invocation> _invocations = new();
    private HashSet<SceneObject> _pendingRemovals = new();

    public SceneSchedule(Scene scene)
    {
        _scene = scene;
        if (Handed is not { } last) return;
        Handed = null;
        (_routines, last._routines) = (last._routines, _routines);
        (_invocations, last._invocations) = (last._invocations, _invocations);
        (_pendingRemovals, last._pendingRemovals) = (last._pendingRemovals, _pendingRemovals);
    }

    private GameTime Time => _scene.Runtime.Time;

    // ---- starting and asking

    public Routine StartRoutine(SceneObject owner, IEnumerator<Wait?> steps)
    {
        var r = new Routine(owner, steps);
        r.Step(Time);
        if (!r.Finished) _routines.Add(r);
        return r;
    }

    public void StartRoutine<TState>(SceneObject owner, TState state, RoutineStep<TState> step) where TState : struct
    {
        var r = Routine.Over(owner, state, step);
        r.Step(Time);
        if (!r.Finished) _routines.Add(r);
        else r.Release();
    }

    public void InvokeLater(Behaviour target, string operation, float seconds) =>
        _invocations.Add(new Invocation(target, operation, Time.Now + seconds));

    /// <summary>Asks for removal <paramref name="seconds"/> of scaled time ahead; the earliest request wins. 0 means at the end of this frame.</summary>
    public void RemoveLater(SceneObject target, float seconds)
    {
        if (target.IsRemoved) return;
        double at = Time.Now + Math.Max(0f, seconds);
        if (at < target.RemoveAt)
        {
            target.RemoveAt = at;
            target.RemoveReason = seconds > 0f ? "scheduled" : "now";
        }
        _pendingRemovals.Add(target);
    }

    // ---- the frame

    public void RunRoutines()
    {
        var time = Time;
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r.Owner.IsRemoved) { r.Stop(); continue; }
            if (r.Due(time)) r.Step(time);
        }
        // finished routines leave the list in order; those of one wait and one step are kept for the next start
        int left = 0;
        for (int i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (!r.Finished) _routines[left++] = r;
            else if (r.Reusable) r.Release();
        }
        _routines.RemoveRange(left, _routines.Count - left);
    }

    public void RunInvocations()
    {
        var time = Time;
        int count = _invocations.Count;
        for (int i = 0; i < count; i++)
        {
            var inv = _invocations[i];
            if (inv.Done || inv.Target.Object.IsRemoved)
            {
                _invocations[i] = inv with { Done = true };
                continue;
            }
            if (!time.Reached(inv.At)) continue;
            _invocations[i] = inv with { Done = true }; // before it runs: what it runs may invoke more
            if (!inv.Target.TryRun(inv.Operation))
                _scene.Runtime.Log.Error($"'{inv.Target.Object.Name}' has no operation '{inv.Operation}'.");
        }
        _invocations.RemoveAll(i => i.Done);
    }

    public void RunRemovals()
    {
        if (_pendingRemovals.Count == 0) return;
        var time = Time;
        List<SceneObject>? due = null;
        foreach (var o in _pendingRemovals)
            if (o.IsRemoved || time.Reached(o.RemoveAt)) (due ??= new()).Add(o);
        if (due is null) return;
        due.Sort((a, b) => a.Serial.CompareTo(b.Serial));
        foreach (var o in due)
        {
            _pendingRemovals.Remove(o);
            _scene.RemoveNow(o, o.RemoveReason);
        }
    }

    // ---- a load

    /// <summary>Forgets everything waiting; returns the routines of objects that live on (kept across the load).</summary>
    public List<Routine> Unload()
    {
        var routines = new List<Routine>();
        foreach (var r in _routines)
        {
            if (!r.Finished && !r.Owner.IsRemoved) routines.Add(r);
            else if (r.Reusable) r.Release(); // ended with its object: kept for the next scene's starts
        }
        _routines.Clear();
        _invocations.Clear();
        _pendingRemovals.Clear();
        Handed = this;
        return routines;
    }

    /// <summary>Routines of objects kept across a load go on here.</summary>
    public void Take(List<Routine> routines) => _routines.AddRange(routines);

    // a value in the list: an invocation asked for makes nothing
    private readonly record struct Invocation(Behaviour Target, string Operation, double At, bool Done = false);
}
