using Yuffo.Engine.Audio;
using Yuffo.Game.Audio.Music;
using Yuffo.Game.Audio.Synth;

namespace Yuffo.Game.Audio;

/// <summary>The game's short sounds: one for every action a player takes, every hazard that fires and every moment that matters.</summary>
public enum SoundEffect
{
    Jump, Flap, Stroke, Wormhole, Click, Death, Explosion,
    BirdDash, PhotonShot, InkSquirt, StarArm, LaserCharge, LaserFire, Advert, StarIncoming,
    Pause, Resume, CardClosed, NewBest, Achievement, Unlock,
}

/// <summary>
/// The game's music and effects as clips whose lengths are known at once and whose samples are synthesised only when
/// first needed, one piece at a time, and kept as 16-bit samples.
/// </summary>
public static class SoundLibrary
{
    /// <summary>Samples per second of every clip built here.</summary>
    public const int SampleRate = 32000;

    private static readonly Func<Score>[] Pieces =
    [
        LandTheme.Compose,
        SkyTheme.Compose,
        SeaTheme.Compose,
        SpaceTheme.Compose,
        TitleTheme.Compose,
        ChaseTune.Compose,
        GrooveTune.Compose,
    ];

    /// <summary>The music player's list: seven looping pieces, then the explosion (played as an effect).</summary>
    public static AudioClip[] BuildMusicList() => BuildMusicList(BuildEffect(SoundEffect.Explosion));

    internal static AudioClip[] BuildMusicList(AudioClip explosion)
    {
        var clips = new AudioClip[Pieces.Length + 1];
        for (int i = 0; i < Pieces.Length; i++)
        {
            var score = Pieces[i]();
            int length = (int)Math.Round(score.LengthSeconds * SampleRate);
            clips[i] = new AudioClip(score.Name, length, SampleRate, () => Sequencer.Render(score, SampleRate));
        }
        clips[^1] = explosion;
        return clips;
    }

    /// <summary>One short effect, mono at <see cref="SampleRate"/>, made on first need.</summary>
    public static AudioClip BuildEffect(SoundEffect effect) =>
        new(effect.ToString().ToLowerInvariant(), EffectSynth.Length(effect, SampleRate), SampleRate,
            () => EffectSynth.Render(effect, SampleRate));

    /// <summary>Every effect, by kind.</summary>
    public static IReadOnlyDictionary<SoundEffect, AudioClip> BuildEffects() =>
        Enum.GetValues<SoundEffect>().ToDictionary(e => e, BuildEffect);
}
