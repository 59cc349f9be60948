using System.Numerics;
using Yuffo.Engine.Core;
using Yuffo.Engine.Drawing;
using Yuffo.Engine.Input;
using Yuffo.Engine.Maths;
using Yuffo.Engine.Physics;
using Yuffo.Game;
using YuffoDog = Yuffo.Game.Player.Yuffo;

namespace Yuffo.Survival;

/// <summary>Someone at the controls: one input sample a logic frame, from what is on the screen.</summary>
internal abstract class Player
{
    public abstract string Name { get; }

    public abstract InputFrame Next(Scene scene);

    /// <summary>What the player has seen on the screen, kept by the run.</summary>
    public Sightings? Eyes { get; set; }

    protected static InputFrame Up => new() { Focused = true };

    /// <summary>The pointer held at a world point, turned into picture pixels (origin top left) as the window gives them.</summary>
    protected static InputFrame DownAt(Scene scene, Vector2 world)
    {
        var screen = scene.MainCamera!.WorldToScreen(world.To3());
        return new InputFrame { Focused = true, PointerDown = true, PointerPosition = new Vector2(screen.X, YuffoGame.Picture.Height - screen.Y) };
    }

    protected static (SceneObject Dog, Body Body, YuffoDog Form) Dog(Scene scene)
    {
        var dog = scene.FindWithTag("Yuffo")!;
        return (dog, dog.Require<Body>(), dog.Require<YuffoDog>());
    }
}

/// <summary>Nobody touches anything.</summary>
internal sealed class Idle : Player
{
    public override string Name => "idle";
    public override InputFrame Next(Scene scene) => Up;
}

/// <summary>The saucer set down at one place of the box at the start and never steered.</summary>
internal sealed class Parked(Vector2 at) : Player
{
    private bool _placed;

    public override string Name => FormattableString.Invariant($"parked ({at.X:0.##}, {at.Y:0.##})");

    public override InputFrame Next(Scene scene)
    {
        if (!_placed && scene.FindWithTag("Yuffo") is { } dog)
        {
            dog.Position = at.To3();
            _placed = true;
        }
        return Up;
    }

    /// <summary>Across the box: five columns, edge to edge, on five rows from the bottom limit to the top one.</summary>
    public static IEnumerable<Vector2> Places()
    {
        foreach (float y in new[] { -4f, -2f, 0f, 2f, 3.65f })
            foreach (float x in new[] { -8f, -4f, 0f, 4f, 8f })
                yield return new Vector2(x, y);
    }
}

/// <summary>One press on the space stick, a little off its knob, held from the first frame and never let go.</summary>
internal sealed class Held : Player
{
    private readonly Vector2 _offset;
    private readonly string _name;

    public Held(string name, Vector2 offset)
    {
        _name = name;
        _offset = offset;
    }

    public override string Name => "held " + _name;

    public override InputFrame Next(Scene scene)
    {
        var stick = scene.Find("StickBase");
        return stick is null ? Up : DownAt(scene, stick.Position.To2() + _offset);
    }

    /// <summary>The press in the middle of the knob and at eight points around it, on the stick's ring just off the knob.</summary>
    public static IEnumerable<Held> All()
    {
        yield return new Held("centre", Vector2.Zero);
        string[] names = { "right", "up right", "up", "up left", "left", "down left", "down", "down right" };
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f;
            yield return new Held(names[i], new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.3f);
        }
    }
}

/// <summary>
/// A careful player: looks at every deadly thing on the screen each frame and moves the dog out of its way, but sees
/// a thing only once it has been on screen for a quarter of a second (its reaction time). Not a perfect player, a
/// steady one; the same one before and after any change to the hazards.
/// </summary>
internal sealed class Careful : Player
{
    private bool _pressedLast;
    private readonly Dictionary<Yuffo.Engine.Physics.Collider, Vector2> _last = new();
    private List<Threat> _threats = new();

    /// <summary>Seconds a thing must have been on screen before the player reacts to it.</summary>
    public const double Reaction = 0.25;

    public override string Name => "careful";

    public override InputFrame Next(Scene scene)
    {
        var (dog, body, form) = Dog(scene);
        _threats = Threats.Collect(scene, _last, eyes: Eyes, reaction: Reaction);
        var input = form.yuffoForm switch
        {
            Yuffo.Game.Player.YuffoForm.landdog => Land(scene, dog, body),
            Yuffo.Game.Player.YuffoForm.skydog => Sky(scene, dog, body, form),
            Yuffo.Game.Player.YuffoForm.seadog => Sea(scene, dog, body, form),
            _ => Space(scene, dog, form),
        };
        _pressedLast = input.PointerDown;
        return input;
    }

