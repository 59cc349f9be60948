using Yuffo.Engine.Services;
using Yuffo.Engine.Storage;
using Yuffo.Game.Services;
using Yuffo.Game.Ui;

namespace Yuffo.Game.Tests.Services;

/// <summary>
/// Covers two kinds of advert: the card shown at the seventh death, and the rewarded video started
/// from the title's button.
/// </summary>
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
        // Called in the cases without an advert too, where closing must leave the scene as it is:
        // with 6 or 8 deaths it is still Sea after the step.
        ads.Close();
        g.Step();
        Assert.Equal(shown ? "Title" : "Sea", g.Scene.Name);
        Assert.Empty(g.Log.Recent); // the seventh death's advert has no result to log
    }

    /// <summary>
    /// Registers an advertising service built around the given video, then opens the title, so the
    /// button's helper works with it from its first frame. The fixture is handed over undisposed,
    /// and the caller has to dispose of it.
    /// </summary>
    private static (GameFixture, AdsHelper, LocalAdvertising) Title(bool offline, FakeVideo video)
    {
        var g = new GameFixture(offline: offline);
        var ads = new LocalAdvertising(g.Runtime, offline, () => YuffoGame.HouseAdvert(g.Runtime, []), video);
        g.Runtime.Services.Add<IAdvertising>(ads);
        g.Open("Title");
        g.Step();
        return (g, g.Scene.Find("AdvertButton")!.Require<AdsHelper>(), ads);
    }

    [Theory]
    [InlineData(AdResult.Skipped, "The ad was skipped before reaching the end.", LogLevel.Info)]
    [InlineData(AdResult.Finished, "The ad was successfully shown.", LogLevel.Info)]
    [InlineData(AdResult.Failed, "The ad failed to be shown.", LogLevel.Error)]
    public void A_rewarded_video_logs_exactly_one_outcome_however_often_it_is_told(AdResult outcome, string line, LogLevel level)
    {
        var video = new FakeVideo { CanPlay = true };
        var (g, helper, _) = Title(offline: false, video);
        // The helper method returned a live fixture, so the test takes over its disposal here.
        using var _ = g;
        helper.ShowRewardedAd();
        Assert.Equal(1, video.Plays);
        video.Done!(outcome);
        video.Done(AdResult.Finished); // a second word from the video is not a second result
        // Two frames give both answers time to come through, so a second result would be in the
        // log by now.
        g.Step(2);
        var logged = Assert.Single(g.Log.Recent);
        Assert.Equal(line, logged.Text);
        Assert.Equal(level, logged.Level);
    }

    [Theory]
    [InlineData(false, true, true)]
    [InlineData(false, false, false)] // nothing kept to watch
    [InlineData(true, true, false)] // offline nothing is ready
    public void The_video_button_is_greyed_out_and_shows_nothing_while_no_video_can_be_shown(bool offline, bool canPlay, bool ready)
    {
        var video = new FakeVideo { CanPlay = canPlay };
        var (g, helper, ads) = Title(offline, video);
        using var _ = g;
        g.Step();
        var button = g.Scene.Find("AdvertButton")!.Require<Engine.Gui.Button>();
        Assert.Equal(ready, button.Enabled);
        helper.ShowRewardedAd();
        g.Step();
        Assert.Equal(ready ? 1 : 0, video.Plays);
        Assert.False(ads.IsShown); // never an empty card
        Assert.Empty(g.Log.Recent);
        // Turning the video's state round checks that the button is looked at again each time and
        // not set once: the second case becomes enabled, the first is greyed out, and offline it
        // stays grey.
        video.CanPlay = !canPlay;
        g.Step();
        Assert.Equal(!offline && !canPlay, button.Enabled); // it follows what can be shown
    }

    [Fact]
    public void The_seventh_deaths_advert_tells_of_a_feature_not_used_yet_and_closes_at_any_input()
    {
        using var g = new GameFixture();
        g.Store.SetInt(Record.DeathCount, 7);
        g.Open("Land");
        g.Step();
        var ads = (LocalAdvertising)g.Runtime.Services.Get<IAdvertising>()!;
        Assert.True(ads.IsShown);
        Assert.True(((IOverlay)ads).ClosesOnAnyInput);
        // A new game has used no feature yet, so the first in the list is the one told of.
        Assert.Equal(HouseAdverts.Features[0].Card.Title, ads.Title);
        Assert.NotEmpty(ads.Lines);
    }

    [Fact]
    public void A_failed_video_is_an_error_line()
    {
        using var g = new GameFixture();
        g.Open("Title");
        g.Step();
        // Hands the result straight to the handler, so this covers the log line without a video or
        // an advertising service taking part.
        g.Scene.Find("AdvertButton")!.Require<AdsHelper>().HandleShowResult(AdResult.Failed);
        var logged = Assert.Single(g.Log.Recent);
        Assert.Equal(LogLevel.Error, logged.Level);
        Assert.Equal("The ad failed to be shown.", logged.Text);
    }
}

