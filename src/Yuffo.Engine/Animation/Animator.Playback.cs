/*
 * Moves the current state's clip forward by one frame's time and puts the result on the object.
 * Advance calls Play after it has tried the transitions; Play moves the clock, lets Settle wrap or
 * hold it, has Apply sample the keys and only then runs the events passed. Enter in the other half
 * of the class resets the clock and arms a fade through StartFade. An event may itself call
 * CrossFade, so everything Play stores is written before the events run, and _version tells the
 * event loops to stop.
 */
using System.Numerics;
using Yuffo.Engine.Core;
using Yuffo.Engine.Drawing;
using Yuffo.Engine.Maths;

namespace Yuffo.Engine.Animation;

// Playing the current state's clip: sampling its tracks, blending a cross-fade and running its events.
public sealed partial class Animator
{
    /// <summary>
    /// Tolerance for rounding in summed frame times; AnimationClip accepts keys up to this far past
    /// its length.
    /// </summary>
    private const double Slack = KeyTrack<int>.Slack;

    /// <summary>
    /// Zero means no fade is running.
    /// </summary>
    private float _fadeDuration;
    private double _fadeElapsed;
    private bool _fadeStartPending;
    private Colour _fadeTint;
    private Vector3 _fadePosition;
    private Quaternion _fadeRotation;
    private Vector3 _fadeScale;
    private SpriteRenderer? _renderer;

    /// <summary>
    /// The object's first sprite renderer. Components are only ever added, so once found it stays the first; until
    /// then it is looked for again each time.
    /// </summary>
    private SpriteRenderer? Renderer => _renderer ??= Object.Get<SpriteRenderer>();

    /// <summary>
    /// Only arms the fade; the starting pose is read at the next Play, just before the new clip
    /// first writes to the object.
    /// </summary>
    private void StartFade(float duration)
    {
        _fadeDuration = duration;
        _fadeElapsed = 0;
        _fadeStartPending = duration > 0f;
    }

    private void Play(float dt)
    {
        var state = _controller.States[_state];
        var clip = state.Clip;
        bool entered = _entered;
        // Cleared before events run, so a CrossFade made by one can set it again for the next
        // frame.
        _entered = false;
        if (_fadeStartPending) CaptureFadeStart();
        _stateTime += dt;

        float blend = 1f;
        if (_fadeDuration > 0f)
        {
            _fadeElapsed += dt;
            // With a 0.2 s fade and 0.05 s elapsed, blend is 0.25: a quarter new clip, the rest
            // captured pose.
            blend = (float)Math.Min(1.0, _fadeElapsed / _fadeDuration);
            if (blend >= 1f) _fadeDuration = 0f;
        }
        if (clip is null)
        {
            // A state without a clip counts as ended at once, so an at-end transition can leave it
            // on the next advance.
            _ended = true;
            return;
        }

        double from = entered ? 0 : _clipTime;
        double to = from + (double)dt * state.Speed;
        _clipTime = Settle(clip, to);
        Apply(clip, _clipTime, blend);
        FireEvents(clip, from, entered, to);
    }

    /// <summary>The clip time for a raw time: wrapped when looping, held at the end otherwise; notes a finished pass.</summary>
    private double Settle(AnimationClip clip, double raw)
    {
        double length = clip.Length;
        if (raw + Slack < length) return raw;
        // Stays set until the next Enter, so a looping clip meets an at-end condition at any time
        // after its first pass.
        _ended = true;
        if (!clip.Loop || length <= 0) return length;
        // For a 1 s loop, raw 2.3 gives 0.3. A raw time just under 1 but within Slack counts as a
        // whole pass; its slightly negative rest becomes 0.
        double rest = raw - Math.Floor((raw + Slack) / length) * length;
        return rest < 0 ? 0 : rest;
    }

    /// <summary>
    /// Reads the object as it stands, so a fade that interrupts another starts from the
    /// half-blended pose.
    /// </summary>
    private void CaptureFadeStart()
    {
        _fadeStartPending = false;
        var o = Object;
        _fadePosition = o.LocalPosition;
        _fadeRotation = o.LocalRotation;
        _fadeScale = o.LocalScale;
        _fadeTint = Renderer?.Tint ?? Colour.White;
    }

