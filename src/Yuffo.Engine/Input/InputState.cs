using System.Numerics;

namespace Yuffo.Engine.Input;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public enum Key { Escape, Home }

public enum Platform { Desktop, Android, IPhone }

/// <summary>A touch of the frame. <see cref="Position"/> is in picture pixels (854 × 480), origin bottom left.</summary>
public readonly record struct Touch(int FingerId, TouchPhase Phase, Vector2 Position);

/// <summary>What the host samples before a logic frame: the pointer (touch 0) and the keys held.</summary>
public struct InputFrame : IEquatable<InputFrame>
{
    public bool PointerDown;

    /// <summary>Picture pixels, origin top left, as the host and scripted input give them.</summary>
    public Vector2 PointerPosition;

    public bool EscapeHeld;
    public bool HomeHeld;

    /// <summary>A window that lost focus cancels the touch and reads no keys.</summary>
    public bool Focused;

    public readonly bool Equals(InputFrame other) =>
        PointerDown == other.PointerDown && PointerPosition.Equals(other.PointerPosition) && EscapeHeld == other.EscapeHeld
        && HomeHeld == other.HomeHeld && Focused == other.Focused;

    public override readonly bool Equals(object? obj) => obj is InputFrame other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(PointerDown, PointerPosition, EscapeHeld, HomeHeld, Focused);
}

/// <summary>The input of the current frame, as behaviours read it.</summary>
public sealed class InputState
{
    public const int PictureWidth = 854;
    public const int PictureHeight = 480;

    private Touch _touch;
    private bool _hasTouch;
    private bool _wasDown;
    private Vector2 _lastPosition;
    private bool _escape, _home;

    public InputState(Platform platform = Platform.Desktop) => Platform = platform;

    /// <summary>The platform the game believes it runs on; the phone key paths are live on Android and iPhone.</summary>
    public Platform Platform { get; set; }

    public bool IsPhone => Platform is Platform.Android or Platform.IPhone;

    /// <summary>Touches this frame: 0 or 1 (an ended touch is still counted in the frame it ends).</summary>
    public int TouchCount => _hasTouch ? 1 : 0;

    public Touch GetTouch(int index)
    {
        if (index != 0 || !_hasTouch) throw new ArgumentOutOfRangeException(nameof(index), "No such touch this frame.");
        return _touch;
    }

    public bool KeyHeld(Key key) => key == Key.Escape ? _escape : _home;

    /// <summary>Goes on as if <paramref name="last"/> had been the last frame sampled: a replay that starts in the middle of a launch sees the same touch phases.</summary>
    public void Continue(in InputFrame last) => Sample(last);

    /// <summary>Turns the host's sample into touch phases: began, moved, stationary, ended, cancelled.</summary>
    internal void Sample(in InputFrame frame)
    {
        var pos = new Vector2(frame.PointerPosition.X, PictureHeight - frame.PointerPosition.Y);
        bool down = frame.PointerDown && frame.Focused;
        _escape = frame.Focused && frame.EscapeHeld;
        _home = frame.Focused && frame.HomeHeld;
        if (down)
        {
            var phase = !_wasDown ? TouchPhase.Began : pos != _lastPosition ? TouchPhase.Moved : TouchPhase.Stationary;
            _touch = new Touch(0, phase, pos);
            _hasTouch = true;
            _lastPosition = pos;
        }
        else if (_wasDown)
        {
            _touch = new Touch(0, frame.Focused ? TouchPhase.Ended : TouchPhase.Canceled, frame.Focused ? pos : _lastPosition);
            _hasTouch = true;
        }
        else
        {
            _hasTouch = false;
        }
        _wasDown = down;
    }
}
