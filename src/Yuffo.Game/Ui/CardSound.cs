using Yuffo.Engine.Core;
using Yuffo.Game.Audio;

namespace Yuffo.Game.Ui;

/// <summary>
/// Sounds when a platform's card (the leaderboard, the achievements, an advert) closes. The game stands still while a
/// card is shown, so the GUI pass of the frame that opened it notes it, and the first frame after it closed plays the
/// sound.
/// </summary>
public sealed class CardSound : Behaviour
{
    private bool shown;

    private bool Shown => Runtime.Services.Overlay is not null;

    protected override void OnFrame()
    {
        bool now = Shown;
        if (shown && !now) GameAudio.Play(Scene, SoundEffect.CardClosed);
        shown = now;
    }

    protected override void OnGui() => shown |= Shown;
}
