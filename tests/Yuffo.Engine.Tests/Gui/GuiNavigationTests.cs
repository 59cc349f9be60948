/*
 * Plays a menu through raw input frames and checks where the focus, the clicks and the game's
 * touches end up. The constructor builds and opens the scene and steps it once, and xUnit makes a
 * new instance for each test case, so the click list and touch count start empty. Tests give
 * places in canvas units, 1920 by 1080 with Y upwards, and a helper turns them into pixels of the
 * 854 by 480 picture. A press takes two frames, one down and one up, and a panel shown or hidden
 * by hand needs a step before the focus follows.
 */
using System.Numerics;
using Yuffo.Engine.Core;
using Yuffo.Engine.Gui;
using Yuffo.Engine.Input;
using Yuffo.Engine.Tests.Core;

namespace Yuffo.Engine.Tests.Gui;

/// <summary>
/// A menu screen: three buttons on a navigable canvas (Start on top, Left and Right below it), a hidden panel over the
/// middle with two buttons, and a scrolling list inside the panel. Every click and every touch a behaviour sees is counted.
/// </summary>
public class GuiNavigationTests
{
    private readonly EngineFixture _f;
    /// <summary>
    /// Names of the pressed buttons in the order pressed, so a test can tell a wrong button from a
    /// missing or doubled click.
    /// </summary>
    private readonly List<string> _clicks = new();
    private int _touchesSeen;
    /// <summary>
    /// Set while the scene is built, which has happened by the time the constructor is done, hence
    /// the null-forgiving start value.
    /// </summary>
    private SceneObject _panel = null!;
    private SceneObject _list = null!;

    public GuiNavigationTests()
    {
        _f = new EngineFixture(("Menu", Build));
        _f.Open("Menu");
        _f.Step();
    }

    private void Build(Scene s)
    {
        var canvas = s.Create("Canvas");
        canvas.Add(new Canvas { Navigable = true });
        // Start lies midway above the other two, 200 units to the side of each. Down from it is
        // therefore a tie, and the tests expect Left to win.
        Button(s, canvas, "Start", new Vector2(960, 700));
        Button(s, canvas, "Left", new Vector2(760, 400));
        Button(s, canvas, "Right", new Vector2(1160, 400));
        // Covers X 460 to 1460 and Y 140 to 940, and so all of Start and Left and most of Right.
        _panel = Element(s, canvas, "Panel", new Vector2(960, 540), new Vector2(1000, 800));
        _panel.Add(new UiPanel(() => _panel.SetActive(false)));
        Button(s, _panel, "Yes", new Vector2(960, 800));
        Button(s, _panel, "No", new Vector2(1300, 800));
        // The window spans Y 250 to 550. Rows are 120 high and 200 apart, so Row0 (390 to 510) is
        // in full view, Row1 (190 to 310) is cut by the lower edge, and the rest lie below it.
        var mask = Element(s, _panel, "Mask", new Vector2(960, 400), new Vector2(600, 300));
        mask.Require<UiRect>().Clips = true;
        _list = Element(s, mask, "List", new Vector2(960, 400), new Vector2(600, 300));
        mask.Add(new UiScroll { Content = _list });
        for (int i = 0; i < 4; i++) Button(s, _list, $"Row{i}", new Vector2(960, 450 - 200 * i)); // the first row at the top margin
        _panel.SetActive(false);
        // Counts only the frame in which the first touch begins, so one held over many frames adds
        // one.
        s.Create("Player").Add(new Probe { Frame = p => _touchesSeen += p.Runtime.Input.TouchCount > 0 && p.Runtime.Input.GetTouch(0).Phase == TouchPhase.Began ? 1 : 0 });
    }

    private static SceneObject Element(Scene s, SceneObject parent, string name, Vector2 at, Vector2 size)
    {
        // The position is set after the parent is given and is in canvas units, not relative to
        // the parent: "Yes" at Y 800 lies at 800 although its panel's middle is at 540.
        var o = s.Create(name, "Untagged", null, parent);
        o.Position = new Vector3(at, 0);
        o.Add(new UiRect(size.X, size.Y));
        return o;
    }

    private void Button(Scene s, SceneObject parent, string name, Vector2 at) =>
        Element(s, parent, name, at, new Vector2(160, 120)).Add(new Button(() => _clicks.Add(name)));

    /// <summary>
    /// Turns canvas units into picture pixels: scaled by 480/1080, centred across the width, and Y
    /// turned over. The scaled canvas is 853.33 wide, which leaves 0.33 on each side, so (960, 700)
    /// becomes about (427, 168.9).
    /// </summary>
    private static Vector2 Picture(Vector2 canvas)
    {
        float scale = 480f / 1080f;
        return new Vector2(canvas.X * scale + (854f - 1920f * scale) * 0.5f, 480f - canvas.Y * scale);
    }

