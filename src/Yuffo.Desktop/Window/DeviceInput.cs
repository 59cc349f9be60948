using System.Numerics;
using Yuffo.Engine.Storage;

namespace Yuffo.Desktop.Window;

/// <summary>What the window library says after one of its polls. Positions are window pixels.</summary>
internal interface IInputDevice
{
    bool Focused { get; }
    Vector2 Pointer { get; }

    /// <summary>The left mouse button or a finger on a touch screen.</summary>
    bool PointerDown { get; }

    /// <summary>Wheel notches turned since the last poll.</summary>
    float Wheel { get; }

    /// <summary>
    /// Presses and releases of the pointer's button over the focused window since the last poll, as the system counts
    /// them apart from the library's state; (0, 0) where the system cannot tell.
    /// </summary>
    (int Presses, int Releases) PointerClicks();

    bool KeyDown(Control key);

    /// <summary>A mouse button other than the pointer's.</summary>
    bool MouseDown(Control button) => false;

    /// <summary>The keys that went down since the last poll, in order, even those already up again.</summary>
    void KeysPressed(List<Control> into);

    /// <summary>The characters the keyboard typed since the last poll (as the system's layout makes them), '\b' for each backspace, repeats too.</summary>
    void CharsTyped(List<int> into);

    /// <summary>Gamepad slots the library has (a pad plugged in later appears in a free one).</summary>
    int PadSlots { get; }

    bool PadAvailable(int slot);
    string PadName(int slot);
    bool PadDown(int slot, Control button);

    /// <summary>The left stick, each axis -1..1, y down.</summary>
    Vector2 PadStick(int slot);
}

/// <summary>
/// Turns what the window library says after each of its polls into events, by comparing with the last poll: the
/// pointer, the keys (with the library's queue of key presses, so a tap within one poll still counts), the wheel, the
/// focus and the first gamepad plugged in, which may come and go at any time.
/// </summary>
internal sealed class DeviceInput(Logger log)
{
    /// <summary>The stick counts as a d-pad press beyond this, and as released again inside <see cref="StickRelease"/>.</summary>
    public const float StickPress = 0.6f, StickRelease = 0.35f;

    private static readonly Control[] Keys = Controls.Keys;

    private static readonly Control[] PadButtons = Controls.PadButtons;

    private readonly HashSet<Control> _held = new();
    private readonly List<Control> _pressed = new();
    private readonly List<int> _typed = new();
    private bool _focused = true;
    private Vector2? _pointer;
    private int _pad = -1;
    private int _systemPresses, _systemReleases;

    /// <summary>Reads one poll's worth of changes into <paramref name="queue"/>; <paramref name="view"/> places the picture in the window.</summary>
    public void Harvest(IInputDevice device, PictureView view, InputQueue queue)
    {
        bool focused = device.Focused;
        if (focused != _focused)
        {
            _focused = focused;
            queue.Push(WindowEvent.Focus(focused));
        }

        var at = view.WindowToPicture(device.Pointer);
        if (_pointer != at)
        {
            _pointer = at;
            queue.Push(WindowEvent.Move(at));
        }
        Pointer(device, queue);
        float wheel = device.Wheel;
        if (wheel != 0f && float.IsFinite(wheel)) queue.Push(WindowEvent.Wheel(wheel));

        _pressed.Clear();
        device.KeysPressed(_pressed);
        foreach (var key in _pressed)
        {
            // a key both pressed and released since the last poll: the press is in the queue, the state already up
            if (_held.Contains(key)) Set(key, false, queue);
            Set(key, true, queue);
        }
        foreach (var key in Keys) Set(key, device.KeyDown(key), queue);
        foreach (var button in Controls.MouseButtons) Set(button, device.MouseDown(button), queue);
        // every backspace pressed takes a letter off, however many came within one poll
        foreach (var key in _pressed)
            if (key == Control.Backspace) queue.Push(WindowEvent.Typed('\b'));
        _typed.Clear();
        device.CharsTyped(_typed);
        foreach (int c in _typed) queue.Push(WindowEvent.Typed(c));

        Pads(device, queue);
    }

    /// <summary>
    /// The pointer's button from the library's state, plus the clicks it merged away: the system's presses and releases
    /// are counted until the library shows them; a press and its release it never showed become a tap.
    /// </summary>
    private void Pointer(IInputDevice device, InputQueue queue)
    {
        bool down = device.PointerDown;
        var (presses, releases) = device.PointerClicks();
        _systemPresses += presses;
        _systemReleases += releases;
        bool was = _held.Contains(Control.Pointer);
        if (down && !was) _systemPresses = Math.Max(0, _systemPresses - 1);
        if (!down && was) _systemReleases = Math.Max(0, _systemReleases - 1);
        Set(Control.Pointer, down, queue);
        if (down) return;
        if (_systemPresses > 0 && _systemReleases >= _systemPresses)
        {
            for (int i = 0; i < _systemPresses; i++)
            {
                Set(Control.Pointer, true, queue);
                Set(Control.Pointer, false, queue);
            }
            _systemPresses = _systemReleases = 0;
        }
        else if (_systemPresses == 0)
        {
            _systemReleases = 0; // the release of a press that began elsewhere
        }
    }

    private void Pads(IInputDevice device, InputQueue queue)
    {
        if (_pad >= 0 && !device.PadAvailable(_pad))
        {
            log.Info($"gamepad {_pad} disconnected");
            _pad = -1;
        }
        if (_pad < 0)
        {
            for (int slot = 0; slot < device.PadSlots; slot++)
            {
                if (!device.PadAvailable(slot)) continue;
                _pad = slot;
                log.Info($"gamepad {slot} connected: {device.PadName(slot)}");
                break;
            }
        }
        if (_pad < 0)
        {
            foreach (var b in PadButtons) Set(b, false, queue);
            return;
        }
        var stick = device.PadStick(_pad);
        foreach (var b in PadButtons)
            if (b is not (Control.PadUp or Control.PadDown or Control.PadLeft or Control.PadRight)) Set(b, device.PadDown(_pad, b), queue);
        Set(Control.PadUp, device.PadDown(_pad, Control.PadUp) || Stick(Control.PadUp, -stick.Y), queue);
        Set(Control.PadDown, device.PadDown(_pad, Control.PadDown) || Stick(Control.PadDown, stick.Y), queue);
        Set(Control.PadLeft, device.PadDown(_pad, Control.PadLeft) || Stick(Control.PadLeft, -stick.X), queue);
        Set(Control.PadRight, device.PadDown(_pad, Control.PadRight) || Stick(Control.PadRight, stick.X), queue);
    }

    private bool Stick(Control way, float amount) => amount >= (_held.Contains(way) ? StickRelease : StickPress);

    private void Set(Control c, bool down, InputQueue queue)
    {
        if (down == _held.Contains(c)) return;
        if (down) _held.Add(c);
        else _held.Remove(c);
        queue.Push(down ? WindowEvent.Press(c) : WindowEvent.Release(c));
    }
}
