using System.Numerics;
using Yuffo.Engine.Core;
using Yuffo.Engine.Maths;
using AeBody = nkast.Aether.Physics2D.Dynamics.Body;
using AeType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AeWorld = nkast.Aether.Physics2D.Dynamics.World;

namespace Yuffo.Engine.Physics;

/// <summary>
/// A rigid body. Colliders on its object and on children without a body of their own make its shape.
/// Physics moves the object; writing the object's placement teleports the body before the next step.
/// </summary>
public sealed class Body : Component
{
    private BodyType _type = BodyType.Dynamic;
    private Vector2 _velocity;
    private float _angularVelocity; // radians/s
    private bool _velocityPending;
    private Vector2? _position;
    private bool _freezeRotation;
    private float _mass = 1f;
    private PhysicsMaterial? _material;
    private bool _continuous;
    private Vector2 _force;
    private float _writtenAngle;
    private float _gravityScale = 1f;
    private bool _settingsDirty = true;

    internal PhysicsWorld? World;
    internal AeBody? Native;
    internal readonly List<Collider> AttachedColliders = new();
    internal int SeenVersion = -1;
    internal bool Live;
    internal bool MassDirty = true;
    internal bool Wake;

    /// <summary>Dynamic, kinematic or static; can change at run time (applied before the next step).</summary>
    public BodyType Type
    {
        get => _type;
        set
        {
            if (_type == value) return;
            _type = value;
            _settingsDirty = MassDirty = true;
        }
    }

    /// <summary>Linear velocity in world axes, units/s.</summary>
    public Vector2 Velocity
    {
        get => _velocityPending || Native is null ? _velocity : Native.LinearVelocity.ToNumerics();
        set
        {
            if (!_velocityPending) _angularVelocity = AngularRadians;
            _velocity = value;
            _velocityPending = true;
        }
    }

    /// <summary>Angular velocity about z, degrees/s (counter-clockwise positive).</summary>
    public float AngularVelocity
    {
        get => AngularRadians * AetherMaths.RadiansToDegrees;
        set
        {
            if (!_velocityPending) _velocity = Velocity;
            _angularVelocity = value * AetherMaths.DegreesToRadians;
            _velocityPending = true;
        }
    }

    private float AngularRadians => _velocityPending || Native is null ? _angularVelocity : Native.AngularVelocity;

    /// <summary>World position in units; setting it moves the object, and the body is teleported there before the next step.</summary>
    public Vector2 Position
    {
        get => HasObject ? new Vector2(Object.Position.X, Object.Position.Y) : _position ?? Vector2.Zero;
        set
        {
            if (!HasObject) { _position = value; return; }
            var p = Object.Position;
            Object.Position = new Vector3(value, p.Z);
        }
    }

    /// <summary>Multiplies the world's gravity for this body: 0 floats, 2 falls twice as fast.</summary>
    public float GravityScale
    {
        get => _gravityScale;
        set
        {
            if (_gravityScale == value) return;
            _gravityScale = value;
            Wake = true; // a body asleep on the ground must feel its new gravity
        }
    }

    /// <summary>Keeps the body (and its object) from turning.</summary>
    public bool FreezeRotation
    {
        get => _freezeRotation;
        set
        {
            if (_freezeRotation == value) return;
            _freezeRotation = value;
            _settingsDirty = MassDirty = true;
        }
    }

