using Yuffo.Desktop.Cli;
using Yuffo.Desktop.Hosting;
using Yuffo.Desktop.Window;
using Yuffo.Engine.Input;
using Yuffo.Engine.Storage;

namespace Yuffo.Desktop.Tests;

/// <summary>
/// The player's own controls: a press bound while the settings wait for one, refused with a reason when it cannot be,
/// turned into the game's actions by the window's queue, kept in the settings file across a restart, and the game's
/// own again, with one line in the log, when the file's controls do not read.
/// </summary>
public class ControlBindingTests
{
    private sealed class Keys : IHotKeys
    {
        public int Mutes;
        public void ToggleMute() => Mutes++;
        public void ToggleFullScreen() { }
    }

    private static InputFrame Tap(InputQueue queue, Control c, IHotKeys? keys = null)
    {
        queue.Push(WindowEvent.Press(c));
        var down = queue.NextFrame(keys);
        queue.Push(WindowEvent.Release(c));
        queue.NextFrame(keys);
        return down;
    }

    [Fact]
    public void A_key_bound_to_the_one_button_holds_it_and_a_cleared_space_no_longer_does()
    {
        var queue = new InputQueue();
        var map = queue.Map;
        map.Listen(GameAction.Button);
        Tap(queue, Control.J); // taken for the binding: it presses nothing yet
        Assert.Null(map.Listening);
        Assert.Equal("J now does the one button.", map.Message);
        Assert.True(Tap(queue, Control.J).ButtonHeld);
        Assert.True(Tap(queue, Control.Space).ButtonHeld);

        map.Clear(GameAction.Button);
        Assert.False(Tap(queue, Control.Space).ButtonHeld);
        Assert.False(Tap(queue, Control.J).ButtonHeld);
        Assert.True(Tap(queue, Control.Pointer).PointerDown); // the click always stays
        Assert.Equal(["click"], map.Names(GameAction.Button));
    }

    [Fact]
    public void The_words_of_a_binding_follow_every_change_though_they_are_kept_between()
    {
        var queue = new InputQueue();
        var map = queue.Map;
        var before = map.Names(GameAction.Button);
        Assert.Same(before, map.Names(GameAction.Button)); // asked every frame: kept until a change

        map.Listen(GameAction.Button);
        Tap(queue, Control.J);
        Assert.Equal(["Space", "J", "click", "Pad A"], map.Names(GameAction.Button));
        map.Clear(GameAction.Button);
        Assert.Equal(["click"], map.Names(GameAction.Button));
        map.Defaults();
        Assert.Equal(before, map.Names(GameAction.Button));
    }

    [Fact]
    public void The_press_taken_for_a_binding_and_its_release_reach_nothing_else()
    {
        var queue = new InputQueue();
        var keys = new Keys();
        queue.Map.Listen(GameAction.Button);
        queue.Push(WindowEvent.Press(Control.M)); // mute's own key: refused, and it does not mute either
        var frame = queue.NextFrame(keys);
        Assert.Equal(0, keys.Mutes);
        Assert.False(frame.ButtonHeld);
        Assert.Equal("M already does mute: take it from there first.", queue.Map.Message);
        queue.Push(WindowEvent.Release(Control.M));
        queue.NextFrame(keys);
        Tap(queue, Control.M, keys); // afterwards M mutes as ever
        Assert.Equal(1, keys.Mutes);
    }

    [Theory]
    [InlineData(GameAction.Pause, Control.Enter, "Enter is kept for moving around the menus and steering.")]
    [InlineData(GameAction.Pause, Control.W, "W is kept for moving around the menus and steering.")]
    [InlineData(GameAction.Mute, Control.Space, "Space already does the one button: take it from there first.")]
    [InlineData(GameAction.Button, Control.Space, "Space already does the one button.")]
    [InlineData(GameAction.Button, Control.PadStart, "Pad Start already does pause: take it from there first.")]
    [InlineData(GameAction.Mute, Control.Escape, "Nothing changed.")]
    public void A_press_that_cannot_be_bound_is_refused_with_its_reason(GameAction action, Control pressed, string says)
    {
        var map = new ControlMap();
        var before = Enum.GetValues<GameAction>().Select(a => map.Names(a).ToList()).ToList();
        map.Listen(action);
        Assert.True(map.Offer(pressed));
        Assert.Equal(says, map.Message);
        Assert.Null(map.Listening);
        Assert.Equal(before, Enum.GetValues<GameAction>().Select(a => map.Names(a).ToList()).ToList());
    }

