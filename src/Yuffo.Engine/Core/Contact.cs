using System.Numerics;

namespace Yuffo.Engine.Core;

/// <summary>A solid collision between this object and <see cref="Other"/>, delivered after the physics step.</summary>
public readonly record struct Contact(SceneObject Other, Physics.Collider OtherCollider, Physics.Collider ThisCollider, Vector2 Point);
