using Yuffo.Desktop.Cli;
using Yuffo.Desktop.Hosting;
using Yuffo.Engine.Input;
using Yuffo.Engine.Services;

namespace Yuffo.Desktop.Tests.Replays;

public class WatchTests
{
    private static readonly InputFrame Idle = new() { Focused = true };

    /// <summary>A data folder whose leaderboard holds the golden run with its replay, and a game on its title.</summary>
    private static GameSession TitleWithBest(TempFolder temp)
    {
        int best = SourceTree.GoldenScore();
        Directory.CreateDirectory(Path.Combine(temp.Path, "replays"));
        File.Copy(SourceTree.GoldenReplay(), Path.Combine(temp.Path, "replays", "golden.json"));
        File.WriteAllText(Path.Combine(temp.Path, "leaderboard.json"),
            $"{{\"scores\":[{{\"score\":{best},\"time\":\"2026-12-24T09:00:00Z\",\"replay\":\"golden.json\"}},{{\"score\":3,\"time\":\"2026-12-24T08:00:00Z\"}}]}}");
        var options = new LaunchOptions { Scene = "Title", DataDir = temp.Path, Seed = 2 };
        var session = GameSession.Start(options, TextWriter.Null, TextWriter.Null, _ => null);
        session.Store.SetInt("HighScore", best);
        for (int i = 0; i < 5; i++) session.Step(Idle);
        return session;
    }

    private static LocalGameServices Platform(GameSession s) => (LocalGameServices)s.Main.Services.Get<IGameServices>()!;

    [Fact]
    public void From_the_leaderboard_a_best_run_is_watched_to_its_end_and_the_game_comes_back_to_it_untouched()
    {
        using var temp = new TempFolder();
        using var session = TitleWithBest(temp);
        var platform = Platform(session);
        platform.ShowLeaderboard();
        var watch = Assert.Single(platform.Buttons); // the entry without a replay has no button
        Assert.Equal("Watch", watch.Text);
        Assert.Equal(2, watch.Line); // the first entry, under the best and a blank line
        long titleFrame = session.Main.Time.Frame;

        watch.Press();
        Assert.False(platform.IsShown);
        var watching = Assert.IsType<Watch>(session.Watching);
        Assert.NotSame(session.Main, session.Runtime);
        Assert.Equal(watching.Playback.Replay.World, session.Runtime.Scenes.Current!.Name);

        for (int i = 0; i < 20000 && session.Watching is not null; i++) session.Step(Idle);
        Assert.Null(session.Watching);
        Assert.True(watching.Playback.Confirmed);
        Assert.Equal(SourceTree.GoldenScore(), watching.Playback.Score);
        Assert.Same(session.Main, session.Runtime);
        Assert.Equal(titleFrame, session.Main.Time.Frame); // the game waited on its title
        Assert.True(platform.IsShown); // back on the leaderboard
        Assert.Equal(2, platform.Scores.Count); // and nothing was reported or recorded
        Assert.Equal(SourceTree.GoldenScore(), session.Store.GetInt("HighScore"));
        Assert.Equal("Title", session.Main.Scenes.Current!.Name);
    }

    [Fact]
    public void Pausing_and_speeding_up_change_how_fast_the_replay_plays_and_never_what_it_plays()
    {
        using var temp = new TempFolder();
        using var session = TitleWithBest(temp);
        session.StartWatch(SourceTree.GoldenReplay());
        var watch = session.Watching!;
        session.Step(Idle);
        Assert.Equal(1, watch.Playback.Frames);
        watch.TogglePause();
        for (int i = 0; i < 30; i++) session.Step(Idle);
        Assert.Equal(1, watch.Playback.Frames);
        watch.SetSpeed(4);
        Assert.False(watch.Paused);
        session.Step(Idle);
        Assert.Equal(5, watch.Playback.Frames);
        watch.SetSpeed(2);
        session.Step(Idle);
        Assert.Equal(7, watch.Playback.Frames);
        watch.SetSpeed(4);
        while (!watch.Playback.Over) session.Step(Idle);
        Assert.True(watch.Playback.Confirmed);
        Assert.Throws<ArgumentOutOfRangeException>(() => watch.SetSpeed(3));
    }

    [Fact]
    public void Leaving_ends_the_watch_at_once_and_a_file_that_cannot_be_played_starts_none()
    {
        using var temp = new TempFolder();
        using var session = TitleWithBest(temp);
        session.StartWatch(SourceTree.GoldenReplay());
        for (int i = 0; i < 100; i++) session.Step(Idle);
        session.Watching!.Leave();
        session.Step(Idle);
        Assert.Null(session.Watching);

        var broken = temp.File("broken.json", "{\"format\":\"yuffo-replay\"");
        int errors = session.Log.ErrorCount;
        session.StartWatch(broken);
        Assert.Null(session.Watching);
        Assert.Equal(errors + 1, session.Log.ErrorCount);
        Assert.True(Platform(session).IsShown); // back on the leaderboard, not a dead end
    }

    [Theory]
    [InlineData("cut", "it is damaged")]
    [InlineData("rules", "it was made with other rules")]
    [InlineData("gone", "the file cannot be read")]
    public void A_replay_that_cannot_be_watched_says_why_on_a_corner_card_over_the_leaderboard(string harm, string why)
    {
        using var temp = new TempFolder();
        using var session = TitleWithBest(temp);
        var file = Path.Combine(temp.Path, "replays", "golden.json");
        Platform(session).ShowLeaderboard();
        var watch = Assert.Single(Platform(session).Buttons);
        // offered while it read well, spoilt before the press
        string text = File.ReadAllText(file);
        switch (harm)
        {
            case "cut": File.WriteAllText(file, text[..(text.Length / 2)]); break;
            case "rules": File.WriteAllText(file, text.Replace("\"rules\":", "\"rules\":9")); break;
            default: File.Delete(file); break;
        }
        watch.Press();
        Assert.Null(session.Watching);
        Assert.True(Platform(session).IsShown);
        Assert.Equal($"Cannot watch this replay:\n{why}", session.Main.Services.Notice);
    }

    [Fact]
    public void A_kept_replay_of_other_rules_is_not_offered()
    {
        using var temp = new TempFolder();
        using var session = TitleWithBest(temp);
        var file = Path.Combine(temp.Path, "replays", "golden.json");
        File.WriteAllText(file, File.ReadAllText(file).Replace("\"rules\":", "\"rules\":9"));
        Platform(session).ShowLeaderboard();
        Assert.Empty(Platform(session).Buttons);
    }
}
