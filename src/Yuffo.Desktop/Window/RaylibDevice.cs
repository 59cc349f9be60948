/*
 * Reads mouse, touch, keyboard and gamepads through raylib and answers in the program's own
 * Control values. Held states (KeyDown, MouseDown, PadDown, PointerDown) can be asked again within
 * a poll with the same answer, while KeysPressed, CharsTyped and PointerClicks use up what they
 * return, so a second call finds nothing already handed out. Keys are translated by two static
 * tables, ByControl for asking about a control and its inverse ByKey for naming a reported key;
 * mouse and pad buttons go through fixed switches.
 */
using System.Numerics;
using Raylib_cs;

namespace Yuffo.Desktop.Window;

/// <summary>The window library's input state after its last poll, with the system's own count of clicks where it has one.</summary>
internal sealed class RaylibDevice(X11Clicks? clicks) : IInputDevice
{
    public bool Focused => Raylib.IsWindowFocused();

    /// <summary>
    /// The first touch point wins over the mouse while a finger is down. PointerDown tests the same
    /// touch count, so position and press come from the same source.
    /// </summary>
    public Vector2 Pointer => Raylib.GetTouchPointCount() > 0 ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();

    public bool PointerDown => Raylib.GetTouchPointCount() > 0 || Raylib.IsMouseButtonDown(MouseButton.Left);

    public float Wheel => Raylib.GetMouseWheelMove();

    /// <summary>
    /// Counts from the system's click counter, or zeros without one, which leaves PointerDown as
    /// the sign of a click.
    /// </summary>
    public (int Presses, int Releases) PointerClicks()
    {
        if (clicks is null) return (0, 0);
        var counted = clicks.Take(); // taken even when unused, so a click elsewhere is never counted later
        var at = Raylib.GetMousePosition();
        // The far edges are outside: in a window 800 wide, x = 799 counts and x = 800 does not.
        bool over = Raylib.IsWindowFocused() && at.X >= 0 && at.Y >= 0 && at.X < Raylib.GetScreenWidth() && at.Y < Raylib.GetScreenHeight();
        return over ? counted : (0, 0);
    }