/// <summary>
/// Covers scores and achievements on their way from the record to the local platform, at a death
/// and on the title, including restarts, sign-in and offline play.
/// </summary>
public class LeaderboardTests
{
    /// <summary>
    /// The cast gives the tests what the interface may not offer, such as the kept scores, the
    /// unlocked ids and the tiles.
    /// </summary>
    private static LocalGameServices Platform(GameFixture g) => (LocalGameServices)g.Runtime.Services.Get<Yuffo.Engine.Services.IGameServices>()!;

    /// <summary>
    /// One slot is earned for each full 60 s of the high score, up to twelve: 59 gives none, 60
    /// gives one, 185 gives 185 / 60 = 3 and 721 gives 12.
    /// </summary>
    [Theory]
    [InlineData(60, new[] { 1 })]
    [InlineData(61, new[] { 1 })]
    [InlineData(59, new int[0])]
    [InlineData(0, new int[0])]
    [InlineData(185, new[] { 1, 2, 3 })]
    [InlineData(721, new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12 })]
    public void On_the_title_every_slot_the_high_score_has_reached_is_earned_and_no_screen_stops_the_game(int high, int[] slots)
    {
        using var g = new GameFixture();
        g.Store.SetInt(Record.HighScore, high);
        // Marks the record as one the title has met before, so it is not handled as a fresh
        // install.
        g.Store.SetInt(Record.IsFirst, 1);
        g.Open("Title");
        g.Step(3);
        var platform = Platform(g);
        // Slots are counted from 1 and the id array from 0, hence k - 1.
        Assert.Equal(slots.Select(k => ServiceIds.Achievements[k - 1]), platform.UnlockedAchievements);
        Assert.False(platform.IsShown);
        Assert.Equal(slots.Length > 0, platform.Notice is not null);
    }

    /// <summary>
    /// Earned are the slots above the old best's and up to the new one's. From 59 to 185 that is 1
    /// to 3; from 60 to 119 none, as both stand at slot 1; from 700 to 900 it is 12 alone, since
    /// 700 / 60 is 11 and there is no slot beyond 12.
    /// </summary>
    [Theory]
    [InlineData(50, 75, new[] { 1 })]
    [InlineData(59, 185, new[] { 1, 2, 3 })]
    [InlineData(60, 119, new int[0])]
    [InlineData(119, 120, new[] { 2 })]
    [InlineData(700, 900, new[] { 12 })]
    public void A_death_that_beats_the_high_score_earns_each_slot_it_reaches_exactly_once(int before, int score, int[] slots)
    {
        var trace = new StringWriter();
        using var g = new GameFixture(trace: trace);
        g.Store.SetInt(Record.HighScore, before);
        g.Open("Sea");
        g.Step();
        g.Store.SetInt(Record.Score, score);
        g.GM.resetGame();
        g.Step(3);
        // Counted from the trace and not from the unlocked list, because a slot earned twice would
        // show up here as two calls.
        var earned = Calls(trace).Where(c => c.GetProperty("call").GetString() == "earned")
            .Select(c => c.GetProperty("achievement").GetString()).ToList();
        Assert.Equal(slots.Select(k => ServiceIds.Achievements[k - 1]), earned);
        Assert.False(Platform(g).IsShown);
        Assert.Equal($"{score} \u2014 new best!", g.Scene.FindComponent<RunNote>()!.Shown); // said by the game, not by a card
        Assert.Equal(slots.Length > 0, Platform(g).Notice is not null);
    }

    [Fact]
    public void The_title_reports_again_what_the_death_reported_but_nothing_is_earned_twice()
    {
        var trace = new StringWriter();
        using var g = new GameFixture(trace: trace);
        g.Store.SetInt(Record.HighScore, 50);
        g.Store.SetInt(Record.IsFirst, 1);
        g.Open("Land");
        g.Step();
        g.Store.SetInt(Record.Score, 75);
        g.GM.resetGame();
        g.Step(2);
        // The death has made the high score 75, so the title finds slot 1 reached as well and
        // reports it a second time.
        g.Runtime.Scenes.Load("Title");
        g.Step(3);
        Assert.Single(Calls(trace), c => c.GetProperty("call").GetString() == "earned");
        Assert.Equal(new[] { ServiceIds.Achievements[0] }, Platform(g).UnlockedAchievements);
    }

    [Fact]
    public void Earned_achievements_survive_a_restart_and_a_damaged_file_and_offline_shows_only_what_happened()
    {
        // One folder serves three games in turn, and each has ended before the next one starts.
        using var temp = new TempFolder();
        string data = temp.Path;
        // 130 s reaches slots 1 and 2, which makes this the content that the last good copy holds
        // after the next save.
        Earn(data, offline: false, high: 130);
        var file = Path.Combine(data, "achievements.json");
        Assert.True(File.Exists(file));
        Earn(data, offline: false, high: 190); // slot 3 too: the first good content is now the last good copy
        File.WriteAllText(file, "{\"earned\": [ {\"id\": "); // torn by a crash of some other tool

        using var offline = new GameFixture(offline: true, dataFolder: data);
        offline.Store.SetInt(Record.HighScore, 250); // would reach slot 4, but nothing can be reported offline
        offline.Store.SetInt(Record.IsFirst, 1);
        offline.Open("Title");
        offline.Step(3);
        var platform = Platform(offline);
        // Slot 3 was in the damaged file alone, so falling back to the last good copy leaves the
        // first two.
        Assert.Equal(ServiceIds.Achievements[..2], platform.UnlockedAchievements);
        platform.ShowAchievements();
        Assert.Equal("2 of 12 earned", platform.Lines[0]);
        Assert.Equal(12, platform.Tiles.Count);
        Assert.Equal(new[] { "Bear", "Berry", "Slime" }, platform.Tiles.Take(3).Select(t => t.Name));
        Assert.Equal(new[] { true, true, false, false }, platform.Tiles.Take(4).Select(t => t.Earned));
        Assert.StartsWith("Earned ", platform.Tiles[0].Status);
        Assert.Equal("Locked", platform.Tiles[2].Status);
        Assert.Equal("SelectButton/Bear", platform.Tiles[0].Picture!.Path);
        Assert.Equal("SelectButton/Unknown_Slime", platform.Tiles[2].Picture!.Path);
        // The damaged file is put aside under a new name and not deleted, and this happens once.
        Assert.Single(Directory.GetFiles(data, "achievements.json.broken-*"));
    }

    /// <summary>
    /// Plays one whole start and end of the game: the title reports the slots that the given high
    /// score has reached, and the fixture is disposed of on return, so the next game reads from the
    /// folder.
    /// </summary>
    private static void Earn(string data, bool offline, int high)
    {
        using var g = new GameFixture(offline: offline, dataFolder: data);
        g.Store.SetInt(Record.HighScore, high);
        g.Store.SetInt(Record.IsFirst, 1);
        g.Open("Title");
        g.Step(3);
    }

    /// <summary>
    /// Each trace line is a JSON object of its own; those without a \"call\" entry are other events
    /// and are dropped.
    /// </summary>
    private static List<System.Text.Json.JsonElement> Calls(StringWriter trace) =>
        trace.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement)
            .Where(e => e.TryGetProperty("call", out _)).ToList();

    [Fact]
    public void Signed_out_the_button_asks_for_the_screen_at_once_and_again_after_sign_in()
    {
        var trace = new StringWriter();
        using var g = new GameFixture(trace: trace);
        g.Open("Title");
        g.Step();
        g.Scene.Find("LeaderboardButton")!.Require<Ranking>().RankingButton();
        // Checked without a step in between: the screen must be there at the press and not wait
        // for the sign-in.
        Assert.True(Platform(g).IsShown);
        Platform(g).Close();
        // The sign-in's answer arrives in this frame and asks for the screen again, which makes
        // the second showLeaderboard call.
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
        // Closes the screen that the press itself opened; the three frames after it would show a
        // second one, had the failed sign-in asked for it.
        Platform(g).Close();
        g.Step(3);
        Assert.False(Platform(g).IsShown);
        // The single call is the one made at the press.
        Assert.Equal(1, trace.ToString().Split('\n').Count(l => l.Contains("\"showLeaderboard\"")));
    }

    [Fact]
    public void A_new_high_score_is_said_over_the_next_run_which_goes_on_with_no_second_card()
    {
        using var g = new GameFixture();
        g.Open("Sea");
        g.Step();
        g.Store.SetInt(Record.Score, 42);
        g.GM.resetGame();
        g.Step();
        var platform = Platform(g);
        Assert.Equal(42, platform.Scores[0].Score);
        Assert.Equal("42 \u2014 new best!", g.Scene.FindComponent<RunNote>()!.Shown);
        // 42 s is below the 60 s of the first slot, so there is no achievement card either.
        Assert.Null(g.Runtime.Services.Notice);
        Assert.False(platform.IsShown);
        Assert.False(g.Runtime.Halted);
        long frame = g.Runtime.Time.Frame;
        g.Step(10);
        // Ten steps must count as ten frames; a screen that halted the game would leave the number
        // behind.
        Assert.Equal(frame + 10, g.Runtime.Time.Frame);

        // the game starts again on the same folder: the leaderboard is read back from its file
        using var restarted = new GameFixture(dataFolder: g.DataFolder);
        Assert.Equal(new long[] { 42 }, Platform(restarted).Scores.Select(s => s.Score));
    }

    [Fact]
    public void The_leaderboard_screen_gives_the_rank_and_the_top_ten()
    {
        using var g = new GameFixture();
        g.Open("Sea");
        g.Step();
        var platform = Platform(g);
        // Reports 10, 20 and so on up to 120, lowest first, so the order of the rows comes from
        // sorting and not from the order of arrival.
        for (int i = 1; i <= 12; i++) platform.ReportScore(i * 10, ServiceIds.Leaderboard, _ => { });
        platform.ShowLeaderboard();
        Assert.Equal("Your best: 120 (rank 1 of 12)", platform.Lines[0]);
        // The first two lines are not rows. Ten of the twelve scores remain, from 120 down to 120
        // - 9 * 10 = 30.
        var rows = platform.Lines.Skip(2).ToList();
        Assert.Equal(10, rows.Count);
        Assert.StartsWith("1.\t120\t", rows[0]); // columns the screen lines up
        Assert.StartsWith("10.\t30\t", rows[9]);
    }

    [Fact]
    public void Corner_cards_follow_one_another_and_achievements_earned_together_share_one()
    {
        double now = 0;
        using var g = new GameFixture();
        // A separate service whose clock is the local variable now, so the test moves the cards'
        // time by hand and does not depend on frames or the machine.
        var platform = new LocalGameServices(g.Runtime, g.DataFolder, false, PlatformWords.Content, () => now);
        platform.Activate();
        platform.ReportScore(185, ServiceIds.Leaderboard, _ => { });
        // These reports fall at the same moment, so they are gathered into one card; the score
        // reported before them adds no card of its own.
        foreach (var id in ServiceIds.Achievements[..3]) platform.ReportProgress(id, 100.0);
        Assert.Equal("Achievements earned: Bear, Berry and Slime", platform.Notice);
        now += CornerCards.Seconds - 0.1;
        Assert.Equal("Achievements earned: Bear, Berry and Slime", platform.Notice);
        // Now 0.1 s past the card's length, where the check before stood 0.1 s short of it.
        now += 0.2;
        Assert.Null(platform.Notice);
        platform.Cards.Interrupt("Cannot watch this replay");
        Assert.Equal("Cannot watch this replay", platform.Notice);
        now += CornerCards.Seconds;
        now += CornerCards.Seconds;
        Assert.Null(platform.Notice);
        // Reported after the earlier cards have gone, so it gets a card to itself, with the
        // singular wording.
        platform.ReportProgress(ServiceIds.Achievements[3], 100.0);
        Assert.Equal("Achievement earned: Polly", platform.Notice);
    }

    /// <summary>
    /// Ranks up to ten are words, and from 11 on they are digits with an ending. 11, 12 and 113
    /// take \"th\" although they end in 1, 2 and 3, while 21 and 22 follow their last digit.
    /// </summary>
    [Theory]
    [InlineData(1, "first")]
    [InlineData(3, "third")]
    [InlineData(10, "tenth")]
    [InlineData(11, "11th")]
    [InlineData(12, "12th")]
    [InlineData(21, "21st")]
    [InlineData(22, "22nd")]
    [InlineData(113, "113th")]
    public void Ranks_read_as_words(int n, string word) => Assert.Equal(word, PlatformWords.Ordinal(n));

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
        // The platform keeps nothing from a failed report; the high score is in the game's own
        // record, which the death writes whether or not the report succeeds.
        Assert.Empty(Platform(g).Scores);
        Assert.Equal(42, g.Store.GetInt(Record.HighScore));
    }
}

