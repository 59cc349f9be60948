using System.Numerics;

namespace Yuffo.Desktop.Window;

/// <summary>What the program reads from the mouse, the keyboard and a gamepad.</summary>
public enum Control
{
    Pointer,
    Space, Enter, Escape, Home, Up, Down, Left, Right, Tab, Shift, Alt, M, F11,
    P, One, Two, Four, W, A, S, D,
    PadA, PadB, PadStart, PadUp, PadDown, PadLeft, PadRight,
}

internal enum EventKind { Press, Release, Move, Wheel, Focus }

/// <summary>
/// One thing the window library reported, in the order it reported it: a control pressed or released, the pointer moved
/// (picture pixels, origin top left), the wheel turned (notches) or the window's focus changed.
/// </summary>
internal readonly record struct WindowEvent(EventKind Kind, Control Control = Control.Pointer, Vector2 Position = default, float Amount = 0f)
{
    public static WindowEvent Press(Control c) => new(EventKind.Press, c);
    public static WindowEvent Release(Control c) => new(EventKind.Release, c);
    public static WindowEvent Move(Vector2 at) => new(EventKind.Move, Position: at);
    public static WindowEvent Wheel(float notches) => new(EventKind.Wheel, Amount: notches);
    public static WindowEvent Focus(bool focused) => new(EventKind.Focus, Amount: focused ? 1f : 0f);
}

/// <summary>The program's own keys, which act whatever the game shows: mute, full screen or a window, and the replay bar's.</summary>
internal interface IHotKeys
{
    void ToggleMute();
    void ToggleFullScreen();

    /// <summary>P, 1, 2 or 4 went down: the replay bar's keys, while a replay is watched.</summary>
    void BarKey(Control key) { }
}