    /// <summary>
    /// Paired keys act as one control, held until both are up: letting go of left Shift while right
    /// Shift is down still gives true. A control without a key, such as Pointer or PadA, gives
    /// false.
    /// </summary>
    public bool KeyDown(Control key) => key switch
    {
        Control.Enter => Raylib.IsKeyDown(KeyboardKey.Enter) || Raylib.IsKeyDown(KeyboardKey.KpEnter),
        Control.Shift => Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift),
        Control.Alt => Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt),
        Control.Ctrl => Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl),
        _ => Key(key) is { } k && Raylib.IsKeyDown(k),
    };

    /// <summary>
    /// Appends to the list without clearing it.
    /// </summary>
    public void KeysPressed(List<Control> into)
    {
        // raylib hands out one queued key per call and 0 once the queue is empty. A key with no
        // Control is dropped, but the loop goes on to those behind it.
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
            if (FromKey((KeyboardKey)code) is { } c) into.Add(c);
    }

    public void CharsTyped(List<int> into)
    {
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) into.Add(c);
        // a backspace held down repeats as the system repeats keys (each press itself comes with the keys pressed)
        if (Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) into.Add('\b');
    }

    public int PadSlots => 4;

    public bool PadAvailable(int slot) => Raylib.IsGamepadAvailable(slot);

    public unsafe string PadName(int slot) => Raylib.GetGamepadName_(slot);

    /// <summary>
    /// Face buttons go by position: A bottom, B right, X left, Y top. The triggers are read as
    /// plain on or off buttons.
    /// </summary>
    public bool PadDown(int slot, Control button) => button switch
    {
        Control.PadA => Raylib.IsGamepadButtonDown(slot, GamepadButton.RightFaceDown),
        Control.PadB => Raylib.IsGamepadButtonDown(slot, GamepadButton.RightFaceRight),
        Control.PadStart => Raylib.IsGamepadButtonDown(slot, GamepadButton.MiddleRight),
        Control.PadUp => Raylib.IsGamepadButtonDown(slot, GamepadButton.LeftFaceUp),
        Control.PadDown => Raylib.IsGamepadButtonDown(slot, GamepadButton.LeftFaceDown),
        Control.PadLeft => Raylib.IsGamepadButtonDown(slot, GamepadButton.LeftFaceLeft),
        Control.PadRight => Raylib.IsGamepadButtonDown(slot, GamepadButton.LeftFaceRight),
        Control.PadX => Raylib.IsGamepadButtonDown(slot, GamepadButton.RightFaceLeft),
        Control.PadY => Raylib.IsGamepadButtonDown(slot, GamepadButton.RightFaceUp),
        Control.PadLeftShoulder => Raylib.IsGamepadButtonDown(slot, GamepadButton.LeftTrigger1),
        Control.PadRightShoulder => Raylib.IsGamepadButtonDown(slot, GamepadButton.RightTrigger1),
        Control.PadLeftTrigger => Raylib.IsGamepadButtonDown(slot, GamepadButton.LeftTrigger2),
        Control.PadRightTrigger => Raylib.IsGamepadButtonDown(slot, GamepadButton.RightTrigger2),
        Control.PadSelect => Raylib.IsGamepadButtonDown(slot, GamepadButton.MiddleLeft),
        Control.PadLeftStick => Raylib.IsGamepadButtonDown(slot, GamepadButton.LeftThumb),
        Control.PadRightStick => Raylib.IsGamepadButtonDown(slot, GamepadButton.RightThumb),
        _ => false,
    };

    public Vector2 PadStick(int slot) =>
        new(Raylib.GetGamepadAxisMovement(slot, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(slot, GamepadAxis.LeftY));

    // the controls named as the window library names its keys; the rest by hand
    private static readonly Dictionary<Control, KeyboardKey> ByControl = Controls.Keys
        .Select(c => (c, Key: c switch
        {
            Control.Ctrl => KeyboardKey.LeftControl,
            _ => Enum.TryParse<KeyboardKey>(c.ToString(), out var k) ? k : KeyboardKey.Null,
        }))
        .Where(p => p.Key != KeyboardKey.Null)
        .ToDictionary(p => p.c, p => p.Key);

    /// <summary>
    /// Must stay below ByControl, since static initialisers run in textual order. ToDictionary
    /// throws on a repeated key, so no two controls left in here may share a KeyboardKey.
    /// </summary>
    private static readonly Dictionary<KeyboardKey, Control> ByKey = ByControl
        .Where(p => p.Key is not (Control.Shift or Control.Alt or Control.Ctrl)) // held, never tapped
        .ToDictionary(p => p.Value, p => p.Key);

    private static KeyboardKey? Key(Control c) => ByControl.TryGetValue(c, out var k) ? k : null;

    /// <summary>
    /// The keypad's Enter has no Control of its own and is reported as Enter, matching KeyDown.
    /// </summary>
    private static Control? FromKey(KeyboardKey k) => k == KeyboardKey.KpEnter ? Control.Enter : ByKey.TryGetValue(k, out var c) ? c : null;

    /// <summary>
    /// The left button is not here but in PointerDown; Control.Pointer gives false.
    /// </summary>
    public bool MouseDown(Control button) => button switch
    {
        Control.MouseRight => Raylib.IsMouseButtonDown(MouseButton.Right),
        Control.MouseMiddle => Raylib.IsMouseButtonDown(MouseButton.Middle),
        Control.MouseSide => Raylib.IsMouseButtonDown(MouseButton.Side),
        Control.MouseExtra => Raylib.IsMouseButtonDown(MouseButton.Extra),
        Control.MouseForward => Raylib.IsMouseButtonDown(MouseButton.Forward),
        Control.MouseBack => Raylib.IsMouseButtonDown(MouseButton.Back),
        _ => false,
    };
}
