using System.Numerics;
using Yuffo.Engine.Core;
using AContact = nkast.Aether.Physics2D.Dynamics.Contacts.Contact;
using AeWorld = nkast.Aether.Physics2D.Dynamics.World;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Fixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using Manifold = nkast.Aether.Physics2D.Collision.Manifold;
using RayReport = nkast.Aether.Physics2D.Dynamics.RayCastReportFixtureDelegate;

namespace Yuffo.Engine.Physics;

/// <summary>
/// The physics of one scene. Bodies and colliders join and leave with their objects; every change the game makes
/// between steps is applied just before the next step (or ray cast), never while the simulation runs.
/// </summary>
public sealed class PhysicsWorld
{
    // gravity is applied per body as a force, so that each body can scale it
    private readonly AeWorld _world = new(AVec.Zero);
    private readonly List<Body> _bodies = new();
    private readonly List<Collider> _colliders = new();
    private readonly List<Component> _leaving = new();
    private readonly RayReport _rayReport;
    private List<PhysicsEvent>? _events;

    private int _rayMask;
    private Collider? _rayCollider;
    private AVec _rayPoint, _rayNormal;
    private float _rayFraction;

    private Vector2 _gravity = new(0f, -9.81f);

    internal PhysicsWorld()
    {
        _world.ContactManager.BeginContact = OnBeginContact;
        _world.ContactManager.PreSolve = OnPreSolve;
        _rayReport = OnRayHit;
    }

    /// <summary>World gravity in units/s², scaled per body by <see cref="Body.GravityScale"/>; a change wakes every body.</summary>
    public Vector2 Gravity
    {
        get => _gravity;
        set
        {
            if (_gravity == value) return;
            _gravity = value;
            foreach (var b in _bodies) b.Wake = true;
        }
    }

    /// <summary>Bodies in the simulation, own static bodies of colliders included; for checks on leaks.</summary>
    internal int NativeBodyCount => _world.BodyList.Count;

    /// <summary>The nearest non-trigger collider on a layer in <paramref name="layerMask"/> along a ray of <paramref name="distance"/> units; called from behaviours.</summary>
    public RayHit? RayCast(Vector2 origin, Vector2 direction, float distance, int layerMask)
    {
        float length = direction.Length();
        if (length < 1e-6f || !(distance > 0f) || _world.IsLocked) return null;
        Sync();
        var end = origin + direction / length * distance;
        _rayMask = layerMask;
        _rayCollider = null;
        _world.RayCast(_rayReport, origin.ToAether(), end.ToAether());
        if (_rayCollider is not { } hit) return null;
        _rayCollider = null;
        return new RayHit(hit, _rayPoint.ToNumerics(), _rayNormal.ToNumerics(), _rayFraction * distance);
    }

    private float OnRayHit(Fixture fixture, AVec point, AVec normal, float fraction)
    {
        // -1 skips the fixture; returning the fraction keeps looking only for nearer ones
        if (fixture.IsSensor || fixture.Tag is not Collider c) return -1f;
        if ((_rayMask & (1 << (c.Object.Layer & 31))) == 0) return -1f;
        _rayCollider = c;
        _rayPoint = point;
        _rayNormal = normal;
        _rayFraction = fraction;
        return fraction;
    }

    /// <summary>A component of an object in the scene joined it (object added or component added at run time).</summary>
    internal void Joined(Component c)
    {
        switch (c)
        {
            case Body b:
                if (b.World == this) return;
                if (b.World is { } old) old.Forget(b);
                b.World = this;
                _bodies.Add(b);
                MarkColliders(b.Object);
                break;
            case Collider col:
                if (col.World == this) return;
                if (col.World is { } was) was.Forget(col);
                col.World = this;
                col.Resolve = true;
                _colliders.Add(col);
                break;
        }
    }

    /// <summary>A component's object was removed or its scene unloaded.</summary>
    internal void Left(Component c)
    {
        if (c is Body { World: var bw } && bw == this || c is Collider { World: var cw } && cw == this)
        {
            if (_world.IsLocked) _leaving.Add(c);
            else Forget(c);
        }
    }

