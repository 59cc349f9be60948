using Yuffo.Desktop.Cli;
using Yuffo.Desktop.Window;

namespace Yuffo.Desktop.Hosting;

/// <summary>Plays an input script back as the window's events, one logic frame at a time.</summary>
internal sealed class ScriptedInput(InputScript script)
{
    private int _next;

    /// <summary>Hands the events of <paramref name="frame"/> (and any before it not yet given) to the queue.</summary>
    public void Feed(long frame, InputQueue queue)
    {
        var events = script.Events;
        while (_next < events.Count && events[_next].Frame <= frame)
        {
            var e = events[_next++];
            switch (e.Action)
            {
                case ScriptAction.Down:
                    queue.Push(WindowEvent.Move(e.Position));
                    queue.Push(WindowEvent.Press(Control.Pointer));
                    break;
                case ScriptAction.Move: queue.Push(WindowEvent.Move(e.Position)); break;
                case ScriptAction.Up: queue.Push(WindowEvent.Release(Control.Pointer)); break;
                case ScriptAction.Key: queue.Push(e.KeyDown ? WindowEvent.Press(e.Key) : WindowEvent.Release(e.Key)); break;
                case ScriptAction.Wheel: queue.Push(WindowEvent.Wheel(e.Amount)); break;
                case ScriptAction.Focus: queue.Push(WindowEvent.Focus(e.KeyDown)); break;
            }
        }
    }
}
