using System.Numerics;
using Yuffo.Desktop.Window;
using Yuffo.Engine.Gui;
using Yuffo.Engine.Input;
using Yuffo.Engine.Services;
using Yuffo.Game;

namespace Yuffo.Desktop.Hosting;

/// <summary>
/// A platform card (the leaderboard, the achievements, an advert) over the game owns the input while it is shown: a
/// press that began on its close button or outside the card closes it when released there, one on a line's button
/// (Watch) presses that button when released on it, a press elsewhere on the card does nothing. The menu keys and the
/// pad move a focus between its close button (where it starts) and its lines' buttons; Enter, Space or the pad's A
/// press it, so with the focus not moved they close the card, and Escape or the pad's B close it at once. A card that
/// asks nothing (the house advert) closes at any key, button, click or wheel. Whatever was held when it closed stays
/// the card's down to its release, so the click or key that closes a card never reaches what lies under it.
/// </summary>
internal sealed class CardGate
{
    private readonly InputState _menu = new(YuffoGame.Picture);
    private readonly List<Vector2> _places = new();
    private InputFrame _last;
    private int? _pressedAt; // where the press that is held began: a line's button, -1 closing, null nothing
    private bool _pointerOwned, _buttonOwned, _escapeOwned;
    private NavKeys _keysOwned;
    private IOverlay? _card; // the card shown last frame, whose focus is kept
    private int _focus = -1; // -1 the close button, else a line's button
    private bool _focusWasShown;

    /// <summary>The focused button of the card shown, while the keys are in use: -1 its close button, else a line's button.</summary>
    public int? Focus => _card is { IsShown: true } && _menu.KeysUsed ? _focus : null;

    /// <summary>Whatever is held now (the key that left a watched replay) stays away from the game until it is let go.</summary>
    public void Hold(in InputFrame held)
    {
        _pointerOwned = held.PointerDown;
        _buttonOwned = held.ButtonHeld;
        _escapeOwned = held.EscapeHeld;
        _keysOwned = held.Keys;
    }

    /// <summary>The frame the game may see: nothing while a card is shown, and nothing the card still owns afterwards.</summary>
    public InputFrame Filter(in InputFrame frame, IOverlay? card)
    {
        var last = _last;
        _last = frame;
        _menu.SampleMenu(frame); // every frame, so a key held when a card opens is not a press on it
        if (card is { IsShown: true })
        {
            if (!ReferenceEquals(card, _card))
            {
                _focus = -1;
                _focusWasShown = false;
            }
            _card = card;
            bool pressed = frame.PointerDown && !last.PointerDown;
            bool released = !frame.PointerDown && last.PointerDown;
            if (card.ClosesOnAnyInput)
            {
                bool any = pressed || (frame.Keys & ~last.Keys) != 0 || (frame.ButtonHeld && !last.ButtonHeld)
                           || (frame.EscapeHeld && !last.EscapeHeld) || (frame.HomeHeld && !last.HomeHeld) || frame.Scroll != 0f;
                if (any) card.Close();
            }
            else
            {
                if (pressed) _pressedAt = CardLayout.At(card, frame.PointerPosition);
                if (released && _pressedAt is { } at && CardLayout.At(card, frame.PointerPosition) == at)
                {
                    if (at < 0) card.Close();
                    else card.Buttons[at].Press();
                }
                if (released) _pressedAt = null;
                Keys(card, frame.EscapeHeld && !last.EscapeHeld);
            }
            // everything held now stays the card's until it is let go
            _pointerOwned = frame.PointerDown;
            _buttonOwned = frame.ButtonHeld;
            _escapeOwned = frame.EscapeHeld;
            _keysOwned = frame.Keys;
            if (!card.IsShown) _card = null;
            return new InputFrame { PointerPosition = frame.PointerPosition, Focused = frame.Focused, UiSize = frame.UiSize };
        }
        _card = null;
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

    /// <summary>The menu keys on a card: the focus moves among its buttons, a press presses it, back closes.</summary>
    private void Keys(IOverlay card, bool escapePressed)
    {
        if (escapePressed || _menu.Pressed(NavKeys.Back))
        {
            card.Close();
            return;
        }
        var buttons = card.Buttons;
        _places.Clear();
        _places.Add(CardLayout.CloseCentre(card));
        for (int i = 0; i < buttons.Count; i++) _places.Add(CardLayout.LineButtonCentre(card, buttons[i]));
        if (_focus >= buttons.Count) _focus = -1; // the card's buttons changed under it
        _focus = FocusMoves.Next(_places, _focus + 1, _menu, static p => p) - 1;
        if (_menu.Pressed(NavKeys.Confirm))
        {
            // with no focus shown yet, a press is the card's close, as it always was
            if (_focusWasShown && _focus >= 0) buttons[_focus].Press();
            else card.Close();
        }
        _focusWasShown = _menu.KeysUsed;
    }
}
