// TEMPORARY local placeholder, not committed
using Yuffo.Engine.Audio;
namespace Yuffo.Game.Audio;
public enum SoundEffect { Jump, Flap, Stroke, Wormhole, Click, Death, Explosion }
public static class SoundLibrary
{
    public static AudioClip[] BuildMusicList() => Enumerable.Range(0, 8).Select(i => new AudioClip("m" + i, new float[32000 * 3], 32000)).ToArray();
    public static IReadOnlyDictionary<SoundEffect, AudioClip> BuildEffects() => Enum.GetValues<SoundEffect>().ToDictionary(e => e, e => new AudioClip(e.ToString(), new float[3200], 32000));
}
