using Yuffo.Engine.Audio;
using Yuffo.Engine.Core;
using Yuffo.Engine.Maths;

namespace Yuffo.Game.Audio;

/// <summary>
/// The music player: survives every scene load and starts a random clip whenever the current one ends. It draws from a
/// generator of its own, so the music never shifts what a run draws.
/// </summary>
public sealed class BgmManager : Behaviour
{
    public AudioClip[] bgms = Array.Empty<AudioClip>();
    public AudioSource? audio;
    private GameRandom? choice;

    /// <summary>The clip to begin with instead of a random one (a replay begins with the music its run had).</summary>
    public int? startClip;

    private GameRandom Choice => choice ??= new GameRandom(Runtime.LaunchRandom.NextSeed());

    protected override void OnFirstFrame()
    {
        if (Object.Parent is null) Object.KeepAcrossLoads();
        audio = Object.Require<AudioSource>();
        if (bgms.Length == 0) return;
        // a game started straight in a world had no loading scene to make its sound
        if (Runtime.Audio.Enabled && bgms == GameAudio.Music) GameAudio.PrepareInBackground();
        // the last entry (the explosion) is never the first clip
        audio.Clip = startClip is int i && i < bgms.Length ? bgms[i] : bgms[Choice.Range(0, Math.Max(1, bgms.Length - 1))];
        audio.Play();
    }

    protected override void OnFrame()
    {
        if (audio is null || bgms.Length == 0 || audio.IsPlaying) return;
        PlayAny();
    }

    // the frame each effect last started in
    private readonly Dictionary<SoundEffect, long> started = new();

    /// <summary>False for an effect that already started in this frame or the one before: two at once sound doubled.</summary>
    public bool MayStart(SoundEffect effect, long frame)
    {
        if (started.TryGetValue(effect, out long last) && frame - last <= 1 && frame >= last) return false;
        started[effect] = frame;
        return true;
    }

    /// <summary>Starts a clip drawn from all entries.</summary>
    public void PlayAny()
    {
        if (audio is null || bgms.Length == 0) return;
        audio.Clip = bgms[Choice.Range(0, bgms.Length)];
        audio.Play();
    }
}
