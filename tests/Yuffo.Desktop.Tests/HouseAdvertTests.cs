/*
 * Steps a GameSession frame by frame to check the two house adverts: the title's video button,
 * which plays a kept run as a Watch, and the card laid over the game once enough deaths are
 * counted. Title prepares the data folder, starts the session and lets it settle for three idle
 * frames. The tests then feed input through Step or Tap, or press a button's action directly, and
 * read the result from session.Watching, the current overlay, the log and the saved settings.
 */
using System.Text.Json;
using Yuffo.Desktop.Cli;
using Yuffo.Desktop.Hosting;
using Yuffo.Engine.Gui;
using Yuffo.Engine.Input;
using Yuffo.Engine.Services;
using Yuffo.Game;
using Yuffo.Game.Services;

namespace Yuffo.Desktop.Tests;

/// <summary>The desktop's adverts are the game's own: a card for a feature not used yet, and a best run to watch.</summary>
public class HouseAdvertTests
{
    /// <summary>
    /// The base of the input frames here: a with expression copies it and changes only the named
    /// fields, so every such frame keeps the window focused.
    /// </summary>
    private static readonly InputFrame Idle = new() { Focused = true };

    /// <summary>A game on its title; with <paramref name="best"/> its leaderboard keeps the golden run's replay.</summary>
    private static GameSession Title(TempFolder temp, bool best = true, int deaths = 0, string scene = "Title")
    {
        if (best)
        {
            // The replay and the leaderboard that names it are written before the session starts,
            // so they are there from its first look at the folder.
            Directory.CreateDirectory(Path.Combine(temp.Path, "replays"));
            File.Copy(SourceTree.GoldenReplay(), Path.Combine(temp.Path, "replays", "golden.json"));
            File.WriteAllText(Path.Combine(temp.Path, "leaderboard.json"),
                $"{{\"scores\":[{{\"score\":{SourceTree.GoldenScore()},\"time\":\"2026-12-24T09:00:00Z\",\"replay\":\"golden.json\"}}]}}");
        }
        var session = GameSession.Start(new LaunchOptions { Scene = scene, DataDir = temp.Path, Seed = 2 }, TextWriter.Null, TextWriter.Null, _ => null);
        // Set after the start but before the first step, so the three frames below already run
        // with this count; with 7 deaths and a world scene they bring up the card.
        session.Store.SetInt("DeathCount", deaths);
        for (int i = 0; i < 3; i++) session.Step(Idle);
        return session;
    }

    /// <summary>
    /// Looks the button up in the current scene on each call, so it stays right after a scene
    /// change and fails at once where a scene has no such button.
    /// </summary>
    private static Button VideoButton(GameSession s) => s.Runtime.Scenes.Current!.Find("AdvertButton")!.Require<Button>();

    /// <summary>
    /// One frame held and one idle: the release ends the press, so a following Tap with the same
    /// key counts as a new one.
    /// </summary>
    private static void Tap(GameSession s, InputFrame held)
    {
        s.Step(held);
        s.Step(Idle);
    }

    /// <summary>A canvas point (origin bottom left, 1080 units high) as picture pixels (origin top left).</summary>
    private static System.Numerics.Vector2 PictureAt(float x, float y)
    {
        float unit = Yuffo.Desktop.Window.PictureView.CanvasToPicture;
        // X is measured from the middle of both canvas and picture, so the centre stays the
        // centre; y is turned over. With 1080 units on a picture 480 pixels high, y 430 becomes
        // 480 - 430 * 480 / 1080, about 289.
        return new((x - Canvas.Width * 0.5f) * unit + YuffoGame.Picture.Width * 0.5f, YuffoGame.Picture.Height - y * unit);
    }

    private static string[] Logged(GameSession s) => s.Log.Recent.Select(l => l.Text).ToArray();

