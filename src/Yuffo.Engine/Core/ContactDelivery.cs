using System.Numerics;
using Yuffo.Engine.Physics;

namespace Yuffo.Engine.Core;

/// <summary>
/// Steps a scene's physics and then hands each contact and trigger entry the step brought to the behaviours of both
/// objects, outside the physics world's own callbacks, so a behaviour may add or remove bodies as it is told.
/// </summary>
internal sealed class ContactDelivery(PhysicsWorld physics)
{
    private readonly List<PhysicsEvent> _events = new();
    private readonly List<Behaviour> _receivers = new();

    public void Step(float dt)
    {
        if (dt <= 0f) return;
        _events.Clear();
        physics.Step(dt, _events);
        foreach (var e in _events)
        {
            // a collider switched off by an earlier delivery of this step gets nothing more
            if (e.A.Object.IsRemoved || e.B.Object.IsRemoved || !e.A.Enabled || !e.B.Enabled) continue;
            if (e.Trigger)
            {
                Trigger(e.A, e.B);
                Trigger(e.B, e.A);
            }
            else
            {
                Contact(e.A, e.B, e.Point);
                Contact(e.B, e.A, e.Point);
            }
        }
    }

    private void Contact(Collider self, Collider other, Vector2 point)
    {
        foreach (var b in Receivers(self.Object))
            if (b is { Created: true, Enabled: true } && self.Object.Active)
                b.OnContact(new Contact(other.Object, other, self, point));
    }

    private void Trigger(Collider self, Collider other)
    {
        foreach (var b in Receivers(self.Object))
            if (b is { Created: true, Enabled: true } && self.Object.Active)
                b.OnTrigger(other);
    }

    /// <summary>The object's behaviours as they are now, copied into a reused list: a delivery may add or remove components.</summary>
    private List<Behaviour> Receivers(SceneObject o)
    {
        _receivers.Clear();
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Behaviour b) _receivers.Add(b);
        return _receivers;
    }
}
