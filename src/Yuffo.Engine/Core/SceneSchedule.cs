namespace Yuffo.Engine.Core;

/// <summary>
/// What a scene has waiting for later frames: its timed routines, its delayed invocations and its scheduled removals,
/// each run at its own point of the frame.
/// </summary>
internal sealed class SceneSchedule(Scene scene)
{
    private readonly List<Routine> _routines = new();
    private readonly List<Invocation> _invocations = new();
    private readonly HashSet<SceneObject> _pendingRemovals = new();

    private GameTime Time => scene.Runtime.Time;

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
            if (inv.Done || inv.Target.Object.IsRemoved) { inv.Done = true; continue; }
            if (!time.Reached(inv.At)) continue;
            inv.Done = true;
            if (!inv.Target.TryRun(inv.Operation))
                scene.Runtime.Log.Error($"'{inv.Target.Object.Name}' has no operation '{inv.Operation}'.");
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
            scene.RemoveNow(o, o.RemoveReason);
        }
    }

    // ---- a load

    /// <summary>Forgets everything waiting; returns the routines of objects that live on (kept across the load).</summary>
    public List<Routine> Unload()
    {
        var routines = _routines.Where(r => !r.Finished && !r.Owner.IsRemoved).ToList();
        _routines.Clear();
        _invocations.Clear();
        _pendingRemovals.Clear();
        return routines;
    }

    /// <summary>Routines of objects kept across a load go on here.</summary>
    public void Take(List<Routine> routines) => _routines.AddRange(routines);

    private sealed class Invocation(Behaviour target, string operation, double at)
    {
        public Behaviour Target { get; } = target;
        public string Operation { get; } = operation;
        public double At { get; } = at;
        public bool Done { get; set; }
    }
}