    [Theory]
    [InlineData(true, "The ad was successfully shown.")]
    [InlineData(false, "The ad was skipped before reaching the end.")]
    public void The_video_is_the_best_kept_run_finished_when_watched_to_its_end_and_skipped_when_left(bool toTheEnd, string line)
    {
        using var temp = new TempFolder();
        using var session = Title(temp);
        Assert.True(VideoButton(session).Enabled);
        VideoButton(session).Click!();
        var watch = Assert.IsType<Watch>(session.Watching);
        Assert.Equal(SourceTree.GoldenScore(), watch.Playback.Replay.ClaimedScore);
        // The loop stops as soon as the replay is over; 20000 frames is only a bound, so a video
        // that never ends fails the check below instead of hanging the test.
        if (toTheEnd)
            for (int i = 0; i < 20000 && session.Watching is not null; i++) session.Step(Idle);
        else
        {
            for (int i = 0; i < 100; i++) session.Step(Idle);
            watch.Leave();
        }
        // A few more frames let the session act on the end or on Leave before its state is read.
        for (int i = 0; i < 3; i++) session.Step(Idle);
        Assert.Null(session.Watching);
        // Exactly one such line may appear, so a video can't be reported both as shown and as
        // skipped.
        Assert.Single(Logged(session), l => l.StartsWith("The ad ", StringComparison.Ordinal));
        Assert.Contains(line, Logged(session));
        Assert.Equal("Title", session.Runtime.Scenes.Current!.Name); // back where the button was, no leaderboard
        Assert.Null(session.Runtime.Services.Overlay);
    }

    [Fact]
    public void The_key_that_starts_the_video_does_not_pause_it_and_the_one_that_leaves_it_asks_nothing_of_the_title()
    {
        using var temp = new TempFolder();
        using var session = Title(temp);
        var enter = Idle with { Keys = NavKeys.Confirm };
        // Enter is already down in the frame before the video starts, so the same press runs on
        // into the watch.
        session.Step(enter);
        VideoButton(session).Click!(); // as Enter on the focused video button does, within that frame
        var watch = session.Watching!;
        // A key held over from the title is no new press, so these five frames must not toggle the
        // pause.
        for (int i = 0; i < 5; i++) session.Step(enter); // still held
        session.Step(Idle);
        Assert.False(watch.Paused);
        // A replay that had not moved would also count as not paused, so its frame count is
        // checked too.
        Assert.True(watch.Playback.Frames > 0);

        var escape = Idle with { Keys = NavKeys.Back, EscapeHeld = true };
        for (int i = 0; i < 5; i++) session.Step(escape); // leaves, and is still held on the title
        session.Step(Idle);
        session.Step(Idle);
        Assert.Null(session.Watching);
        Assert.Null(session.Runtime.Scenes.Current!.Find("QuitPanel")); // no quit question from that Escape
        Assert.Contains("The ad was skipped before reaching the end.", Logged(session));
    }

    [Fact]
    public void With_no_best_run_kept_the_video_is_todays_best_daily_run()
    {
        using var temp = new TempFolder();
        using var session = Title(temp, best: false);
        Assert.False(VideoButton(session).Enabled);
        var daily = Yuffo.Game.Daily.DailyRuns.Of(session.Main);
        daily.Start();
        for (int i = 0; i < 200; i++) session.Step(Idle);
        // The score is put into the store before resetGame ends the run, so the daily run ends
        // with 3 points to its name.
        session.Store.SetInt("Score", 3);
        Yuffo.Game.Run.GameManager.GM!.resetGame();
        for (int i = 0; i < 3; i++) session.Step(Idle);
        session.Step(Idle);
        // The same button was greyed out before the daily run; it is looked up again here because
        // the title has been loaded anew.
        Assert.True(VideoButton(session).Enabled);
        VideoButton(session).Click!();
        Assert.Equal(daily.Day, session.Watching!.Playback.Replay.Day);
    }

