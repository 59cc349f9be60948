/*
 * Checks how the music player picks, follows and replaces clips, by running a whole game scene
 * frame by frame. Each test opens the Sea world, swaps the player's list for silent clips of a
 * chosen length before the first Step, and then watches the clip, its position and whether it
 * plays.
 */
using Yuffo.Engine.Audio;
using Yuffo.Game.Audio;

namespace Yuffo.Game.Tests.Audio;

public class MusicPlayerTests
{
    /// <summary>
    /// At 1000 samples a second the length is easy to set: 0.05 s makes 50 samples.
    /// </summary>
    private static AudioClip[] Clips(int count, double seconds) =>
        Enumerable.Range(0, count).Select(i => new AudioClip($"c{i}", new float[(int)(seconds * 1000)], 1000)).ToArray();

    private static BgmManager Player(GameFixture g) => g.Scene.Find("BgmManager")!.Require<BgmManager>();

    [Fact]
    public void The_first_clip_is_never_the_last_entry_but_later_clips_can_be_any()
    {
        var firsts = new HashSet<string>();
        var later = new HashSet<string>();
        // The choice depends on the seed, so sixty games are enough to see all seven permitted
        // openers, c0 to c6.
        for (int seed = 0; seed < 60; seed++)
        {
            using var g = new GameFixture(seed: seed);
            g.Open("Sea");
            var bm = Player(g);
            bm.bgms = Clips(8, 0.05);
            g.Step();
            firsts.Add(bm.audio!.Clip!.Name);
            for (int i = 0; i < 40; i++)
            {
                g.Step();
                later.Add(bm.audio.Clip!.Name);
            }
        }
        Assert.DoesNotContain("c7", firsts);
        Assert.Equal(7, firsts.Count);
        Assert.Contains("c7", later);
    }

    [Fact]
    public void The_next_clip_starts_the_frame_after_one_ends()
    {
        using var g = new GameFixture();
        g.Open("Sea");
        var bm = Player(g);
        bm.bgms = Clips(8, 0.1); // six frames long
        g.Step();
        var playing = new List<bool>();
        for (int i = 0; i < 30; i++)
        {
            g.Step();
            playing.Add(bm.audio!.IsPlaying);
        }
        // a clip may end in the mixing step of a frame; the player's next frame starts another
        for (int i = 1; i < playing.Count; i++) Assert.True(playing[i] || playing[i - 1]);
    }

    [Fact]
    public void A_death_replaces_the_clip_at_once()
    {
        using var g = new GameFixture(seed: 2);
        g.Open("Sea");
        var bm = Player(g);
        // Far longer than the 30 frames stepped, so no clip can end by itself and only the death
        // can move the position back.
        bm.bgms = Clips(8, 100);
        g.Step(30);
        var before = bm.audio!.Position;
        g.GM.resetGame();
        Assert.True(bm.audio.IsPlaying);
        Assert.True(bm.audio.Position < before);
        g.Step();
        Assert.Same(bm, Player(g)); // the same player goes on in the next world
    }
}
