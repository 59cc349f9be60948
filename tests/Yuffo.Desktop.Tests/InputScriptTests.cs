using System.Numerics;
using Yuffo.Desktop.Cli;
using Yuffo.Desktop.Hosting;

namespace Yuffo.Desktop.Tests;

public class InputScriptTests
{
    [Theory]
    [InlineData("7 down 100 200", 7, ScriptAction.Down, 100f, 200f)]
    [InlineData("7 move 0 480", 7, ScriptAction.Move, 0f, 480f)]
    [InlineData("  12   DOWN   853.5  0.25 ", 12, ScriptAction.Down, 853.5f, 0.25f)]
    [InlineData("3 up", 3, ScriptAction.Up, 0f, 0f)]
    public void Pointer_lines_are_read(string line, long frame, ScriptAction action, float x, float y)
    {
        var e = Assert.Single(InputScript.Parse(new[] { line }).Events);
        Assert.Equal(new InputEvent(frame, action, new Vector2(x, y)), e);
    }

    [Theory]
    [InlineData("4 key escape down", ScriptKey.Escape, true)]
    [InlineData("4 key home up", ScriptKey.Home, false)]
    [InlineData("4 key space down", ScriptKey.Space, true)]
    [InlineData("4 key Up up", ScriptKey.Up, false)]
    public void Key_lines_are_read(string line, ScriptKey key, bool down)
    {
        var e = Assert.Single(InputScript.Parse(new[] { line }).Events);
        Assert.Equal(new InputEvent(4, ScriptAction.Key, Key: key, KeyDown: down), e);
    }

    [Theory]
    [InlineData("0 down 1 1", "frame must be a whole number from 1")]
    [InlineData("-3 up", "frame must be a whole number from 1")]
    [InlineData("x up", "frame must be a whole number from 1")]
    [InlineData("5", "event is missing")]
    [InlineData("5 tap 1 1", "unknown event 'tap'")]
    [InlineData("5 down 1", "two numbers")]
    [InlineData("5 down 1 2 3", "two numbers")]
    [InlineData("5 down a 2", "X must be a number")]
    [InlineData("5 move 1 NaN", "Y must be a number")]
    [InlineData("5 down 855 2", "outside the picture")]
    [InlineData("5 down 10 481", "outside the picture")]
    [InlineData("5 up now", "'up' takes nothing")]
    [InlineData("5 key enter down", "unknown key 'enter'")]
    [InlineData("5 key space held", "'down' or 'up'")]
    [InlineData("5 key space", "key name and down or up")]
    public void A_bad_line_is_reported_with_its_number_and_why(string bad, string why)
    {
        var lines = new[] { "# a comment", "", "1 down 10 10", bad, "9 up" };
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(lines, "in.txt"));
        Assert.StartsWith("in.txt line 4: ", e.Message);
        Assert.Contains(why, e.Message);
    }

    [Fact]
    public void Events_apply_before_their_frame_in_frame_order_and_written_order()
    {
        var script = InputScript.Parse(new[] { "5 up", "# comment", "3 down 10 20", "5 move 30 40", "3 move 11 21" });
        var play = new ScriptedInput(script);
        Assert.False(play.Sample(1).PointerDown);
        Assert.False(play.Sample(2).PointerDown);
        var third = play.Sample(3);
        Assert.True(third.PointerDown);
        Assert.Equal(new Vector2(11, 21), third.PointerPosition); // the later line of frame 3 wins
        Assert.True(play.Sample(4).PointerDown);
        var fifth = play.Sample(5);
        Assert.False(fifth.PointerDown);
        Assert.Equal(new Vector2(30, 40), fifth.PointerPosition);
        Assert.True(fifth.Focused);
    }

    [Fact]
    public void Space_and_up_hold_the_pointer_down_at_the_last_pointer_position()
    {
        var play = new ScriptedInput(InputScript.Parse(new[]
        {
            "1 move 50 60", "2 key space down", "3 key up down", "4 key space up", "5 key up up", "6 key escape down", "7 key home down",
        }));
        var frames = Enumerable.Range(1, 7).Select(f => play.Sample(f)).ToArray();
        Assert.Equal(new[] { false, true, true, true, false, false, false }, frames.Select(f => f.PointerDown));
        Assert.All(frames.Skip(1), f => Assert.Equal(new Vector2(50, 60), f.PointerPosition));
        Assert.True(frames[5].EscapeHeld && !frames[5].HomeHeld);
        Assert.True(frames[6].EscapeHeld && frames[6].HomeHeld);
    }
}
