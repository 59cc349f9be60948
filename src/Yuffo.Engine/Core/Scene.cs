using System.Numerics;
using Yuffo.Engine.Physics;

namespace Yuffo.Engine.Core;

/// <summary>
/// A loaded scene: its objects in creation order, their behaviours and its physics world, with what waits for later
/// frames (timed routines, delayed invocations, scheduled removals) kept by its schedule.
/// </summary>
public sealed class Scene
{
    private readonly List<SceneObject> _objects = new();
    private readonly SceneBehaviours _behaviours = new();
    private readonly SceneSchedule _schedule;
    private readonly ContactDelivery _contacts;
    private int _building;

    internal Scene(Runtime runtime, string name, int buildIndex)
    {
        Runtime = runtime;
        Name = name;
        BuildIndex = buildIndex;
        Physics = new PhysicsWorld();
        _schedule = new SceneSchedule(this);
        _contacts = new ContactDelivery(Physics);
    }

    public Runtime Runtime { get; }
    public string Name { get; }
    public int BuildIndex { get; }
    public PhysicsWorld Physics { get; }

    /// <summary>Every object of the scene that is not removed, in creation order.</summary>
    public IReadOnlyList<SceneObject> Objects => _objects;

    /// <summary>Objects alive (not removed).</summary>
    public int ObjectCount => _objects.Count;

    // ---- building and spawning ----

    /// <summary>Creates an object in the scene (under <paramref name="parent"/> when given).</summary>
    public SceneObject Create(string name, string tag = "Untagged", Vector3? position = null, SceneObject? parent = null)
    {
        var o = new SceneObject(name, tag);
        if (parent is not null) o.SetParent(parent, keepWorld: false);
        if (position is { } p) o.LocalPosition = p;
        if (parent is null) Add(o);
        return o;
    }

    /// <summary>Adds an object tree to the scene; its shown behaviours are created at once unless the scene is being built.</summary>
    public void Add(SceneObject root)
    {
        if (root.Scene == this) return;
        Adopt(root);
    }

    /// <summary>While building, creation of behaviours waits until every object of the scene exists.</summary>
    internal void BeginBuild() => _building++;

    internal void EndBuild()
    {
        if (--_building > 0) return;
        foreach (var o in _objects.ToArray()) CreateBehaviours(o);
    }

    internal void Adopt(SceneObject root)
    {
        TreeVersion++;
        foreach (var o in root.SelfAndDescendants())
        {
            if (o.Scene == this) continue;
            o.Scene = this;
            o.Serial = Runtime.NextSerial();
            _objects.Add(o);
            foreach (var c in o.Components) Joined(c);
        }
        if (_building == 0) foreach (var o in root.SelfAndDescendants()) CreateBehaviours(o);
    }

    internal void ComponentAdded(Component c)
    {
        TreeVersion++;
        Joined(c);
        if (_building == 0 && c is Behaviour b && c.Object.Active) Create(b);
    }

    private void Joined(Component c)
    {
        if (c is Behaviour b)
        {
            b.Order = Runtime.NextSerial();
            _behaviours.Add(b);
            if (b.Object.IsRemoved) _removedSinceCompact = true; // added to what is already gone: dropped with the rest
        }
        Physics.Joined(c);
        c.JoinedScene(this);
    }

    private void CreateBehaviours(SceneObject o)
    {
        if (!o.Active) return;
        foreach (var c in o.Components.ToArray())
            if (c is Behaviour b) Create(b);
    }

    private void Create(Behaviour b)
    {
        if (b.Created || b.Object.IsRemoved) return;
        b.Created = true;
        _behaviours.Recheck();
        b.OnCreate();
    }

    /// <summary>Counts changes to which objects are shown and how they hang together: kept orderings (the GUI's) rebuild when it moves.</summary>
    internal int TreeVersion { get; private set; }

    internal void TreeChanged() => TreeVersion++;

    internal void OnActivationChanged(SceneObject o)
    {
        TreeVersion++;
        if (_building > 0 || !o.Active) return;
        foreach (var d in o.SelfAndDescendants()) CreateBehaviours(d);
    }