    [Fact]
    public void Pause_on_a_key_of_its_own_pauses_and_goes_back_and_escape_always_does()
    {
        var queue = new InputQueue();
        queue.Map.Listen(GameAction.Pause);
        Tap(queue, Control.MouseRight);
        var right = Tap(queue, Control.MouseRight);
        Assert.True(right.EscapeHeld);
        Assert.Equal(NavKeys.Back, right.Keys & NavKeys.Back);
        queue.Map.Clear(GameAction.Pause);
        Assert.True(Tap(queue, Control.Escape).EscapeHeld);
        Assert.False(Tap(queue, Control.PadStart).EscapeHeld);
        Assert.Equal(["Escape"], queue.Map.Names(GameAction.Pause));
    }

    [Fact]
    public void A_binding_is_saved_and_comes_back_after_a_restart()
    {
        using var temp = new TempFolder();
        var options = new LaunchOptions { Scene = "Title", DataDir = temp.Path, Seed = 3, Headless = true, Frames = 1 };
        using (var session = GameSession.Start(options, TextWriter.Null, TextWriter.Null, _ => null))
        {
            session.Choices.Controls.Listen(GameAction.Mute);
            session.Choices.Controls.Offer(Control.F5);
        }
        using var again = GameSession.Start(options, TextWriter.Null, TextWriter.Null, _ => null);
        Assert.Equal(["M", "F5"], again.Choices.Controls.Names(GameAction.Mute));
        Assert.Same(again.Choices.Controls, again.Input.Map);
        Assert.Same(again.Choices.Controls, again.Runtime.Services.Get<IControlBindings>());
    }

    [Theory]
    [InlineData("{\"button\": [\"Space\", \"Banana\"], \"pause\": [], \"mute\": [\"M\"]}", "button names an unknown control")]
    [InlineData("{\"button\": [\"Space\"], \"pause\": [\"Space\"], \"mute\": [\"M\"]}", "Space is on two actions")]
    [InlineData("{\"button\": [\"Enter\"], \"pause\": [], \"mute\": [\"M\"]}", "button names Enter, which the game keeps for itself")]
    [InlineData("{\"button\": [\"Space\"], \"pause\": [\"PadStart\"]}", "mute is missing")]
    [InlineData("{\"button\": [\"17\"], \"pause\": [], \"mute\": []}", "button names an unknown control")]
    [InlineData("{\"jump\": [\"J\"], \"button\": [], \"pause\": [], \"mute\": []}", "no action is called jump")]
    public void Controls_that_do_not_read_give_the_games_own_with_one_line(string controls, string reason)
    {
        using var temp = new TempFolder();
        var options = new LaunchOptions { Scene = "Title", DataDir = temp.Path, Seed = 3, Headless = true, Frames = 1 };
        var folders = PlayerFolders.Resolve(Yuffo.Game.YuffoGame.Files, temp.Path, _ => null);
        Directory.CreateDirectory(folders.Config);
        File.WriteAllText(Path.Combine(folders.Config, PlayerSettings.FileName), $"{{\"muted\": true, \"controls\": {controls}}}");
        using var session = GameSession.Start(options, TextWriter.Null, TextWriter.Null, _ => null);
        var map = session.Choices.Controls;
        foreach (var action in Enum.GetValues<GameAction>()) Assert.Equal(BindingWords.Default(action), map.Names(action));
        var line = Assert.Single(session.Log.Recent, l => l.Text.Contains("controls"));
        Assert.Equal($"settings: the controls do not read ({reason}); using the game's own controls", line.Text);
        Assert.True(session.Settings.Muted); // the rest of the file still counts
    }

    [Fact]
    public void A_scripted_run_plays_with_the_games_own_controls_whatever_the_file_says()
    {
        using var temp = new TempFolder();
        var folders = PlayerFolders.Resolve(Yuffo.Game.YuffoGame.Files, temp.Path, _ => null);
        Directory.CreateDirectory(folders.Config);
        File.WriteAllText(Path.Combine(folders.Config, PlayerSettings.FileName), "{\"controls\": {\"button\": [\"J\"], \"pause\": [], \"mute\": []}}");
        var inputs = InputScript.Parse(["5 key space down"]);
        var options = new LaunchOptions { Scene = "Title", DataDir = temp.Path, Seed = 3, Headless = true, Frames = 1, Inputs = inputs };
        using var session = GameSession.Start(options, TextWriter.Null, TextWriter.Null, _ => null);
        Assert.Equal(BindingWords.Default(GameAction.Button), session.Choices.Controls.Names(GameAction.Button));
    }
}
