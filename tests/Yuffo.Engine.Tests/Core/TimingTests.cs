/*
 * Checks the engine's clock against routines, delayed removals and delayed invocations by counting
 * frames. Each test builds a one-scene fixture whose probes act through their First, Frame and Gui
 * hooks, opens the scene, then steps a fixed number of frames and looks at what has happened by
 * then. The expected frames rest on 60 frames to the second.
 */
using Yuffo.Engine.Core;

namespace Yuffo.Engine.Tests.Core;

public class TimingTests
{
    /// <summary>
    /// Marks the frame it starts on and the frame it resumes on, so one mark means the wait is
    /// still running or was cut off, and two mean it ended.
    /// </summary>
    private static IEnumerable<Wait?> WaitThenMark(float seconds, List<long> marks, Runtime rt)
    {
        marks.Add(rt.Time.Frame);
        yield return Wait.Seconds(seconds);
        marks.Add(rt.Time.Frame);
    }

    [Theory]
    [InlineData(0.25f, 16)] // 15 frames are 0.25 s less a rounding hair; the wait is over on the 16th
    [InlineData(1f, 61)]
    public void A_routine_runs_its_first_step_at_once_and_waits_scaled_seconds(float seconds, long resumeFrame)
    {
        var marks = new List<long>();
        var f = new EngineFixture(("T", s => s.Create("o").Add(new Probe()).First = p => p.Start(WaitThenMark(seconds, marks, p.Runtime))));
        f.Open("T");
        f.Step();
        Assert.Equal(new long[] { 1 }, marks);
        f.Step((int)resumeFrame + 5);
        Assert.Equal(2, marks.Count);
        // The wait starts on frame 1, so 0.25 s ends on frame 16 and 1 s on frame 61; one frame
        // less is accepted because summed frame times are rounded.
        Assert.InRange(marks[1], resumeFrame - 1, resumeFrame);
    }

    [Fact]
    public void A_routine_ends_with_its_object()
    {
        var marks = new List<long>();
        SceneObject? owner = null;
        var f = new EngineFixture(("T", s =>
        {
            owner = s.Create("o");
            owner.Add(new Probe()).First = p => p.Start(WaitThenMark(0.1f, marks, p.Runtime));
        }));
        f.Open("T");
        f.Step();
        // The wait of about 6 frames is still open here, so a routine that outlived its object
        // would add a second mark in the next 30.
        f.Scene.RemoveNow(owner!);
        f.Step(30);
        Assert.Single(marks);
    }

    [Fact]
    public void The_earliest_removal_request_wins()
    {
        SceneObject? target = null;
        var f = new EngineFixture(("T", s =>
        {
            target = s.Create("target");
            // asks every frame for removal 0.5 s ahead: gone 0.5 s after the first request
            s.Create("asker").Add(new Probe()).Frame = p => p.RemoveIn(target!, 0.5f);
        }));
        f.Open("T");
        // The first request, on frame 1, falls due about 30 frames later: the target must stand
        // after 29 frames and be gone after 31. If later requests replaced it, the target would
        // never go.
        f.Step(29);
        Assert.NotNull(f.Scene.Find("target"));
        f.Step(2);
        Assert.Null(f.Scene.Find("target"));
    }

    [Fact]
    public void A_later_shorter_request_brings_the_removal_forward()
    {
        SceneObject? target = null;
        var f = new EngineFixture(("T", s =>
        {
            target = s.Create("target");
            s.Create("asker").Add(new Probe()).Frame = p =>
            {
                if (p.Runtime.Time.Frame == 1) p.RemoveIn(target!, 10f);
                if (p.Runtime.Time.Frame == 5) p.RemoveIn(target!, 0f);
            };
        }));
        f.Open("T");
        f.Step(4);
        Assert.NotNull(f.Scene.Find("target"));
        // This is frame 5, whose zero-delay request overrides the 10 s one and takes effect before
        // the step ends.
        f.Step();
        Assert.Null(f.Scene.Find("target"));
    }

    [Fact]
    public void Pausing_stops_clocks_routines_removals_and_invocations_but_not_frames_or_gui()
    {
        int frames = 0, guis = 0, invoked = 0;
        var marks = new List<long>();
        SceneObject? target = null;
        var f = new EngineFixture(("T", s =>
        {
            target = s.Create("target");
            var p = s.Create("o").Add(new Probe(("op", () => invoked++)));
            p.First = b =>
            {
                b.Start(WaitThenMark(0.1f, marks, b.Runtime));
                b.InvokeIn(b, "op", 0.1f);
                b.RemoveIn(target!, 0.1f);
                // Time stops only after all three 0.1 s delays have been set, still within the
                // first frame.
                b.Runtime.Time.Scale = 0f;
            };
            p.Frame = _ => frames++;
            p.Gui = _ => guis++;
        }));
        f.Open("T");
        f.Step(60);
        var time = f.Runtime.Time;
        Assert.Equal(0f, time.Delta);
        Assert.Equal(60, frames);
        Assert.Equal(60, guis);
        // The one mark is from the routine's first step, which ran before the clock stopped.
        Assert.Single(marks);
        Assert.Equal(0, invoked);
        Assert.NotNull(f.Scene.Find("target"));
        time.Scale = 1f;
        // Ten frames are about 0.17 s, enough for each 0.1 s delay to run out once time moves
        // again.
        f.Step(10);
        Assert.Equal(2, marks.Count);
        Assert.Equal(1, invoked);
        Assert.Null(f.Scene.Find("target"));
    }
}
