using System.Numerics;
using Raylib_cs;

namespace Yuffo.Desktop.Window;

/// <summary>The window library's input state after its last poll, with the system's own count of clicks where it has one.</summary>
internal sealed class RaylibDevice(X11Clicks? clicks) : IInputDevice
{
    public bool Focused => Raylib.IsWindowFocused();

    public Vector2 Pointer => Raylib.GetTouchPointCount() > 0 ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();

    public bool PointerDown => Raylib.GetTouchPointCount() > 0 || Raylib.IsMouseButtonDown(MouseButton.Left);

    public float Wheel => Raylib.GetMouseWheelMove();

    public (int Presses, int Releases) PointerClicks()
    {
        if (clicks is null) return (0, 0);
        var counted = clicks.Take(); // taken even when unused, so a click elsewhere is never counted later
        var at = Raylib.GetMousePosition();
        bool over = Raylib.IsWindowFocused() && at.X >= 0 && at.Y >= 0 && at.X < Raylib.GetScreenWidth() && at.Y < Raylib.GetScreenHeight();
        return over ? counted : (0, 0);
    }

    public bool KeyDown(Control key) => key switch
    {
        Control.Enter => Raylib.IsKeyDown(KeyboardKey.Enter) || Raylib.IsKeyDown(KeyboardKey.KpEnter),
        Control.Shift => Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift),
        Control.Alt => Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt),
        _ => Key(key) is { } k && Raylib.IsKeyDown(k),
    };

    public void KeysPressed(List<Control> into)
    {
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
            if (FromKey((KeyboardKey)code) is { } c) into.Add(c);
    }

    public int PadSlots => 4;

    public bool PadAvailable(int slot) => Raylib.IsGamepadAvailable(slot);

    public unsafe string PadName(int slot) => Raylib.GetGamepadName_(slot);

    public bool PadDown(int slot, Control button) => button switch
    {
        Control.PadA => Raylib.IsGamepadButtonDown(slot, GamepadButton.RightFaceDown),
        Control.PadB => Raylib.IsGamepadButtonDown(slot, GamepadButton.RightFaceRight),
        Control.PadStart => Raylib.IsGamepadButtonDown(slot, GamepadButton.MiddleRight),
        Control.PadUp => Raylib.IsGamepadButtonDown(slot, GamepadButton.LeftFaceUp),
        Control.PadDown => Raylib.IsGamepadButtonDown(slot, GamepadButton.LeftFaceDown),
        Control.PadLeft => Raylib.IsGamepadButtonDown(slot, GamepadButton.LeftFaceLeft),
        Control.PadRight => Raylib.IsGamepadButtonDown(slot, GamepadButton.LeftFaceRight),
        _ => false,
    };

    public Vector2 PadStick(int slot) =>
        new(Raylib.GetGamepadAxisMovement(slot, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(slot, GamepadAxis.LeftY));

    private static KeyboardKey? Key(Control c) => c switch
    {
        Control.Space => KeyboardKey.Space,
        Control.Escape => KeyboardKey.Escape,
        Control.Home => KeyboardKey.Home,
        Control.Up => KeyboardKey.Up,
        Control.Down => KeyboardKey.Down,
        Control.Left => KeyboardKey.Left,
        Control.Right => KeyboardKey.Right,
        Control.Tab => KeyboardKey.Tab,
        Control.M => KeyboardKey.M,
        Control.F11 => KeyboardKey.F11,
        Control.P => KeyboardKey.P,
        Control.One => KeyboardKey.One,
        Control.Two => KeyboardKey.Two,
        Control.Four => KeyboardKey.Four,
        Control.W => KeyboardKey.W,
        Control.A => KeyboardKey.A,
        Control.S => KeyboardKey.S,
        Control.D => KeyboardKey.D,
        _ => null,
    };

    private static Control? FromKey(KeyboardKey k) => k switch
    {
        KeyboardKey.Space => Control.Space,
        KeyboardKey.Enter or KeyboardKey.KpEnter => Control.Enter,
        KeyboardKey.Escape => Control.Escape,
        KeyboardKey.Home => Control.Home,
        KeyboardKey.Up => Control.Up,
        KeyboardKey.Down => Control.Down,
        KeyboardKey.Left => Control.Left,
        KeyboardKey.Right => Control.Right,
        KeyboardKey.Tab => Control.Tab,
        KeyboardKey.M => Control.M,
        KeyboardKey.F11 => Control.F11,
        KeyboardKey.P => Control.P,
        KeyboardKey.One => Control.One,
        KeyboardKey.Two => Control.Two,
        KeyboardKey.Four => Control.Four,
        KeyboardKey.W => Control.W,
        KeyboardKey.A => Control.A,
        KeyboardKey.S => Control.S,
        KeyboardKey.D => Control.D,
        _ => null, // modifiers are read as held, never as taps
    };
}
