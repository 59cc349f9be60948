using System.Numerics;
using Yuffo.Engine.Animation;
using Yuffo.Engine.Core;
using Yuffo.Engine.Drawing;
using Yuffo.Engine.Maths;
using Yuffo.Engine.Physics;
using Yuffo.Game.Worlds.Space;

namespace Yuffo.Survival;

/// <summary>What the audit says of one death: how long its killer had been on screen, and whether it was announced.</summary>
internal readonly record struct Killer(string Name, double OnScreen, bool Announced);

/// <summary>
/// Watches every deadly thing as a player sees it: from which frame it has been on screen without a break (at least
/// 0.15 units inside the picture and at least 30 % opaque), and whether it was announced before it could hurt. At a
/// death it names the thing that did it and how long it had been seen.
/// </summary>
internal sealed class Sightings
{
    public const float Inside = 0.15f;
    public const float Opaque = 0.3f;

    private static readonly HashSet<string> Deadly = new() { "Obstacle", "Enemy", "LightSign", "Laser" };

    private readonly Dictionary<SceneObject, long> _since = new();
    private readonly HashSet<SceneObject> _announced = new();
    private long _frame;

    /// <summary>Seconds the object has been on screen without a break, up to now; 0 when it is not on screen.</summary>
    public double Seen(SceneObject o) => _since.TryGetValue(o, out long since) ? (_frame - since + 1) / 60.0 : 0.0;

    public bool WasAnnounced(SceneObject o) => _announced.Contains(o);

    /// <summary>Looks at the screen after a logic frame.</summary>
    public void Look(Scene scene, long frame)
    {
        _frame = frame;
        var camera = scene.MainCamera;
        if (camera is null) return;
        foreach (var o in scene.Objects)
        {
            if (!Deadly.Contains(o.Tag) && o.Get<Laser>() is null) continue;
            if (Announcing(o)) _announced.Add(o);
            bool shown = o.Active && OnScreen(o, camera);
            if (shown) _since.TryAdd(o, frame);
            else _since.Remove(o);
        }
        // what is gone stops being watched; the killer is named before the frame of its hit is looked at
        foreach (var o in _since.Keys.Where(o => o.IsRemoved).ToList())
            _since.Remove(o);
        _announced.RemoveWhere(o => o.IsRemoved);
    }

    /// <summary>
    /// A warning the player can read before the thing can hurt: a laser ship charging on screen, a light point
    /// twinkling on its star, and anything the game marks as announced.
    /// </summary>
    private bool Announcing(SceneObject o)
    {
        if (o.Get<Laser>() is { Shooting: false } && Seen(o.FindChild("spaceship") ?? o) > 0) return true;
        if (o.Tag == "Laser" && o.Parent?.Get<Laser>() is { Shooting: false } && Seen(o) > 0) return true;
        if (o.Tag == "LightSign" && o.Parent?.Get<Animator>() is { } ani && ani.GetBool("isTwinkle") && Seen(o) > 0) return true;
        return Announced.Of(o);
    }

    /// <summary>
    /// The thing that killed the dog in <paramref name="frame"/>, by what the trace says touched it (or "beam"),
    /// nearest the dog; its time on screen runs up to the frame before the hit and counts the hit's frame too.
    /// </summary>
    public Killer Name(Scene scene, string cause, long frame)
    {
        _frame = frame;
        var dog = scene.FindWithTag("Yuffo");
        if (dog is null || cause is "bottom" or "left the world") return new Killer(cause, double.NaN, false);
        var at = dog.Position.To2();
        SceneObject? best = null;
        float bestDistance = float.MaxValue;
        if (cause == "beam")
        {
            foreach (var laser in scene.FindComponents<Laser>())
            {
                if (!laser.Shooting || laser.Object.IsRemoved) continue;
                var beam = new Beam(laser.Object.Position.To2(), laser.Direction, laser.laserSize + 10f, true);
                float d = Threats.Distance(beam, at);
                if (d < bestDistance)
                {
                    bestDistance = d;
                    best = laser.Object;
                }
            }
            // the beam is as old as its ship's time on screen: the ship is what showed where it would fire
            var ship = best?.FindChild("spaceship");
            return best is null ? new Killer(cause, 0, false) : new Killer(cause, Seen(ship ?? best), WasAnnounced(best));
        }
        // what was on screen a frame ago counts too: a thing swallowed in the frame it hits is no longer in the scene
        foreach (var o in scene.Objects.Concat(_since.Keys).Distinct())
        {
            if (!Deadly.Contains(o.Tag)) continue;
            if (!(cause == "LightPoint" ? o.Name.StartsWith("LightPoint", StringComparison.Ordinal) : o.Name == cause)) continue;
            foreach (var c in o.GetAll<Collider>())
            {
                float d = Vector2.Distance(at, Vector2.Transform(c.Offset, o.WorldMatrix.To3x2()));
                if (d < bestDistance)
                {
                    bestDistance = d;
                    best = o;
                }
            }
        }
        if (best is null) return new Killer(cause, 0, false);
        // a laser ship's hull was announced by its ship charging
        bool announced = WasAnnounced(best) || (best.Parent is { } p && WasAnnounced(p));
        return new Killer(cause, Seen(best), announced);
    }

    /// <summary>At least <see cref="Inside"/> of its picture inside the camera's view on both axes, and opaque enough.</summary>
    public static bool OnScreen(SceneObject o, Camera camera)
    {
        var sprite = o.Get<SpriteRenderer>();
        if (sprite is not { Enabled: true, Sprite: not null })
            sprite = o.GetInChildren<SpriteRenderer>().FirstOrDefault(s => s.Enabled && s.Sprite is not null && s.Object.Active);
        if (sprite is null || Math.Clamp(sprite.Tint.A, 0f, 1f) < Opaque) return false;
        var scale = sprite.Object.LossyScale;
        var size = sprite.Sprite!.WorldSize * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y)) * sprite.Size;
        var centre = sprite.Object.Position.To2();
        var view = camera.Object.Position.To2();
        float overlapX = MathF.Min(centre.X + size.X / 2f, view.X + camera.HalfWidth) - MathF.Max(centre.X - size.X / 2f, view.X - camera.HalfWidth);
        float overlapY = MathF.Min(centre.Y + size.Y / 2f, view.Y + camera.HalfHeight) - MathF.Max(centre.Y - size.Y / 2f, view.Y - camera.HalfHeight);
        // a picture thinner than the margin counts once it is wholly inside
        return overlapX >= MathF.Min(Inside, size.X) - 1e-4f && overlapY >= MathF.Min(Inside, size.Y) - 1e-4f;
    }
}

/// <summary>What the game itself says is announced: a star whose coming was marked at the screen's edge.</summary>
internal static class Announced
{
    public static bool Of(SceneObject o) => o.Get<Star>() is { Announced: true };
}
