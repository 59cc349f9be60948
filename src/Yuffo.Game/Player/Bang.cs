using Yuffo.Engine.Audio;
using Yuffo.Engine.Core;

namespace Yuffo.Game.Player;

/// <summary>Plays its object's sound when its explosion animation asks.</summary>
public sealed class Bang : Behaviour
{
    public Bang() => Operations["playSound"] = playSound;

    private void playSound() => Object.Get<AudioSource>()?.Play();
}
