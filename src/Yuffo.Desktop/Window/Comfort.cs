using System.Numerics;
using Raylib_cs;
using Yuffo.Engine.Drawing;
using Yuffo.Engine.Maths;
using Yuffo.Engine.Storage;

namespace Yuffo.Desktop.Window;

/// <summary>What the player asked of the picture: no shaking or flashing, hazards outlined (and, for measuring the backdrop behind them, no hazards).</summary>
internal readonly record struct DrawChoices(bool ReduceMotion, bool Outlines, bool WithoutHazards = false);

/// <summary>
/// Reduced motion, for the drawing only (the game's rules never see it): every sprite's tint is eased so that no
/// flicker of a few a second survives; a steady one (a photon's fire looks, the edge mark's pulse, the dog's warning,
/// its wing and flame) has its tint, opacity and size eased more and its picture changed at most three times a second;
/// one that shakes (the angry sun) is drawn upright.
/// </summary>
internal sealed class CalmSprites
{
    /// <summary>
    /// Seconds for an eased tint to go most of the way: a 4 Hz flicker between white and a hot orange keeps under a
    /// tenth of relative luminance, no longer a flash.
    /// </summary>
    public const float TintSeconds = 0.5f;

    /// <summary>The same for a steady sprite's tint and opacity (the dog's 0.6 Hz warning keeps under a third), and its size.</summary>
    public const float SteadySeconds = 0.8f, SizeSeconds = 0.3f;

    /// <summary>A steady sprite shows each picture at least this long.</summary>
    public const float PictureSeconds = 0.34f;

    private sealed class Calm
    {
        public Colour Tint;
        public Vector3 Scale;
        public Sprite? Sprite;
        public float Held;
        public int Seen;
    }

    private readonly Dictionary<SpriteRenderer, Calm> _calm = new(ReferenceEqualityComparer.Instance);
    private readonly List<SpriteRenderer> _gone = new();
    private int _frame;
    private float _dt;

    /// <summary>Starts a drawn frame <paramref name="seconds"/> after the last one.</summary>
    public void Begin(float seconds)
    {
        _frame++;
        _dt = Math.Clamp(seconds, 0f, 0.1f);
    }

    /// <summary>The tint, scale, picture and angle to draw <paramref name="s"/> with now.</summary>
    public (Colour Tint, Vector3 Scale, Sprite Sprite, float Degrees) Of(SpriteRenderer s, Vector3 scale, float degrees)
    {
        var sprite = s.Sprite!;
        if (!_calm.TryGetValue(s, out var c))
        {
            c = new Calm { Tint = s.Tint.Saturate(), Scale = scale, Sprite = sprite };
            _calm[s] = c;
        }
        c.Seen = _frame;
        var target = s.Tint.Saturate();
        float tint = Ease(_dt, s.Steady ? SteadySeconds : TintSeconds);
        c.Tint = new Colour(Mix(c.Tint.R, target.R, tint), Mix(c.Tint.G, target.G, tint), Mix(c.Tint.B, target.B, tint),
                            s.Steady ? Mix(c.Tint.A, target.A, tint) : target.A);
        if (!s.Steady)
        {
            c.Scale = scale;
            c.Sprite = sprite;
            return (c.Tint, scale, sprite, s.Shakes ? 0f : degrees);
        }
        c.Scale = Vector3.Lerp(c.Scale, scale, Ease(_dt, SizeSeconds));
        c.Held += _dt;
        if (c.Sprite != sprite && c.Held >= PictureSeconds)
        {
            c.Sprite = sprite;
            c.Held = 0f;
        }
        return (c.Tint, c.Scale, c.Sprite ?? sprite, s.Shakes ? 0f : degrees);
    }

    /// <summary>Forgets the sprites not drawn in this frame (now and then, so a steady frame allocates nothing).</summary>
    public void End()
    {
        if (_frame % 60 != 0) return;
        foreach (var (s, c) in _calm)
            if (c.Seen != _frame) _gone.Add(s);
        foreach (var s in _gone) _calm.Remove(s);
        _gone.Clear();
    }

    /// <summary>Forgets everything (reduced motion switched off, or another scene).</summary>
    public void Clear() => _calm.Clear();

    private static float Ease(float dt, float seconds) => 1f - MathF.Exp(-dt / seconds);

    private static float Mix(float from, float to, float t) => from + (to - from) * t;
}

/// <summary>
/// Draws a hazard's edge when the player asks for outlines: its picture as a flat silhouette of the outer colour a
/// little larger all round, then of the inner colour, under the picture itself.
/// </summary>
internal sealed class EdgeShader(Logger log) : IDisposable
{
    // the texture's coverage in the tint's colour, premultiplied like the art
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            // a solid edge wherever the picture shows at all, even a soft glow
            float a = smoothstep(0.04, 0.2, texture(texture0, fragTexCoord).a);
            finalColor = vec4(fragColor.rgb, fragColor.a) * a;
        }
        """;

    private static readonly Vector2[] Around = Circle(8), Wide = Circle(16);

    private static Vector2[] Circle(int n) => Enumerable.Range(0, n)
        .Select(i => new Vector2(MathF.Cos(i * 2f * MathF.PI / n), MathF.Sin(i * 2f * MathF.PI / n))).ToArray();

    private Shader? _shader;
    private bool _failed;

    /// <summary>Window pixels of the outer and the inner ring at <paramref name="pixelsPerUnit"/>.</summary>
    public static (float Outer, float Inner) Rings(float pixelsPerUnit) =>
        (MathF.Max(3f, 0.07f * pixelsPerUnit), MathF.Max(1.5f, 0.03f * pixelsPerUnit));

    /// <summary>Draws the silhouettes with <paramref name="draw"/> (which draws the picture at an offset with a tint); false when the window cannot.</summary>
    public bool Draw(Action<Vector2, Color> draw, (Colour Outer, Colour Inner) edge, float pixelsPerUnit, float opacity = 1f)
    {
        if (Ready() is not { } shader) return false;
        var (outer, inner) = Rings(pixelsPerUnit);
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginShaderMode(shader);
        // as faint as the picture itself: a laser ship warping in has a faint edge too
        var outerTint = Tints.Premultiplied(edge.Outer with { A = edge.Outer.A * opacity });
        var innerTint = Tints.Premultiplied(edge.Inner with { A = edge.Inner.A * opacity });
        foreach (var d in Wide) draw(d * outer, outerTint);
        foreach (var d in Around) draw(d * inner, innerTint);
        Raylib.EndShaderMode();
        return true;
    }

    private Shader? Ready()
    {
        if (_shader is not null || _failed) return _shader;
        var shader = Raylib.LoadShaderFromMemory(null, Fragment);
        if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
        {
            _failed = true;
            log.Error("the hazards' outlines cannot be drawn on this display: its graphics refused the edge shader");
            return null;
        }
        _shader = shader;
        return shader;
    }

    public void Dispose()
    {
        if (_shader is { } s) Raylib.UnloadShader(s);
        _shader = null;
    }
}
