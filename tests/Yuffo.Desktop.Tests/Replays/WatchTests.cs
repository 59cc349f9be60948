/*
 * Plays stored replays inside a running game session and checks how the watch starts, is steered
 * and ends. TitleWithBest fills a temporary data folder and leaves the session on its title; a
 * test then starts a watch from the leaderboard's button or directly, and moves it on by calling
 * Step. While a watch runs, session.Runtime is the replay's and session.Main is the game waiting
 * behind it; session.Watching turns null when it is over. The bar gets its input as ready-made
 * InputFrames or as window events pushed into the session's queue, and one test checks the bar's
 * layout without a session.
 */
using Yuffo.Desktop.Cli;
using Yuffo.Desktop.Hosting;
using Yuffo.Engine.Input;
using Yuffo.Engine.Services;
using Yuffo.Game;

namespace Yuffo.Desktop.Tests.Replays;

public class WatchTests
{
    /// <summary>
    /// The window has the focus and nothing is held. Key and button frames are derived from this
    /// one, so they keep the focus.
    /// </summary>
    private static readonly InputFrame Idle = new() { Focused = true };

    /// <summary>A data folder whose leaderboard holds the golden run with its replay, and a game on its title.</summary>
    private static GameSession TitleWithBest(TempFolder temp)
    {
        int best = SourceTree.GoldenScore();
        Directory.CreateDirectory(Path.Combine(temp.Path, "replays"));
        File.Copy(SourceTree.GoldenReplay(), Path.Combine(temp.Path, "replays", "golden.json"));
        // The replay field holds a bare file name, while the file itself lies in the replays
        // folder filled above. Doubled braces are literal ones in an interpolated string, so best
        // is the only value put in.
        File.WriteAllText(Path.Combine(temp.Path, "leaderboard.json"),
            $"{{\"scores\":[{{\"score\":{best},\"time\":\"2026-12-24T09:00:00Z\",\"replay\":\"golden.json\"}},{{\"score\":3,\"time\":\"2026-12-24T08:00:00Z\"}}]}}");
        var options = new LaunchOptions { Scene = "Title", DataDir = temp.Path, Seed = 2 };
        // The files are in place before the session starts over their folder. The last argument
        // answers null whatever it is asked.
        var session = GameSession.Start(options, TextWriter.Null, TextWriter.Null, _ => null);
        session.Store.SetInt("HighScore", best);
        for (int i = 0; i < 5; i++) session.Step(Idle);
        return session;
    }

    /// <summary>
    /// Asks Main and not Runtime, so the result is the waiting game's platform even while a replay
    /// is running.
    /// </summary>
    private static LocalGameServices Platform(GameSession s) => s.Main.Services.Get<LocalGameServices>()!;

    [Fact]
    public void From_the_leaderboard_a_best_run_is_watched_to_its_end_and_the_game_comes_back_to_it_untouched()
    {
        using var temp = new TempFolder();
        using var session = TitleWithBest(temp);
        var platform = Platform(session);
        platform.ShowLeaderboard();
        // Single both finds the button and fails when there is none or more than one. The Profile
        // button belongs to no entry, so it is left out.
        var watch = Assert.Single(platform.Buttons, b => b.Text != "Profile"); // the entry without a replay has no button
        Assert.Equal("Watch", watch.Text);
        Assert.Equal(2, watch.Line); // the first entry, under the best and a blank line
        // Read before the press and compared after the watch: had any of the steps in between
        // reached Main, its frame count would have grown.
        long titleFrame = session.Main.Time.Frame;

        watch.Press();
        Assert.False(platform.IsShown);
        // Kept in a local because session.Watching is null by the time the playback's result is
        // checked.
        var watching = Assert.IsType<Watch>(session.Watching);
        Assert.NotSame(session.Main, session.Runtime);
        Assert.Equal(watching.Playback.Replay.World, session.Runtime.Scenes.Current!.Name);

        // The cap keeps a watch that does not end from hanging the test; the null check after the
        // loop then fails instead.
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

    /// <summary>
    /// Playback.Frames counts frames of the replay, not steps of the session: 1 after one step,
    /// still 1 after 30 paused steps, 1 + 4 = 5 after a step at speed 4, then 5 + 2 = 7 after one
    /// at speed 2.
    /// </summary>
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
        // Choosing a speed also ends the pause, so no second TogglePause is needed.
        watch.SetSpeed(4);
        Assert.False(watch.Paused);
        session.Step(Idle);
        Assert.Equal(5, watch.Playback.Frames);
        watch.SetSpeed(2);
        session.Step(Idle);
        Assert.Equal(7, watch.Playback.Frames);
        watch.SetSpeed(4);
        while (!watch.Playback.Over) session.Step(Idle);
        // The replay still confirms after a pause and a mix of speeds, so neither has altered the
        // run itself.
        Assert.True(watch.Playback.Confirmed);
        // A speed that is not offered throws and is not rounded to a neighbour such as 2 or 4.
        Assert.Throws<ArgumentOutOfRangeException>(() => watch.SetSpeed(3));
    }

