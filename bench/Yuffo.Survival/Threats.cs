using System.Numerics;
using Yuffo.Engine.Core;
using Yuffo.Engine.Drawing;
using Yuffo.Engine.Maths;
using Yuffo.Engine.Physics;
using Yuffo.Game.Worlds.Space;

namespace Yuffo.Survival;

/// <summary>A round stand-in for something that kills: where it is, how far it reaches, how it moves.</summary>
internal readonly record struct Threat(Vector2 At, float Reach, Vector2 Velocity, float HalfWidth);

/// <summary>A laser's ray: from its origin along its direction, for its full reach.</summary>
internal readonly record struct Beam(Vector2 From, Vector2 Direction, float Length, bool Firing);

/// <summary>What a careful player sees on the screen: every solid thing with a deadly tag, and the beams.</summary>
internal static class Threats
{
    private static readonly HashSet<string> Deadly = new() { "Obstacle", "Enemy", "LightSign", "Laser" };

    /// <summary>Every threat, with its velocity read from its body or, for things moved by hand, from where it was last frame.</summary>
    /// <param name="eyes">with <paramref name="reaction"/>: only what has been on screen that long is seen</param>
    public static List<Threat> Collect(Scene scene, Dictionary<Collider, Vector2>? last = null, float dt = 1f / 60f,
                                       Sightings? eyes = null, double reaction = 0)
    {
        var seen = last is null ? null : new Dictionary<Collider, Vector2>();
        var list = new List<Threat>();
        foreach (var o in scene.Objects)
        {
            if (o.IsRemoved || !o.Active || !Deadly.Contains(o.Tag)) continue;
            // a light point is only a danger once its star has shown it; the player avoids it from then on
            if (o.Tag == "LightSign" && o.Get<SpriteRenderer>() is { Enabled: false }) continue;
            if (eyes is not null && eyes.Seen(o) < reaction) continue;
            var velocity = o.Get<Body>()?.Velocity ?? Vector2.Zero;
            var scale = o.LossyScale;
            float s = MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y));
            bool any = false;
            foreach (var c in o.GetAll<Collider>())
            {
                if (!c.Enabled) continue; // a trigger too: a crow turns solid when it reacts
                float reach = c switch
                {
                    CircleCollider circle => circle.Radius,
                    BoxCollider box => box.Size.Length() * 0.5f,
                    _ => 0.5f,
                } * s;
                float half = (c is BoxCollider b ? b.Size.X * 0.5f : reach / s) * s;
                var at = Vector2.Transform(c.Offset, o.WorldMatrix.To3x2());
                var v = velocity;
                if (last is not null && last.TryGetValue(c, out var before) && v == Vector2.Zero) v = (at - before) / dt;
                seen?.Add(c, at);
                list.Add(new Threat(at, reach, v, half));
                any = true;
            }
            // a point that will arm soon has no collider yet: keep off its picture all the same
            if (!any && o.Tag == "LightSign") list.Add(new Threat(o.Position.To2(), 0.35f, velocity, 0.35f));
        }
        if (last is not null)
        {
            last.Clear();
            foreach (var (c, at) in seen!) last[c] = at;
        }
        return list;
    }

    public static List<Beam> Beams(Scene scene, Sightings? eyes = null, double reaction = 0)
    {
        var list = new List<Beam>();
        foreach (var laser in scene.FindComponents<Laser>())
        {
            if (laser.Object.IsRemoved) continue;
            if (eyes is not null && eyes.Seen(laser.Object.FindChild("spaceship") ?? laser.Object) < reaction) continue;
            list.Add(new Beam(laser.Object.Position.To2(), laser.Direction, laser.laserSize + 10f, laser.Shooting));
        }
        return list;
    }

    /// <summary>Distance from a point to a beam's segment.</summary>
    public static float Distance(Beam b, Vector2 p)
    {
        if (b.Direction == Vector2.Zero) return float.MaxValue;
        float t = Math.Clamp(Vector2.Dot(p - b.From, b.Direction), 0f, b.Length);
        return Vector2.Distance(p, b.From + b.Direction * t);
    }
}

internal static class MatrixExtensions
{
    public static Matrix3x2 To3x2(this Matrix4x4 m) => new(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);
}