    /// <summary>The body's mass in kilograms whatever the size of its colliders.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            _mass = value > 0f ? value : 1f;
            MassDirty = true;
        }
    }

    /// <summary>Surface for its colliders that have none of their own; null is the default surface.</summary>
    public PhysicsMaterial? Material
    {
        get => _material;
        set
        {
            _material = value;
            foreach (var c in AttachedColliders) c.MaterialDirty = true;
        }
    }

    /// <summary>Continuous collision against everything, so a fast body cannot pass through thin colliders. Costs time: only for fast bodies.</summary>
    public bool Continuous
    {
        get => _continuous;
        set
        {
            if (_continuous == value) return;
            _continuous = value;
            _settingsDirty = true;
            Interlocked.Add(ref _continuousBodies, value ? 1 : -1);
        }
    }

    // bodies that asked for continuous collision, in every world of the process: the library's switch is one for all
    private static int _continuousBodies;

    /// <summary>
    /// False while no body anywhere asked for continuous collision: the library's pass for it would look at every body
    /// and contact each step and find nothing to do.
    /// </summary>
    internal static bool AnyContinuous => Volatile.Read(ref _continuousBodies) > 0;

    /// <summary>Adds a force in newtons (world axes) applied over the next physics step; called from behaviours' frame steps.</summary>
    public void AddForce(Vector2 force) => _force += force;

    internal override void Attached()
    {
        if (_position is { } p) Position = p;
        _position = null;
    }

    // ---- the world's side ----

    /// <summary>Before a step: creates the native body, follows show/hide, applies settings and teleports.</summary>
    internal void Sync(AeWorld world)
    {
        var obj = Object;
        if (Native is null)
        {
            var p = obj.Position;
            Native = world.CreateBody(new(p.X, p.Y), obj.AngleZ * AetherMaths.DegreesToRadians, AeType.Static);
            Native.Tag = this;
            Live = true;
            _settingsDirty = MassDirty = true;
            SeenVersion = obj.PlacementVersion;
            _writtenAngle = Native.Rotation;
        }
        bool live = Enabled && obj.Active;
        if (live != Live)
        {
            Live = live;
            Native.Enabled = live;
            if (live) SeenVersion = -1;
        }
        if (!live) return;
        if (_settingsDirty)
        {
            _settingsDirty = false;
            Native.BodyType = _type switch { BodyType.Kinematic => AeType.Kinematic, BodyType.Static => AeType.Static, _ => AeType.Dynamic };
            Native.FixedRotation = _freezeRotation;
            Native.IsBullet = _continuous;
            Native.IgnoreCCD = !_continuous;
        }
        if (obj.PlacementVersion != SeenVersion)
        {
            SeenVersion = obj.PlacementVersion;
            Teleport(Native, obj);
            _writtenAngle = Native.Rotation;
        }
        if (Wake)
        {
            Wake = false;
            if (Native.BodyType != AeType.Static) Native.Awake = true;
        }
        if (_velocityPending)
        {
            _velocityPending = false;
            Native.LinearVelocity = _velocity.ToAether();
            Native.AngularVelocity = _freezeRotation ? 0f : _angularVelocity;
        }
    }

    /// <summary>After the colliders synced: the mass stays what the game set, whatever the fixtures' areas.</summary>
    internal void SyncMass()
    {
        if (!MassDirty || !Live || Native is null) return;
        MassDirty = false;
        if (Native.BodyType != AeType.Dynamic) return;
        Native.ResetMassData();
        float m0 = Native.Mass, i0 = Native.Inertia;
        Native.Mass = _mass;
        // inertia scales with the mass, as if the density changed
        if (!_freezeRotation && i0 > 0f && m0 > 0f) Native.Inertia = i0 * _mass / m0;
    }

    /// <summary>Gravity × gravity scale × mass plus the forces the game added; sleeping bodies with no force of their own stay asleep.</summary>
    internal void ApplyForces(Vector2 gravity)
    {
        var own = _force;
        _force = Vector2.Zero;
        if (!Live || Native is null || Native.BodyType != AeType.Dynamic) return;
        if (own == Vector2.Zero && !Native.Awake) return;
        var total = own + gravity * (_gravityScale * Native.Mass);
        if (total == Vector2.Zero) return;
        Native.ApplyForce(total.ToAether(), Native.WorldCenter);
    }

    /// <summary>After a step: the object takes the body's position (and rotation unless frozen).</summary>
    internal void WriteBack()
    {
        if (!Live || Native is null || Native.BodyType == AeType.Static) return;
        var obj = Object;
        var p = Native.Position;
        var cur = obj.Position;
        if (cur.X != p.X || cur.Y != p.Y) obj.Position = new Vector3(p.X, p.Y, cur.Z);
        if (_freezeRotation) return;
        float a = Native.Rotation;
        if (a == _writtenAngle) return;
        _writtenAngle = a;
        obj.Rotation = Mathx.RadiansZ(a);
    }

    /// <summary>Leaves the world: the native body goes; its colliders look for a body again.</summary>
    internal void Drop(AeWorld world)
    {
        foreach (var c in AttachedColliders) c.HostDropped();
        AttachedColliders.Clear();
        if (Native is not null)
        {
            _velocity = Native.LinearVelocity.ToNumerics();
            _angularVelocity = Native.AngularVelocity;
            _velocityPending = true;
            if (Native.World == world) world.Remove(Native);
        }
        Native = null;
        World = null;
        SeenVersion = -1;
    }

    /// <summary>Moves a native body to its object's world placement, waking what it touches.</summary>
    internal static void Teleport(AeBody native, SceneObject obj)
    {
        var p = obj.Position;
        native.SetTransform(new(p.X, p.Y), obj.AngleZ * AetherMaths.DegreesToRadians);
        if (native.BodyType != AeType.Static) native.Awake = true;
        for (var e = native.ContactList; e is not null; e = e.Next)
            if (e.Other.BodyType != AeType.Static) e.Other.Awake = true;
    }
}