    [Fact]
    public void The_bar_takes_the_menu_keys_and_the_pad_like_the_game_s_panels()
    {
        using var temp = new TempFolder();
        using var session = TitleWithBest(temp);
        session.StartWatch(SourceTree.GoldenReplay());
        var watch = session.Watching!;
        // The idle frame lets the key go. Without it, several taps of Right in a row would look
        // like one key held down.
        void Tap(InputFrame held)
        {
            session.Step(held);
            session.Step(Idle);
        }

        session.Step(Idle);
        Tap(Idle with { ButtonHeld = true }); // Space or the pad's A with no focus shown: the first button, pause
        Assert.True(watch.Paused);
        Assert.True(watch.FocusShown);
        // The tap above left the focus on pause, and three steps to the right bring it to the
        // speed 4 button.
        Tap(Idle with { Keys = NavKeys.Right });
        Tap(Idle with { Keys = NavKeys.Right });
        Tap(Idle with { Keys = NavKeys.Right });
        Assert.Equal(Watch.Control.Four, watch.Focus);
        // Confirm presses the focused button, which sets the speed and ends the pause together.
        Tap(Idle with { Keys = NavKeys.Confirm });
        Assert.Equal(4, watch.Speed);
        Assert.False(watch.Paused);
        // One step left of speed 4 is speed 2, and the held button then presses whatever has the
        // focus.
        Tap(Idle with { Keys = NavKeys.Left });
        Tap(Idle with { ButtonHeld = true });
        Assert.Equal(2, watch.Speed);
        // From speed 2 the first two steps back lead to pause, the first button, and the third
        // wraps round to Leave.
        Tap(Idle with { Keys = NavKeys.Previous });
        Tap(Idle with { Keys = NavKeys.Previous });
        Tap(Idle with { Keys = NavKeys.Previous }); // Shift+Tab wraps from the first to the last
        Assert.Equal(Watch.Control.Leave, watch.Focus);
        Tap(Idle with { PointerPosition = new(10, 10) });
        Assert.False(watch.FocusShown); // the mouse hides the ring

        // A plain Step and not a Tap: the watch has to be over within the very frame that carries
        // the key.
        session.Step(Idle with { Keys = NavKeys.Back }); // Escape, or the pad's B or Start
        Assert.Null(session.Watching);
    }

    /// <summary>
    /// Turns a button's centre into the pointer position that a window event carries, so that a
    /// click lands on that button.
    /// </summary>
    private static System.Numerics.Vector2 PictureAt(Watch.Control button)
    {
        // the canvas point (origin bottom left, the picture's height 1080 units) as picture pixels (origin top left)
        var c = Watch.CentreOf(button);
        float unit = Yuffo.Desktop.Window.PictureView.CanvasToPicture;
        // X is scaled about the middle, so half the canvas width falls on the picture's middle
        // column whatever the two widths are. Y is flipped: c.Y = 0 gives Picture.Height, the
        // bottom edge, and a point below the canvas gives a larger number, which is where the bar
        // lies.
        return new((c.X - Yuffo.Engine.Gui.Canvas.Width * 0.5f) * unit + YuffoGame.Picture.Width * 0.5f, YuffoGame.Picture.Height - c.Y * unit);
    }

