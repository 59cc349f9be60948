using System.Numerics;
using Yuffo.Engine.Core;

namespace Yuffo.Engine.Physics;

// Stand-in until the physics layer lands.
public sealed class PhysicsWorld
{
    internal PhysicsWorld(Scene scene) { }
    internal void Step(float dt, List<PhysicsEvent> events) { }
    internal void Joined(Component c) { }
    internal void Left(Component c) { }
    public RayHit? RayCast(Vector2 origin, Vector2 direction, float distance, int layerMask) => null;
}

public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
    public PhysicsMaterial? Material { get; set; }
}

public readonly record struct RayHit(Collider Collider, Vector2 Point, Vector2 Normal, float Distance);

/// <summary>A contact or trigger entry found by a physics step, delivered after it.</summary>
internal readonly record struct PhysicsEvent(Collider A, Collider B, bool Trigger, Vector2 Point);

// Stand-ins until the physics layer lands.
public enum BodyType { Dynamic, Kinematic, Static }
public sealed class PhysicsMaterial { public float Friction { get; init; } = 0.4f; public float Bounciness { get; init; } }
public sealed class Body : Component
{
    public BodyType Type { get; set; }
    public System.Numerics.Vector2 Velocity { get; set; }
    public System.Numerics.Vector2 Position { get => new(Object.Position.X, Object.Position.Y); set => Object.Position = new(value.X, value.Y, Object.Position.Z); }
    public float GravityScale { get; set; } = 1f;
    public bool FreezeRotation { get; set; }
    public float Mass { get; set; } = 1f;
    public PhysicsMaterial? Material { get; set; }
    public void AddForce(System.Numerics.Vector2 f) { }
}
public sealed class BoxCollider : Collider { public System.Numerics.Vector2 Size { get; set; } = System.Numerics.Vector2.One; public System.Numerics.Vector2 Offset { get; set; } }
public sealed class CircleCollider : Collider { public float Radius { get; set; } = 0.5f; public System.Numerics.Vector2 Offset { get; set; } }
