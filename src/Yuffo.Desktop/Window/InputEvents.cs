using System.Numerics;

namespace Yuffo.Desktop.Window;

/// <summary>What the program reads from the mouse, the keyboard and a gamepad; everything after the first rows can be bound to the game's actions.</summary>
public enum Control
{
    Pointer,
    Space, Enter, Escape, Home, Up, Down, Left, Right, Tab, Shift, Alt, M, F11,
    P, One, Two, Four, W, A, S, D,
    PadA, PadB, PadStart, PadUp, PadDown, PadLeft, PadRight,
    B, C, E, F, G, H, I, J, K, L, N, O, Q, R, T, U, V, X, Y, Z,
    Zero, Three, Five, Six, Seven, Eight, Nine,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F12,
    Kp0, Kp1, Kp2, Kp3, Kp4, Kp5, Kp6, Kp7, Kp8, Kp9, KpAdd, KpSubtract, KpMultiply, KpDivide, KpDecimal,
    Apostrophe, Comma, Minus, Period, Slash, Semicolon, Equal, LeftBracket, Backslash, RightBracket, Grave,
    Insert, Delete, PageUp, PageDown, End, Backspace, CapsLock, Ctrl,
    MouseRight, MouseMiddle, MouseSide, MouseExtra, MouseForward, MouseBack,
    PadX, PadY, PadLeftShoulder, PadRightShoulder, PadLeftTrigger, PadRightTrigger, PadSelect, PadLeftStick, PadRightStick,
}

/// <summary>The kinds of control and the names the player reads.</summary>
internal static class Controls
{
    public static bool IsMouse(this Control c) => c is >= Control.MouseRight and <= Control.MouseBack;

    public static bool IsPad(this Control c) => c is >= Control.PadA and <= Control.PadRight or >= Control.PadX and <= Control.PadRightStick;

    public static bool IsKey(this Control c) => c != Control.Pointer && !c.IsMouse() && !c.IsPad();

    /// <summary>A key that types into a text field (a letter, a digit, the space, a sign, the backspace), not one that moves or commands.</summary>
    public static bool Types(this Control c) =>
        c is Control.Space or Control.Backspace or Control.M or Control.P or Control.One or Control.Two or Control.Four or Control.W or Control.A or Control.S or Control.D
            or >= Control.B and <= Control.Nine or >= Control.Kp0 and <= Control.Grave;

    /// <summary>Every key the window reads.</summary>
    public static readonly Control[] Keys = Enum.GetValues<Control>().Where(IsKey).ToArray();

    public static readonly Control[] MouseButtons = Enum.GetValues<Control>().Where(IsMouse).ToArray();

    public static readonly Control[] PadButtons = Enum.GetValues<Control>().Where(IsPad).ToArray();

    /// <summary>"Space", "J", "1", "Num 5", "Right click", "Pad A".</summary>
    public static string Name(this Control c) => c switch
    {
        Control.Pointer => "click",
        Control.One => "1",
        Control.Two => "2",
        Control.Three => "3",
        Control.Four => "4",
        Control.Five => "5",
        Control.Six => "6",
        Control.Seven => "7",
        Control.Eight => "8",
        Control.Nine => "9",
        Control.Zero => "0",
        >= Control.Kp0 and <= Control.Kp9 => $"Num {c - Control.Kp0}",
        Control.KpAdd => "Num +",
        Control.KpSubtract => "Num -",
        Control.KpMultiply => "Num *",
        Control.KpDivide => "Num /",
        Control.KpDecimal => "Num .",
        Control.Apostrophe => "'",
        Control.Comma => ",",
        Control.Minus => "-",
        Control.Period => ".",
        Control.Slash => "/",
        Control.Semicolon => ";",
        Control.Equal => "=",
        Control.LeftBracket => "[",
        Control.Backslash => "\\",
        Control.RightBracket => "]",
        Control.Grave => "`",
        Control.PageUp => "Page Up",
        Control.PageDown => "Page Down",
        Control.CapsLock => "Caps Lock",
        Control.MouseRight => "right click",
        Control.MouseMiddle => "middle click",
        Control.MouseSide => "side button",
        Control.MouseExtra => "extra button",
        Control.MouseForward => "forward button",
        Control.MouseBack => "back button",
        Control.PadLeftShoulder => "Pad LB",
        Control.PadRightShoulder => "Pad RB",
        Control.PadLeftTrigger => "Pad LT",
        Control.PadRightTrigger => "Pad RT",
        Control.PadLeftStick => "Pad L3",
        Control.PadRightStick => "Pad R3",
        _ when c.IsPad() => "Pad " + c.ToString()[3..],
        _ => c.ToString(),
    };
}

internal enum EventKind { Press, Release, Move, Wheel, Focus, Typed }

/// <summary>
/// One thing the window library reported, in the order it reported it: a control pressed or released, the pointer moved
/// (picture pixels, origin top left), the wheel turned (notches), the window's focus changed, or a character typed
/// (its code point; '\b' for a backspace).
/// </summary>
internal readonly record struct WindowEvent(EventKind Kind, Control Control = Control.Pointer, Vector2 Position = default, float Amount = 0f, int Code = 0)
{
    public static WindowEvent Typed(int codePoint) => new(EventKind.Typed, Code: codePoint);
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
