/*
 * Follows a finished daily attempt into the two lists the local platform shows: the day's board,
 * reached from the card, and the leaderboard. Both tests start from AfterAnAttempt, press a button
 * on the platform's screen and check what the game does in answer. The fixture comes back inside a
 * tuple, so each test takes it into a using of its own to have it disposed.
 */
using System.Text;
using Yuffo.Engine.Services;
using Yuffo.Game.Daily;
using Yuffo.Game.Replays;
using Yuffo.Game.Services;
using static Yuffo.Game.Tests.Daily.DailyRig;

namespace Yuffo.Game.Tests.Daily;

public class DailyBoardTests
{
    /// <summary>
    /// Looks for the service under its own type first, then under the interface; the cast throws if
    /// another implementation is registered there.
    /// </summary>
    private static LocalGameServices Platform(GameFixture g) => g.Runtime.Services.Get<LocalGameServices>()
                                                                 ?? (LocalGameServices)g.Runtime.Services.Get<IGameServices>()!;

    [Fact]
    public void Offline_the_cards_board_is_this_machines_days_each_best_to_watch()
    {
        var (g, daily, card, first) = AfterAnAttempt();
        using var _ = g;
        Replay? watched = null;
        daily.WatchRequested += r => watched = r;
        card.Board();
        var platform = Platform(g);
        Assert.True(platform.IsShown);
        Assert.Equal("Daily 14 Jul", platform.Title);
        Assert.Equal($"Your best on this machine: {first.Score} in 1 attempt", platform.Lines[0]);
        // The day's line is searched for, so the Watch button can be checked against the line it
        // belongs to, wherever that stands.
        int line = platform.Lines.ToList().FindIndex(l => l.StartsWith("14 Jul"));
        Assert.Contains($"{first.Score}", platform.Lines[line]);
        var watch = Assert.Single(platform.Buttons);
        Assert.Equal((line, "Watch"), (watch.Line, watch.Text));
        watch.Press();
        Assert.False(platform.IsShown);
        Assert.Equal(first.Replay!.Identity, watched?.Identity);
    }

    [Fact]
    public void Race_beside_a_kept_daily_run_on_the_leaderboard_sets_the_ghost_and_opens_the_card()
    {
        var (g, daily, card, first) = AfterAnAttempt();
        using var _ = g;
        card.Back();
        var platform = Platform(g);
        platform.Screens.WatchRequested += _ => { };
        // a run of the same start that is not a daily run is kept too, and has nothing to race
        string plain = Encoding.UTF8.GetString(first.Replay!.ToBytes()).Replace($"\"day\":\"{DailyRule.Text(Day)}\",", "");
        // Proves that the Replace above took the day out. Had the text not matched, the replay
        // would still be a daily one and the count of Race buttons below would mislead.
        Assert.Null(Replay.Parse(Encoding.UTF8.GetBytes(plain)).Day);
        platform.ReportScore(first.Score + 100, ServiceIds.Leaderboard, Encoding.UTF8.GetBytes(plain), _ => { });
        g.Step();

        platform.ShowLeaderboard();
        // Column 0 holds a Watch button for each of the two runs; column 1 holds Race for the
        // daily run only.
        Assert.Equal(["Watch", "Watch"], platform.Buttons.Where(b => b.Column == 0).Select(b => b.Text));
        var race = Assert.Single(platform.Buttons, b => b.Column == 1);
        Assert.Equal("Race", race.Text);
        Assert.Contains($"{first.Score}", platform.Lines[race.Line]);
        race.Press();
        Assert.False(platform.IsShown);
        g.Step();
        Assert.True(card.IsOpen);
        Assert.Equal(first.Replay.Identity, daily.GhostFor(Day)?.Identity);
        Assert.Equal($"Racing the chosen run of {first.Score}.", g.Scene.Find("DailyGhostLine")!.Require<Engine.Gui.Label>().Text);
    }
}
