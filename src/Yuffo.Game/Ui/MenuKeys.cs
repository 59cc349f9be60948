using Yuffo.Engine.Core;
using Yuffo.Engine.Gui;
using Yuffo.Engine.Input;

namespace Yuffo.Game.Ui;

/// <summary>
/// The desktop's back key (Escape, a pad's start or back button): it closes the topmost panel the way that panel
/// says, and with no panel open it does <see cref="whenNothingOpen"/> (pause in a world, the quit question on the
/// title). A world also pauses in the frame its window loses focus, and stays paused. Phones keep their own keys.
/// </summary>
public sealed class MenuKeys : Behaviour
{
    public Action? whenNothingOpen;
    public Action? whenFocusLost;

    private bool wasFocused = true;

    protected override void OnFrame()
    {
        bool focused = Input.Focused;
        if (!focused && wasFocused) whenFocusLost?.Invoke();
        wasFocused = focused;
        if (Input.IsPhone || !Input.Pressed(NavKeys.Back)) return;
        if (GuiOrder.TopPanel(Scene) is { } panel) panel.Back?.Invoke();
        else whenNothingOpen?.Invoke();
    }
}