    [Fact]
    public void With_no_kept_run_the_video_button_is_greyed_out_and_a_press_shows_nothing()
    {
        using var temp = new TempFolder();
        using var session = Title(temp, best: false);
        Assert.False(VideoButton(session).Enabled);
        // The press comes through the pointer and not through Click, so the greyed-out button
        // itself has to turn it down.
        Tap(session, Idle with { PointerDown = true, PointerPosition = PictureAt(1320, 200) });
        Assert.Null(session.Watching);
        Assert.Null(session.Runtime.Services.Overlay);
        Assert.DoesNotContain(Logged(session), l => l.StartsWith("The ad ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("key")]
    [InlineData("click")]
    [InlineData("wheel")]
    [InlineData("pad")]
    public void The_seventh_deaths_card_closes_at_any_input_which_reaches_nothing_under_it(string input)
    {
        using var temp = new TempFolder();
        using var session = Title(temp, deaths: 7, scene: "Land");
        var card = session.Runtime.Services.Overlay;
        // The pattern checks in one go that an overlay exists, that it is the advert card and that
        // it is showing.
        Assert.True(card is LocalAdvertising { IsShown: true });
        Assert.Equal(HouseAdverts.Features[0].Card.Title, card!.Title); // Watch: not used yet
        // One frame for each kind of input; the pad falls to the last arm and is given as the one
        // button held.
        var press = input switch
        {
            "key" => Idle with { Keys = NavKeys.Right },
            "click" => Idle with { PointerDown = true, PointerPosition = PictureAt(960, 430) }, // where the title's start will be
            "wheel" => Idle with { Scroll = -1f },
            _ => Idle with { ButtonHeld = true },
        };
        session.Step(press);
        Assert.False(card.IsShown);
        // The press stays held for five frames after the card has closed. Scroll is set to zero
        // because a wheel turn is an amount for one frame, not a state that lasts.
        for (int i = 0; i < 5; i++) session.Step(press with { Scroll = 0f });
        session.Step(Idle);
        Assert.Equal("Title", session.Runtime.Scenes.Current!.Name); // the title, and the held press started nothing there
    }

    [Fact]
    public void Watching_from_the_leaderboard_and_switching_the_assist_on_are_remembered_and_the_card_moves_on()
    {
        using var temp = new TempFolder();
        // The inner scope disposes of the session before its settings file is read and before a
        // second session opens the same folder.
        using (var session = Title(temp))
        {
            var platform = session.Main.Services.Get<LocalGameServices>()!;
            platform.ShowLeaderboard();
            // The first button belongs to the best run's Watch, so pressing it starts the replay
            // from the leaderboard.
            platform.Buttons[0].Press();
            Assert.NotNull(session.Watching);
            var assist = session.Main.Services.Get<Yuffo.Game.Run.Assist>()!;
            assist.GameSpeed = 80;
            session.Preferences.Commit();
            for (int i = 0; i < 20000 && session.Watching is not null; i++) session.Step(Idle);
            // and a daily run tried: the game's own book of days says so
            platform.Close(); // back on the leaderboard after the watch
            Yuffo.Game.Daily.DailyRuns.Of(session.Main).Start();
            for (int i = 0; i < 3; i++) session.Step(Idle);
            Yuffo.Game.Run.GameManager.GM!.resetGame();
            for (int i = 0; i < 3; i++) session.Step(Idle);
        }
        var saved = JsonDocument.Parse(File.ReadAllText(Path.Combine(temp.Path, "settings.json"))).RootElement;
        // The order counts: Watch was used first, then the assist. The daily run is absent from
        // this list although it was played, as its own book records it.
        Assert.Equal(new[] { HouseFeatureNames.Watch, HouseFeatureNames.Assist },
                     saved.GetProperty("featuresUsed").EnumerateArray().Select(e => e.GetString()));
        // Here best: false only means that nothing is written again: the first session's files are
        // still in the folder, and copying the replay over itself would throw.
        using var again = Title(temp, best: false, deaths: 7, scene: "Sky");
        // Characters is the feature on offer once watch, assist and daily run have been tried;
        // Single also fails if two features shared that name.
        Assert.Equal(HouseAdverts.Features.Single(f => f.Name == HouseFeatureNames.Characters).Card.Title, again.Runtime.Services.Overlay!.Title);
    }

    [Fact]
    public void The_keys_reach_watch_on_the_leaderboard_while_enter_at_once_still_closes_it()
    {
        using var temp = new TempFolder();
        using var session = Title(temp);
        var platform = session.Main.Services.Get<LocalGameServices>()!;
        platform.ShowLeaderboard();
        // An idle frame between opening and key press, so that Enter arrives as a fresh press on
        // an open card.
        session.Step(Idle);
        Tap(session, Idle with { Keys = NavKeys.Confirm });
        Assert.False(platform.IsShown); // the focus starts on Close
        Assert.Null(session.Watching);

        platform.ShowLeaderboard();
        session.Step(Idle);
        Tap(session, Idle with { Keys = NavKeys.Up }); // from Close up to the best run's Watch
        Assert.Equal(0, session.CardFocus);
        Tap(session, Idle with { ButtonHeld = true }); // Space, or the pad's A
        Assert.NotNull(session.Watching);

        // Back leaves the replay, and the idle frames after it release the key, so the same press
        // does not also close the leaderboard that returns.
        session.Step(Idle with { Keys = NavKeys.Back });
        for (int i = 0; i < 3; i++) session.Step(Idle);
        Assert.True(platform.IsShown); // back on the leaderboard after the watch
        Tap(session, Idle with { Keys = NavKeys.Next });
        Assert.Equal(0, session.CardFocus);
        Tap(session, Idle with { Keys = NavKeys.Back });
        Assert.False(platform.IsShown);
    }
}
