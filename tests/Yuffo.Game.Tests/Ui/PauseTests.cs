/*
 * Drives pausing through GameFixture by taps, keys or a direct call on the button, and reads back
 * the time scale, the scene's objects and the quit request. Each test builds its own fixture,
 * opens a world and steps a few frames before it acts. A pause shows in two places, Time.Scale at
 * 0 and an object named PausePanel, and the tests hold the two together.
 */
using System.Numerics;
using Yuffo.Engine.Input;
using Yuffo.Game.Run;
using Yuffo.Game.Ui;

namespace Yuffo.Game.Tests.Ui;

public class PauseTests
{
    private static readonly Vector2 PauseButton = GameFixture.CanvasToPicture(Yuffo.Game.Content.Parts.Hud.PauseAt);
    private static readonly Vector2 Resume = GameFixture.CanvasToPicture(new Vector2(960, 560));
    private static readonly Vector2 Menu = GameFixture.CanvasToPicture(new Vector2(960, 410));

    [Fact]
    public void The_pause_button_freezes_the_world_and_resume_restores_it()
    {
        using var g = new GameFixture();
        g.Open("Sea");
        g.Step(10);
        Assert.Null(g.Scene.Find("PausePanel"));
        g.Tap(PauseButton);
        Assert.Equal(0f, g.Runtime.Time.Scale);
        Assert.NotNull(g.Scene.Find("PausePanel"));
        var dogAt = g.Dog.Position;
        float clock = g.GM.gameTimer;
        // Sixty frames would move both the dog and the run clock if time still flowed, so exact
        // equality is the right check here.
        g.Step(60);
        Assert.Equal(dogAt, g.Dog.Position);
        Assert.Equal(clock, g.GM.gameTimer);
        Assert.Equal("0", g.GM.currentScore!.Text); // the GUI still runs
        g.Tap(Resume);
        Assert.Equal(1f, g.Runtime.Time.Scale);
        Assert.Null(g.Scene.Find("PausePanel"));
    }

    [Fact]
    public void The_menu_button_returns_to_the_title_at_normal_speed()
    {
        using var g = new GameFixture();
        g.Open("Land");
        g.Step(5);
        g.Tap(PauseButton);
        g.Tap(Menu);
        g.Step();
        Assert.Equal(1, g.Scene.BuildIndex);
        Assert.Equal(1f, g.Runtime.Time.Scale);
    }

    [Theory]
    [InlineData(Platform.Desktop, false)]
    [InlineData(Platform.Android, true)]
    [InlineData(Platform.IPhone, true)]
    public void Escape_pauses_only_on_phones(Platform platform, bool pauses)
    {
        using var g = new GameFixture(platform: platform);
        g.Open("Land");
        g.Step(3);
        g.Keys(escape: true, home: false);
        g.Keys(escape: true, home: false); // held: the same pause again
        Assert.Equal(pauses ? 0f : 1f, g.Runtime.Time.Scale);
        Assert.Equal(pauses, g.Scene.Find("PausePanel") is not null);
        // Home follows the same split as escape: where pauses is true it must request quitting, on
        // the desktop it must not.
        g.Keys(escape: false, home: true);
        Assert.Equal(pauses, g.Runtime.QuitRequested);
    }

    [Fact]
    public void Stop_while_paused_shows_the_same_panel_and_stays_paused()
    {
        using var g = new GameFixture();
        g.Open("Land");
        g.Step();
        var button = g.Scene.Find("PauseButton")!.Require<PanelButton>();
        button.stopGame();
        // The second call arrives while already paused. A toggle would bring the scale back to 1,
        // and a careless repeat would leave two active panels.
        button.stopGame();
        Assert.Equal(0f, g.Runtime.Time.Scale);
        Assert.Single(g.Scene.Find("Canvas")!.Children, c => c.Name == "PausePanel" && c.ActiveSelf);
    }
}
