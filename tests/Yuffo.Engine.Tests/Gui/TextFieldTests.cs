/*
 * Checks how typed text, keys, a pad's button and clicks reach a text field, and when the runtime
 * wants text at all. Each test case starts with the panel hidden and must open it, with a step,
 * before a field can have the focus. The callbacks of fields and buttons write to one shared list,
 * so the tests compare what happened, in which order and how often. Text comes in with an input
 * frame and counts for the field that has the focus in that frame.
 */
using System.Numerics;
using Yuffo.Engine.Core;
using Yuffo.Engine.Gui;
using Yuffo.Engine.Input;
using Yuffo.Engine.Tests.Core;

namespace Yuffo.Engine.Tests.Gui;

/// <summary>A panel with two text fields (a name first, a friend below) and a button: typing, Enter, a pad's button, a click.</summary>
public class TextFieldTests
{
    private readonly EngineFixture _f;
    /// <summary>
    /// One line for each callback, worded by its kind and the field's name. The order of the lines
    /// is part of what is checked.
    /// </summary>
    private readonly List<string> _said = new();
    private SceneObject _panel = null!;
    private TextField _name = null!, _friend = null!;

    public TextFieldTests()
    {
        _f = new EngineFixture(("Menu", Build));
        _f.Open("Menu");
        _f.Step();
    }

    private void Build(Scene s)
    {
        var canvas = s.Create("Canvas");
        canvas.Add(new Canvas { Navigable = true });
        // A button outside the panel: with the panel hidden the canvas still has something to
        // focus that takes no text.
        Element(s, canvas, "Open", new Vector2(960, 100)).Add(new Button(() => _said.Add("open")));
        _panel = Element(s, canvas, "Panel", new Vector2(960, 540), new Vector2(1400, 900));
        _panel.Add(new UiPanel(() => _panel.SetActive(false)));
        // The heights set the way down: Name at 800, Friend at 500 and Save at 300, so each Down
        // goes one further.
        _name = Field(s, "Name", new Vector2(960, 800));
        _friend = Field(s, "Friend", new Vector2(960, 500));
        Element(s, _panel, "Save", new Vector2(960, 300)).Add(new Button(() => _said.Add("save")));
        _panel.SetActive(false);
    }

    /// <summary>
    /// A field is made of several components on one object: the button makes it focusable and
    /// clickable, the label shows the text, and the text field holds it. The button has no action
    /// of its own, as Enter is answered by the field's submit.
    /// </summary>
    private TextField Field(Scene s, string name, Vector2 at)
    {
        var o = Element(s, _panel, name, at);
        o.Add(new Button());
        o.Add(new Label());
        return o.Add(new TextField
        {
            MaxLength = 8,
            Changed = text => _said.Add($"{name} {text}"),
            Submit = () => _said.Add($"submit {name}"),
            Letters = () => _said.Add($"letters {name}"),
        });
    }

    private static SceneObject Element(Scene s, SceneObject parent, string name, Vector2 at, Vector2? size = null)
    {
        var o = s.Create(name, "Untagged", null, parent);
        o.Position = new Vector3(at, 0);
        // Without a size an element is 400 by 100.
        o.Add(new UiRect(size?.X ?? 400, size?.Y ?? 100));
        return o;
    }

    private void Open()
    {
        _panel.SetActive(true);
        // Showing the panel alone doesn't move the focus; the step does, and typing before it
        // would reach no field.
        _f.Step();
    }

    /// <summary>
    /// The whole string arrives in one frame, which is why a change is told once for it and not
    /// once for each letter.
    /// </summary>
    private void Type(string text) => _f.Runtime.Step(new InputFrame { Focused = true, Typed = text });

    private void Frame(InputFrame frame)
    {
        // The frame is a struct passed by value, so this changes only the local copy. The empty
        // frame after it lets go of the key or button.
        frame.Focused = true;
        _f.Runtime.Step(frame);
        _f.Runtime.Step(new InputFrame { Focused = true });
    }

