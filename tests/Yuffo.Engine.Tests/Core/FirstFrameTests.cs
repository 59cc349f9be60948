using Yuffo.Engine.Core;

namespace Yuffo.Engine.Tests.Core;

/// <summary>A behaviour that waits to start (switched off, hidden, under a hidden parent) starts on the frame after it is let go, however long it waited.</summary>
public class FirstFrameTests
{
    public enum Wait { SwitchedOff, Hidden, ParentHidden, UnderHiddenObject }

    [Theory]
    [InlineData(Wait.SwitchedOff, false)]
    [InlineData(Wait.SwitchedOff, true)]
    [InlineData(Wait.Hidden, false)]
    [InlineData(Wait.Hidden, true)]
    [InlineData(Wait.ParentHidden, false)]
    [InlineData(Wait.ParentHidden, true)]
    [InlineData(Wait.UnderHiddenObject, false)]
    [InlineData(Wait.UnderHiddenObject, true)]
    public void A_waiting_behaviour_starts_the_frame_after_it_is_let_go(Wait wait, bool fromAFrameStep)
    {
        SceneObject parent = null!, child = null!, shown = null!;
        var waiting = new Probe();
        var events = new List<string>();
        int frame = 0;
        Action? letGo = null;
        waiting.First = _ => events.Add($"first {frame}"); // the frames the clock has counted so far
        waiting.Frame = _ => events.Add($"frame {frame}");
        var clock = new Probe { Frame = _ => { frame++; if (fromAFrameStep && frame == 10) letGo?.Invoke(); } };
        void Build(Scene s)
        {
            s.Create("Clock").Add(clock);
            shown = s.Create("Shown");
            parent = s.Create("Parent");
            child = s.Create("Child", parent: parent);
            child.Add(waiting);
        }
        var f = new EngineFixture(("T", Build));
        f.Open("T");
        switch (wait) // held after it was created, before its first frame
        {
            case Wait.SwitchedOff: waiting.Enabled = false; letGo = () => waiting.Enabled = true; break;
            case Wait.Hidden: child.SetActive(false); letGo = () => child.SetActive(true); break;
            case Wait.ParentHidden: parent.SetActive(false); letGo = () => parent.SetActive(true); break;
            case Wait.UnderHiddenObject: parent.SetActive(false); letGo = () => child.SetParent(shown); break;
        }
        f.Step(10); // nothing changes for several frames: the waiting one is not due
        Assert.Empty(events);
        if (!fromAFrameStep) letGo!();
        f.Step(2);

        // let go during frame 10's steps (after the clock's) or between frames 10 and 11: it starts at frame 11, first of all
        Assert.Equal(new[] { "first 10", "frame 11", "frame 12" }, events);
    }
}
