using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using Yuffo.Engine.Core;
using AeBody = nkast.Aether.Physics2D.Dynamics.Body;
using AeType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AeWorld = nkast.Aether.Physics2D.Dynamics.World;
using Category = nkast.Aether.Physics2D.Dynamics.Category;
using Fixture = nkast.Aether.Physics2D.Dynamics.Fixture;

namespace Yuffo.Engine.Physics;

/// <summary>
/// A shape that collides. It belongs to the body on its object or the nearest parent with one; with no body
/// anywhere above it, it gets a static body of its own that follows the object (moved by behaviours, it still collides).
/// Its size and offset grow with the object's scale. Changes take effect before the next physics step.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private bool _enabled = true;
    private Vector2 _offset;
    private PhysicsMaterial? _material;
    private ShapeKey _built;
    // the fixture last taken out of the world, and the measure it was built to: switched off and on again unchanged
    // (a hazard that blinks, a trigger made solid), a collider puts it back instead of building it anew
    private Fixture? _spare;
    private ShapeKey _spareKey;

    internal PhysicsWorld? World;
    internal Body? Host;
    internal AeBody? OwnBody;
    internal Fixture? Fixture;
    internal bool Resolve = true;
    internal bool ShapeDirty = true;
    internal bool MaterialDirty = true;
    internal int SeenVersion = -1;

    /// <summary>A trigger reports what enters it and stops nothing.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            ShapeDirty = true;
        }
    }

    /// <summary>Centre of the shape in the object's local axes, in units before the object's scale.</summary>
    public Vector2 Offset
    {
        get => _offset;
        set
        {
            if (_offset == value) return;
            _offset = value;
            ShapeDirty = true;
        }
    }

    /// <summary>Surface of this collider; null takes the body's material, or the default surface.</summary>
    public PhysicsMaterial? Material
    {
        get => _material;
        set
        {
            _material = value;
            MaterialDirty = true;
        }
    }

    /// <summary>
    /// Asked while the physics step runs (it may only read), for each other solid collider this one touches: true lets
    /// the two pass through each other. The contact is still reported; neither pushes the other.
    /// </summary>
    public Func<Collider, bool>? PassesThrough { get; set; }

    /// <summary>A disabled collider collides with nothing and triggers nothing.</summary>
    public override bool Enabled
    {
        get => _enabled;
        set => _enabled = value;
    }

    /// <summary>The body on its object or the nearest parent with one.</summary>
    public Body? AttachedBody => FindBody(null);

    internal Body? FindBody(PhysicsWorld? joinedTo)
    {
        if (!HasObject) return null;
        for (var o = Object; o is not null; o = o.Parent)
        {
            var components = o.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Body b && (joinedTo is null || b.World == joinedTo)) return b;
        }
        return null;
    }

    /// <summary>Half extents (or radius), centre and angle in the body's frame: what the fixture is built from.</summary>
    internal readonly record struct ShapeKey(float A, float B, Vector2 Center, float Angle, bool Trigger)
    {
        /// <summary>Below this a change of size or place (units, radians) is the rounding of a turning parent, not a change.</summary>
        private const float Rounding = 1e-5f;

        /// <summary>
        /// The same shape give or take rounding: a child's placement on its parent's body, worked out again from world
        /// placements as the parent turns, differs in its last bits from frame to frame.
        /// </summary>
        public bool Same(in ShapeKey other) => Trigger == other.Trigger && Near(A, other.A) && Near(B, other.B)
            && Near(Center.X, other.Center.X) && Near(Center.Y, other.Center.Y) && Near(Angle, other.Angle);

        private static bool Near(float a, float b) => MathF.Abs(a - b) <= Rounding * MathF.Max(1f, MathF.Max(MathF.Abs(a), MathF.Abs(b)));
    }

    internal abstract ShapeKey Measure(Vector2 scale, Vector2 center, float angle);

    internal abstract Shape Build(in ShapeKey key);

    /// <summary>Changes the shape built to <paramref name="was"/> to the new measure in place, when its kind allows; false means build anew.</summary>
    internal virtual bool Reshape(Shape shape, in ShapeKey was, in ShapeKey key) => false;

    // ---- the world's side ----

    /// <summary>Before a step (after the bodies): finds its body, follows show/hide, placement, scale and shape changes.</summary>
    internal void Sync(AeWorld world, PhysicsWorld owner)
    {
        var obj = Object;
        int version = obj.PlacementVersion;
        bool moved = version != SeenVersion;
        SeenVersion = version;
        if (Resolve || moved)
        {
            Resolve = false;
            Rehost(world, FindBody(owner));
        }
        bool live = _enabled && obj.Active && (Host is null || Host.Native is not null);
        if (!live)
        {
            RemoveFixture();
            // one that starts switched off (a hazard harmless until seen) has its fixture made now, with its object,
            // so that switching it on builds nothing
            if (_spare is null && (Host is null || Host.Native is not null)) Prepare(MeasureNow(obj));
            return;
        }
        if (Host is null)
        {
            if (OwnBody is null)
            {
                var p = obj.Position;
                OwnBody = world.CreateBody(new(p.X, p.Y), obj.AngleZ * AetherMaths.DegreesToRadians, AeType.Static);
                OwnBody.Tag = this;
                OwnBody.IgnoreCCD = true;
            }
            else if (moved || Fixture is null) Body.Teleport(OwnBody, obj);
        }
        if (moved || ShapeDirty || Fixture is null)
        {
            ShapeDirty = false;
            var key = MeasureNow(obj);
            if (Fixture is null || !key.Same(_built)) Change(key, obj);
        }
        if (MaterialDirty) ApplyMaterial();
        var category = (Category)(1 << (obj.Layer & 31));
        if (Fixture!.CollisionCategories != category) Fixture.CollisionCategories = category;
    }

    private ShapeKey MeasureNow(SceneObject obj)
    {
        var s = obj.LossyScale;
        var scale = new Vector2(MathF.Abs(s.X), MathF.Abs(s.Y));
        if (Host is null || Host.Object == obj) return Measure(scale, Vector2.Zero, 0f);
        // a child's collider sits on the parent's body at the child's placement relative to it
        var hostObj = Host.Object;
        float hostAngle = hostObj.AngleZ * AetherMaths.DegreesToRadians;
        var p = obj.Position;
        var h = hostObj.Position;
        var center = AetherMaths.Rotate(new Vector2(p.X - h.X, p.Y - h.Y), -hostAngle);
        return Measure(scale, center, obj.AngleZ * AetherMaths.DegreesToRadians - hostAngle);
    }

    /// <summary>
    /// A real change of shape: made in place where it can be, else built anew. In place, a growing circle or a
    /// shrinking box allocates nothing, and what touches it goes on touching: its touch does not begin again.
    /// </summary>
    private void Change(in ShapeKey key, SceneObject obj)
    {
        // the broad phase learns the new size when the body moves: a moving host wakes, an own body is put back in place
        bool movable = Host is null ? OwnBody is not null : Host.Native is { BodyType: not AeType.Static };
        if (Fixture is null || !movable || key.Trigger != _built.Trigger || !Reshape(Fixture.Shape, _built, key))
        {
            Rebuild(key);
            return;
        }
        _built = key;
        if (Host is not null)
        {
            Host.MassDirty = true;
            Host.Native!.Awake = true;
        }
        else
        {
            Body.Teleport(OwnBody!, obj);
        }
    }

    private void Rebuild(in ShapeKey key)
    {
        RemoveFixture();
        var target = Host?.Native ?? OwnBody!;
        if (_spare is { } kept && Fits(kept, key))
        {
            target.Add(kept);
            Fixture = kept;
        }
        else
        {
            Fixture = target.CreateFixture(Build(key));
        }
        _spare = null;
        Fixture.Tag = this;
        Fixture.IsSensor = key.Trigger;
        Fixture.CollidesWith = (Category)(-1);
        _built = key;
        MaterialDirty = true;
        if (Host is not null) Host.MassDirty = true;
    }

    // the kept fixture, made over in place if its measure changed while it was out, as a fixture built anew would be
    // (a box turned is built anew: the library would order its corners otherwise)
    private bool Fits(Fixture kept, in ShapeKey key)
    {
        var was = _spareKey with { Trigger = key.Trigger };
        return was == key || was.Angle == key.Angle && Reshape(kept.Shape, was, key);
    }

    private void Prepare(in ShapeKey key)
    {
        _spare = new Fixture(Build(key));
        _spareKey = key;
    }

    private void ApplyMaterial()
    {
        MaterialDirty = false;
        var f = Fixture!;
        var m = _material ?? Host?.Material;
        f.Friction = m?.Friction ?? PhysicsMaterial.DefaultFriction;
        f.Restitution = m?.Bounciness ?? 0f;
        // touching pairs mixed their surfaces when they met
        for (var e = f.Body.ContactList; e is not null; e = e.Next)
        {
            var c = e.Contact;
            if (c.FixtureA != f && c.FixtureB != f) continue;
            c.ResetFriction();
            c.ResetRestitution();
        }
    }

    private void Rehost(AeWorld world, Body? target)
    {
        if (target == Host) return;
        RemoveFixture();
        Host?.AttachedColliders.Remove(this);
        if (target is not null && OwnBody is not null)
        {
            if (OwnBody.World == world) world.Remove(OwnBody);
            OwnBody = null;
        }
        Host = target;
        Host?.AttachedColliders.Add(this);
        ShapeDirty = true;
    }

    private void RemoveFixture()
    {
        if (Fixture is null) return;
        var native = Fixture.Body;
        if (native?.World is not null) native.Remove(Fixture);
        if (Fixture.Body is null)
        {
            _spare = Fixture;
            _spareKey = _built;
        }
        Fixture = null;
        if (Host is not null) Host.MassDirty = true;
    }

    /// <summary>Its body left the world, taking the fixture with it.</summary>
    internal void HostDropped()
    {
        Fixture = null;
        Host = null;
        Resolve = true;
        ShapeDirty = true;
    }

    /// <summary>Leaves the world: fixture and own body go.</summary>
    internal void Drop(AeWorld world)
    {
        RemoveFixture();
        _spare = null;
        Host?.AttachedColliders.Remove(this);
        Host = null;
        if (OwnBody is not null)
        {
            if (OwnBody.World == world) world.Remove(OwnBody);
            OwnBody = null;
        }
        World = null;
        Resolve = ShapeDirty = MaterialDirty = true;
        SeenVersion = -1;
    }
}
