/*
 * Checks the order of events within a frame and the rules for the objects of a scene: spawning,
 * hiding, finding, parenting and moving. Tests of order let probes write to a shared log, compare
 * it after a step and clear it before the next, so each comparison covers one frame. The placement
 * tests create objects after opening an empty scene and need no step at all.
 */
using System.Numerics;
using Yuffo.Engine.Core;

namespace Yuffo.Engine.Tests.Core;

public class FrameTests
{
    [Fact]
    public void One_frame_runs_its_moments_in_the_contract_order()
    {
        var log = new List<string>();
        Probe? a = null;
        var f = new EngineFixture(("T", s =>
        {
            a = s.Create("a").Add(new Probe(("op", () => log.Add("invoke"))));
            // Set after Add and still in time, because the creation moment comes only when the
            // builder has returned.
            a.WhenCreated = _ => log.Add("create a");
            a.First = p =>
            {
                log.Add("first a");
                // Three kinds of deferred work are started here with no delay: the routine runs up
                // to its first yield before a's frame, the invoke waits until both frames have
                // run, and the removal is carried out before the step returns.
                p.Start(Steps(log));
                p.InvokeIn(p, "op", 0f);
                p.RemoveIn(s.Create("doomed"), 0f);
            };
            a.Frame = _ => log.Add("frame a");
            a.Gui = _ => log.Add("gui a");
            var b = s.Create("b").Add(new Probe());
            b.WhenCreated = _ => log.Add("create b");
            b.Frame = _ => log.Add("frame b");
        }));
        f.Open("T");
        // Creation belongs to Open; no step has been made yet.
        Assert.Equal(new[] { "create a", "create b" }, log);
        log.Clear();
        f.Step();
        Assert.Equal(new[] { "first a", "routine 1", "frame a", "frame b", "invoke", "gui a" }, log);
        Assert.Null(f.Scene.Find("doomed"));
        log.Clear();
        f.Step();
        // The second frame has no first moment and no invoke left. The routine goes on after all
        // frame moments but ahead of the GUI.
        Assert.Equal(new[] { "frame a", "frame b", "routine 2", "gui a" }, log);

        static IEnumerable<Wait?> Steps(List<string> log)
        {
            log.Add("routine 1");
            yield return Wait.NextFrame;
            log.Add("routine 2");
        }
    }

    [Fact]
    public void A_spawned_copy_is_created_at_once_and_starts_next_frame()
    {
        var log = new List<string>();
        var template = new Template("Copy", () =>
        {
            var o = new SceneObject("x");
            var p = o.Add(new Probe());
            p.WhenCreated = _ => log.Add("create");
            p.First = _ => log.Add("first");
            p.Frame = _ => log.Add("frame");
            return o;
        });
        var f = new EngineFixture(("T", s =>
        {
            var spawner = s.Create("spawner").Add(new Probe());
            // Limited to frame 1, since the spawner's frame moment comes again in the second step
            // and would make another copy.
            spawner.Frame = p => { if (p.Runtime.Time.Frame == 1) { p.SpawnCopy(template, new Vector3(1, 2, 0)); log.Add("spawned"); } };
        }));
        f.Open("T");
        f.Step();
        // "create" stands before "spawned", so the copy was created inside the spawn call, and its
        // first and frame moments did not run in that step.
        Assert.Equal(new[] { "create", "spawned" }, log);
        // The copy is found under the template's name and not under the "x" it was built with.
        var copy = f.Scene.Find("Copy");
        Assert.NotNull(copy);
        Assert.Equal(new Vector3(1, 2, 0), copy!.Position);
        log.Clear();
        f.Step();
        Assert.Equal(new[] { "first", "frame" }, log);
    }

    [Fact]
    public void A_hidden_object_runs_nothing_and_is_found_only_under_its_parent()
    {
        int frames = 0;
        var f = new EngineFixture(("T", s =>
        {
            var canvas = s.Create("Canvas");
            var panel = s.Create("Panel", "UI", parent: canvas);
            panel.Add(new Probe()).Frame = _ => frames++;
            panel.SetActive(false);
        }));
        f.Open("T");
        f.Step(3);
        Assert.Equal(0, frames);
        // Searches of the whole scene pass over a hidden object by name and by tag; only the way
        // through its shown parent reaches it.
        Assert.Null(f.Scene.Find("Panel"));
        Assert.Null(f.Scene.FindWithTag("UI"));
        var found = f.Scene.Find("Canvas")!.FindChild("Panel");
        Assert.NotNull(found);
        found!.SetActive(true);
        f.Step(2);
        // The two frames after showing are counted, and the three hidden ones are not made up for.
        Assert.Equal(2, frames);
    }

    [Fact]
    public void Detaching_a_child_keeps_its_world_placement()
    {
        var f = new EngineFixture(("T", _ => { }));
        var s = f.Open("T");
        var parent = s.Create("p", position: new Vector3(5, 1, 0));
        // The parent is mirrored in x, so the child's local 1 becomes 5 - 1 = 4 in the world.
        parent.LocalScale = new Vector3(-1, 1, 1);
        var child = s.Create("c", parent: parent);
        child.LocalPosition = new Vector3(1, 0, 0);
        Assert.Equal(4f, child.Position.X, 4);
        child.SetParent(null);
        Assert.Equal(4f, child.Position.X, 4);
        // The mirroring moves into the child's own scale, which keeps its look as well as its
        // place. Moving the parent afterwards no longer carries it along.
        Assert.Equal(-1f, child.LocalScale.X, 4);
        parent.LocalPosition += new Vector3(10, 0, 0);
        Assert.Equal(4f, child.Position.X, 4);
    }

    [Fact]
    public void Find_all_with_a_tag_lists_shown_objects_in_creation_order()
    {
        var f = new EngineFixture(("T", s =>
        {
            s.Create("one", "Enemy");
            s.Create("two", "Enemy").SetActive(false);
            s.Create("three", "Enemy");
            s.Create("other", "Laser");
        }));
        f.Open("T");
        // "two" has the tag but is hidden, and "other" is shown but has another tag.
        Assert.Equal(new[] { "one", "three" }, f.Scene.FindAllWithTag("Enemy").Select(o => o.Name));
    }

    [Fact]
    public void Translation_follows_the_objects_own_axes()
    {
        var f = new EngineFixture(("T", _ => { }));
        var o = f.Open("T").Create("o");
        o.Rotate(new Vector3(0, 0, 90));
        // After a quarter turn about z the object's own x axis points up, so the move lands at (0,
        // 1) and not at (1, 0).
        o.Translate(new Vector3(1, 0, 0));
        Assert.Equal(0f, o.Position.X, 4);
        Assert.Equal(1f, o.Position.Y, 4);
        Assert.Equal(90f, o.AngleZ, 3);
    }
}
