namespace Yuffo.Engine.Core;

/// <summary>
/// A scene's behaviours in creation order and the frame's moments run over them. Beside the whole list it keeps, in the
/// same order, those not started yet and those whose kind has a frame step or a GUI pass of its own, so each moment
/// walks only the behaviours it can call. Each moment runs over a snapshot: what a call adds waits for the next frame.
/// </summary>
internal sealed class SceneBehaviours
{
    private readonly List<Behaviour> _all = new();
    private readonly List<Behaviour> _unstarted = new();
    private readonly List<Behaviour> _framed = new();
    private readonly List<Behaviour> _gui = new();
    private readonly List<Behaviour> _snapshot = new();

    public void Add(Behaviour b)
    {
        _all.Add(b);
        if (!b.Started) _unstarted.Add(b);
        if (b.Moments.Frame) _framed.Add(b);
        if (b.Moments.Gui) _gui.Add(b);
    }

    public void RunFirstFrames()
    {
        if (_unstarted.Count == 0) return;
        Snapshot(_unstarted);
        foreach (var b in _snapshot)
        {
            if (b.Started || !b.Created || !b.Enabled || !b.Object.Active) continue;
            b.Started = true;
            b.OnFirstFrame();
        }
        // the started leave in order, and so do the removed, which never start
        int left = 0;
        for (int i = 0; i < _unstarted.Count; i++)
        {
            var b = _unstarted[i];
            if (!b.Started && !b.Object.IsRemoved) _unstarted[left++] = b;
        }
        _unstarted.RemoveRange(left, _unstarted.Count - left);
    }

    public void RunFrames()
    {
        Snapshot(_framed);
        foreach (var b in _snapshot)
            if (b.Started && b.Enabled && b.Object.Active) b.OnFrame();
    }

    public void RunGui()
    {
        Snapshot(_gui);
        foreach (var b in _snapshot)
            if (b.Created && b.Enabled && b.Object.Active) b.OnGui();
    }

    /// <summary>Drops the behaviours of removed objects.</summary>
    public void Compact()
    {
        _all.RemoveAll(b => b.Object.IsRemoved);
        _unstarted.RemoveAll(b => b.Object.IsRemoved);
        _framed.RemoveAll(b => b.Object.IsRemoved);
        _gui.RemoveAll(b => b.Object.IsRemoved);
    }

    public void Clear()
    {
        _all.Clear();
        _unstarted.Clear();
        _framed.Clear();
        _gui.Clear();
        _snapshot.Clear();
    }

    private void Snapshot(List<Behaviour> from)
    {
        _snapshot.Clear();
        _snapshot.AddRange(from);
    }
}
