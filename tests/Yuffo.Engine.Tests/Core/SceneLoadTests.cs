/*
 * Checks what outlives a change of scene and what is dropped with the old one: objects, delayed
 * calls, routines and the time scale. The load tests build a fixture from named scene builders,
 * open the first, ask for another and step frames, since a load takes effect in a step and not in
 * the call that asks for it. The async load is also held back at two points, by its background
 * work and by its permission to activate. Smaller tests beside these pin down random ranges,
 * lerps, colours and the reporting of object lookups.
 */
using Yuffo.Engine.Core;

namespace Yuffo.Engine.Tests.Core;

public class SceneLoadTests
{
    [Fact]
    public void A_load_takes_effect_next_frame_and_keeps_only_kept_objects()
    {
        var f = new EngineFixture(
            ("A", s => { s.Create("music", "BgmManager").KeepAcrossLoads(); s.Create("a-only"); }),
            ("B", s => s.Create("b-only")));
        f.Open("A");
        f.Runtime.Scenes.Load("B");
        // The load has only been asked for: until the next step the old scene is still the current
        // one.
        Assert.Equal("A", f.Scene.Name);
        f.Step();
        Assert.Equal("B", f.Scene.Name);
        Assert.NotNull(f.Scene.Find("music"));
        Assert.NotNull(f.Scene.Find("b-only"));
        Assert.Null(f.Scene.Find("a-only"));
        // Opening A counts as the first load and the change to B as the second.
        Assert.Equal(2, f.Runtime.Scenes.LoadCount);
    }

    [Fact]
    public void What_a_scene_left_waiting_does_nothing_in_the_next_and_the_next_runs_its_own_once()
    {
        // the next scene takes over the lists the last one grew: they come to it empty
        var log = new List<string>();
        // Declared before the fixture because both scene builders capture it: A's fills it in, and
        // B's uses the same kept probe after the load.
        Probe? keeper = null;
        EngineFixture? f = null;
        f = new EngineFixture(
            ("A", s =>
            {
                var music = s.Create("music");
                music.KeepAcrossLoads();
                // The text names the scene current when the call runs, so a call left over from A
                // would show up as a second "ring B".
                keeper = music.Add(new Probe(("ring", () => log.Add($"ring {f!.Scene.Name}"))));
                s.Create("a-only").Add(new Probe()).First = p =>
                {
                    p.InvokeIn(keeper, "ring", 0.05f);
                    p.InvokeIn(keeper, "ring", 1f); // still waiting when the scene is left
                    // Should this removal survive the load, the kept object would vanish in B and
                    // the last check would fail.
                    p.RemoveIn(music, 1f);
                };
            }),
            ("B", s => s.Create("b-only").Add(new Probe()).First = p => p.InvokeIn(keeper!, "ring", 0.05f)));
        f.Open("A");
        f.Step(10);
        f.Runtime.Scenes.Load("B");
        // Runs on long after B's own short wait, so that a leftover one-second call or removal
        // would have time to show.
        f.Step(120);

        Assert.Equal(new[] { "ring A", "ring B" }, log);
        Assert.NotNull(f.Scene.Find("music"));
    }

    [Fact]
    public void The_time_scale_outlives_a_load()
    {
        var f = new EngineFixture(("A", _ => { }), ("B", _ => { }));
        f.Open("A");
        f.Runtime.Time.Scale = 0f;
        // Loads by index, counted from zero in the order given to the fixture: 1 is B. It must
        // take effect although game time stands still.
        f.Runtime.Scenes.Load(1);
        f.Step();
        Assert.Equal("B", f.Scene.Name);
        Assert.Equal(0f, f.Runtime.Time.Scale);
    }

    [Fact]
    public async Task A_held_back_async_load_stops_at_point_nine_and_is_done_only_after_activation()
    {
        // The gate keeps the background work unfinished until the test opens it, while the other
        // source tells the test that half the progress has been reported.
        var gate = new TaskCompletionSource();
        var halfway = new TaskCompletionSource();
        var f = new EngineFixture(("Loading", _ => { }), ("Title", s => s.Create("title")));
        f.Runtime.Scenes.AddPreparation(async progress =>
        {
            progress.Report(0.5f);
            halfway.SetResult();
            await gate.Task;
        });
        f.Open("Loading");
        var load = f.Runtime.Scenes.LoadAsync(1);
        // Forbidden before the first step, so the load has no frame in which it could activate
        // early.
        load.AllowActivation = false;
        // a stalled worker fails here with its own message rather than at a later check
        var first = await Task.WhenAny(halfway.Task, Task.Delay(TimeSpan.FromSeconds(30)));
        Assert.True(first == halfway.Task, "the background work never started");
        f.Step();
        Assert.InRange(load.Progress, 0.44f, 0.46f); // half the work is 0.45 of the bar
        gate.SetResult();
        // Blocks until the background work has ended; without it the next step might come too
        // early to see the finished work.
        f.Runtime.Scenes.WaitForPreparation();
        f.Step();
        Assert.Equal(0.9f, load.Progress);
        // More frames must neither move the bar nor change the scene while activation is
        // forbidden.
        f.Step(5);
        Assert.Equal(0.9f, load.Progress);
        Assert.False(load.IsDone);
        Assert.Equal("Loading", f.Scene.Name);
        load.AllowActivation = true;
        f.Step();
        Assert.True(load.IsDone);
        Assert.Equal(1f, load.Progress);
        Assert.Equal("Title", f.Scene.Name);
    }