/// <summary>
/// Covers the wording of the card when several achievements come at once, first by itself and then
/// through a real death.
/// </summary>
public class CornerCardTests
{
    /// <summary>
    /// Four names are still given in full. Twelve are cut to the first three and a count of the
    /// rest, 12 - 3 = 9.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Bear" }, "Bear")]
    [InlineData(new[] { "Bear", "Berry" }, "Bear and Berry")]
    [InlineData(new[] { "Bear", "Berry", "Slime", "Polly" }, "Bear, Berry, Slime and Polly")]
    [InlineData(new[] { "Bear", "Berry", "Slime", "Polly", "C&C", "Takoyaki", "Rolly", "Moon", "Ddak", "Zul", "Coffee", "Manju" },
                "Bear, Berry, Slime and 9 more")]
    public void Achievements_earned_together_are_named_in_a_card_that_stays_short(string[] names, string said) =>
        Assert.Equal(said, PlatformWords.Names(names));

    [Fact]
    public void A_jump_of_the_best_past_every_slot_makes_one_short_card()
    {
        using var g = new GameFixture();
        g.Open("Sea");
        g.Step();
        // 800 / 60 is 13, more than there are slots, so this death earns the whole twelve in one
        // go.
        g.Store.SetInt(Record.Score, 800);
        g.GM.resetGame();
        g.Step(3);
        Assert.Equal("Achievements earned: Bear, Berry, Slime and 9 more", g.Runtime.Services.Notice);
    }
}