    [Fact]
    public void An_open_panel_puts_the_focus_on_its_first_field_and_what_is_typed_goes_there()
    {
        Assert.False(_f.Runtime.WantsText);
        Type("ignored"); // no field has the focus: typing does nothing
        Open();
        Assert.True(_f.Runtime.WantsText);
        Type("Ann");
        // Worked through in order: "Ann" grows to "Annie", two backspaces take it back to "Ann",
        // and the last letter makes "Anna". The steps between are not reported.
        Type("ie\b\ba");
        Assert.Equal("Anna", _name.Text);
        Assert.Equal("Anna", _name.Object.Get<Label>()!.Text);
        Assert.Equal(["Name Ann", "Name Anna"], _said); // told once a frame, with the whole text
        Assert.Equal("", _friend.Text);
    }

    /// <summary>
    /// Each case types one string into the empty first field, whose limit is 8. Two backspaces on
    /// an empty field leave it empty.
    /// </summary>
    [Theory]
    [InlineData("Ann\nLee", "AnnLee")]        // the line's end is no letter
    [InlineData("A\u0007b\u001bc", "Abc")]     // nor are control characters
    [InlineData("Ann\u202Ex", "Ann\u202Ex")]  // a direction character is typed: the server says what it thinks of it
    [InlineData("abcdefghijk", "abcdefgh")]   // past the field's length nothing more goes in
    [InlineData("\ud800x", "x")]              // a lone surrogate is no letter
    [InlineData("柴犬", "柴犬")]
    [InlineData("\b\b", "")]
    public void Only_letters_go_in_up_to_the_fields_length(string typed, string text)
    {
        Open();
        Type(typed);
        Assert.Equal(text, _name.Text);
    }

    [Fact]
    public void Enter_submits_the_field_and_a_pads_button_opens_its_letters_while_other_buttons_still_click()
    {
        Open();
        Frame(new InputFrame { Keys = NavKeys.Confirm });
        // The pad's button isn't treated as Enter here: on a field it asks for the letters, though
        // it presses a plain button.
        Frame(new InputFrame { ButtonHeld = true });
        Assert.Equal(["submit Name", "letters Name"], _said);
        Frame(new InputFrame { Keys = NavKeys.Down });
        Assert.True(_friend.Focused);
        Type("Bob");
        Frame(new InputFrame { Keys = NavKeys.Down });
        Assert.False(_f.Runtime.WantsText); // on the button, keys are keys again
        Frame(new InputFrame { Keys = NavKeys.Confirm });
        Assert.Equal(["submit Name", "letters Name", "Friend Bob", "save"], _said);
    }

    [Fact]
    public void A_click_gives_a_field_the_focus_and_enter_then_submits_that_field()
    {
        Open();
        var at = new Vector2(960, 500);
        float scale = 480f / 1080f;
        // The same conversion from canvas units to picture pixels as in the other GUI tests: (960,
        // 500) becomes about (427, 257.8).
        var picture = new Vector2(at.X * scale + (854f - 1920f * scale) * 0.5f, 480f - at.Y * scale);
        _f.Runtime.Step(new InputFrame { Focused = true, PointerDown = true, PointerPosition = picture });
        _f.Runtime.Step(new InputFrame { Focused = true, PointerPosition = picture });
        Assert.True(_friend.Focused);
        Type("Dana");
        // Name had the focus when the panel opened, so the submit must follow the click and not
        // the first field.
        _f.Runtime.Step(new InputFrame { Focused = true, PointerPosition = picture, Keys = NavKeys.Confirm });
        Assert.Equal("Dana", _friend.Text);
        Assert.Equal("submit Friend", _said[^1]);
    }

    [Fact]
    public void What_is_typed_never_reaches_a_runs_input()
    {
        InputFrame? seen = null;
        // The handler runs while a frame is being sampled and keeps a copy of the input. Each call
        // overwrites the last, so after typing it holds the frame that carried the text.
        _f.Runtime.Sampling += (ref InputFrame input) => seen = input;
        Open();
        Type("Ann");
        // The text is already gone from the frame the handler sees, yet the field has received it.
        Assert.Null(seen!.Value.Typed);
        Assert.Equal("Ann", _name.Text);
    }
}
