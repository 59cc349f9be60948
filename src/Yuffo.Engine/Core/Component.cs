namespace Yuffo.Engine.Core;

/// <summary>A part of a scene object: a behaviour, a sprite, a body, a collider, a sound source...</summary>
public abstract class Component
{
    private SceneObject? _object;

    /// <summary>The object this component is on.</summary>
    public SceneObject Object
    {
        get => _object ?? throw new InvalidOperationException($"{GetType().Name} is not on an object yet.");
        internal set => _object = value;
    }

    internal bool HasObject => _object is not null;

    /// <summary>A disabled component does nothing (a disabled collider collides with nothing).</summary>
    public virtual bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            // a behaviour switched on may be due its first frame
            if (this is Behaviour && _object?.Scene is { } scene) scene.BehaviourSwitched();
        }
    }

    private bool _enabled = true;

    /// <summary>The engine of the object's scene.</summary>
    public Runtime Runtime => Object.Scene?.Runtime ?? throw new InvalidOperationException($"'{Object.Name}' is not in a scene.");

    /// <summary>Called when the component is added to an object.</summary>
    internal virtual void Attached() { }

    /// <summary>Called once when the component's object joins a scene, or when the component is added to an object already in one.</summary>
    internal virtual void JoinedScene(Scene scene) { }

    /// <summary>Called when the object is removed or its scene unloaded.</summary>
    internal virtual void LeftScene(Scene scene) { }
}
