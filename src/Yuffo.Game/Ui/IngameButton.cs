/*
 * Both actions, registered by name in Operations, end the pause by restoring Time.Scale to 1.
 */
using Yuffo.Engine.Core;
using Yuffo.Game.Audio;

namespace Yuffo.Game.Ui;

/// <summary>The pause panel's buttons: resume, and back to the title.</summary>
public sealed class IngameButton : Behaviour
{
    public IngameButton()
    {
        Operations["AwakenButton"] = AwakenButton;
        Operations["MenuButton"] = MenuButton;
    }

    public void AwakenButton()
    {
        // Checked before the scale is reset below, so a call while unpaused plays no sound.
        if (Time.Scale == 0f) GameAudio.Play(Scene, SoundEffect.Resume);
        Scene.Find(ObjectNames.PausePanel)?.SetActive(false);
        Time.Scale = 1f;
    }

    public void MenuButton()
    {
        // Undoes the pause's zero scale before leaving.
        Time.Scale = 1f;
        Scenes.Load(1);
    }
}
