/*
 * Checks that a GuiOrder instance, which keeps its list of elements between calls, stays right
 * when the scene tree changes. The constructor builds two canvases, Back with A and its child A1,
 * and Front with B. Each case reads the order, makes one change and reads again, comparing with
 * the expected names and with the static Elements. Canvases come in rising SortingOrder, and each
 * object comes before its children.
 */
using Yuffo.Engine.Core;
using Yuffo.Engine.Gui;
using Yuffo.Engine.Tests.Core;

namespace Yuffo.Engine.Tests.Gui;

/// <summary>One kept order, read again after each kind of change: it must match an order made afresh.</summary>
public class GuiOrderTests
{
    private readonly EngineFixture _f;
    private SceneObject _back = null!, _front = null!, _a = null!, _b = null!;

    public GuiOrderTests()
    {
        _f = new EngineFixture(("Menu", s =>
        {
            _back = s.Create("Back");
            _back.Add(new Canvas { SortingOrder = 0 });
            _a = s.Create("A", parent: _back);
            s.Create("A1", parent: _a);
            _front = s.Create("Front");
            _front.Add(new Canvas { SortingOrder = 5 });
            _b = s.Create("B", parent: _front);
        }));
        _f.Open("Menu");
        _f.Step();
    }

    public enum Change { Hide, ShowAgain, Reparent, Reorder, Remove, NewCanvas, NewChild }

    /// <summary>
    /// NewCanvas sorts at 7, above Front's 5, so Top comes last. NewChild adds C to Back after A,
    /// so it follows all of A's subtree.
    /// </summary>
    [Theory]
    [InlineData(Change.Hide, "Back A Front B")]          // A1 hidden
    [InlineData(Change.ShowAgain, "Back A A1 Front B")]
    [InlineData(Change.Reparent, "Back A Front B A1")]   // A1 moved under B
    [InlineData(Change.Reorder, "Front B Back A A1")]    // the back canvas brought to the top
    [InlineData(Change.Remove, "Back Front B")]          // A and A1 removed
    [InlineData(Change.NewCanvas, "Back A A1 Front B Top")]
    [InlineData(Change.NewChild, "Back A A1 C Front B")]
    public void The_kept_order_follows_every_change_of_the_tree(Change change, string expected)
    {
        var order = new GuiOrder();
        var scene = _f.Scene;
        // Reading before the change fills the kept order; without this there would be nothing out
        // of date for the second read to catch.
        Assert.Equal("Back A A1 Front B", Names(order.Of(scene)));
        var a1 = _a.FindChild("A1")!;

        switch (change)
        {
            case Change.Hide: a1.SetActive(false); break;
            // The read in between makes the order without A1 the kept one, so showing A1 again has
            // to be noticed as a change of its own.
            case Change.ShowAgain: a1.SetActive(false); Assert.Equal("Back A Front B", Names(order.Of(scene))); a1.SetActive(true); break;
            case Change.Reparent: a1.SetParent(_b); break;
            case Change.Reorder: _back.Require<Canvas>().SortingOrder = 9; break;
            case Change.Remove: scene.RemoveNow(_a); break;
            case Change.NewCanvas: scene.Create("Top").Add(new Canvas { SortingOrder = 7 }); break;
            case Change.NewChild: scene.Create("C", parent: _back); break;
        }

        Assert.Equal(expected, Names(order.Of(scene)));
        // Elements takes only the scene and no kept instance, so it serves as the reference for
        // the kept order.
        Assert.Equal(expected, Names(GuiOrder.Elements(scene)));
    }

    [Fact]
    public void Steady_frames_leave_the_kept_order_standing()
    {
        // If a plain frame moved this version on, anything that compares it to spot changes would
        // see one in every frame.
        int before = _f.Scene.TreeVersion;
        _f.Step(3); // nothing shown, hidden, added, removed or moved
        Assert.Equal(before, _f.Scene.TreeVersion);
    }

    private static string Names(IEnumerable<SceneObject> list) => string.Join(" ", list.Select(o => o.Name));
}