    [Fact]
    public void A_quick_click_or_key_tap_on_the_bar_counts_like_a_slow_one()
    {
        using var temp = new TempFolder();
        using var session = TitleWithBest(temp);
        session.StartWatch(SourceTree.GoldenReplay());
        var watch = session.Watching!;
        // Step without an argument takes its input from this queue, where the other tests pass a
        // frame of their own.
        var queue = session.Input;
        void QuickClick(Watch.Control button)
        {
            // down and up within one poll of the window: the queue gives them two frames
            queue.Push(Yuffo.Desktop.Window.WindowEvent.Move(PictureAt(button)));
            queue.Push(Yuffo.Desktop.Window.WindowEvent.Press(Yuffo.Desktop.Window.Control.Pointer));
            queue.Push(Yuffo.Desktop.Window.WindowEvent.Release(Yuffo.Desktop.Window.Control.Pointer));
            // The first step sees the press and the second the release. With only one, the release
            // would still be waiting when the next click is pushed.
            session.Step();
            session.Step();
        }
        void QuickKey(Yuffo.Desktop.Window.Control key)
        {
            queue.Push(Yuffo.Desktop.Window.WindowEvent.Press(key));
            queue.Push(Yuffo.Desktop.Window.WindowEvent.Release(key));
            session.Step();
            session.Step();
        }
        // Successes are counted and compared once at the end: four clicks on pause, one on a speed
        // and three keys make 8.
        int presses = 0;
        for (int i = 0; i < 4; i++)
        {
            QuickClick(Watch.Control.Pause);
            // The watch starts unpaused, so clicks 0 and 2 must pause it and clicks 1 and 3 must
            // resume it. A lost or doubled click breaks the alternation.
            if (watch.Paused == (i % 2 == 0)) presses++;
        }
        QuickClick(Watch.Control.Two);
        if (watch.Speed == 2) presses++;
        QuickKey(Yuffo.Desktop.Window.Control.Four);
        if (watch.Speed == 4) presses++;
        QuickKey(Yuffo.Desktop.Window.Control.P);
        if (watch.Paused) presses++;
        // The key before this one paused the replay, so this press has to set speed 1 and resume
        // as well.
        QuickKey(Yuffo.Desktop.Window.Control.One);
        if (watch.Speed == 1 && !watch.Paused) presses++;
        Assert.Equal(8, presses);
        QuickClick(Watch.Control.Leave);
        Assert.Null(session.Watching);
    }

