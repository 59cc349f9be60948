using System.Numerics;
using Yuffo.Engine.Maths;

namespace Yuffo.Engine.Core;

/// <summary>
/// An object of a scene: a name, a tag, shown or hidden, a placement in a parent-child tree, and components.
/// A hidden object (or one under a hidden parent) runs nothing, draws nothing and is not found by name or tag.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private readonly List<SceneObject> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private bool _activeSelf = true;

    public SceneObject(string name, string tag = "Untagged")
    {
        Name = name;
        Tag = tag;
    }

    public string Name { get; set; }
    public string Tag { get; set; }

    /// <summary>The physics layer, 0..31.</summary>
    public int Layer { get; set; }

    /// <summary>The scene the object lives in; null before it is added and after it is removed.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>Kept across scene loads.</summary>
    public bool KeepOnLoad { get; internal set; }

    /// <summary>Removed: it no longer runs and will never run again.</summary>
    public bool IsRemoved { get; internal set; }

    /// <summary>Creation order within the engine; lookups that list objects use it.</summary>
    internal long Serial { get; set; }

    internal double RemoveAt { get; set; } = double.PositiveInfinity;
    internal string RemoveReason { get; set; } = "";

    public SceneObject? Parent { get; private set; }
    public IReadOnlyList<SceneObject> Children => _children;
    public IReadOnlyList<Component> Components => _components;

    // ---- shown and hidden ----

    public bool ActiveSelf => _activeSelf;

    /// <summary>Shown itself and under shown parents, in a scene, not removed.</summary>
    public bool Active
    {
        get
        {
            // up the tree in a loop: the frame asks this of every behaviour, body and collider
            for (var o = this; ; o = o.Parent)
            {
                if (!o._activeSelf || o.IsRemoved) return false;
                if (o.Parent is null) return o.Scene is not null;
            }
        }
    }

    /// <summary>Show or hide the object; behaviours of a newly shown object are created if they never were.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        Scene?.OnActivationChanged(this);
    }

    // ---- hierarchy ----

    /// <summary>Makes this a child of <paramref name="parent"/>; the world placement is kept.</summary>
    public void SetParent(SceneObject? parent, bool keepWorld = true)
    {
        if (parent == Parent) return;
        if (parent is not null && (parent == this || parent.IsUnder(this)))
            throw new InvalidOperationException($"'{Name}' cannot become a child of its own child '{parent.Name}'.");
        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        (Scene ?? parent?.Scene)?.TreeChanged();
        if (keepWorld)
        {
            Position = worldPos;
            Rotation = worldRot;
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        if (parent?.Scene is { } s && Scene is null) s.Adopt(this);
    }

    private static float Div(float a, float b) => b == 0f ? a : a / b;

    /// <summary>Marks a root object to survive scene loads.</summary>
    public void KeepAcrossLoads()
    {
        if (Parent is not null) throw new InvalidOperationException($"Only a root object can be kept across loads ('{Name}').");
        KeepOnLoad = true;
    }

    internal void SetParentForRemoval()
    {
        Parent?._children.Remove(this);
        Parent = null;
    }

    public bool IsUnder(SceneObject ancestor)
    {
        for (var p = Parent; p is not null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }

    /// <summary>A child (at any depth) by name, shown or hidden.</summary>
    public SceneObject? FindChild(string name)
    {
        if (Scene is { } scene) scene.Runtime.LookupWatch?.Invoke(scene, Lookup.Name, name);
        return FindChildQuietly(name);
    }

    private SceneObject? FindChildQuietly(string name)
    {
        foreach (var c in _children)
        {
            if (c.Name == name && !c.IsRemoved) return c;
            var deeper = c.FindChildQuietly(name);
            if (deeper is not null) return deeper;
        }
        return null;
    }

    /// <summary>This object and all below it, depth first, the object itself first.</summary>
    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var c in _children)
            foreach (var d in c.SelfAndDescendants())
                yield return d;
    }

    // ---- components ----

    /// <summary>Adds a component; when the object is already in a scene the component joins it at once.</summary>
    public T Add<T>(T component) where T : Component
    {
        if (component.HasObject) throw new InvalidOperationException("A component belongs to one object.");
        component.Object = this;
        _components.Add(component);
        component.Attached();
        Scene?.ComponentAdded(component);
        return component;
    }

    public T? Get<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t) return t;
        return null;
    }

    /// <summary>The component, or a configuration error naming the object.</summary>
    public T Require<T>() where T : class =>
        Get<T>() ?? throw new InvalidOperationException($"'{Name}' has no {typeof(T).Name}.");

    public IEnumerable<T> GetAll<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t) yield return t;
    }

    /// <summary>Components on this object and its children, depth first, the object's own first.</summary>
    public IEnumerable<T> GetInChildren<T>() where T : class
    {
        foreach (var o in SelfAndDescendants())
            foreach (var t in o.GetAll<T>())
                yield return t;
    }

    // ---- placement ----

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; PlacementChanged(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = value; PlacementChanged(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; PlacementChanged(); }
    }

    /// <summary>Bumped whenever this object's or a parent's placement is written; physics uses it to notice teleports.</summary>
    internal int PlacementVersion { get; private set; }

    private void PlacementChanged()
    {
        PlacementVersion++;
        foreach (var c in _children) c.PlacementChanged();
    }

    /// <summary>The world matrix: scale, then rotation, then translation, then the parent's.</summary>
    public Matrix4x4 WorldMatrix
    {
        get
        {
            var local = Matrix4x4.CreateScale(_localScale)
                        * Matrix4x4.CreateFromQuaternion(Mathx.Normalised(_localRotation))
                        * Matrix4x4.CreateTranslation(_localPosition);
            return Parent is null ? local : local * Parent.WorldMatrix;
        }
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get => Parent is null ? _localPosition : Vector3.Transform(_localPosition, Parent.WorldMatrix);
        set
        {
            if (Parent is null) { LocalPosition = value; return; }
            Matrix4x4.Invert(Parent.WorldMatrix, out var inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    /// <summary>World rotation. A rotation given unnormalised is kept as given and normalised where used.</summary>
    public Quaternion Rotation
    {
        get => Parent is null ? _localRotation : Mathx.Normalised(Parent.Rotation) * Mathx.Normalised(_localRotation);
        set
        {
            if (Parent is null) { LocalRotation = value; return; }
            LocalRotation = Quaternion.Inverse(Mathx.Normalised(Parent.Rotation)) * Mathx.Normalised(value);
        }
    }

    /// <summary>The product of the scales down the tree (exact while parents are not rotated against children).</summary>
    public Vector3 LossyScale => Parent is null ? _localScale : _localScale * Parent.LossyScale;

    /// <summary>The rotation about z in degrees.</summary>
    public float AngleZ => Mathx.AngleZ(Rotation);

    /// <summary>Moves along the object's own axes (relative to its rotation, not scaled).</summary>
    public void Translate(Vector3 local) => Position += Vector3.Transform(local, Mathx.Normalised(Rotation));

    /// <summary>Moves along the world axes.</summary>
    public void TranslateWorld(Vector3 delta) => Position += delta;

    /// <summary>Turns about the object's own axes by Euler angles in degrees.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = Mathx.Normalised(_localRotation) * Mathx.Euler(eulerDegrees);

    public override string ToString() => $"{Name} [{Tag}]";
}
