/*
 * Plays whole daily runs and checks that the day alone decides them, whatever the launch seed, the
 * way in or the ghost beside the dog. FromLaunch starts a run as the command line does, while
 * other tests go through the title; PlayAttempt then feeds input until the attempt ends. Runs are
 * compared through RunPart, which cuts the trace down to the daily world. The later tests cover
 * how an attempt is booked: its day, its number, the best score and help.
 */
using Yuffo.Game.Daily;
using Yuffo.Game.Replays;
using Yuffo.Game.Run;
using static Yuffo.Game.Tests.Daily.DailyRig;

namespace Yuffo.Game.Tests.Daily;

public class DailyRunTests
{
    /// <summary>
    /// Plays one daily run in a fixture of its own and returns only what outlives it, the attempt
    /// and the trace text. The ghost, the pick and the clock are set before StartAtLaunch, so they
    /// are in place when the run begins.
    /// </summary>
    private static (DailyAttempt Attempt, string Trace) FromLaunch(int launchSeed, Func<long, Engine.Input.InputFrame> input, Replay? ghost = null,
                                                                    Action<GameFixture>? each = null)
    {
        var trace = new StringWriter();
        using var g = new GameFixture(seed: launchSeed, trace: trace);
        var daily = DailyRuns.Of(g.Runtime);
        daily.Raced = ghost;
        daily.Pick = GhostPick.Off;
        daily.UseClock(() => Day.ToDateTime(new TimeOnly(8, 0), DateTimeKind.Utc));
        daily.StartAtLaunch(Day);
        var attempt = PlayAttempt(g, input, each is null ? null : () => each(g));
        return (attempt, trace.ToString());
    }

    [Fact]
    public void The_same_day_plays_the_same_run_on_any_launch_and_from_the_title_as_from_the_command_line()
    {
        var (a, traceA) = FromLaunch(3, Tapping(47));
        var (b, traceB) = FromLaunch(9001, Tapping(47));
        // Makes sure something happened in the run, as two traces without a spawn could be equal
        // and prove little.
        Assert.Contains("\"spawn\"", traceA);
        Assert.Equal(RunPart(traceA), RunPart(traceB));
        Assert.Equal(a.Score, b.Score);
        Assert.Equal(DailyRule.SeedOf(Day), a.Replay!.Seed);
        Assert.Equal(DailyRule.StartClock, a.Replay.Clock);

        // from the title: its own frames first, then the Daily button
        var trace = new StringWriter();
        // Another seed and 45 frames at the title must leave no mark on the run. Tapping goes by
        // the runtime's frame number, so the taps line up only if the run starts from the same
        // clock as at launch.
        using var g = new GameFixture(seed: 77, trace: trace);
        DailyRuns.Of(g.Runtime).UseClock(() => Day.ToDateTime(new TimeOnly(12, 0), DateTimeKind.Utc));
        g.Open("Title");
        g.Step(45);
        g.Tap(DailyButton);
        var c = PlayAttempt(g, Tapping(47));
        // the music player comes along from the title, so only the music's own lines differ
        Assert.Equal(RunPart(traceA, sounds: false), RunPart(trace.ToString(), sounds: false));
        Assert.Equal(a.Score, c.Score);
    }

    [Fact]
    public void Another_day_is_another_run()
    {
        var other = Day.AddDays(1);
        Assert.NotEqual(DailyRule.SeedOf(Day), DailyRule.SeedOf(other));
        using var g = new GameFixture();
        DailyRuns.Of(g.Runtime).StartAtLaunch(other);
        // StartAtLaunch opens the world itself, so the scene and the seed can be read without a
        // step.
        Assert.Equal(DailyRule.WorldOf(other), g.Scene.Name);
        Assert.Equal(DailyRule.SeedOf(other), Runs.Of(g.Runtime).Seed);
    }

    [Fact]
    public void The_ghost_never_changes_the_players_run()
    {
        // The ghost taps every 31 frames and the player every 47, so the two runs differ and
        // anything the ghost passed on to the player's run would show in the trace.
        var (earlier, _) = FromLaunch(5, Tapping(31));
        long ghostFrames = 0;
        var (withGhost, traceOn) = FromLaunch(6, Tapping(47), earlier.Replay, g =>
        {
            var ghost = DailyRuns.Of(g.Runtime).Racing!;
            ghost.Settle();
            ghostFrames = ghost.View().Frames;
        });
        var (without, traceOff) = FromLaunch(7, Tapping(47));
        // Equal traces mean something only if a ghost was really running, so it must have got past
        // sixty frames.
        Assert.True(ghostFrames > 60, $"the ghost ran {ghostFrames} frames");
        Assert.Equal(RunPart(traceOff), RunPart(traceOn));
        Assert.Equal(without.Score, withGhost.Score);
    }