    [Theory]
    [InlineData(854, 480)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    [InlineData(800, 1200)]
    [InlineData(700, 300)]
    public void The_bar_sits_under_the_picture_and_inside_the_window_whatever_its_shape(int width, int height)
    {
        // The third argument keeps a strip free for the bar, which makes the picture the same size
        // or smaller than a fit without it.
        var view = Yuffo.Desktop.Window.PictureView.Fit(width, height, Watch.StripHeight);
        // Canvas Y grows upwards, so minus half the width and plus half the height is the bar's
        // top left corner. The next line takes the bottom right one in the same way.
        var top = view.FromCanvas(Watch.BarCentre + new System.Numerics.Vector2(-Watch.BarSize.X, Watch.BarSize.Y) * 0.5f);
        var bottom = view.FromCanvas(Watch.BarCentre + new System.Numerics.Vector2(Watch.BarSize.X, -Watch.BarSize.Y) * 0.5f);
        // Window Y grows downwards, so a larger number is further down. The 0.01 here and below
        // allows for float rounding.
        Assert.True(top.Y >= view.Y + view.Height - 0.01f, $"the bar's top {top.Y} is above the picture's bottom {view.Y + view.Height}");
        Assert.True(bottom.Y <= height + 0.01f && top.X >= -0.01f && bottom.X <= width + 0.01f, $"the bar {top}..{bottom} leaves the window");
        // The fit without a strip is what play uses; the picture may lose at most 15 percent of
        // that scale to the bar.
        var play = Yuffo.Desktop.Window.PictureView.Fit(width, height);
        Assert.True(view.Scale >= play.Scale * 0.85f, "the picture keeps most of its size");
    }

    [Fact]
    public void Leaving_ends_the_watch_at_once_and_a_file_that_cannot_be_played_starts_none()
    {
        using var temp = new TempFolder();
        using var session = TitleWithBest(temp);
        session.StartWatch(SourceTree.GoldenReplay());
        for (int i = 0; i < 100; i++) session.Step(Idle);
        session.Watching!.Leave();
        // Leave is called between frames, and its effect is checked after one further step.
        session.Step(Idle);
        Assert.Null(session.Watching);

        // The closing brace is missing, so the text cannot be parsed as JSON.
        var broken = temp.File("broken.json", "{\"format\":\"yuffo-replay\"");
        // Taken first so that the check below counts only what this attempt logs: exactly one
        // error.
        int errors = session.Log.ErrorCount;
        session.WatchFromLeaderboard(broken); // as the leaderboard's Watch asks
        Assert.Null(session.Watching);
        Assert.Equal(errors + 1, session.Log.ErrorCount);
        Assert.True(Platform(session).IsShown); // back on the leaderboard, not a dead end
    }

    [Theory]
    [InlineData("cut", "it is damaged")]
    [InlineData("rules", "it was made with newer rules")]
    [InlineData("gone", "the file cannot be read")]
    public void A_replay_that_cannot_be_watched_says_why_on_a_corner_card_over_the_leaderboard(string harm, string why)
    {
        using var temp = new TempFolder();
        using var session = TitleWithBest(temp);
        var file = Path.Combine(temp.Path, "replays", "golden.json");
        // The board is shown while the replay is still whole, so its button reads Watch. The harm
        // comes afterwards, and the press has to notice it by itself.
        Platform(session).ShowLeaderboard();
        var watch = Assert.Single(Platform(session).Buttons, b => b.Text != "Profile");
        // offered while it read well, spoilt before the press
        string text = File.ReadAllText(file);
        switch (harm)
        {
            case "cut": File.WriteAllText(file, text[..(text.Length / 2)]); break;
            // The 9 goes in front of the version's own digits, so a version 4 would become 94,
            // newer than the running game's.
            case "rules": File.WriteAllText(file, text.Replace("\"rules\":", "\"rules\":9")); break;
            default: File.Delete(file); break;
        }
        watch.Press();
        Assert.Null(session.Watching);
        Assert.True(Platform(session).IsShown);
        // The notice is read from Main, which stays the running game because no watch began.
        Assert.Equal($"Cannot watch this replay:\n{why}", session.Main.Services.Notice);
    }

    [Fact]
    public void A_kept_replay_of_older_rules_says_so_on_its_button_and_its_press_tells_why()
    {
        using var temp = new TempFolder();
        using var session = TitleWithBest(temp);
        var file = Path.Combine(temp.Path, "replays", "golden.json");
        // Replace changes nothing when it finds no match, so this relies on the golden replay
        // having the current rules version and no space after the colon.
        File.WriteAllText(file, File.ReadAllText(file).Replace($"\"rules\":{Yuffo.Game.GameRules.Version}", $"\"rules\":{Yuffo.Game.GameRules.Version - 1}"));
        // Here the file is altered before the board is shown, so the button can already tell that
        // the rules are older.
        Platform(session).ShowLeaderboard();
        var button = Assert.Single(Platform(session).Buttons, b => b.Text != "Profile");
        Assert.Equal("Older rules", button.Text);
        button.Press();
        Assert.Null(session.Watching);
        Assert.True(Platform(session).IsShown);
        Assert.Equal("Cannot watch this replay:\nit was made with older rules", session.Main.Services.Notice);
        // The card gives only the reason; the version number goes to the log.
        Assert.Contains(session.Log.Recent, l => l.Text.Contains($"version {Yuffo.Game.GameRules.Version - 1} of the game's rules"));
    }
}
