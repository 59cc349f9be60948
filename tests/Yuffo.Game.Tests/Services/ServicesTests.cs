using Yuffo.Engine.Services;
using Yuffo.Engine.Storage;
using Yuffo.Game.Services;

namespace Yuffo.Game.Tests.Services;

public class AdvertTests
{
    [Theory]
    [InlineData(6, 6, false)]
    [InlineData(7, 0, true)]
    [InlineData(8, 8, false)]
    public void An_advert_comes_at_exactly_the_seventh_death_and_returns_to_the_title(int deaths, int after, bool shown)
    {
        using var g = new GameFixture();
        g.Store.SetInt(Record.DeathCount, deaths);
        g.Open("Sea");
        g.Step();
        Assert.Equal(after, g.Store.GetInt(Record.DeathCount));
        var ads = (LocalAdvertising)g.Runtime.Services.Get<IAdvertising>()!;
        Assert.Equal(shown, ads.IsShown);
        ads.Close();
        g.Step();
        Assert.Equal(shown ? "Title" : "Sea", g.Scene.Name);
        Assert.Empty(g.Log.Recent); // the seventh death's advert has no result to log
    }

    private static (GameFixture, AdsHelper, LocalAdvertising) Title(bool offline, Func<double> clock)
    {
        var g = new GameFixture(offline: offline);
        var ads = new LocalAdvertising(g.Runtime, offline, clock);
        g.Runtime.Services.Add<IAdvertising>(ads);
        g.Runtime.Services.AddOverlay(ads);
        g.Open("Title");
        g.Step();
        return (g, g.Scene.Find("AdvertButton")!.Require<AdsHelper>(), ads);
    }

    [Theory]
    [InlineData(1.0, "The ad was skipped before reaching the end.")]
    [InlineData(3.5, "The ad was successfully shown.")]
    public void A_rewarded_video_logs_exactly_one_outcome(double watched, string line)
    {
        double now = 100;
        var (g, helper, ads) = Title(offline: false, () => now);
        using var _ = g;
        helper.ShowRewardedAd();
        Assert.True(ads.IsShown);
        now += watched;
        ads.Close();
        g.Step();
        var logged = Assert.Single(g.Log.Recent);
        Assert.Equal(line, logged.Text);
        Assert.Equal(LogLevel.Info, logged.Level);
    }

    [Fact]
    public void No_video_ready_shows_and_logs_nothing()
    {
        var (g, helper, ads) = Title(offline: true, () => 0);
        using var _ = g;
        helper.ShowRewardedAd();
        g.Step();
        Assert.False(ads.IsShown);
        Assert.Empty(g.Log.Recent);
    }

    [Fact]
    public void A_failed_video_is_an_error_line()
    {
        using var g = new GameFixture();
        g.Open("Title");
        g.Step();
        g.Scene.Find("AdvertButton")!.Require<AdsHelper>().HandleShowResult(AdResult.Failed);
        var logged = Assert.Single(g.Log.Recent);
        Assert.Equal(LogLevel.Error, logged.Level);
        Assert.Equal("The ad failed to be shown.", logged.Text);
    }
}

public class LeaderboardTests
{
    private static LocalGameServices Platform(GameFixture g) => (LocalGameServices)g.Runtime.Services.Get<Yuffo.Engine.Services.IGameServices>()!;

    [Theory]
    [InlineData(60, 0)]
    [InlineData(720, 11)]
    [InlineData(61, -1)]
    [InlineData(59, -1)]
    [InlineData(0, -1)]
    [InlineData(721, -1)]
    public void An_achievement_is_reported_only_at_a_slot_value(int high, int slot)
    {
        using var g = new GameFixture();
        g.Store.SetInt(Record.HighScore, high);
        g.Store.SetInt(Record.IsFirst, 1);
        g.Open("Title");
        g.Step(3);
        var platform = Platform(g);
        if (slot < 0) Assert.Empty(platform.UnlockedAchievements);
        else Assert.Equal(new[] { ServiceIds.Achievements[slot] }, platform.UnlockedAchievements);
        Assert.Equal(slot >= 0, platform.IsShown);
    }

    [Fact]
    public void Signed_out_the_button_asks_for_the_screen_at_once_and_again_after_sign_in()
    {
        var trace = new StringWriter();
        using var g = new GameFixture(trace: trace);
        g.Open("Title");
        g.Step();
        g.Scene.Find("LeaderboardButton")!.Require<Ranking>().RankingButton();
        Assert.True(Platform(g).IsShown);
        Platform(g).Close();
        g.Step();
        var calls = trace.ToString().Split('\n').Where(l => l.Contains("\"platform\"")).Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.GetProperty("call").GetString()).ToList();
        Assert.Equal(2, calls.Count(c => c == "showLeaderboard"));
        Assert.Contains("signIn", calls);
    }

    [Fact]
    public void A_failed_sign_in_opens_nothing_more()
    {
        var trace = new StringWriter();
        using var g = new GameFixture(offline: true, trace: trace);
        g.Open("Title");
        g.Step();
        g.Scene.Find("LeaderboardButton")!.Require<Ranking>().RankingButton();
        Platform(g).Close();
        g.Step(3);
        Assert.False(Platform(g).IsShown);
        Assert.Equal(1, trace.ToString().Split('\n').Count(l => l.Contains("\"showLeaderboard\"")));
    }

    [Fact]
    public void A_new_high_score_is_reported_and_its_leaderboard_shown_and_kept_in_the_file()
    {
        using var g = new GameFixture();
        g.Open("Sea");
        g.Step();
        g.Store.SetInt(Record.Score, 42);
        g.GM.resetGame();
        g.Step();
        var platform = Platform(g);
        Assert.True(platform.IsShown);
        Assert.Equal(42, platform.Scores[0].Score);

        // the game starts again on the same folder: the leaderboard is read back from its file
        using var restarted = new GameFixture(dataFolder: g.DataFolder);
        Assert.Equal(new long[] { 42 }, Platform(restarted).Scores.Select(s => s.Score));
    }

    [Fact]
    public void Offline_the_report_fails_and_no_screen_is_shown_but_the_record_keeps_the_score()
    {
        using var g = new GameFixture(offline: true);
        g.Open("Sea");
        g.Step();
        g.Store.SetInt(Record.Score, 42);
        g.GM.resetGame();
        g.Step(2);
        Assert.False(Platform(g).IsShown);
        Assert.Empty(Platform(g).Scores);
        Assert.Equal(42, g.Store.GetInt(Record.HighScore));
    }
}
