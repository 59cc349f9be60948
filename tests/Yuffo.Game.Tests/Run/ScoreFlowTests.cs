/*
 * Checks how a run's seconds become its score, how a death settles the record, and how play time
 * sets the level and the spawn intervals. Each test makes its own GameFixture, opens a scene and
 * moves it on by counted frames, 60 to the second. Between steps a test writes record entries or
 * the clock, then reads what the next frame or resetGame made of them. The order of Step, SetInt
 * and resetGame is therefore part of each case.
 */
using Yuffo.Engine.Services;
using Yuffo.Game.Run;

namespace Yuffo.Game.Tests.Run;

public class ScoreFlowTests
{
    [Fact]
    public void Score_is_the_banked_seconds_plus_the_whole_seconds_of_this_world()
    {
        using var g = new GameFixture();
        g.Open("Sea");
        g.Store.SetInt(Record.BeforeGameTime, 10); // banked by this run in an earlier world
        g.Step(312); // 5.2 s
        Assert.Equal(15, g.Store.GetInt(Record.Score));
    }

    [Fact]
    public void A_run_opened_straight_in_a_world_starts_with_nothing_banked_whatever_an_earlier_run_left()
    {
        using var g = new GameFixture();
        // a run cut off by a quit or a kill left its seconds in the record
        g.Store.SetInt(Record.BeforeGameTime, 500);
        g.Store.SetInt(Record.Score, 500);
        g.Open("Land");
        // 130 frames are about 2.17 s, so the score is 2; with the 500 old seconds still banked it
        // would be 502.
        g.Step(130);
        Assert.Equal(0, g.Store.GetInt(Record.BeforeGameTime));
        Assert.Equal(2, g.Store.GetInt(Record.Score));
        g.GM.resetGame();
        Assert.Equal(2, g.Store.GetInt(Record.HighScore)); // the best its own replay gives
    }

    [Fact]
    public void While_paused_the_score_is_still_written_every_frame_with_an_unchanged_value()
    {
        using var g = new GameFixture();
        g.Open("Sea");
        g.Step(130);
        g.Runtime.Time.Scale = 0f;
        float clock = g.GM.gameTimer;
        // The clock cannot give 999 here, so finding 2 again proves that the paused frame wrote
        // the score.
        g.Store.SetInt(Record.Score, 999);
        g.Step();
        Assert.Equal(2, g.Store.GetInt(Record.Score));
        g.Step(100);
        Assert.Equal(clock, g.GM.gameTimer);
        Assert.Equal(2, g.Store.GetInt(Record.Score));
    }

    [Theory]
    [InlineData(30, 20, 30, true)] // a better score becomes the high score and goes to the leaderboard
    [InlineData(20, 20, 20, false)] // equal is not better: nothing is reported and no card shows
    [InlineData(5, 20, 20, false)]
    public void A_death_settles_the_high_score_strictly_and_clears_the_run(int score, int high, int expectedHigh, bool reported)
    {
        using var g = new GameFixture();
        g.Store.SetInt(Record.HighScore, high);
        g.Store.SetInt(Record.DeathCount, 3);
        g.Open("Land");
        g.Step();
        // Set after the step, because a frame writes the score from the clock and would replace
        // it; resetGame then settles exactly this number.
        g.Store.SetInt(Record.Score, score);
        g.Store.SetInt(Record.BeforeGameTime, 4);
        g.GM.resetGame();
        Assert.Equal(expectedHigh, g.Store.GetInt(Record.HighScore));
        Assert.Equal(0, g.Store.GetInt(Record.Score));
        Assert.Equal(0, g.Store.GetInt(Record.BeforeGameTime));
        Assert.Equal(4, g.Store.GetInt(Record.DeathCount));
        g.Step(); // the report's answer arrives
        var platform = (LocalGameServices)g.Runtime.Services.Get<IGameServices>()!;
        Assert.Equal(reported ? new long[] { score } : Array.Empty<long>(), platform.Scores.Select(s => s.Score));
        // the next run says it over its first seconds, never a screen that stops it (and no second card)
        Assert.Equal(reported, g.Scene.FindComponent<Yuffo.Game.Ui.RunNote>()!.Shown!.EndsWith("new best!"));
        Assert.Null(platform.Notice);
        Assert.False(platform.IsShown);
    }

