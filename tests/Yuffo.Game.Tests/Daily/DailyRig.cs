using System.Numerics;
using Yuffo.Engine.Input;
using Yuffo.Game.Content.Parts;
using Yuffo.Game.Daily;
using Yuffo.Game.Run;
using Yuffo.Game.Ui;
using static Yuffo.Game.Tests.Replays.ReplayRig;

namespace Yuffo.Game.Tests.Daily;

/// <summary>Daily runs played with input by the run's own frame, and the part of a trace that is the run.</summary>
internal static class DailyRig
{
    public static readonly DateOnly Day = new(2026, 7, 14);
    public static readonly Vector2 DailyButton = GameFixture.CanvasToPicture(DailyPanel.ButtonAt);

    /// <summary>Taps at the middle of the screen every <paramref name="every"/> frames of the run, from its fourth frame.</summary>
    public static Func<long, InputFrame> Tapping(int every) => f => f > 3 && f % every < 3 ? Held(new Vector2(500, 240)) : Up(new Vector2(500, 240));

    /// <summary>
    /// The game at the title after one daily attempt of <see cref="Day"/>, started with the title's button and ended
    /// by the death a tap every 53 frames meets, with the card on the title.
    /// </summary>
    public static (GameFixture Game, DailyRuns Daily, DailyCard Card, DailyAttempt First) AfterAnAttempt()
    {
        var g = new GameFixture(seed: 21);
        var daily = DailyRuns.Of(g.Runtime);
        daily.UseClock(() => Day.ToDateTime(new TimeOnly(9, 30), DateTimeKind.Utc));
        g.Open("Title");
        g.Step(10);
        g.Tap(DailyButton);
        var first = PlayAttempt(g, Tapping(53));
        g.Step(3);
        return (g, daily, g.Scene.FindComponent<DailyCard>()!, first);
    }

    /// <summary>Steps until the daily run going on (or about to start) ends; <paramref name="each"/> sees every frame of it.</summary>
    public static DailyAttempt PlayAttempt(GameFixture g, Func<long, InputFrame> input, Action? each = null, int most = 60 * 240)
    {
        var daily = DailyRuns.Of(g.Runtime);
        var runs = Runs.Of(g.Runtime);
        var before = daily.Last;
        for (int i = 0; i < most && ReferenceEquals(daily.Last, before); i++)
        {
            bool inDaily = runs.InRun && runs.Day is not null;
            g.Runtime.Step(inDaily ? input(g.Runtime.Time.Frame + 1) : Idle);
            if (runs.InRun && runs.Day is not null) each?.Invoke();
        }
        return ReferenceEquals(daily.Last, before) ? throw new InvalidOperationException("the daily run did not end in time") : daily.Last!;
    }

    /// <summary>The trace of the run: from its world's opening to the title's, without what only the platform sees.</summary>
    public static string RunPart(string trace, bool sounds = true)
    {
        var lines = trace.Split('\n');
        bool IsLoad(string l, string scene) => l.Contains("\"sceneLoad\"") && l.Contains($"\"scene\":\"{scene}\"");
        int first = Array.FindIndex(lines, l => IsLoad(l, DailyRule.WorldOf(Day)));
        Assert.True(first >= 0, "the daily world never opened");
        return string.Join("\n", lines.Skip(first).TakeWhile(l => !IsLoad(l, "Title"))
                                       .Where(l => l.Length > 0 && !l.Contains("\"platform\"") && !l.Contains("\"advert\"")
                                                   && (sounds || !l.Contains("\"event\":\"sound\""))));
    }
}
