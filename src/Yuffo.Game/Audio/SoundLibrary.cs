using Yuffo.Engine.Audio;
using Yuffo.Game.Audio.Music;
using Yuffo.Game.Audio.Synth;

namespace Yuffo.Game.Audio;

/// <summary>The game's short sounds, one per action.</summary>
public enum SoundEffect { Jump, Flap, Stroke, Wormhole, Click, Death, Explosion }

/// <summary>Synthesises all music and effects; called once from the loading screen.</summary>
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
    public static AudioClip[] BuildMusicList()
    {
        var scores = new Score[Pieces.Length];
        for (int i = 0; i < scores.Length; i++) scores[i] = Pieces[i]();
        var samples = Sequencer.RenderAll(scores, SampleRate);
        var clips = new AudioClip[Pieces.Length + 1];
        for (int i = 0; i < scores.Length; i++) clips[i] = new AudioClip(scores[i].Name, samples[i], SampleRate);
        clips[^1] = BuildEffect(SoundEffect.Explosion);
        return clips;
    }

    /// <summary>One short effect, mono at <see cref="SampleRate"/>.</summary>
    public static AudioClip BuildEffect(SoundEffect effect) =>
        new(effect.ToString().ToLowerInvariant(), EffectSynth.Render(effect, SampleRate), SampleRate);

    /// <summary>Every effect, built in parallel.</summary>
    public static IReadOnlyDictionary<SoundEffect, AudioClip> BuildEffects()
    {
        var kinds = Enum.GetValues<SoundEffect>();
        var clips = new AudioClip[kinds.Length];
        Parallel.For(0, kinds.Length, i => clips[i] = BuildEffect(kinds[i]));
        var byKind = new Dictionary<SoundEffect, AudioClip>(kinds.Length);
        for (int i = 0; i < kinds.Length; i++) byKind[kinds[i]] = clips[i];
        return byKind;
    }
}
