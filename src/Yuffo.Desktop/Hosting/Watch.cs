using System.Numerics;
using Yuffo.Engine.Core;
using Yuffo.Engine.Gui;
using Yuffo.Engine.Input;
using Yuffo.Game;
using Yuffo.Game.Replays;

namespace Yuffo.Desktop.Hosting;

/// <summary>
/// A replay being watched in the window: its own runtime, stepped at 1×, 2× or 4× or held still, and left at the
/// player's word or a moment after the run's end. Pausing here stops the stepping, never the game's clock, so what
/// the replay plays is the same at any speed.
/// </summary>
internal sealed class Watch(Runtime runtime, Playback playback)
{
    public static readonly int[] Speeds = { 1, 2, 4 };

    /// <summary>Logic frames the last picture stays up after the run's end, before the watch is over.</summary>
    public const int HoldFrames = 120;

    /// <summary>The bar's buttons, left to right; the first is what Enter, Space or the pad's A press while no focus is shown.</summary>
    public enum Control { Pause, One, Two, Four, Leave }

    public static readonly Control[] Controls = { Control.Pause, Control.One, Control.Two, Control.Four, Control.Leave };

    /// <summary>Canvas units kept under the picture for the bar while a replay is watched: it never covers the play.</summary>
    public const float StripHeight = 124f;

    /// <summary>Where the bar sits, in canvas units (1920 × 1080, origin bottom left): in the strip under the picture.</summary>
    public static readonly Vector2 BarCentre = new(960, -StripHeight * 0.5f);

    public static readonly Vector2 BarSize = new(1300, 100);
    public static readonly Vector2 ButtonSize = new(160, 72);

    public static Vector2 CentreOf(Control control) => new(BarCentre.X - 250 + (int)control * 180, BarCentre.Y);

    /// <summary>The button under a canvas point, if any.</summary>
    public static Control? At(Vector2 canvas)
    {
        foreach (var c in Controls)
        {
            var d = Vector2.Abs(canvas - CentreOf(c));
            if (d.X <= ButtonSize.X * 0.5f && d.Y <= ButtonSize.Y * 0.5f) return c;
        }
        return null;
    }

    private readonly InputState _keys = new(YuffoGame.Picture);
    private bool _pointerWasDown;
    private int _heldFor;
    private bool _wasShown;

    /// <summary>The button the menu keys are on.</summary>
    public Control Focus { get; private set; }

    /// <summary>The focus is drawn while the keys or the pad are in use, not after the mouse moved.</summary>
    public bool FocusShown => _keys.KeysUsed;

    public Runtime Runtime { get; } = runtime;
    public Playback Playback { get; } = playback;

    public bool Paused { get; private set; }
    public int Speed { get; private set; } = 1;
    public bool Left { get; private set; }

    /// <summary>True once left, or held a moment after the run's end.</summary>
    public bool Done => Left || (Playback.Over && _heldFor >= HoldFrames);

    /// <summary>What the bar says once the run is over: its score, as the score plate has gone back to 0.</summary>
    public string EndCaption => _endCaption ??= Playback.Score is { } score ? $"The end: {score}" : "The end";

    private string? _endCaption;

    public void TogglePause() => Paused = !Paused;

    public void SetSpeed(int speed)
    {
        if (Array.IndexOf(Speeds, speed) < 0) throw new ArgumentOutOfRangeException(nameof(speed), speed, "A replay plays at 1, 2 or 4 times.");
        Speed = speed;
        Paused = false;
    }

    public void Leave() => Left = true;

    public void Press(Control control)
    {
        switch (control)
        {
            case Control.Pause: TogglePause(); break;
            case Control.One: SetSpeed(1); break;
            case Control.Two: SetSpeed(2); break;
            case Control.Four: SetSpeed(4); break;
            case Control.Leave: Leave(); break;
        }
    }

    /// <summary>The bar's own keys: P pauses, 1, 2 and 4 set the speed.</summary>
    public void Key(Window.Control key)
    {
        switch (key)
        {
            case Window.Control.P: TogglePause(); break;
            case Window.Control.One: SetSpeed(1); break;
            case Window.Control.Two: SetSpeed(2); break;
            case Window.Control.Four: SetSpeed(4); break;
        }
    }

    /// <summary>
    /// The real input: a click or tap on a button presses it as it goes down (the window's queue keeps a quick one as
    /// a press and a release in two frames); the menu keys and pad work as on the game's panels: move the focus,
    /// press it, go back to leave.
    /// </summary>
    private void Navigate(in InputFrame real)
    {
        bool down = real.PointerDown && real.Focused;
        if (down && !_pointerWasDown && At(Window.PictureView.PictureToCanvas(real.PointerPosition)) is { } clicked) Press(clicked);
        _pointerWasDown = down;
        _keys.SampleMenu(real);
        if (_keys.Pressed(NavKeys.Back))
        {
            Leave();
            return;
        }
        Focus = Controls[FocusMoves.Next(Controls, (int)Focus, _keys, static c => CentreOf(c))];
        if (_keys.Pressed(NavKeys.Confirm)) Press(Focus = _wasShown ? Focus : Controls[0]);
        _wasShown = _keys.KeysUsed;
    }

    /// <summary>What was held as the watch began (the key that pressed Watch): it presses nothing here until let go.</summary>
    public void HeldAtStart(in InputFrame held) => _keys.SampleMenu(held);

    /// <summary>One frame of the window: as many of the replay's logic frames as the speed asks, or none while paused.</summary>
    public void Step(in InputFrame real)
    {
        Navigate(real);
        if (Playback.Over)
        {
            _heldFor++;
            return;
        }
        if (Paused) return;
        for (int i = 0; i < Speed && !Playback.Over; i++)
        {
            Runtime.Scenes.WaitForPreparation();
            Runtime.Step(real); // the replay puts its own input in place of the real one
        }
    }
}
