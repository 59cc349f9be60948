using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Yuffo.Engine.Physics;

/// <summary>A rectangle collider, axis-aligned in its object's axes.</summary>
public sealed class BoxCollider : Collider
{
    // a shape too thin to have an area cannot collide
    private const float MinExtent = 0.01f;
    private Vector2 _size = Vector2.One;

    /// <summary>Width and height in units before the object's scale; can change at run time.</summary>
    public Vector2 Size
    {
        get => _size;
        set
        {
            if (_size == value) return;
            _size = value;
            ShapeDirty = true;
        }
    }

    internal override ShapeKey Measure(Vector2 scale, Vector2 center, float angle) => new(
        MathF.Max(MathF.Abs(_size.X * scale.X), MinExtent) * 0.5f,
        MathF.Max(MathF.Abs(_size.Y * scale.Y), MinExtent) * 0.5f,
        center + AetherMaths.Rotate(Offset * scale, angle), angle, IsTrigger);

    internal override Shape Build(in ShapeKey key) =>
        new PolygonShape(PolygonTools.CreateRectangle(key.A, key.B, key.Center.ToAether(), key.Angle), 1f);

    internal override bool Reshape(Shape shape, in ShapeKey was, in ShapeKey key)
    {
        if (shape is not PolygonShape { Vertices: { Count: 4 } corners, Normals: { Count: 4 } normals } polygon) return false;
        // the library keeps the corners in an order of its own: each goes where its side of the old centre says,
        // placed as a box built anew would place it
        var before = new Transform(was.Center.ToAether(), was.Angle);
        var after = new Transform(key.Center.ToAether(), key.Angle);
        for (int i = 0; i < 4; i++)
        {
            var local = Transform.Divide(corners[i], ref before);
            corners[i] = Transform.Multiply(new AVec(local.X < 0f ? -key.A : key.A, local.Y < 0f ? -key.B : key.B), ref after);
        }
        for (int i = 0; i < 4; i++)
        {
            var edge = corners[(i + 1) % 4] - corners[i];
            var normal = new AVec(edge.Y, -edge.X);
            normal.Normalize();
            normals[i] = normal;
        }
        polygon.Density = polygon.Density; // its mass, centre and turning weight for the new size
        return true;
    }
}

/// <summary>A circle collider; with an uneven scale the larger axis sets its radius.</summary>
public sealed class CircleCollider : Collider
{
    private const float MinRadius = 0.005f;
    private float _radius = 0.5f;

    /// <summary>Radius in units before the object's scale; can change at run time.</summary>
    public float Radius
    {
        get => _radius;
        set
        {
            if (_radius == value) return;
            _radius = value;
            ShapeDirty = true;
        }
    }

    internal override ShapeKey Measure(Vector2 scale, Vector2 center, float angle) => new(
        MathF.Max(MathF.Abs(_radius) * MathF.Max(scale.X, scale.Y), MinRadius), 0f,
        center + AetherMaths.Rotate(Offset * scale, angle), angle, IsTrigger);

    internal override Shape Build(in ShapeKey key) => new CircleShape(key.A, 1f) { Position = key.Center.ToAether() };

    internal override bool Reshape(Shape shape, in ShapeKey was, in ShapeKey key)
    {
        if (shape is not CircleShape circle) return false;
        circle.Radius = key.A;
        circle.Position = key.Center.ToAether();
        return true;
    }
}
