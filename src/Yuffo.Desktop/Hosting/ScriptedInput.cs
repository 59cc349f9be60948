using System.Numerics;
using Yuffo.Desktop.Cli;
using Yuffo.Engine.Input;

namespace Yuffo.Desktop.Hosting;

/// <summary>Plays an input script back, one logic frame at a time.</summary>
internal sealed class ScriptedInput(InputScript script)
{
    private readonly PointerKeys _state = new();
    private int _next;

    /// <summary>Applies the events of <paramref name="frame"/> (and any before it not yet applied) and gives that frame's input.</summary>
    public InputFrame Sample(long frame)
    {
        var events = script.Events;
        while (_next < events.Count && events[_next].Frame <= frame)
        {
            var e = events[_next++];
            switch (e.Action)
            {
                case ScriptAction.Down: _state.Position = e.Position; _state.MouseDown = true; break;
                case ScriptAction.Move: _state.Position = e.Position; break;
                case ScriptAction.Up: _state.MouseDown = false; break;
                case ScriptAction.Key: _state.SetKey(e.Key, e.KeyDown); break;
            }
        }
        return _state.ToFrame(focused: true);
    }
}

/// <summary>
/// The pointer as the game sees it: the mouse button or a touch, or Space or Up held (down at the last pointer
/// position), plus the Escape and Home keys. Shared by real and scripted input so both mean the same.
/// </summary>
internal sealed class PointerKeys
{
    public Vector2 Position { get; set; }
    public bool MouseDown { get; set; }
    public bool Space { get; set; }
    public bool Up { get; set; }
    public bool Escape { get; set; }
    public bool Home { get; set; }

    public void SetKey(ScriptKey key, bool down)
    {
        switch (key)
        {
            case ScriptKey.Escape: Escape = down; break;
            case ScriptKey.Home: Home = down; break;
            case ScriptKey.Space: Space = down; break;
            case ScriptKey.Up: Up = down; break;
        }
    }

    public InputFrame ToFrame(bool focused) => new()
    {
        PointerDown = MouseDown || Space || Up,
        PointerPosition = Position,
        EscapeHeld = Escape,
        HomeHeld = Home,
        Focused = focused,
    };
}
