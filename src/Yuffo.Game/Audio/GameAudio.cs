using Yuffo.Engine.Audio;

namespace Yuffo.Game.Audio;

/// <summary>
/// The game's synthesised sound, made once per launch: in the loading scene's background work, or on first use
/// when a run starts straight in a world.
/// </summary>
public static class GameAudio
{
    private static Lazy<AudioClip[]> music = new(SoundLibrary.BuildMusicList, LazyThreadSafetyMode.ExecutionAndPublication);
    private static Lazy<IReadOnlyDictionary<SoundEffect, AudioClip>> effects = new(SoundLibrary.BuildEffects, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The music player's list: seven pieces, then the explosion at index 7.</summary>
    public static AudioClip[] Music => music.Value;

    public static AudioClip Effect(SoundEffect effect) => effects.Value[effect];

    // the last scene that was found without a music player, so its fault is logged once, not at every flap
    private static readonly WeakReference<Engine.Core.Scene?> silentScene = new(null);

    /// <summary>
    /// Plays a short effect over the music, on the music player so it carries across a scene load. A scene without a
    /// music player is a content fault: it is logged (once a scene) instead of going quiet.
    /// </summary>
    public static void Play(Engine.Core.Scene scene, SoundEffect effect)
    {
        if (scene.Find(ObjectNames.BgmManager)?.Get<AudioSource>() is { } source)
        {
            source.PlayOneShot(Effect(effect), 0.9f);
            return;
        }
        if (silentScene.TryGetTarget(out var last) && last == scene) return;
        silentScene.SetTarget(scene);
        scene.Runtime.Log.Error($"The scene '{scene.Name}' has no {ObjectNames.BgmManager} to play the {effect} effect on.");
    }

    /// <summary>Builds everything now (on a worker thread, from the loading scene).</summary>
    public static void Prepare()
    {
        _ = music.Value;
        _ = effects.Value;
    }

    /// <summary>Replaces the sound with short silent clips, for tests that step thousands of frames.</summary>
    public static void UseSilence(double musicSeconds = 2.0)
    {
        var list = new AudioClip[8];
        for (int i = 0; i < 8; i++) list[i] = new AudioClip($"silence{i}", new float[(int)(musicSeconds * 1000)], 1000);
        var fx = Enum.GetValues<SoundEffect>().ToDictionary(e => e, e => new AudioClip(e.ToString(), new float[100], 1000));
        music = new(() => list);
        effects = new(() => fx);
    }
}
