using Yuffo.Engine.Storage;
using Yuffo.Game.Audio;
using Yuffo.Game.Replays;
using Yuffo.Game.Run;
using static Yuffo.Game.Tests.Replays.ReplayRig;

namespace Yuffo.Game.Tests.Run;

/// <summary>Two games in one process, as a watched replay beside the game or the tests side by side have them.</summary>
public class SideBySideTests
{
    [Fact]
    public void A_game_made_while_another_plays_leaves_that_run_knowing_its_music()
    {
        using var g = new GameFixture(seed: 5);
        g.Open("Title");
        g.Step(10);
        var bgm = g.Scene.FindComponent<BgmManager>()!;
        int playing = Array.IndexOf(bgm.bgms, bgm.audio!.Clip);
        Assert.True(playing > 0, $"seed 5 should begin with a piece other than the first, not {playing}");

        using var beside = new GameFixture(); // its sound is made anew for it
        Replay? started = null;
        Runs.Of(g.Runtime).Started += r => started = r;
        for (long f = 0; f < 600 && started is null; f++) g.Runtime.Step(f < 1 ? Held(Start) : Up(Start));

        Assert.NotNull(started);
        Assert.Same(bgm.bgms[playing], bgm.audio.Clip);
        Assert.Equal(playing, started.Music); // the replay begins with the piece the run had
    }

    [Fact]
    public void Each_of_two_scenes_without_a_music_player_is_told_of_once()
    {
        using var a = new GameFixture();
        using var b = new GameFixture();
        foreach (var g in new[] { a, b })
        {
            g.Open("Sea");
            g.Step();
            g.Scene.RemoveNow(g.Scene.Find(ObjectNames.BgmManager)!);
        }
        GameAudio.Play(a.Scene, SoundEffect.Stroke);
        GameAudio.Play(b.Scene, SoundEffect.Stroke);
        GameAudio.Play(a.Scene, SoundEffect.Stroke);
        GameAudio.Play(b.Scene, SoundEffect.Stroke);
        Assert.Single(a.Log.Recent, l => l.Level == LogLevel.Error);
        Assert.Single(b.Log.Recent, l => l.Level == LogLevel.Error);
    }
}
