using System.Runtime.CompilerServices;
using Yuffo.Engine.Audio;
using Yuffo.Engine.Core;

namespace Yuffo.Game.Audio;

/// <summary>
/// The game's synthesised sound, one set a launch. Every clip knows its length at once; its samples are made only
/// where someone listens: the loading scene makes the effects and starts on the music, one piece after another in
/// the background, and a piece played before its turn is made at once. A run without a window makes none.
/// </summary>
public static class GameAudio
{
    /// <summary>How loud a short effect plays on the effects bus: each is made as loud as the others, over the music.</summary>
    public const float EffectLevel = 1f;

    // the angry sun fires a photon every few tenths of a second: 1.2 dB quieter, so its shots do not cover the music
    public static float Level(SoundEffect effect) => effect == SoundEffect.PhotonShot ? EffectLevel * 0.87f : EffectLevel;

    private static Lazy<(AudioClip[] Music, IReadOnlyDictionary<SoundEffect, AudioClip> Effects)> sounds = new(Build);

    private static (AudioClip[], IReadOnlyDictionary<SoundEffect, AudioClip>) Build()
    {
        var effects = SoundLibrary.BuildEffects();
        return (SoundLibrary.BuildMusicList(effects[SoundEffect.Explosion]), effects);
    }

    /// <summary>The music player's list: seven pieces, then the explosion at index 7.</summary>
    public static AudioClip[] Music => sounds.Value.Music;

    public static AudioClip Effect(SoundEffect effect) => sounds.Value.Effects[effect];

    // the scenes found without a music player, so each one's fault is logged once, not at every flap (a table, not
    // one slot: games in runtimes side by side must not take turns forgetting each other's)
    private static readonly ConditionalWeakTable<Scene, object> silentScenes = new();

    /// <summary>
    /// Plays a short effect over the music, on the music player so it carries across a scene load; the same effect
    /// asked for again in the same frame or the next (two octopuses squirting together) sounds once. A scene without a
    /// music player is a content fault: it is logged (once a scene) instead of going quiet.
    /// </summary>
    public static void Play(Scene scene, SoundEffect effect)
    {
        if (scene.Find(ObjectNames.BgmManager) is { } player && player.Get<AudioSource>() is { } source)
        {
            if (player.Get<BgmManager>()?.MayStart(effect, scene.Runtime.Time.Frame) == false) return;
            source.PlayOneShot(Effect(effect), Level(effect));
            return;
        }
        if (!silentScenes.TryAdd(scene, scene)) return;
        scene.Runtime.Log.Error($"The scene '{scene.Name}' has no {ObjectNames.BgmManager} to play the {effect} effect on.");
    }

    // the set of sounds whose making has begun: each set is prepared once, whichever scene asks first
    private static object? prepared;

    /// <summary>
    /// Makes the effects now and the music in the background, once a launch: from the loading scene, or from the music
    /// player when the game starts straight in a world, so no effect and no piece is still being made when it is first
    /// played. Returns at once when they are under way.
    /// </summary>
    public static void Prepare()
    {
        var set = sounds;
        if (Interlocked.Exchange(ref prepared, set) == set) return;
        var (music, effects) = set.Value;
        foreach (var clip in effects.Values) _ = clip.Samples;
        new Thread(() =>
        {
            foreach (var clip in music) _ = clip.Samples;
        })
        { IsBackground = true, Name = "music synthesis", Priority = ThreadPriority.BelowNormal }.Start();
    }

    /// <summary>Like <see cref="Prepare"/>, but the effects are made in the background too (the first frame must not wait).</summary>
    public static void PrepareInBackground()
    {
        if (prepared == sounds) return;
        ThreadPool.QueueUserWorkItem(static _ => Prepare());
    }

    // one set of silent clips for every caller: a piece is known by the clip itself (a run's music is its index in the
    // list), so a second call while a game plays must not swap the list under it
    private static readonly Lazy<(AudioClip[] Music, IReadOnlyDictionary<SoundEffect, AudioClip> Effects)> silence = new(() =>
    {
        var list = new AudioClip[8];
        for (int i = 0; i < 8; i++) list[i] = new AudioClip($"silence{i}", new float[2000], 1000);
        var fx = Enum.GetValues<SoundEffect>().ToDictionary(e => e, e => new AudioClip(e.ToString(), new float[100], 1000));
        return (list, fx);
    });

    /// <summary>Replaces the sound with short silent clips (two seconds of music a piece), for tests that step thousands of frames.</summary>
    public static void UseSilence() => sounds = silence;
}
