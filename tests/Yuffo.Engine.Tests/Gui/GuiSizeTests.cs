using System.Numerics;
using Yuffo.Engine.Core;
using Yuffo.Engine.Gui;
using Yuffo.Engine.Input;
using Yuffo.Engine.Tests.Core;

namespace Yuffo.Engine.Tests.Gui;

/// <summary>
/// The GUI grown to the frame's size: a corner button about its corner, a small panel about the middle, a large one only
/// as far as it stays on the screen; a click lands on what is drawn at that size, and only at that size.
/// </summary>
public class GuiSizeTests
{
    private readonly EngineFixture _f;
    private readonly List<string> _clicks = new();
    private SceneObject _corner = null!, _small = null!, _large = null!;

    public GuiSizeTests()
    {
        _f = new EngineFixture(("Menu", Build));
        _f.Open("Menu");
        _f.Step();
    }

    private void Build(Scene s)
    {
        var canvas = s.Create("Canvas");
        canvas.Add(new Canvas());
        _corner = Button(s, canvas, "Gear", new Vector2(1830, 990), new Vector2(120, 120));
        _corner.Add(new UiScaleGroup(new Vector2(1920, 1080)));
        _small = Element(s, canvas, "Small", new Vector2(960, 540), new Vector2(720, 560));
        _small.Add(new UiScaleGroup(new Vector2(960, 540)));
        Button(s, _small, "Resume", new Vector2(960, 560), new Vector2(360, 120));
        _large = Element(s, canvas, "Large", new Vector2(960, 540), new Vector2(1200, 900));
        _large.Add(new UiScaleGroup(new Vector2(960, 540)));
        _large.SetActive(false);
    }

    private SceneObject Button(Scene s, SceneObject parent, string name, Vector2 at, Vector2 size)
    {
        var o = Element(s, parent, name, at, size);
        o.Add(new Button(() => _clicks.Add(name)));
        return o;
    }

    private static SceneObject Element(Scene s, SceneObject parent, string name, Vector2 at, Vector2 size)
    {
        var o = s.Create(name, "Untagged", null, parent);
        o.Position = new Vector3(at, 0f);
        o.Add(new UiRect(size.X, size.Y));
        return o;
    }

    private static Vector2 Picture(Vector2 canvas)
    {
        float scale = 480f / 1080f;
        return new Vector2(canvas.X * scale + (854f - 1920f * scale) * 0.5f, 480f - canvas.Y * scale);
    }

    private void Click(Vector2 canvas, UiSize size)
    {
        _f.Runtime.Step(new InputFrame { Focused = true, PointerDown = true, PointerPosition = Picture(canvas), UiSize = size });
        _f.Runtime.Step(new InputFrame { Focused = true, PointerPosition = Picture(canvas), UiSize = size });
    }

    private void Steps(UiSize size) => _f.Runtime.Step(new InputFrame { Focused = true, UiSize = size });

    [Theory]
    [InlineData(UiSize.Normal, 1f)]
    [InlineData(UiSize.Large, 1.25f)]
    [InlineData(UiSize.Largest, 1.5f)]
    public void A_corner_button_grows_about_its_corner_and_stays_on_the_screen(UiSize size, float scale)
    {
        Steps(size);
        Assert.Equal(scale, _corner.LossyScale.X, 3);
        // its far corner stays where it was: 30 units in from the screen's top right corner, times the scale
        Assert.Equal(1920f - 30f * scale - 60f * scale, _corner.Position.X, 2);
        Assert.Equal(1080f - 30f * scale - 60f * scale, _corner.Position.Y, 2);
    }

    [Fact]
    public void A_panel_that_fills_most_of_the_screen_grows_only_as_far_as_it_fits()
    {
        _large.SetActive(true);
        Steps(UiSize.Largest);
        Assert.Equal(1.5f, _small.LossyScale.X, 3);
        Assert.Equal(1080f / 900f, _large.LossyScale.X, 3); // 900 tall on a screen 1080 tall
        Steps(UiSize.Normal);
        Assert.Equal(1f, _large.LossyScale.X, 3);
        Assert.Equal(new Vector3(960, 540, 0), _large.Position);
    }

    [Fact]
    public void A_panel_shown_in_a_frame_is_drawn_at_the_frame_size_already()
    {
        _large.SetActive(false);
        _f.Scene.Create("Opener").Add(new Probe { Frame = _ => _large.SetActive(true) });
        Steps(UiSize.Large);
        Assert.Equal(1.2f, _large.LossyScale.X, 3);
    }

    [Fact]
    public void A_click_lands_on_the_button_as_large_as_it_was_drawn()
    {
        // 200 units right of the resume button's middle: outside it at 100 % (180 wide each side), inside at 150 % (270)
        var beside = new Vector2(960 + 200, 540 + 20 * 1.5f);
        Click(beside, UiSize.Normal);
        Assert.Empty(_clicks);
        Click(beside, UiSize.Largest);
        Assert.Equal(["Resume"], _clicks);
    }
}
