using Yuffo.Desktop.Window;
using Yuffo.Engine.Input;
using Yuffo.Engine.Services;

namespace Yuffo.Desktop.Hosting;

/// <summary>
/// A platform card (the leaderboard, the achievements, an advert) over the game owns the input while it is shown: a
/// press that began on its close button or outside the card closes it when released there, one on a line's button
/// (Watch) presses that button when released on it, a press elsewhere on the card does nothing, and Escape, Enter,
/// Space or the pad's buttons close it at once. Whatever was held when it closed stays
/// the card's down to its release, so the click or key that closes a card never reaches what lies under it.
/// </summary>
internal sealed class CardGate
{
    private InputFrame _last;
    private int? _pressedAt; // where the press that is held began: a line's button, -1 closing, null nothing
    private bool _pointerOwned, _buttonOwned, _escapeOwned;
    private NavKeys _keysOwned;

    /// <summary>The frame the game may see: nothing while a card is shown, and nothing the card still owns afterwards.</summary>
    public InputFrame Filter(in InputFrame frame, IOverlay? card)
    {
        var last = _last;
        _last = frame;
        if (card is { IsShown: true })
        {
            bool pressed = frame.PointerDown && !last.PointerDown;
            bool released = !frame.PointerDown && last.PointerDown;
            var keysPressed = frame.Keys & ~last.Keys;
            bool keyClose = (keysPressed & (NavKeys.Back | NavKeys.Confirm)) != 0
                            || (frame.ButtonHeld && !last.ButtonHeld) || (frame.EscapeHeld && !last.EscapeHeld);
            if (pressed) _pressedAt = CardLayout.At(card, frame.PointerPosition);
            if (released && _pressedAt is { } at && CardLayout.At(card, frame.PointerPosition) == at)
            {
                if (at < 0) card.Close();
                else card.Buttons[at].Press();
            }
            if (released) _pressedAt = null;
            if (keyClose) card.Close();
            // everything held now stays the card's until it is let go
            _pointerOwned = frame.PointerDown;
            _buttonOwned = frame.ButtonHeld;
            _escapeOwned = frame.EscapeHeld;
            _keysOwned = frame.Keys;
            return new InputFrame { PointerPosition = frame.PointerPosition, Focused = frame.Focused };
        }
        _pressedAt = null;
        if (!frame.PointerDown) _pointerOwned = false;
        if (!frame.ButtonHeld) _buttonOwned = false;
        if (!frame.EscapeHeld) _escapeOwned = false;
        _keysOwned &= frame.Keys;
        var seen = frame;
        if (_pointerOwned) seen.PointerDown = false;
        if (_buttonOwned) seen.ButtonHeld = false;
        if (_escapeOwned) seen.EscapeHeld = false;
        seen.Keys &= ~_keysOwned;
        return seen;
    }
}
