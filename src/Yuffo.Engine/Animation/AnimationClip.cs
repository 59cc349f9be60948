using System.Numerics;
using Yuffo.Engine.Drawing;
using Yuffo.Engine.Maths;

namespace Yuffo.Engine.Animation;

/// <summary>
/// A timeline of keys for one object: its sprite, tint and local placement, and named operations to run on the way.
/// Built once when the game starts; times are in clip seconds (state time × state speed).
/// </summary>
public sealed class AnimationClip
{
    internal readonly KeyTrack<Sprite> SpriteKeys = new();
    internal readonly KeyTrack<Colour> TintKeys = new();
    internal readonly KeyTrack<Vector3> PositionKeys = new();
    internal readonly KeyTrack<float> RotationKeys = new();
    internal readonly KeyTrack<Vector3> ScaleKeys = new();
    internal readonly KeyTrack<string> EventKeys = new();

    /// <summary>A clip of <paramref name="length"/> seconds that starts over at its end when <paramref name="loop"/>, or holds its last pose.</summary>
    public AnimationClip(string name, float length, bool loop = true)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("A clip needs a name.", nameof(name));
        if (!(length >= 0f) || float.IsInfinity(length))
            throw new ArgumentOutOfRangeException(nameof(length), length, $"Clip '{name}' needs a length of zero or more seconds.");
        Name = name;
        Length = length;
        Loop = loop;
    }

    /// <summary>The clip's name, as content errors give it.</summary>
    public string Name { get; }

    /// <summary>Seconds of one pass.</summary>
    public float Length { get; }

    /// <summary>Starts over at its end (events run again each pass) rather than holding the last pose.</summary>
    public bool Loop { get; }

    /// <summary>A flip-book: one frame every 1/<paramref name="framesPerSecond"/> seconds from time 0, on the object's sprite renderer.</summary>
    public AnimationClip Sprites(float framesPerSecond, params Sprite[] frames)
    {
        if (!(framesPerSecond > 0f) || float.IsInfinity(framesPerSecond))
            throw new ArgumentOutOfRangeException(nameof(framesPerSecond), framesPerSecond, $"Clip '{Name}': frames per second must be above 0.");
        if (frames.Length == 0) throw new ArgumentException($"Clip '{Name}': a flip-book needs at least one frame.", nameof(frames));
        for (int i = 0; i < frames.Length; i++) SpriteAt(i / framesPerSecond, frames[i]);
        return this;
    }

    /// <summary>A sprite from <paramref name="time"/> seconds, held until the next sprite key.</summary>
    public AnimationClip SpriteAt(float time, Sprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        SpriteKeys.Add(Checked(time), sprite);
        return this;
    }

    /// <summary>A tint key; the tint runs linearly between keys.</summary>
    public AnimationClip Tint(float time, Colour colour)
    {
        TintKeys.Add(Checked(time), colour);
        return this;
    }

    /// <summary>A local position key in world units; linear between keys.</summary>
    public AnimationClip Position(float time, Vector3 localPosition)
    {
        PositionKeys.Add(Checked(time), localPosition);
        return this;
    }

    /// <summary>A local rotation key about z in degrees; linear in the angle, so 0 to 360 is a whole turn.</summary>
    public AnimationClip RotationZ(float time, float degrees)
    {
        RotationKeys.Add(Checked(time), degrees);
        return this;
    }

    /// <summary>A local scale key; linear between keys.</summary>
    public AnimationClip Scale(float time, Vector3 localScale)
    {
        ScaleKeys.Add(Checked(time), localScale);
        return this;
    }

    /// <summary>Runs <paramref name="operation"/> on the object's behaviours each time playback passes <paramref name="time"/>.</summary>
    public AnimationClip Event(float time, string operation)
    {
        if (string.IsNullOrWhiteSpace(operation)) throw new ArgumentException($"Clip '{Name}': an event needs an operation name.", nameof(operation));
        EventKeys.Add(Checked(time), operation);
        return this;
    }

    // A key outside the clip would never play (or play half-way); say so while the content is built.
    private float Checked(float time)
    {
        if (!(time >= 0f) || time > Length + KeyTrack<int>.Slack)
            throw new ArgumentOutOfRangeException(nameof(time), time, $"Clip '{Name}' is {Length} s long; a key at {time} s lies outside it.");
        return time;
    }

    public override string ToString() => Name;
}