    /// <summary>
    /// The empty second frame releases the key; without it, the same key sent twice in a row would
    /// look like one key held down.
    /// </summary>
    private void Keys(NavKeys keys)
    {
        _f.Runtime.Step(new InputFrame { Focused = true, Keys = keys });
        _f.Runtime.Step(new InputFrame { Focused = true });
    }

    private void Click(Vector2 canvas)
    {
        _f.Runtime.Step(new InputFrame { Focused = true, PointerDown = true, PointerPosition = Picture(canvas) });
        _f.Runtime.Step(new InputFrame { Focused = true, PointerPosition = Picture(canvas) });
    }

    /// <summary>
    /// Throws unless exactly one button has the focus, so each use also checks that the focus is
    /// neither lost nor doubled.
    /// </summary>
    private string Focused() => _f.Scene.FindComponents<Button>().Single(b => b.Focused).Object.Name;

    [Fact]
    public void The_first_button_has_the_focus_and_enter_presses_it()
    {
        Assert.Equal("Start", Focused());
        Keys(NavKeys.Confirm);
        Assert.Equal(new[] { "Start" }, _clicks);
    }

    [Theory]
    [InlineData(new[] { NavKeys.Down }, "Left")]
    [InlineData(new[] { NavKeys.Down, NavKeys.Right }, "Right")]
    [InlineData(new[] { NavKeys.Down, NavKeys.Right, NavKeys.Up }, "Start")]
    [InlineData(new[] { NavKeys.Up }, "Start")] // nothing that way: the focus stays
    [InlineData(new[] { NavKeys.Next, NavKeys.Next }, "Right")]
    [InlineData(new[] { NavKeys.Next, NavKeys.Next, NavKeys.Next }, "Start")] // Tab wraps round
    [InlineData(new[] { NavKeys.Previous }, "Right")]
    public void Arrows_go_to_the_nearest_button_that_way_and_tab_goes_in_order(NavKeys[] moves, string lands)
    {
        // Confirming afterwards shows that the button marked as focused is also the one that gets
        // the press.
        foreach (var m in moves) Keys(m);
        Assert.Equal(lands, Focused());
        Keys(NavKeys.Confirm);
        Assert.Equal(new[] { lands }, _clicks);
    }

    [Fact]
    public void An_open_panel_holds_the_focus_and_gives_it_back_where_it_was_when_it_closes()
    {
        // Moves off the first button, so that the return to Left can't be mistaken for a fresh
        // start at Start.
        Keys(NavKeys.Next);
        _panel.SetActive(true);
        // The focus moves into the panel, and later back out of it, in a step, not in the call
        // that shows or hides the panel.
        _f.Step();
        Assert.Equal("Yes", Focused());
        Keys(NavKeys.Right);
        Keys(NavKeys.Confirm);
        Assert.Equal(new[] { "No" }, _clicks);
        _panel.SetActive(false);
        _f.Step();
        Assert.Equal("Left", Focused());
    }

    [Fact]
    public void A_click_inside_an_open_panel_reaches_only_the_panels_own_buttons_and_no_behaviour()
    {
        _panel.SetActive(true);
        _f.Step();
        Click(new Vector2(960, 700)); // an empty spot of the panel, right over Start
        // X 760 lies inside the list's window but left of its rows, which span 880 to 1040, so no
        // row takes the click either.
        Click(new Vector2(760, 400)); // over Left, beside the panel's list
        Assert.Empty(_clicks);
        Click(new Vector2(960, 800));
        Assert.Equal(new[] { "Yes" }, _clicks);
        Assert.Equal(0, _touchesSeen);
        Click(new Vector2(200, 100)); // outside the panel: the game sees the touch
        Assert.Equal(1, _touchesSeen);
    }

    [Fact]
    public void A_touch_that_begins_on_a_button_is_the_buttons_and_not_the_games()
    {
        _panel.SetActive(false);
        Click(new Vector2(960, 700));
        Assert.Equal(new[] { "Start" }, _clicks);
        Assert.Equal(0, _touchesSeen);
    }

    [Fact]
    public void With_no_focus_shown_enter_goes_to_the_first_button()
    {
        Keys(NavKeys.Down); // the focus is on Left and shown
        // Differs from the zero position of the frames before, which is what makes it a mouse
        // move.
        _f.Runtime.Step(new InputFrame { Focused = true, PointerPosition = new Vector2(10, 10) }); // the mouse moves: hidden
        Keys(NavKeys.Confirm);
        Assert.Equal(new[] { "Start" }, _clicks);
    }

