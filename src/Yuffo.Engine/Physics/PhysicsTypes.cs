using System.Numerics;

namespace Yuffo.Engine.Physics;

/// <summary>How a body moves: by forces and collisions, by its velocity alone, or not at all.</summary>
public enum BodyType { Dynamic, Kinematic, Static }

/// <summary>Surface of a collider or body. An unset material means friction 0.4 and no bounce.</summary>
public sealed class PhysicsMaterial
{
    /// <summary>Friction of the default surface, used wherever no material is set.</summary>
    public const float DefaultFriction = 0.4f;

    /// <summary>Coulomb friction, 0 = ice.</summary>
    public float Friction { get; init; } = DefaultFriction;

    /// <summary>Restitution, 0 = no bounce, 1 = bounces back to where it fell from.</summary>
    public float Bounciness { get; init; }
}

/// <summary>The nearest collider a ray met: where (world units), the surface normal, and how far along the ray.</summary>
public readonly record struct RayHit(Collider Collider, Vector2 Point, Vector2 Normal, float Distance);

/// <summary>A contact or trigger entry found by a physics step, delivered after it.</summary>
internal readonly record struct PhysicsEvent(Collider A, Collider B, bool Trigger, Vector2 Point);
