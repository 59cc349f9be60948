namespace Yuffo.Engine.Core;

/// <summary>
/// A scene's behaviours in creation order and the frame's moments run over them. Beside the whole list it keeps, in the
/// same order, those not started yet and those whose kind has a frame step or a GUI pass of its own, so each moment
/// walks only the behaviours it can call. What a moment's calls add waits for the next frame.
/// </summary>
internal sealed class SceneBehaviours
{
    private readonly List<Behaviour> _all = new();
    private readonly List<Behaviour> _unstarted = new();
    private readonly List<Behaviour> _framed = new();
    private readonly List<Behaviour> _gui = new();
    private readonly List<Behaviour> _snapshot = new();

    // the behaviours waiting for their first frame are looked at again only when one of them may have become due:
    // one was added, created or switched on, or the tree changed (shown, hidden, moved, removed)
    private bool _recheck = true;
    private int _seenTree = -1;

    /// <summary>A behaviour was created or switched on: the next frame looks at those waiting to start.</summary>
    public void Recheck() => _recheck = true;

    public void Add(Behaviour b)
    {
        _recheck = true;
        _all.Add(b);
        if (!b.Started) _unstarted.Add(b);
        if (b.Moments.Frame) _framed.Add(b);
        if (b.Moments.Gui) _gui.Add(b);
    }

    public void RunFirstFrames(int treeVersion)
    {
        if (!_recheck && treeVersion == _seenTree) return;
        _recheck = false;
        _seenTree = treeVersion;
        // one pass that starts and drops the started and the removed (which never start), in order; what a first
        // frame adds lands past the end and waits for the next frame
        int count = _unstarted.Count, left = 0, cleared = _cleared;
        for (int i = 0; i < count; i++)
        {
            var b = _unstarted[i];
            if (!b.Started && b.Created && b.Enabled && b.Object.Active)
            {
                b.Started = true;
                b.OnFirstFrame();
                if (_cleared != cleared) return; // the scene was unloaded from inside: nothing here runs again
            }
            if (!b.Started && !b.Object.IsRemoved) _unstarted[left++] = b;
        }
        for (int i = count; i < _unstarted.Count; i++) _unstarted[left++] = _unstarted[i];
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

    private int _cleared;

    public void Clear()
    {
        _cleared++;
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