    [Fact]
    public void Random_whole_numbers_exclude_the_upper_bound_and_floats_include_both()
    {
        var r = new Yuffo.Engine.Maths.GameRandom(3);
        // With 2000 draws over four values, each is practically certain to turn up, so comparing
        // sets checks both that 2 to 5 occur and that 6 does not.
        var ints = Enumerable.Range(0, 2000).Select(_ => r.Range(2, 6)).ToHashSet();
        Assert.Equal(new HashSet<int> { 2, 3, 4, 5 }, ints);
        var floats = Enumerable.Range(0, 2000).Select(_ => r.Range(-1f, 1f)).ToList();
        Assert.All(floats, v => Assert.InRange(v, -1f, 1f));
        // A draw falls within 0.01 of a given end with a chance of 0.01 / 2, so about ten of the
        // 2000 should land near each.
        Assert.True(floats.Min() < -0.99f && floats.Max() > 0.99f);
    }

    [Fact]
    public void Lerps_clamp_their_factor()
    {
        Assert.Equal(10f, Yuffo.Engine.Maths.Mathx.Lerp(0f, 10f, 3f));
        Assert.Equal(0f, Yuffo.Engine.Maths.Mathx.Lerp(0f, 10f, -1f));
        // Channels above 1 are blended as they are: half of 255 is 127.5. Alpha goes halfway from
        // the 1 of the three-channel constructor to 0, hence 0.5.
        var c = Yuffo.Engine.Maths.Colour.Lerp(new(255f, 255f, 0f), Yuffo.Engine.Maths.Colour.Clear, 0.5f);
        Assert.Equal(new Yuffo.Engine.Maths.Colour(127.5f, 127.5f, 0f, 0.5f), c);
        // Truncation goes towards zero; rounding down would give -3.
        Assert.Equal(-2, Yuffo.Engine.Maths.Mathx.Truncate(-2.9f));
    }
}

public class KeptRoutineTests
{
    [Fact]
    public void A_routine_of_a_kept_object_goes_on_after_a_load()
    {
        var marks = new List<string>();
        // An iterator's body runs only as it is advanced, so "before" is logged once the runtime
        // takes the routine up and "after" only if it is resumed past the wait.
        static IEnumerable<Wait?> Twice(List<string> marks)
        {
            marks.Add("before");
            yield return Wait.Seconds(0.1f);
            marks.Add("after");
        }
        var f = new EngineFixture(
            ("A", s =>
            {
                var music = s.Create("music");
                music.KeepAcrossLoads();
                music.Add(new Probe()).First = p => p.Start(Twice(marks));
            }),
            ("B", _ => { }));
        f.Open("A");
        f.Step();
        f.Runtime.Scenes.Load("B");
        // These frames cover both the load and the rest of the wait, so "after" can only come from
        // the routine going on in B.
        f.Step(10);
        Assert.Equal("B", f.Scene.Name);
        Assert.Equal(new[] { "before", "after" }, marks);
    }
}

public class ColourTests
{
    [Fact]
    public void A_colour_prints_its_channels_and_saturates_only_when_asked()
    {
        var c = new Yuffo.Engine.Maths.Colour(255f, -1f, 0.5f);
        Assert.Contains("255", c.ToString());
        // Each channel is clamped to 0..1: 255 becomes 1, -1 becomes 0, and 0.5 stays. The alpha
        // left out above counts as 1.
        Assert.Equal(new Yuffo.Engine.Maths.Colour(1f, 0f, 0.5f, 1f), c.Saturate());
        // Saturating returns a new colour and leaves this one as it was.
        Assert.Equal(255f, c.R);
    }
}

public class LookupWatchTests
{
    [Fact]
    public void Every_lookup_of_one_object_is_told_found_or_not_and_a_search_for_all_is_not()
    {
        // The inner call is an argument, so the parent exists before the child is created under
        // it.
        static void Build(Scene s) => s.Create("Child", "Untagged", null, s.Create("Parent", "Box"));
        var f = new EngineFixture(("S", Build));
        var told = new List<string>();
        f.Runtime.LookupWatch = (scene, kind, key) => told.Add($"{scene.Name} {kind} {key}");
        f.Open("S");
        var parent = f.Scene.Find("Parent")!;
        // No object has this tag; the watch must be told of the failed lookup too.
        f.Scene.FindWithTag("Crate");
        parent.FindChild("Child");
        f.Scene.FindAllWithTag("Box");
        Assert.Equal(new[] { "S Name Parent", "S Tag Crate", "S Name Child" }, told);
    }
}
