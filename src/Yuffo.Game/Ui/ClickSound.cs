/*
 * Compares the button's pressed state with the previous frame's, so a held button sounds once;
 * without a button it stays silent.
 */
using Yuffo.Engine.Core;
using Yuffo.Engine.Gui;
using Yuffo.Game.Audio;

namespace Yuffo.Game.Ui;

/// <summary>Ticks when its button is pressed.</summary>
public sealed class ClickSound : Behaviour
{
    private Button? button;
    private bool wasPressed;

    protected override void OnCreate() => button = Object.Get<Button>();

    protected override void OnFrame()
    {
        bool pressed = button?.Pressed ?? false;
        if (pressed && !wasPressed) GameAudio.Play(Scene, SoundEffect.Click);
        wasPressed = pressed;
    }
}
