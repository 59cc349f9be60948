namespace Yuffo.Engine.Core;

/// <summary>A stored object description. Spawning builds a fresh, independent copy named after the template.</summary>
public sealed class Template
{
    private readonly Func<SceneObject> _build;

    public Template(string name, Func<SceneObject> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    /// <summary>Builds a new copy, not yet in any scene.</summary>
    public SceneObject Build()
    {
        var root = _build();
        root.Name = Name;
        return root;
    }

    public override string ToString() => Name;
}
