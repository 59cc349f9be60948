/*
 * Follows an input script from its text to the frames the game sees. InputScript.Parse turns lines
 * into events or throws an InputScriptException that names the line; ScriptedInput feeds the
 * events into an InputQueue, which gives out one InputFrame at a time. The first tests look at
 * parsed events alone, the later ones at whole runs made by Play. Script frames count from 1 but
 * the arrays from 0, so f[2] is frame 3.
 */
using System.Numerics;
using Yuffo.Desktop.Cli;
using Yuffo.Desktop.Hosting;
using Yuffo.Desktop.Window;
using Yuffo.Engine.Input;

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
        // The whole event is compared, so what a line does not give must stay at its default: "3
        // up" has its position at 0, 0.
        Assert.Equal(new InputEvent(frame, action, new Vector2(x, y)), e);
    }

    /// <summary>
    /// In "key Up up" the first word is the arrow key and the second its release; the capital
    /// letter is accepted.
    /// </summary>
    [Theory]
    [InlineData("4 key escape down", Control.Escape, true)]
    [InlineData("4 key home up", Control.Home, false)]
    [InlineData("4 key space down", Control.Space, true)]
    [InlineData("4 key Up up", Control.Up, false)]
    [InlineData("4 key enter down", Control.Enter, true)]
    [InlineData("4 key f11 down", Control.F11, true)]
    [InlineData("4 key padstart down", Control.PadStart, true)]
    public void Key_lines_are_read(string line, Control key, bool down)
    {
        var e = Assert.Single(InputScript.Parse(new[] { line }).Events);
        Assert.Equal(new InputEvent(4, ScriptAction.Key, Key: key, KeyDown: down), e);
    }

    /// <summary>
    /// The picture's lower edge still belongs to it: y 480 is read in the pointer test above, while
    /// 481 is refused here.
    /// </summary>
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
    [InlineData("5 key return down", "unknown key 'return'")]
    [InlineData("5 key pointer down", "unknown key 'pointer'")]
    [InlineData("5 wheel", "notches")]
    [InlineData("5 wheel lots", "must be a number")]
    [InlineData("5 focus away", "'in' or 'out'")]
    [InlineData("5 key space held", "'down' or 'up'")]
    [InlineData("5 key space", "key name and down or up")]
    public void A_bad_line_is_reported_with_its_number_and_why(string bad, string why)
    {
        var lines = new[] { "# a comment", "", "1 down 10 10", bad, "9 up" };
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(lines, "in.txt"));
        Assert.StartsWith("in.txt line 4: ", e.Message);
        Assert.Contains(why, e.Message);
    }

    [Theory]
    [InlineData("6 wheel -2.5", ScriptAction.Wheel, -2.5f, false)]
    [InlineData("6 focus out", ScriptAction.Focus, 0f, false)]
    [InlineData("6 focus in", ScriptAction.Focus, 0f, true)]
    public void Wheel_and_focus_lines_are_read(string line, ScriptAction action, float amount, bool focused)
    {
        var e = Assert.Single(InputScript.Parse(new[] { line }).Events);
        // KeyDown does double duty: for a focus event it tells in from out, while the wheel puts
        // its notches in Amount.
        Assert.Equal(new InputEvent(6, action, KeyDown: focused, Amount: amount), e);
    }

    private static InputFrame[] Play(IEnumerable<string> lines, int frames)
    {
        var play = new ScriptedInput(InputScript.Parse(lines.ToArray()));
        var queue = new InputQueue();
        return Enumerable.Range(1, frames).Select(f =>
        {
            // The events of frame f go into the queue before that frame is taken from it; the
            // other way round, each would show one frame late.
            play.Feed(f, queue);
            return queue.NextFrame();
        }).ToArray();
    }

    [Fact]
    public void Events_apply_before_their_frame_in_frame_order_and_written_order()
    {
        // The lines are out of order on purpose: frame 3 has to apply before frame 5 although "5
        // up" is written first, and within a frame the written order holds.
        var f = Play(new[] { "5 up", "# comment", "3 down 10 20", "5 move 30 40", "3 move 11 21" }, 5);
        Assert.False(f[0].PointerDown);
        Assert.False(f[1].PointerDown);
        Assert.True(f[2].PointerDown);
        Assert.Equal(new Vector2(11, 21), f[2].PointerPosition); // the later line of frame 3 wins
        Assert.True(f[3].PointerDown);
        Assert.False(f[4].PointerDown);
        Assert.Equal(new Vector2(30, 40), f[4].PointerPosition);
        Assert.True(f[4].Focused);
    }

    [Fact]
    public void A_press_and_release_in_one_frame_still_reach_the_game_as_a_tap_over_two_frames()
    {
        // Frame 2 takes only the pointer press. Its release waits for frame 3, where the space
        // press behind it follows; the space release then waits for frame 4, and Escape, due in
        // that frame, comes right after it.
        var f = Play(new[] { "2 down 10 20", "2 up", "2 key space down", "2 key space up", "4 key escape down" }, 5);
        // each release waits for the next frame, and what came after it waits behind it, in order
        Assert.Equal(new[] { false, true, false, false, false }, f.Select(x => x.PointerDown));
        Assert.Equal(new[] { false, false, true, false, false }, f.Select(x => x.ButtonHeld));
        Assert.Equal(new[] { false, false, false, true, true }, f.Select(x => x.EscapeHeld));
    }

    [Fact]
    public void Keys_map_to_the_one_button_the_menu_keys_and_the_phone_keys()
    {
        var f = Play(new[]
        {
            "1 move 50 60", "2 key space down", "3 key up down", "4 key space up", "5 key up up", "6 key escape down", "7 key home down",
            "8 key tab down", "9 key shift down", "9 key tab up", "10 key tab down", "11 focus out", "12 wheel 2",
        }, 12);
        // Space is held in frames 2 and 3 and the up key in frames 3 and 4, so together they cover
        // frames 2 to 4 without a gap.
        Assert.Equal(new[] { false, true, true, true, false, false, false }, f.Take(7).Select(x => x.ButtonHeld || x.Keys.HasFlag(NavKeys.Up)));
        // No later line moves the pointer, so it must stay where frame 1 put it, through key,
        // focus and wheel events alike.
        Assert.All(f.Skip(1), x => Assert.Equal(new Vector2(50, 60), x.PointerPosition));
        Assert.True(f[5].EscapeHeld && !f[5].HomeHeld && f[5].Keys.HasFlag(NavKeys.Back));
        // Escape is never released in this script, so Home is added to it in frame 7 and both are
        // held.
        Assert.True(f[6].EscapeHeld && f[6].HomeHeld);
        Assert.True(f[7].Keys.HasFlag(NavKeys.Next));
        // Tab goes up in frame 9 and down again in frame 10 with shift held, so the same key now
        // means Previous and no longer Next.
        Assert.True(f[9].Keys.HasFlag(NavKeys.Previous) && !f[9].Keys.HasFlag(NavKeys.Next));
        Assert.False(f[10].Focused);
        // The wheel's two notches belong to frame 12 alone; frame 11, just before, has none.
        Assert.Equal(2f, f[11].Scroll);
        Assert.Equal(0f, f[10].Scroll);
    }
}