    // a tap needs a frame up between two presses
    private InputFrame Tap(Scene scene, SceneObject dog) => _pressedLast ? Up : DownAt(scene, dog.Position.To2() + new Vector2(3f, 0f));

    private InputFrame Land(Scene scene, SceneObject dog, Body body)
    {
        var p = dog.Position.To2();
        bool grounded = p.Y < -3.1f && MathF.Abs(body.Velocity.Y) < 0.5f;
        if (!grounded) return Up;
        foreach (var t in _threats)
        {
            // from its near side to the dog's front: jump a tenth of a second before they meet, so the top of the
            // arc passes over it; things at the dog's height only
            float gap = t.At.X - t.HalfWidth - (p.X + 0.4f);
            if (gap is > -0.2f and < 0.7f && t.At.Y - t.Reach < p.Y + 1.2f) return Tap(scene, dog);
        }
        return Up;
    }

    /// <summary>The height to be at: the nearest one with nothing coming through it soon.</summary>
    private float SafeHeight(Vector2 p, float low, float high)
    {
        float best = p.Y, bestCost = float.MaxValue;
        for (float y = low; y <= high; y += 0.25f)
        {
            float cost = MathF.Abs(y - p.Y) * 0.2f;
            foreach (var t in _threats)
            {
                float dx = t.At.X - p.X;
                if (dx < -1.2f || dx > 6f) continue;
                // where it will be when it reaches the dog, if it is coming; where it is, if it stands
                float tau = t.Velocity.X < -0.5f ? Math.Clamp(dx / -t.Velocity.X, 0f, 1.2f) : 0f;
                if (t.Velocity.X >= -0.5f && dx > 1.5f) continue;
                float ty = t.At.Y + t.Velocity.Y * tau;
                float margin = t.Reach + 1.1f - MathF.Min(MathF.Abs(ty - y), MathF.Abs(t.At.Y - y));
                if (margin > 0f) cost += 10f + margin * 10f / (1f + tau);
            }
            if (cost < bestCost)
            {
                bestCost = cost;
                best = y;
            }
        }
        return best;
    }

    private InputFrame Sky(Scene scene, SceneObject dog, Body body, YuffoDog form)
    {
        var p = dog.Position.To2();
        float target = SafeHeight(p, MathF.Max(form.minY + 1.2f, -3.4f), form.maxY - 0.4f);
        // flap when below the target and falling: a flap lifts about 1.2
        return p.Y < target - 0.3f && body.Velocity.Y < 2f ? Tap(scene, dog) : Up;
    }

    private InputFrame Sea(Scene scene, SceneObject dog, Body body, YuffoDog form)
    {
        var p = dog.Position.To2();
        float target = SafeHeight(p, form.minY + 0.2f, form.maxY - 0.2f);
        // a still finger rises: hold it while below the target
        return p.Y < target - 0.1f ? DownAt(scene, p + new Vector2(3f, 0f)) : Up;
    }

    private InputFrame Space(Scene scene, SceneObject dog, YuffoDog form)
    {
        var stick = scene.Find("StickBase");
        if (stick is null) return Up;
        var p = dog.Position.To2();
        var beams = Threats.Beams(scene, Eyes, Reaction);
        Vector2 best = Vector2.Zero;
        float bestScore = float.MinValue;
        for (int i = -1; i < 8; i++)
        {
            var d = i < 0 ? Vector2.Zero : new Vector2(MathF.Cos(i * MathF.PI / 4f), MathF.Sin(i * MathF.PI / 4f));
            var q = p + d * form.sprayPower * 0.3f;
            float score = float.MaxValue;
            // along the next 0.36 s of both paths, so that something fast is not jumped over
            for (int k = 1; k <= 6; k++)
            {
                float tau = k * 0.06f;
                var at = p + d * form.sprayPower * tau;
                foreach (var t in _threats) score = MathF.Min(score, Vector2.Distance(at, t.At + t.Velocity * tau) - t.Reach - 0.6f);
            }
            foreach (var b in beams) score = MathF.Min(score, Threats.Distance(b, q) - 0.75f);
            // keep off the edges and near the middle, where every way out is open
            score = MathF.Min(score, 7.5f - MathF.Abs(q.X));
            score = MathF.Min(score, form.maxY - 0.3f - MathF.Abs(q.Y));
            score = MathF.Min(score, 3f) - q.Length() * 0.02f;
            if (i < 0) score += 0.05f;
            if (score > bestScore)
            {
                bestScore = score;
                best = d;
            }
        }
        return best == Vector2.Zero ? Up : DownAt(scene, stick.Position.To2() + best * 0.6f);
    }
}
