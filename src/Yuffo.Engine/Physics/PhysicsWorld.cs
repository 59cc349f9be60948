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
}

public readonly record struct RayHit(Collider Collider, Vector2 Point, Vector2 Normal, float Distance);

/// <summary>A contact or trigger entry found by a physics step, delivered after it.</summary>
internal readonly record struct PhysicsEvent(Collider A, Collider B, bool Trigger, Vector2 Point);
