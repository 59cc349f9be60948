using System.Numerics;

namespace Yuffo.Engine.Input;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public enum Key { Escape, Home }

public enum Platform { Desktop, Android, IPhone }

/// <summary>The menu keys a keyboard or a gamepad holds: moving the focus, pressing it, and going back.</summary>
[Flags]
public enum NavKeys
{
    None = 0,
    Up = 1,
    Down = 2,
    Left = 4,
    Right = 8,
    Next = 16,
    Previous = 32,
    Confirm = 64,
    Back = 128,
}

/// <summary>How large the screen GUI is drawn and hit: its buttons, panels and text at 100, 125 or 150 %.</summary>
public enum UiSize : byte { Normal, Large, Largest }

public static class UiSizes
{
    public static readonly UiSize[] All = [UiSize.Normal, UiSize.Large, UiSize.Largest];

    public static int Percent(this UiSize size) => size switch { UiSize.Large => 125, UiSize.Largest => 150, _ => 100 };

    public static float Scale(this UiSize size) => size.Percent() / 100f;

    /// <summary>The size of <paramref name="percent"/>, or null for a percentage the game does not offer.</summary>
    public static UiSize? OfPercent(int percent) => percent switch { 100 => UiSize.Normal, 125 => UiSize.Large, 150 => UiSize.Largest, _ => null };
}

/// <summary>A touch of the frame. <see cref="Position"/> is in picture pixels (854 × 480), origin bottom left.</summary>
public readonly record struct Touch(int FingerId, TouchPhase Phase, Vector2 Position);

/// <summary>What the host samples before a logic frame: the pointer (touch 0), the keys held and the wheel.</summary>
public record struct InputFrame
{
    public bool PointerDown;

    /// <summary>Picture pixels, origin top left, as the host and scripted input give them; also where the pointer hovers.</summary>
    public Vector2 PointerPosition;

    /// <summary>
    /// The game's one button held on a key or a pad (Space, the face button): a touch at the pointer in play, a press
    /// of the focused button while a menu has the focus.
    /// </summary>
    public bool ButtonHeld;

    /// <summary>The menu keys held. Up also counts as the one button in play.</summary>
    public NavKeys Keys;

    /// <summary>Wheel notches turned since the last frame; positive away from the player.</summary>
    public float Scroll;

    public bool EscapeHeld;
    public bool HomeHeld;

    /// <summary>
    /// What was typed since the last frame while the game wanted text (a field had the focus), in order: letters as
    /// they came, a backspace as '\b'; null for nothing. Never part of a run: only the screen GUI reads it.
    /// </summary>
    public string? Typed;

    /// <summary>A window that lost focus cancels the touch and reads no keys.</summary>
    public bool Focused;

    /// <summary>How large the GUI was: a click lands on what the player saw, so a replay plays its clicks at the same size.</summary>
    public UiSize UiSize;

    /// <summary>The wheel notches one frame may hold.</summary>
    public const float MaxScroll = 1000f;

    /// <summary>The characters one frame may type (a paste cut short, never a stall's worth).</summary>
    public const int MaxTyped = 64;

    /// <summary>
    /// This frame with the pointer and the wheel brought within what a frame may hold: the pointer at most a picture's
    /// width or height beyond each edge of the picture (a tall window's bars, a drag that leaves the window), never a
    /// point that is not a number.
    /// </summary>
    public readonly InputFrame Bounded(PictureSize picture)
    {
        var b = this;
        b.PointerPosition = new Vector2(Bound(PointerPosition.X, -picture.Width, 2f * picture.Width),
                                        Bound(PointerPosition.Y, -picture.Height, 2f * picture.Height));
        b.Scroll = Bound(Scroll, -MaxScroll, MaxScroll);
        if (UiSize > UiSize.Largest) b.UiSize = UiSize.Normal;
        if (Typed is { Length: > MaxTyped }) b.Typed = Typed[..MaxTyped];
        return b;
    }

    /// <summary>True when <see cref="Bounded"/> leaves this frame as it is.</summary>
    public readonly bool IsBounded(PictureSize picture) => Bounded(picture).Equals(this);

    private static float Bound(float v, float min, float max) => float.IsFinite(v) ? Math.Clamp(v, min, max) : 0f;
}

/// <summary>The input of the current frame, as behaviours read it.</summary>
public sealed class InputState
{
    private Touch _touch;
    private bool _hasTouch;
    private bool _wasDown;
    private bool _keyTouch;
    private bool _captured;
    private bool _buttonWasHeld;
    private Vector2 _lastPosition;
    private bool _escape, _home;
    private NavKeys _held, _pressed;

    public InputState(PictureSize picture, Platform platform = Platform.Desktop)
    {
        Picture = picture;
        Platform = platform;
    }