    private void Forget(Component c)
    {
        if (c is Body b)
        {
            b.Drop(_world);
            _bodies.Remove(b);
        }
        else if (c is Collider col)
        {
            col.Drop(_world);
            _colliders.Remove(col);
        }
    }

    // a new body takes over the colliders below it that had none
    private static void MarkColliders(SceneObject o)
    {
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Collider c) c.Resolve = true;
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) MarkColliders(children[i]);
    }

    /// <summary>Applies what changed since the last step: joins, leaves, show/hide, teleports, shapes, masses.</summary>
    private void Sync(bool forces = false)
    {
        for (int i = 0; i < _leaving.Count; i++) Forget(_leaving[i]);
        _leaving.Clear();
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].Sync(_world);
        for (int i = 0; i < _colliders.Count; i++) _colliders[i].Sync(_world, this);
        // one pass over the bodies for their masses and, before a step, their forces: with thousands of bodies each
        // pass over them costs more in memory traffic than in work
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            b.SyncMass();
            if (forces) b.ApplyForces(_gravity);
        }
    }

    /// <summary>Steps the simulation by <paramref name="dt"/> scaled seconds and collects the contacts that began; called once a frame by the scene.</summary>
    internal void Step(float dt, List<PhysicsEvent> events)
    {
        if (!(dt > 0f)) return;
        Sync(forces: true);
        _events = events;
        try
        {
            nkast.Aether.Physics2D.Settings.ContinuousPhysics = Body.AnyContinuous;
            _world.Step(dt);
        }
        finally
        {
            _events = null;
        }
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            b.WriteBack();
            b.SeenVersion = b.Object.PlacementVersion; // what the step wrote is not a teleport
        }
        for (int i = 0; i < _colliders.Count; i++) _colliders[i].SeenVersion = _colliders[i].Object.PlacementVersion;
    }

    // Runs inside the step, with the world locked: only records.
    private bool OnBeginContact(AContact contact)
    {
        if (_events is null) return true;
        var fa = contact.FixtureA;
        var fb = contact.FixtureB;
        if (fa.Tag is not Collider a || fb.Tag is not Collider b) return true;
        bool trigger = fa.IsSensor || fb.IsSensor;
        _events.Add(new PhysicsEvent(a, b, trigger, ContactPoint(contact, trigger)));
        return true;
    }

    // Runs inside the step before each touching pair is solved: a pair that passes through is not pushed apart this step.
    private static void OnPreSolve(AContact contact, ref Manifold oldManifold)
    {
        if (contact.FixtureA.Tag is not Collider a || contact.FixtureB.Tag is not Collider b) return;
        if (a.PassesThrough?.Invoke(b) == true || b.PassesThrough?.Invoke(a) == true) contact.Enabled = false;
    }

    private static Vector2 ContactPoint(AContact contact, bool trigger)
    {
        if (!trigger && contact.Manifold.PointCount > 0)
        {
            contact.GetWorldManifold(out _, out var points);
            return contact.Manifold.PointCount == 1
                ? points[0].ToNumerics()
                : (points[0].ToNumerics() + points[1].ToNumerics()) * 0.5f;
        }
        // a trigger has no manifold: the middle of where the two shapes' bounds overlap
        contact.FixtureA.GetAABB(out var a, contact.ChildIndexA);
        contact.FixtureB.GetAABB(out var b, contact.ChildIndexB);
        float x0 = MathF.Max(a.LowerBound.X, b.LowerBound.X), x1 = MathF.Min(a.UpperBound.X, b.UpperBound.X);
        float y0 = MathF.Max(a.LowerBound.Y, b.LowerBound.Y), y1 = MathF.Min(a.UpperBound.Y, b.UpperBound.Y);
        return new Vector2((x0 + x1) * 0.5f, (y0 + y1) * 0.5f);
    }
}
