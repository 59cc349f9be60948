using System.Numerics;
using Yuffo.Engine.Input;

namespace Yuffo.Desktop.Window;

/// <summary>
/// The window's events waiting for logic frames. Each logic frame takes the events in order up to the first one that
/// would change a control already changed in that frame, so a press and its release that came between two frames
/// still reach the game as a press in one frame and a release in the next: no tap is lost, none is merged.
/// </summary>
internal sealed class InputQueue
{
    /// <summary>Beyond this many waiting events (a long stall) a frame takes them all, so the game catches up.</summary>
    public const int Backlog = 256;

    private static readonly int Controls = Enum.GetValues<Control>().Length;

    private readonly Queue<WindowEvent> _events = new();
    private readonly bool[] _held = new bool[Controls];
    private readonly bool[] _changed = new bool[Controls];
    private readonly bool[] _taken = new bool[Controls]; // pressed for a binding: nothing else until let go
    private bool _enterTaken; // Enter that went down with Alt switches the screen and presses nothing
    private Vector2 _pointer;
    private bool _focused = true;
    private float _wheel;
    private readonly System.Text.StringBuilder _typed = new();

    public int Count => _events.Count;

    /// <summary>What the keys, mouse buttons and pad buttons do; the game's own controls unless the player's are given.</summary>
    public ControlMap Map { get; set; } = new();

    /// <summary>
    /// True while the game wants text (a field has the focus): what is typed reaches it, and the letter keys are
    /// letters, not the second set of arrows, the mute key or the one button.
    /// </summary>
    public bool TextMode { get; set; }

    public void Push(in WindowEvent e) => _events.Enqueue(e);

    public bool Held(Control c) => _held[(int)c];

    /// <summary>Takes the events of the next logic frame and gives that frame's input; hot keys act as they are taken.</summary>
    public InputFrame NextFrame(IHotKeys? hotKeys = null)
    {
        Array.Clear(_changed);
        bool focusChanged = false;
        bool catchUp = _events.Count > Backlog;
        while (_events.TryPeek(out var e))
        {
            if (!catchUp && e.Kind is EventKind.Press or EventKind.Release && _changed[(int)e.Control]) break;
            if (!catchUp && e.Kind == EventKind.Focus && focusChanged) break;
            _events.Dequeue();
            switch (e.Kind)
            {
                case EventKind.Press:
                case EventKind.Release:
                    bool down = e.Kind == EventKind.Press;
                    if (Taken(e.Control, down) || _held[(int)e.Control] == down) break;
                    _held[(int)e.Control] = down;
                    _changed[(int)e.Control] = true;
                    if (down) HotKey(e.Control, hotKeys);
                    else if (e.Control == Control.Enter) _enterTaken = false;
                    break;
                case EventKind.Move:
                    _pointer = e.Position;
                    break;
                case EventKind.Wheel:
                    _wheel += e.Amount;
                    break;
                case EventKind.Focus:
                    _focused = e.Amount > 0f;
                    focusChanged = true;
                    break;
                case EventKind.Typed:
                    // typed while the game wanted no text: a letter key that played its part as a key
                    if (TextMode && _typed.Length < InputFrame.MaxTyped && e.Code is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF))
                        _typed.Append(char.ConvertFromUtf32(e.Code));
                    break;
            }
        }
        var frame = new InputFrame
        {
            PointerDown = Held(Control.Pointer),
            PointerPosition = _pointer,
            ButtonHeld = Bound(GameAction.Button),
            Keys = Keys(),
            Scroll = _wheel,
            EscapeHeld = Held(Control.Escape) || Bound(GameAction.Pause),
            HomeHeld = Held(Control.Home),
            Focused = _focused,
            Typed = _typed.Length > 0 ? _typed.ToString() : null,
        };
        _wheel = 0f;
        _typed.Clear();
        return frame;
    }

    private NavKeys Keys()
    {
        var k = NavKeys.None;
        // W, A, S and D are a second set of arrows, but letters while the game wants text
        bool letters = !TextMode;
        if (Held(Control.Up) || (letters && Held(Control.W)) || Held(Control.PadUp)) k |= NavKeys.Up;
        if (Held(Control.Down) || (letters && Held(Control.S)) || Held(Control.PadDown)) k |= NavKeys.Down;
        if (Held(Control.Left) || (letters && Held(Control.A)) || Held(Control.PadLeft)) k |= NavKeys.Left;
        if (Held(Control.Right) || (letters && Held(Control.D)) || Held(Control.PadRight)) k |= NavKeys.Right;
        if (Held(Control.Tab)) k |= Held(Control.Shift) ? NavKeys.Previous : NavKeys.Next;
        if (Held(Control.Enter) && !_enterTaken) k |= NavKeys.Confirm;
        if (Held(Control.Escape) || Held(Control.PadB) || Bound(GameAction.Pause)) k |= NavKeys.Back;
        return k;
    }

    /// <summary>True while a control of the player's own on <paramref name="action"/> is held.</summary>
    private bool Bound(GameAction action)
    {
        var bound = Map.Of(action);
        for (int i = 0; i < bound.Count; i++)
            if (Held(bound[i]) && !(TextMode && bound[i].Types())) return true; // a key that types is the field's
        return false;
    }

    /// <summary>A press the map takes for a binding, and its release, reach nothing else.</summary>
    private bool Taken(Control c, bool down)
    {
        if (down && Map.Offer(c))
        {
            _taken[(int)c] = true;
            return true;
        }
        if (down || !_taken[(int)c]) return false;
        _taken[(int)c] = false;
        return true;
    }

    private void HotKey(Control c, IHotKeys? hotKeys)
    {
        // letters, digits and the space typed into a field are the field's
        if (TextMode && c.Types()) return;
        if (Map.Does(GameAction.Mute, c)) hotKeys?.ToggleMute();
        else if (c is Control.P or Control.One or Control.Two or Control.Four) hotKeys?.BarKey(c);
        else if (c == Control.F11) hotKeys?.ToggleFullScreen();
        else if (c == Control.Enter && Held(Control.Alt))
        {
            _enterTaken = true;
            hotKeys?.ToggleFullScreen();
        }
    }
}