    [Fact]
    public void The_ghost_of_the_same_input_keeps_step_with_the_dog_frame_by_frame_and_dies_with_its_score()
    {
        var (earlier, _) = FromLaunch(5, Tapping(31));
        using var g = new GameFixture(seed: 8);
        g.Runtime.Services.Add(new Assist { Invincible = true }); // the dog runs on where the ghost dies
        var daily = DailyRuns.Of(g.Runtime);
        daily.Raced = earlier.Replay;
        var beside = new StringWriter();
        daily.GhostTrace = beside;
        daily.StartAtLaunch(Day);
        var input = Tapping(31);
        int frames = 0, after = 0;
        GhostView view = default;
        // Goes on for 30 frames after the ghost's death, to see that its score stays. The cap of
        // 14,400 frames turns a ghost that never dies into a failed assertion, not an endless
        // loop.
        while (after < 30 && frames < 60 * 240)
        {
            g.Runtime.Step(input(g.Runtime.Time.Frame + 1));
            var ghost = daily.Racing!;
            ghost.Settle();
            view = ghost.View();
            Assert.Equal(g.Scene.Name, view.World);
            // until its fatal contact the ghost's dog is the dog to the bit; from there to its death it goes its own way
            var dog = g.Scene.FindWithTag(Tags.Yuffo)!.Position;
            // Exact equality, with no tolerance, but only up to 30 frames before the tape ends:
            // with a tape of 600 frames, frames 0 to 569 are compared.
            if (view.Died is not null) after++;
            else if (frames < earlier.Replay!.Tape.Frames - 30) Assert.True(dog == view.At, $"frame {frames}: the dog at {dog}, the ghost at {view.At}");
            frames++;
        }
        Assert.Equal(earlier.Score, view.Died);
        // The frame on which the death is first seen is counted in after, though it is the tape's
        // last, so one is added back. With a tape of 600 the loop ends at 629 frames: 629 - 30 + 1
        // = 600.
        Assert.Equal(earlier.Replay!.Tape.Frames, frames - after + 1);
        // and its own events are those of its replay played alone
        var alone = new StringWriter();
        ReplayCheck.Play(earlier.Replay!, trace: alone);
        Assert.Equal(alone.ToString(), beside.ToString());
    }

    [Fact]
    public void A_run_begun_before_midnight_counts_for_the_day_it_began()
    {
        var now = new DateTime(2026, 12, 31, 23, 59, 50, DateTimeKind.Utc);
        using var g = new GameFixture(seed: 4);
        var daily = DailyRuns.Of(g.Runtime);
        daily.UseClock(() => now);
        g.Open("Title");
        g.Step(10);
        g.Tap(DailyButton);
        int frame = 0;
        // The lambda given to UseClock reads the variable now, so this moves the game's clock
        // during play: on the run's 30th frame it jumps from 23:59:50 to ten seconds past
        // midnight.
        var attempt = PlayAttempt(g, f => Tapping(41)(f), () => { if (++frame == 30) now = now.AddSeconds(20); });
        var old = new DateOnly(2026, 12, 31);
        Assert.Equal(old, attempt.Day);
        Assert.Equal(1, daily.Book.Of(old)!.Attempts);
        // Nothing may be booked for the new day, though the run ended in it.
        Assert.Null(daily.Book.Of(old.AddDays(1)));
        Assert.Contains("best of the day", daily.CardLine());
        Assert.StartsWith("Daily 31 Dec: ", daily.CardLine());

        // the next run from the title is the new day's
        g.Step(5);
        daily.Start();
        g.Step(2);
        Assert.Equal(new DateOnly(2027, 1, 1), Runs.Of(g.Runtime).Day);
    }

    [Fact]
    public void A_daily_death_opens_the_card_on_the_title_and_again_races_the_best_so_far()
    {
        var (g, daily, card, first) = AfterAnAttempt();
        using var _ = g;
        Assert.Equal("Title", g.Scene.Name);
        Assert.True(card.IsOpen);
        Assert.Equal($"Daily 14 Jul: {first.Score} — best today {first.Score}, attempt 1", daily.CardLine());
        int high = g.Store.GetInt(Record.HighScore);
        Assert.Equal(first.Score, high); // a daily run counts for the best like any run

        Replay? watched = null;
        daily.WatchRequested += r => watched = r;
        card.Watch();
        Assert.Same(first.Replay, watched);

        card.Again();
        Ghost? raced = null;
        // Keeps the first ghost seen during the run, so the check below does not depend on Racing
        // still being set once the run is over.
        var second = PlayAttempt(g, Tapping(29), () => raced ??= daily.Racing);
        Assert.NotNull(raced);
        Assert.Equal(first.Replay!.ClaimedScore, raced!.Replay.ClaimedScore);
        Assert.Equal(2, second.Number);
        // The second run taps at another pace and may score higher or lower, so the best is
        // whichever is greater.
        Assert.Equal(Math.Max(first.Score, second.Score), daily.Book.Of(Day)!.Best);
    }

    [Fact]
    public void A_run_with_help_counts_as_an_attempt_but_never_as_the_best()
    {
        using var g = new GameFixture(seed: 2);
        // A changed game speed counts as help. It is added before the run starts, so the whole
        // attempt is played with it.
        g.Runtime.Services.Add(new Assist { GameSpeed = 80 });
        var daily = DailyRuns.Of(g.Runtime);
        daily.UseClock(() => Day.ToDateTime(new TimeOnly(8, 0), DateTimeKind.Utc));
        daily.StartAtLaunch(Day);
        var attempt = PlayAttempt(g, Tapping(53));
        Assert.True(attempt.Assisted);
        Assert.Equal(1, daily.Book.Of(Day)!.Attempts);
        // The best is null, not zero: the day has an attempt but no score that counts.
        Assert.Null(daily.Book.Of(Day)!.Best);
        Assert.Contains("(with help: not counted)", daily.CardLine());
    }
}
