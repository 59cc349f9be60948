using System.Numerics;
using System.Runtime.InteropServices;
using Yuffo.Engine.Core;
using Yuffo.Engine.Maths;

namespace Yuffo.Engine.Drawing;

/// <summary>
/// A simple particle effect simulated by the engine in world space: while emitting it sends out particles that drift,
/// shrink and fade. The host only draws <see cref="Particles"/>.
/// </summary>
public sealed class ParticleEffect : Component
{
    private readonly List<Particle> _particles = new();
    private float _carry;

    // Looks only: kept apart from the game's generator so particles never change a run.
    private readonly GameRandom _random = new(7919);

    public Sprite? Sprite { get; set; }
    public Colour Colour { get; set; } = Colour.White;

    /// <summary>Particles per second while emitting.</summary>
    public float Rate { get; set; } = 30f;

    /// <summary>Seconds a particle lives.</summary>
    public float Lifetime { get; set; } = 0.6f;

    /// <summary>Start speed in units per second, in a random direction.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Start size in world units; particles shrink to nothing over their life.</summary>
    public float StartSize { get; set; } = 0.2f;

    public int SortingOrder { get; set; } = 5;

    public bool IsEmitting { get; private set; }

    /// <summary>Emitting, or particles still alive.</summary>
    public bool IsPlaying => IsEmitting || _particles.Count > 0;

    public IReadOnlyList<Particle> Particles => _particles;

    public void Play()
    {
        IsEmitting = true;
        // room for as many as can live at once, made now rather than grown a frame at a time while they come
        int most = Math.Min(MaxParticles, (int)MathF.Ceiling(Rate * Lifetime) + 1);
        if (_particles.Capacity < most) _particles.Capacity = most;
    }

    private const int MaxParticles = 256;

    /// <summary>Stops emitting; live particles fade out.</summary>
    public void Stop() => IsEmitting = false;

    /// <summary>Advances the particles by scaled seconds; called by the engine once a frame.</summary>
    internal void Advance(float dt)
    {
        if (dt <= 0f) return;
        // the living move up in one pass, in order: the oldest die first, so dropping each at its place would
        // shift the rest for every one
        var particles = CollectionsMarshal.AsSpan(_particles);
        int kept = 0;
        for (int i = 0; i < particles.Length; i++)
        {
            var p = particles[i];
            p.Age += dt;
            if (p.Age >= Lifetime) continue;
            p.Position += p.Velocity * dt;
            particles[kept++] = p;
        }
        _particles.RemoveRange(kept, particles.Length - kept);
        if (!IsEmitting || !Object.Active) return;
        _carry += Rate * dt;
        var scale = Object.LossyScale;
        float size = StartSize * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        while (_carry >= 1f && _particles.Count < MaxParticles)
        {
            _carry -= 1f;
            float a = _random.Range(0f, MathF.Tau);
            float s = Speed * _random.Range(0.4f, 1f);
            _particles.Add(new Particle { Position = Object.Position.To2(), Velocity = new Vector2(PortableMath.Cos(a), PortableMath.Sin(a)) * s, Size = size });
        }
    }

    public struct Particle
    {
        public Vector2 Position;
        public Vector2 Velocity;
        public float Size;
        public float Age;
    }
}