    private void Apply(AnimationClip clip, double t, float blend)
    {
        var o = Object;
        if (clip.SpriteKeys.Count > 0 || clip.TintKeys.Count > 0)
        {
            var renderer = Renderer
                ?? throw new InvalidOperationException($"Clip '{clip.Name}' animates a sprite, but {Who} has no SpriteRenderer.");
            // Sprites can't be mixed, so the new one shows at once even during a fade.
            if (clip.SpriteKeys.Count > 0) renderer.Sprite = clip.SpriteKeys.Held(t);
            if (clip.TintKeys.Count > 0)
            {
                clip.TintKeys.Between(t, out var a, out var b, out float f);
                var tint = Colour.Lerp(a, b, f);
                renderer.Tint = blend < 1f ? Colour.Lerp(_fadeTint, tint, blend) : tint;
            }
        }
        if (clip.PositionKeys.Count > 0)
        {
            clip.PositionKeys.Between(t, out var a, out var b, out float f);
            var p = Mathx.Lerp(a, b, f);
            if (blend < 1f) p = Mathx.Lerp(_fadePosition, p, blend);
            // Rewriting an unchanged placement would look like a teleport to physics.
            if (o.LocalPosition != p) o.LocalPosition = p;
        }
        if (clip.RotationKeys.Count > 0)
        {
            clip.RotationKeys.Between(t, out float a, out float b, out float f);
            // The angle is interpolated before becoming a quaternion; halfway from 0 to 360 is 180
            // degrees.
            var q = Mathx.RotationZ(Mathx.Lerp(a, b, f));
            if (blend < 1f) q = Mathx.Slerp(_fadeRotation, q, blend);
            if (o.LocalRotation != q) o.LocalRotation = q;
        }
        if (clip.ScaleKeys.Count > 0)
        {
            clip.ScaleKeys.Between(t, out var a, out var b, out float f);
            var s = Mathx.Lerp(a, b, f);
            if (blend < 1f) s = Mathx.Lerp(_fadeScale, s, blend);
            if (o.LocalScale != s) o.LocalScale = s;
        }
    }

    /// <summary>Runs the events in (from, to] of clip time (from included on entry), pass by pass when looping.</summary>
    private void FireEvents(AnimationClip clip, double from, bool fromIncluded, double to)
    {
        if (clip.EventKeys.Count == 0) return;
        int version = _version;
        double length = clip.Length;
        if (clip.Loop && length > 0)
        {
            // For a 1 s loop going from 0.9 to 2.2, this runs (0.9, 1], then [0, 1], and the call
            // below runs [0, 0.2].
            while (to + Slack >= length)
            {
                if (!FireRange(clip, from, fromIncluded, length, version)) return;
                to -= length;
                from = 0;
                fromIncluded = true;
            }
        }
        // A held clip stops at its length; the next frame starts there with that end excluded, so
        // its last event doesn't repeat.
        FireRange(clip, from, fromIncluded, Math.Min(to, length), version);
    }

    /// <summary>False once an event changed the state or took the object away: the rest of the pass is not played.</summary>
    private bool FireRange(AnimationClip clip, double from, bool fromIncluded, double to, int version)
    {
        var events = clip.EventKeys;
        for (int i = 0; i < events.Count; i++)
        {
            double at = events.TimeAt(i);
            if (fromIncluded ? at < from - Slack : at <= from + Slack) continue;
            // Stopping here relies on the keys being in rising time order.
            if (at > to + Slack) break;
            Run(clip, events.ValueAt(i));
            // The version also changes when the same state is re-entered, which comparing state
            // indexes would miss.
            if (_version != version || !Object.Active) return false;
        }
        return true;
    }

    /// <summary>
    /// Each behaviour that has the operation runs it; an event that none accepts is an error.
    /// </summary>
    private void Run(AnimationClip clip, string operation)
    {
        var components = Object.Components;
        bool ran = false;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Behaviour b && b.TryRun(operation)) ran = true;
        if (!ran)
            throw new InvalidOperationException(
                $"Clip '{clip.Name}' of state '{CurrentState}' runs '{operation}', but no behaviour on {Who} has that operation.");
    }
}
