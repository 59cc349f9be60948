using Yuffo.Engine.Core;

namespace Yuffo.Engine.Tests.Core;

/// <summary>Routines written over a value (kept and used again by the scene) run as the same routine written as an iterator.</summary>
public class ValueRoutineTests
{
    private struct Count
    {
        public int Id, Step;
    }

    /// <summary>Three steps, each logged, with waits of 0.05 s and then of one frame between them.</summary>
    private static IEnumerable<Wait?> AsIterator(int id, List<string> log, Runtime rt)
    {
        log.Add($"{rt.Time.Frame} {id} 0");
        yield return Wait.Seconds(0.05f);
        log.Add($"{rt.Time.Frame} {id} 1");
        yield return null;
        log.Add($"{rt.Time.Frame} {id} 2");
    }

    private static RoutineStep<Count> AsValue(List<string> log, Runtime rt) => (ref Count c, out Wait? wait) =>
    {
        log.Add($"{rt.Time.Frame} {c.Id} {c.Step}");
        wait = c.Step == 0 ? Wait.Seconds(0.05f) : null;
        return ++c.Step < 3;
    };

    /// <summary>Every frame starts one routine; odd ones (or all, with <paramref name="values"/>) are written over a value.</summary>
    private static List<string> Run(bool values, int frames = 40)
    {
        var log = new List<string>();
        int id = 0;
        void Frame(Probe p)
        {
            int n = id++;
            if (values && n % 2 == 1) p.Start(new Count { Id = n }, AsValue(log, p.Runtime));
            else p.Start(AsIterator(n, log, p.Runtime));
            // a wait-then-step routine beside it, logged the same way
            if (values) p.After(Wait.Seconds(0.05f), () => log.Add($"{p.Runtime.Time.Frame} after {n}"));
            else p.Start(After(n, log, p.Runtime));
        }
        var f = new EngineFixture(("T", s => s.Create("o").Add(new Probe()).Frame = Frame));
        f.Open("T");
        f.Step(frames);
        return log;
    }

    private static IEnumerable<Wait?> After(int n, List<string> log, Runtime rt)
    {
        yield return Wait.Seconds(0.05f);
        log.Add($"{rt.Time.Frame} after {n}");
    }

    [Fact]
    public void Routines_over_values_started_every_frame_step_in_the_same_frames_and_order_as_iterators()
    {
        var iterators = Run(values: false);
        var mixed = Run(values: true);
        Assert.True(iterators.Count > 100);
        Assert.Equal(iterators, mixed);
    }

    [Fact]
    public void A_routine_over_a_value_ends_with_its_object_and_its_kept_slot_runs_only_the_next()
    {
        var log = new List<string>();
        SceneObject? first = null;
        Probe? second = null;
        void Build(Scene s)
        {
            first = s.Create("first");
            first.Add(new Probe()).First = p => p.After(Wait.Seconds(0.05f), () => log.Add("first"));
            second = s.Create("second").Add(new Probe());
        }
        var f = new EngineFixture(("T", Build));
        f.Open("T");
        f.Step();
        f.Scene.RemoveNow(first!);
        f.Step(10);
        second!.After(Wait.Seconds(0.05f), () => log.Add("second"));
        f.Step(10);
        Assert.Equal(new[] { "second" }, log);
    }

    [Fact]
    public void Routines_over_values_left_in_flight_by_a_load_run_no_more_and_the_next_scenes_run_whole()
    {
        // the finished ones are kept for any scene: a world loaded again after a death starts as many as before
        var log = new List<string>();
        void Many(Probe p, string scene, float wait)
        {
            for (int i = 0; i < 3; i++)
            {
                int n = i;
                p.After(Wait.Seconds(wait * (n + 1)), () => log.Add($"{scene} {n}"));
            }
        }
        var f = new EngineFixture(
            ("T", s => s.Create("o").Add(new Probe()).First = p => Many(p, "T", 0.05f)),
            ("U", s => s.Create("o").Add(new Probe()).First = p => Many(p, "U", 0.1f)));
        f.Open("T");
        f.Step(5); // the first finished and kept, two still waiting
        f.Open("U");
        f.Step(30);

        Assert.Equal(new[] { "T 0", "U 0", "U 1", "U 2" }, log);
    }
}