/// <summary>
/// Covers the choice of the house advert: the first feature, in a fixed order, that the player has
/// not used, or the next friend to unlock once there is none left.
/// </summary>
public class HouseAdvertTests
{
    /// <summary>
    /// Sets the two record entries that these cases vary: the best score and the chosen character.
    /// The caller disposes of the fixture.
    /// </summary>
    private static GameFixture Game(int best = 0, string character = "")
    {
        var g = new GameFixture();
        g.Store.SetInt(Record.HighScore, best);
        g.Store.SetString(Record.PlayerSprite, character);
        return g;
    }

    /// <summary>
    /// The order is Daily, Watch, Assist, Characters, and the first gap wins: in the last case
    /// Assist is used, yet Watch before it is not, so Watch is told of. Zobbo is the character a
    /// fresh install gets, so having it does not count as using Characters.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "", HouseFeatureNames.Daily)]
    [InlineData(new[] { HouseFeatureNames.Daily }, "", HouseFeatureNames.Watch)]
    [InlineData(new[] { HouseFeatureNames.Daily, HouseFeatureNames.Watch }, "", HouseFeatureNames.Assist)]
    [InlineData(new[] { HouseFeatureNames.Daily, HouseFeatureNames.Watch, HouseFeatureNames.Assist }, "Zobbo", HouseFeatureNames.Characters)]
    [InlineData(new[] { HouseFeatureNames.Daily, HouseFeatureNames.Assist }, "Bear", HouseFeatureNames.Watch)]
    public void The_card_tells_of_the_first_feature_not_used_yet(string[] used, string character, string feature)
    {
        using var g = Game(character: character);
        var card = HouseAdverts.For(g.Runtime, used);
        Assert.Same(HouseAdverts.Features.Single(f => f.Name == feature).Card, card);
    }