    [Fact]
    public void Space_presses_the_focus_in_menus_and_touches_at_the_pointer_in_play()
    {
        _f.Runtime.Step(new InputFrame { Focused = true, ButtonHeld = true });
        _f.Runtime.Step(new InputFrame { Focused = true });
        Assert.Equal(new[] { "Start" }, _clicks);
        Assert.Equal(0, _touchesSeen);

        // From here on the canvas counts as play: the same button that pressed the focus now makes
        // a touch where the pointer is.
        _f.Scene.FindComponents<Canvas>().Single().Navigable = false;
        _f.Runtime.Step(new InputFrame { Focused = true, ButtonHeld = true, PointerPosition = new Vector2(10, 10) });
        _f.Runtime.Step(new InputFrame { Focused = true });
        Assert.Equal(new[] { "Start" }, _clicks);
        Assert.Equal(1, _touchesSeen);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void In_play_space_or_up_with_the_pointer_on_a_button_is_the_games_touch_never_a_click(bool up)
    {
        _f.Scene.FindComponents<Canvas>().Single().Navigable = false;
        var onStart = Picture(new Vector2(960, 700));
        var held = new InputFrame { Focused = true, PointerPosition = onStart, ButtonHeld = !up, Keys = up ? NavKeys.Up : NavKeys.None };
        // Two equal frames stand for one press held down, which must reach the game as one touch
        // and not two.
        _f.Runtime.Step(held);
        _f.Runtime.Step(held);
        _f.Runtime.Step(new InputFrame { Focused = true, PointerPosition = onStart });
        Assert.Empty(_clicks);
        Assert.Equal(1, _touchesSeen); // the game saw the one button go down
        _f.Runtime.Step(new InputFrame { Focused = true, PointerPosition = onStart, PointerDown = true });
        _f.Runtime.Step(new InputFrame { Focused = true, PointerPosition = onStart });
        Assert.Equal(new[] { "Start" }, _clicks); // a click there still is one
    }

    [Fact]
    public void Moving_the_focus_down_a_clipped_list_scrolls_it_into_view_and_the_wheel_scrolls_within_the_list()
    {
        _panel.SetActive(true);
        _f.Step();
        float top = _list.Position.Y;
        // From "Yes" the order runs to "No" and then into the list, so two moves reach Row0 and
        // two more reach Row2.
        Keys(NavKeys.Next);
        Keys(NavKeys.Next); // Row0, in view
        Assert.Equal(top, _list.Position.Y);
        Keys(NavKeys.Next);
        Keys(NavKeys.Next); // Row2, below the window
        Assert.Equal("Row2", Focused());
        float revealed = _list.Position.Y;
        Assert.True(revealed > top, "the list moved up to show the row");
        // Half the row's height, 60, is taken off to get its lower edge; 250 is the window's lower
        // edge.
        Assert.True(_f.Scene.Find("Row2")!.Position.Y - 60 >= 250 + UiScroll.Margin - 0.01f, "the row sits inside the window's bottom margin");

        // the wheel towards the player: further down, but never past the last row
        for (int i = 0; i < 20; i++) _f.Runtime.Step(new InputFrame { Focused = true, Scroll = -1 });
        // At the far end the last row's lower edge rests on the bottom margin, and scrolling back
        // puts the first row's upper edge on the top one.
        Assert.Equal(250 + UiScroll.Margin, _f.Scene.Find("Row3")!.Position.Y - 60, 3);
        // and away from the player: back up to the first row
        for (int i = 0; i < 20; i++) _f.Runtime.Step(new InputFrame { Focused = true, Scroll = 1 });
        Assert.Equal(550 - UiScroll.Margin, _f.Scene.Find("Row0")!.Position.Y + 60, 3);
    }

    [Fact]
    public void The_button_under_the_pointer_is_hovered_unless_a_panel_covers_it()
    {
        var start = _f.Scene.Find("Start")!.Require<Button>();
        _f.Runtime.Step(new InputFrame { Focused = true, PointerPosition = Picture(new Vector2(960, 700)) });
        Assert.True(start.Hovered);
        // The pointer stays where it was; only the panel now lying over it can end the hover.
        _panel.SetActive(true);
        _f.Runtime.Step(new InputFrame { Focused = true, PointerPosition = Picture(new Vector2(960, 700)) });
        Assert.False(start.Hovered);
    }

    [Fact]
    public void The_topmost_shown_panel_is_the_one_back_acts_on()
    {
        // With no panel shown there is none to act on. The answer follows the scene as it is at
        // the call, so no step is needed after showing the panel.
        Assert.Null(GuiOrder.TopPanel(_f.Scene));
        _panel.SetActive(true);
        Assert.Same(_panel, GuiOrder.TopPanel(_f.Scene)!.Object);
        // Runs the action the panel was built with, which hides it.
        GuiOrder.TopPanel(_f.Scene)!.Back!();
        Assert.False(_panel.ActiveSelf);
    }
}