    [Fact]
    public void A_death_starts_the_next_run_in_a_random_world_by_index_two_to_five()
    {
        // The fixed seed makes the forty draws repeatable, so a world missing from the set is no
        // matter of luck.
        using var g = new GameFixture(seed: 11);
        g.Open("Land");
        var seen = new HashSet<int>();
        for (int i = 0; i < 40; i++)
        {
            g.Step();
            g.Store.SetInt(Record.DeathCount, i % 6); // never the seventh death: that one shows an advert and the title
            g.GM.resetGame();
            // i % 6 runs from 0 to 5 and the death adds one, so the count stays within 1 to 6.
            Assert.Equal(i % 6 + 1, g.Store.GetInt(Record.DeathCount));
            g.Step();
            seen.Add(g.Scene.BuildIndex);
        }
        Assert.Equal(new HashSet<int> { 2, 3, 4, 5 }, seen);
    }

    [Theory]
    [InlineData(89.9f, 1)]
    [InlineData(90f, 2)]
    [InlineData(179.9f, 2)]
    [InlineData(180f, 3)]
    public void The_level_rises_at_exactly_90_and_180_seconds(float clock, int level)
    {
        using var g = new GameFixture();
        g.Open("Sea");
        g.Step();
        g.Runtime.Time.Scale = 0f; // the clock stands where it is put
        g.GM.gameTimer = clock;
        // The level is worked out during a frame, so a step has to follow the new clock value
        // before it is read.
        g.Step();
        Assert.Equal(level, g.GM.gameLevel);
    }

    [Fact]
    public void The_level_never_falls_within_a_scene()
    {
        using var g = new GameFixture();
        g.Open("Sea");
        g.Step();
        // 200 s lifts the level to 3; the 10 s set afterwards would by itself mean level 1, so a
        // level taken afresh from the clock would fail here.
        g.GM.gameTimer = 200f;
        g.Step();
        g.GM.gameTimer = 10f;
        g.Step();
        Assert.Equal(3, g.GM.gameLevel);
    }

    [Fact]
    public void The_first_frame_spawner_sees_the_initial_interval_then_the_level_tuning_rules()
    {
        using var g = new GameFixture();
        g.Open("Land");
        // Read before any step: a spawner that runs ahead of the tuning in the first frame meets
        // this 5 s and not the 0.7 s set during that frame.
        Assert.Equal(5f, g.GM.jellySpawnTime);
        g.Step();
        Assert.Equal(0.7f, g.GM.jellySpawnTime);
        Assert.Equal(3.5f, g.GM.seaSpawnTime);
        Assert.Equal(6f, g.GM.skySpawnTimer);
    }
}

public class DeathCountTests
{
    [Fact]
    public void Deaths_without_the_title_count_up_to_seven_and_the_seventh_returns_to_zero_and_the_title()
    {
        using var g = new GameFixture();
        g.Open("Land");
        var counts = new List<int>();
        for (int i = 0; i < 7; i++)
        {
            g.Step();
            g.GM.resetGame();
            // Taken between the death and the next frame: the seventh death reads 7 here, and the
            // step after it puts the count back to 0 and brings up the advert.
            counts.Add(g.Store.GetInt(Record.DeathCount));
            g.Step();
        }
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6, 7 }, counts);
        Assert.Equal(0, g.Store.GetInt(Record.DeathCount));
        ((Yuffo.Engine.Services.IOverlay)g.Runtime.Services.Get<Yuffo.Engine.Services.IAdvertising>()!).Close();
        // The advert has to be closed first; the change to the title then takes effect in this
        // frame.
        g.Step();
        Assert.Equal("Title", g.Scene.Name);
    }
}