    [Fact]
    public void A_daily_run_tried_is_the_daily_feature_used()
    {
        using var g = Game();
        Assert.Equal("The daily run", HouseAdverts.For(g.Runtime, []).Title);
        g.Open("Title");
        g.Step();
        Yuffo.Game.Daily.DailyRuns.Of(g.Runtime).Start();
        g.Step(3);
        g.GM.resetGame();
        g.Step(2);
        // The list passed in is empty as before, so the changed card shows that the game itself
        // knows of the daily run.
        Assert.Equal("Watch a best run", HouseAdverts.For(g.Runtime, []).Title);
    }

    /// <summary>
    /// A friend needs a best above its mark, so 60 still names 60 s and 61 names 120 s, whereas an
    /// achievement is earned at 60 exactly. 721 is past the last mark, 12 * 60 = 720, so the card
    /// gives the best itself.
    /// </summary>
    [Theory]
    [InlineData(0, "once your best passes 60 s.")]
    [InlineData(60, "once your best passes 60 s.")] // at 60 it has not passed it yet
    [InlineData(61, "once your best passes 120 s.")]
    [InlineData(721, "Your best: 721 s.")]
    public void With_every_feature_used_the_card_names_the_next_friend_to_unlock(int best, string second)
    {
        // A character other than Zobbo counts as the Characters feature used; the other three are
        // given in the list below.
        using var g = Game(best, "Moon");
        var used = new[] { HouseFeatureNames.Daily, HouseFeatureNames.Watch, HouseFeatureNames.Assist };
        var card = HouseAdverts.For(g.Runtime, used);
        Assert.Equal(second, card.Lines[1]);
        Assert.NotNull(card.Picture);
    }
}

/// <summary>A rewarded video that plays when told, and answers when the test says.</summary>
internal sealed class FakeVideo : IAdvertVideo
{
    public bool CanPlay { get; set; }
    public int Plays { get; private set; }
    /// <summary>
    /// Null until Play has been called, so a test has to start the video before it can answer.
    /// </summary>
    public Action<AdResult>? Done { get; private set; }

    public void Play(Action<AdResult> done)
    {
        // The answer is not given from within Play. A further call would replace the kept
        // callback, and the count lets a test notice that.
        Plays++;
        Done = done;
    }
}