    /// <summary>The picture the positions are in.</summary>
    public PictureSize Picture { get; }

    /// <summary>The platform the game believes it runs on; the phone key paths are live on Android and iPhone.</summary>
    public Platform Platform { get; set; }

    public bool IsPhone => Platform is Platform.Android or Platform.IPhone;

    /// <summary>Touches this frame: 0 or 1 (an ended touch is still counted in the frame it ends). A touch the screen GUI took is not seen.</summary>
    public int TouchCount => _hasTouch && !_captured ? 1 : 0;

    public Touch GetTouch(int index)
    {
        if (index != 0 || TouchCount == 0) throw new ArgumentOutOfRangeException(nameof(index), "No such touch this frame.");
        return _touch;
    }

    public bool KeyHeld(Key key) => key == Key.Escape ? _escape : _home;

    /// <summary>Goes on as if <paramref name="last"/> had been the last frame sampled: a replay that starts in the middle of a launch sees the same touch phases.</summary>
    public void Continue(in InputFrame last) => Sample(last);

    /// <summary>Reads a frame for a host's own menu outside the scenes (the replay bar): the one button presses its focus.</summary>
    public void SampleMenu(in InputFrame frame) => Sample(frame, menus: true);

    /// <summary>True in the frame a menu key goes down.</summary>
    public bool Pressed(NavKeys key) => (_pressed & key) != 0;

    /// <summary>True while a menu key is held (none while the window is in the background).</summary>
    public bool Held(NavKeys key) => (_held & key) != 0;

    /// <summary>Wheel notches this frame; positive away from the player.</summary>
    public float Scroll { get; private set; }

    /// <summary>False while the window is in the background.</summary>
    public bool Focused { get; private set; } = true;

    /// <summary>How large the GUI is this frame (1, 1.25 or 1.5).</summary>
    public float UiScale { get; private set; } = 1f;

    /// <summary>Where the pointer is, in picture pixels with the origin bottom left, pressed or not.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>What was typed this frame ('\b' a backspace), "" for nothing; nothing while the window is in the background.</summary>
    public string Typed { get; private set; } = "";

    /// <summary>True in the frame the one button (a pad's face button) went down while a menu had the focus.</summary>
    internal bool ButtonPressed { get; private set; }

    /// <summary>True once menu keys were used and until the pointer moves or presses: the focus is shown then.</summary>
    public bool KeysUsed { get; private set; }

    /// <summary>True while the touch is the one button held on a key or a pad (Space, Up, A), not the pointer's.</summary>
    internal bool KeyTouch => _keyTouch;

    /// <summary>The touch as the screen GUI sees it, whether or not it took it.</summary>
    internal bool HasRawTouch => _hasTouch;

    internal Touch RawTouch => _touch;

    /// <summary>The GUI takes the current touch: behaviours do not see it, down to its release.</summary>
    internal void Capture() => _captured = _hasTouch;

    /// <summary>
    /// Turns the host's sample into touch phases: began, moved, stationary, ended, cancelled. While <paramref name="menus"/>
    /// the one button presses the focus instead of touching.
    /// </summary>
    internal void Sample(in InputFrame frame, bool menus = false)
    {
        if (_hasTouch && _touch.Phase is TouchPhase.Ended or TouchPhase.Canceled) _captured = false;
        var pos = new Vector2(frame.PointerPosition.X, Picture.Height - frame.PointerPosition.Y);
        Focused = frame.Focused;
        UiScale = frame.UiSize.Scale();
        var held = frame.Focused ? frame.Keys : NavKeys.None;
        bool button = frame.Focused && frame.ButtonHeld;
        bool buttonPressed = button && !_buttonWasHeld;
        _buttonWasHeld = button;

        // a key that began a touch in play holds it until released, even if a menu opens meanwhile
        bool keyTouchHeld = button || (held & NavKeys.Up) != 0;
        if (!keyTouchHeld) _keyTouch = false;
        else if (!_keyTouch && !menus && !_wasDown) _keyTouch = true;

        _pressed = held & ~_held;
        if (menus && buttonPressed) _pressed |= NavKeys.Confirm;
        ButtonPressed = menus && buttonPressed;
        Typed = frame.Focused ? frame.Typed ?? "" : "";
        if (_keyTouch) _pressed &= ~NavKeys.Up;
        _held = held;
        Scroll = frame.Focused && float.IsFinite(frame.Scroll) ? frame.Scroll : 0f;
        if (_pressed != NavKeys.None) KeysUsed = true;
        if (pos != PointerPosition || (frame.PointerDown && !_wasDown)) KeysUsed = false;
        PointerPosition = pos;

        bool down = (frame.PointerDown || _keyTouch) && frame.Focused;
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
            _captured = false;
        }
        _wasDown = down;
    }
}