    /// <summary>Spawns an independent copy of a template at a position and rotation; its behaviours are created inside this call.</summary>
    public SceneObject Spawn(Template template, Vector3 position, Quaternion rotation)
    {
        var o = template.Build();
        o.LocalPosition = position;
        o.LocalRotation = rotation;
        Runtime.Trace?.Spawned(template.Name, position);
        Add(o);
        return o;
    }

    /// <summary>Moves an object kept across loads into this scene.</summary>
    internal void TakeKept(SceneObject root)
    {
        TreeVersion++;
        foreach (var o in root.SelfAndDescendants())
        {
            o.Scene = this;
            _objects.Add(o);
            foreach (var c in o.Components)
            {
                if (c is Behaviour b) _behaviours.Add(b);
                Physics.Joined(c);
            }
        }
    }

    // ---- finding ----

    /// <summary>The first shown object with this name, in creation order.</summary>
    public SceneObject? Find(string name)
    {
        Runtime.LookupWatch?.Invoke(this, Lookup.Name, name);
        foreach (var o in _objects)
            if (o.Name == name && o.Active) return o;
        return null;
    }

    /// <summary>The first shown object with this tag, in creation order.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        Runtime.LookupWatch?.Invoke(this, Lookup.Tag, tag);
        foreach (var o in _objects)
            if (o.Tag == tag && o.Active) return o;
        return null;
    }

    /// <summary>How many shown objects carry the tag, without making a list of them.</summary>
    public int CountWithTag(string tag)
    {
        int n = 0;
        foreach (var o in _objects)
            if (o.Tag == tag && o.Active) n++;
        return n;
    }

    /// <summary>Every shown object with this tag, in creation order.</summary>
    public List<SceneObject> FindAllWithTag(string tag)
    {
        var found = new List<SceneObject>();
        foreach (var o in _objects)
            if (o.Tag == tag && o.Active) found.Add(o);
        return found;
    }

    /// <summary>The first component of a kind on any shown object, in creation order.</summary>
    public T? FindComponent<T>() where T : class
    {
        foreach (var o in _objects)
            if (o.Active && o.Get<T>() is { } t) return t;
        return null;
    }

    /// <summary>Every component of a kind on shown objects, in creation order.</summary>
    public IEnumerable<T> FindComponents<T>() where T : class
    {
        foreach (var o in _objects)
            if (o.Active)
                foreach (var t in o.GetAll<T>()) yield return t;
    }

    /// <summary>Fills <paramref name="into"/> with every component of a kind on shown objects, in creation order, without allocating.</summary>
    public void Collect<T>(List<T> into) where T : class
    {
        into.Clear();
        foreach (var o in _objects)
        {
            if (!o.Active) continue;
            var components = o.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is T t) into.Add(t);
        }
    }

    // The frame's own sweeps: which components are shown changes only with the tree (see TreeVersion), so the kinds
    // the frame advances are listed together in one walk after such a change and kept until the next.
    private readonly ShownKinds _shown = new();

    /// <summary>Fills <paramref name="into"/> with the animators of shown objects, in creation order.</summary>
    public void Collect(List<Animation.Animator> into) => Copy(_shown.Animators, into);

    /// <summary>Fills <paramref name="into"/> with the particle effects of shown objects, in creation order.</summary>
    public void Collect(List<Drawing.ParticleEffect> into) => Copy(_shown.ParticleEffects, into);

    /// <summary>Fills <paramref name="into"/> with the sound sources of shown objects, in creation order.</summary>
    public void Collect(List<Audio.AudioSource> into) => Copy(_shown.Sources, into);

    /// <summary>Fills <paramref name="into"/> with the canvases of shown objects, in creation order.</summary>
    public void Collect(List<Gui.Canvas> into) => Copy(_shown.Canvases, into);

    private void Copy<T>(List<T> kept, List<T> into)
    {
        _shown.Refresh(this);
        into.Clear();
        into.AddRange(kept);
    }

    private sealed class ShownKinds
    {
        public readonly List<Animation.Animator> Animators = new();
        public readonly List<Drawing.ParticleEffect> ParticleEffects = new();
        public readonly List<Audio.AudioSource> Sources = new();
        public readonly List<Gui.Canvas> Canvases = new();
        private int _version = -1;

        public void Refresh(Scene scene)
        {
            if (_version == scene.TreeVersion) return;
            _version = scene.TreeVersion;
            Animators.Clear();
            ParticleEffects.Clear();
            Sources.Clear();
            Canvases.Clear();
            foreach (var o in scene._objects)
            {
                if (!o.Active) continue;
                var components = o.Components;
                for (int i = 0; i < components.Count; i++)
                {
                    switch (components[i])
                    {
                        case Animation.Animator a: Animators.Add(a); break;
                        case Drawing.ParticleEffect p: ParticleEffects.Add(p); break;
                        case Audio.AudioSource s: Sources.Add(s); break;
                        case Gui.Canvas c: Canvases.Add(c); break;
                    }
                }
            }
        }
    }

    /// <summary>The main camera: the first shown camera in creation order.</summary>
    public Drawing.Camera? MainCamera => FindComponent<Drawing.Camera>();

    // ---- routines, invocations, removals ----

    internal Routine StartRoutine(SceneObject owner, IEnumerator<Wait?> steps) => _schedule.StartRoutine(owner, steps);

    internal void StartRoutine<TState>(SceneObject owner, TState state, RoutineStep<TState> step) where TState : struct =>
        _schedule.StartRoutine(owner, state, step);

    internal void InvokeLater(Behaviour target, string operation, float seconds) => _schedule.InvokeLater(target, operation, seconds);

    /// <summary>Asks for removal <paramref name="seconds"/> of scaled time ahead; the earliest request wins. 0 means at the end of this frame.</summary>
    public void RemoveLater(SceneObject target, float seconds) => _schedule.RemoveLater(target, seconds);

    /// <summary>Removes an object and everything under it at once.</summary>
    public void RemoveNow(SceneObject target, string why = "now")
    {
        if (target.IsRemoved) return;
        TreeVersion++;
        _removedSinceCompact = true;
        Runtime.Trace?.Removed(target.Name, why);
        target.SetParentForRemoval();
        foreach (var o in target.SelfAndDescendants().ToArray())
        {
            o.IsRemoved = true;
            foreach (var c in o.Components)
            {
                Physics.Left(c);
                c.LeftScene(this);
            }
        }
    }

    // ---- the frame ----

    internal void StepPhysics(float dt) => _contacts.Step(dt);

    internal void RunFirstFrames() => _behaviours.RunFirstFrames(TreeVersion);

    internal void BehaviourSwitched() => _behaviours.Recheck();

    internal void RunFrames() => _behaviours.RunFrames();

    internal void RunRoutines() => _schedule.RunRoutines();

    internal void RunInvocations() => _schedule.RunInvocations();

    internal void RunRemovals() => _schedule.RunRemovals();

    internal void RunGui() => _behaviours.RunGui();

    /// <summary>Drops removed objects and behaviours from the lists; runs once a frame.</summary>
    internal void Compact()
    {
        if (!_removedSinceCompact) return; // most frames remove nothing: the lists need no walk
        _removedSinceCompact = false;
        _objects.RemoveAll(o => o.IsRemoved);
        _behaviours.Compact();
    }

    private bool _removedSinceCompact;

    /// <summary>Removes everything not kept across loads; returns the kept roots and the routines they still run.</summary>
    internal (List<SceneObject> Kept, List<Routine> Routines) Unload()
    {
        var kept = new List<SceneObject>();
        foreach (var o in _objects)
            if (o.Parent is null && o.KeepOnLoad && !o.IsRemoved) kept.Add(o);
        foreach (var o in _objects.ToArray())
            if (o.Parent is null && !o.KeepOnLoad) RemoveNow(o, "scene unloaded");
        foreach (var k in kept)
            foreach (var c in k.SelfAndDescendants().SelectMany(d => d.Components))
                Physics.Left(c);
        var routines = _schedule.Unload();
        _objects.Clear();
        _behaviours.Clear();
        return (kept, routines);
    }

    /// <summary>Routines of objects kept across a load go on in the new scene.</summary>
    internal void TakeRoutines(List<Routine> routines) => _schedule.Take(routines);
}

/// <summary>What a lookup of one object went by.</summary>
public enum Lookup { Name, Tag }
