/*
 * Tests the way from raw device state to what the game sees, at two levels. Some tests start a
 * GameSession, push events into its queue and step it, then look at the preferences, the scene or
 * the settings file, often with a second session on the same folder as the restart. Others leave
 * the session out: FakeDevice is set by hand, DeviceInput.Harvest turns its state into events on
 * an InputQueue, and NextFrame gives the frame to check. CardGate is also tested alone, with
 * frames made up for it. The order is to change the device, harvest it, then take frames.
 */
using System.Numerics;
using System.Text.Json;
using Yuffo.Desktop.Cli;
using Yuffo.Desktop.Hosting;
using Yuffo.Desktop.Window;
using Yuffo.Engine.Core;
using Yuffo.Engine.Input;
using Yuffo.Engine.Services;
using Yuffo.Engine.Storage;

namespace Yuffo.Desktop.Tests;

/// <summary>
/// The window host's input logic without a window: events as the window library reports them go through the session's
/// queue, the program's own keys (mute, full screen) and the card's gate, into the real game.
/// </summary>
public class WindowInputTests
{
    /// <summary>
    /// Sessions given the same temp folder share its settings file. A test that plays a restart
    /// must dispose the first session before it starts the second, which is why the first stands in
    /// its own using block.
    /// </summary>
    private static GameSession Session(TempFolder temp, string scene = "Title", bool windowed = false) =>
        GameSession.Start(new LaunchOptions { Scene = scene, DataDir = temp.Path, Headless = true, Seed = 1, Windowed = windowed },
                          TextWriter.Null, TextWriter.Null, _ => null);

    /// <summary>
    /// Queues a press and its release together. The queue gives them to separate frames, so at
    /// least two steps must follow before the game has seen both.
    /// </summary>
    private static void Tap(GameSession s, Control c)
    {
        s.Input.Push(WindowEvent.Press(c));
        s.Input.Push(WindowEvent.Release(c));
    }

    private static void Steps(GameSession s, int n)
    {
        for (int i = 0; i < n; i++) s.Step();
    }

    /// <summary>
    /// Reads the file anew at each call, so a check made inside a session shows that the setting
    /// was saved while the game was still running.
    /// </summary>
    private static JsonElement SettingsFile(TempFolder temp) =>
        JsonDocument.Parse(File.ReadAllText(Path.Combine(temp.Path, "settings.json"))).RootElement;

    [Fact]
    public void The_mute_key_mutes_shows_the_icon_and_is_remembered_after_a_restart()
    {
        using var temp = new TempFolder();
        using (var s = Session(temp))
        {
            Steps(s, 3);
            Tap(s, Control.M);
            Steps(s, 3);
            Assert.True(s.Runtime.Audio.Muted);
            Assert.True(s.Preferences.Muted);
            Assert.True(s.Runtime.Scenes.Current!.Find("MutedIcon")!.Require<Engine.Gui.UiImage>().Enabled);
            Assert.True(SettingsFile(temp).GetProperty("muted").GetBoolean());
        }
        using (var again = Session(temp))
        {
            // Checked before any step, so the saved mute must already apply when the session
            // starts. The tap that follows turns it off again and must change the file too.
            Assert.True(again.Runtime.Audio.Muted);
            Tap(again, Control.M);
            Steps(again, 2);
            Assert.False(again.Runtime.Audio.Muted);
            Assert.False(SettingsFile(temp).GetProperty("muted").GetBoolean());
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void F11_or_alt_enter_switches_the_screen_is_remembered_and_presses_nothing(bool altEnter)
    {
        using var temp = new TempFolder();
        using (var s = Session(temp))
        {
            Assert.True(s.Preferences.FullScreen); // full screen by default
            Steps(s, 3);
            if (altEnter)
            {
                // Alt goes down before Enter and comes up after it, so that Enter is both pressed
                // and released while Alt is held.
                s.Input.Push(WindowEvent.Press(Control.Alt));
                Tap(s, Control.Enter);
                s.Input.Push(WindowEvent.Release(Control.Alt));
            }
            else
            {
                Tap(s, Control.F11);
            }
            // More steps than the keys themselves need, so a scene change set off by the Enter
            // would have time to show.
            Steps(s, 5);
            Assert.False(s.Preferences.FullScreen);
            Assert.Equal("windowed", SettingsFile(temp).GetProperty("windowMode").GetString());
            Assert.Equal("Title", s.Runtime.Scenes.Current!.Name); // the Enter of Alt+Enter started nothing
        }
        using (var again = Session(temp))
        {
            Assert.False(again.Preferences.FullScreen);
            Tap(again, Control.F11);
            Steps(again, 2);
            Assert.True(again.Preferences.FullScreen);
            Assert.Equal("fullScreen", SettingsFile(temp).GetProperty("windowMode").GetString());
        }
    }

    [Fact]
    public void The_windowed_option_is_for_one_run_and_never_written_to_the_file()
    {
        using var temp = new TempFolder();
        using (var s = Session(temp, windowed: true))
        {
            Assert.False(s.Preferences.FullScreen);
            // Muting makes the session write its settings file. That file must then hold the kept
            // choice, full screen, although this run is in a window.
            Tap(s, Control.M);
            Steps(s, 2);
            Assert.Equal("fullScreen", SettingsFile(temp).GetProperty("windowMode").GetString());
        }
        using var next = Session(temp);
        Assert.True(next.Preferences.FullScreen);
    }

    [Fact]
    public void Settings_made_in_the_panel_survive_a_restart_with_the_assist()
    {
        using var temp = new TempFolder();
        using (var s = Session(temp))
        {
            Steps(s, 2);
            // The panel is fetched through its canvas with FindChild because it is still closed: a
            // plain Find on the scene gives null for it until it has been opened.
            var panel = s.Runtime.Scenes.Current!.Find("Canvas")!.FindChild("SettingsPanel")!.Require<Game.Ui.SettingsPanel>();
            // One call takes the music from 1 to 0.9, two leave the effects at 0.8, and one change
            // of speed gives 80. No frame is stepped afterwards, so the saving must not depend on
            // one.
            panel.MusicDown();
            panel.EffectsDown();
            panel.EffectsDown();
            panel.NextSpeed();
            panel.ToggleInvincible();
        }
        using var again = Session(temp);
        // Compared to four decimals, because 0.9 and 0.8 have no exact float form and steps of a
        // tenth may leave a small rounding error.
        Assert.Equal(0.9f, again.Preferences.MusicVolume, 4);
        Assert.Equal(0.8f, again.Preferences.EffectsVolume, 4);
        Assert.Equal(0.8f, again.Runtime.Audio.EffectsVolume, 4);
        var assist = again.Runtime.Services.Require<Game.Run.Assist>();
        Assert.Equal(80, assist.GameSpeed);
        Assert.True(assist.Invincible);
    }

    [Fact]
    public void A_damaged_settings_file_gives_the_defaults_and_one_log_line()
    {
        using var temp = new TempFolder();
        // The text breaks off inside an array, so it is not valid JSON at all, and yet the session
        // must start.
        File.WriteAllText(Path.Combine(temp.Path, "settings.json"), "{\"musicVolume\": [");
        using var s = Session(temp);
        Assert.Equal(1f, s.Preferences.MusicVolume);
        Assert.True(s.Preferences.FullScreen);
        Assert.Single(s.Log.Recent, l => l.Text.Contains("settings file"));
    }

    /// <summary>A card a test can open: the leaderboard's stand-in.</summary>
    private sealed class Card : IOverlay
    {
        /// <summary>
        /// Settable so that the test can open the same card again after the gate has closed it.
        /// </summary>
        public bool IsShown { get; set; }
        public string Title => "Leaderboard";
        public IReadOnlyList<string> Lines => Array.Empty<string>();
        public void Close() => IsShown = false;
    }

    private static readonly Vector2 CloseButton = new(427, 422); // the card's close button, picture pixels
    private static readonly Vector2 StartUnderCard = new(427, 289); // the title's start button, inside the card

    [Fact]
    public void The_whole_press_that_closes_a_card_is_the_cards_and_never_reaches_the_title_beneath()
    {
        // Filter takes a frame and the card and returns the frame the game may see. The gate
        // remembers a press from one call to the next, so the calls below form one sequence and
        // cannot be reordered.
        var gate = new CardGate();
        var card = new Card { IsShown = true };
        InputFrame At(Vector2 p, bool down) => new() { Focused = true, PointerDown = down, PointerPosition = p };

        Assert.False(gate.Filter(At(StartUnderCard, true), card).PointerDown); // a press inside the card: nothing
        gate.Filter(At(StartUnderCard, false), card);
        Assert.True(card.IsShown);

        gate.Filter(At(CloseButton, true), card);
        Assert.True(card.IsShown); // it closes on the release, not the press
        gate.Filter(At(CloseButton, false), card);
        Assert.False(card.IsShown);

        // closed by Escape while the pointer is held: the rest of that press and the Escape stay the card's
        card.IsShown = true;
        gate.Filter(At(StartUnderCard, true), card);
        gate.Filter(At(StartUnderCard, true) with { Keys = NavKeys.Back, EscapeHeld = true }, card);
        Assert.False(card.IsShown);
        // The same input again, now with the card closed. The pointer, Escape and Back are still
        // held back, because they went down while the card was open.
        var after = gate.Filter(At(StartUnderCard, true) with { Keys = NavKeys.Back, EscapeHeld = true }, card);
        Assert.False(after.PointerDown);
        Assert.False(after.EscapeHeld);
        Assert.Equal(NavKeys.None, after.Keys);
        // This frame lets go of the pointer and of Escape together, which ends what belonged to
        // the card; the press after it passes through.
        Assert.False(gate.Filter(At(StartUnderCard, false), card).PointerDown);
        Assert.True(gate.Filter(At(StartUnderCard, true), card).PointerDown); // a new press is the game's again
    }

    [Fact]
    public void Closing_the_leaderboard_with_a_click_over_a_title_button_clicks_nothing_under_it()
    {
        using var temp = new TempFolder();
        using var s = Session(temp);
        Steps(s, 3);
        s.Runtime.Services.Require<IGameServices>().ShowLeaderboard();
        Assert.NotNull(s.Runtime.Services.Overlay);
        // the settings button in the top right corner lies outside the card: a click there closes the card
        s.Input.Push(WindowEvent.Move(new Vector2(813, 40)));
        s.Input.Push(WindowEvent.Press(Control.Pointer));
        // The button stays down for three steps and up for three, so any part of the click let
        // through once the card has closed would have frames in which to reach the settings
        // button.
        Steps(s, 3);
        s.Input.Push(WindowEvent.Release(Control.Pointer));
        Steps(s, 3);
        Assert.Null(s.Runtime.Services.Overlay);
        Assert.Null(s.Runtime.Scenes.Current!.Find("SettingsPanel"));
        // the same click with no card opens the settings, so the spot is right
        Tap(s, Control.Pointer);
        // The pointer has not moved since the first click, so the tap lands on the same spot, and
        // three steps take in both its press and its release.
        Steps(s, 3);
        Assert.NotNull(s.Runtime.Scenes.Current!.Find("SettingsPanel"));
    }

    /// <summary>
    /// The third argument is the scale that window positions are divided by: under Half the pointer
    /// at (10, 20) arrives as (5, 10), under Same it is unchanged.
    /// </summary>
    private static readonly PictureView Same = new(0f, 0f, 1f);
    private static readonly PictureView Half = new(0f, 0f, 2f);

    /// <summary>The window library as a test sets it up between two polls.</summary>
    private sealed class FakeDevice : IInputDevice
    {
        /// <summary>
        /// Focus, pointer, wheel, stick and held buttons keep their value until a test changes
        /// them. Clicks, tapped keys and typed characters are instead handed over once and then
        /// cleared.
        /// </summary>
        public bool Focused { get; set; } = true;
        public Vector2 Pointer { get; set; }
        public bool PointerDown { get; set; }
        public float Wheel { get; set; }
        public (int, int) Clicks { get; set; }
        public HashSet<Control> Down { get; } = new();
        public List<Control> Tapped { get; } = new();
        public HashSet<int> Pads { get; } = new();
        public HashSet<Control> PadButtons { get; } = new();
        public Vector2 Stick { get; set; }

        public bool KeyDown(Control key) => Down.Contains(key);

        /// <summary>
        /// Gives the counts gathered since the last call and resets them, so one click is not
        /// counted again by the next harvest.
        /// </summary>
        public (int Presses, int Releases) PointerClicks()
        {
            var c = Clicks;
            Clicks = (0, 0);
            return c;
        }

        /// <summary>
        /// Adds to the caller's list without emptying it, and clears its own so that a tap is
        /// reported by a single harvest.
        /// </summary>
        public void KeysPressed(List<Control> into)
        {
            into.AddRange(Tapped);
            Tapped.Clear();
        }

        public List<int> Typed { get; } = new();

        public void CharsTyped(List<int> into)
        {
            into.AddRange(Typed);
            Typed.Clear();
        }

        public int PadSlots => 4;
        public bool PadAvailable(int slot) => Pads.Contains(slot);
        public string PadName(int slot) => $"pad {slot}";
        /// <summary>
        /// The slot is ignored, so a button stays down here even after its pad has been taken out
        /// of Pads. The unplugging test needs that: the release must come from the pad being gone.
        /// </summary>
        public bool PadDown(int slot, Control button) => PadButtons.Contains(button);
        public Vector2 PadStick(int slot) => Stick;
    }

    [Fact]
    public void While_the_game_wants_text_letters_are_typed_and_are_not_keys_and_otherwise_nothing_is_typed()
    {
        var device = new FakeDevice();
        var input = new DeviceInput(new Logger(TextWriter.Null, TextWriter.Null));
        var queue = new InputQueue();
        var hot = new HotKeys();
        // Makes one harvest with the given text and exactly the given keys down. Keys of the
        // previous call that are not named again count as released. Typed characters are passed as
        // whole code points, one number for each rune.
        void Poll(string text, params Control[] down)
        {
            device.Typed.AddRange(text.EnumerateRunes().Select(r => r.Value));
            device.Down.Clear();
            device.Down.UnionWith(down);
            input.Harvest(device, Same, queue);
        }
        // With TextMode off, Space gives the held button, W gives Up and M mutes once, while the
        // typed characters are dropped.
        Poll("m w", Control.M, Control.Space, Control.W);
        var keys = queue.NextFrame(hot);
        Assert.Null(keys.Typed);
        Assert.True(keys.ButtonHeld && keys.Keys.HasFlag(NavKeys.Up));
        Assert.Equal(1, hot.Mutes);

        // Having just Tab down releases M, Space and W, so that they are new presses in the next
        // poll. Were M still held from before, the unchanged mute count would prove nothing.
        Poll("", Control.Tab);
        queue.TextMode = true;
        queue.NextFrame(hot);
        Poll("Ann é\b柴", Control.M, Control.Space, Control.W);
        var text = queue.NextFrame(hot);
        Assert.Equal("Ann é\b柴", text.Typed);
        Assert.False(text.ButtonHeld);
        Assert.False(text.Keys.HasFlag(NavKeys.Up));
        Assert.Equal(1, hot.Mutes); // M typed into the field mutes nothing
        device.Tapped.AddRange([Control.Backspace, Control.Backspace]); // two within one poll: two letters off
        Poll("");
        string typed = "";
        // The backspaces may come in different frames, so four are joined. A frame without text
        // adds nothing, since joining null to a string leaves it as it was.
        for (int i = 0; i < 4; i++) typed += queue.NextFrame(hot).Typed;
        Assert.Equal("\b\b", typed);
        Poll("", Control.Escape);
        Assert.True(queue.NextFrame(hot).Keys.HasFlag(NavKeys.Back)); // Escape still closes the panel
    }

    private sealed class HotKeys : IHotKeys
    {
        /// <summary>
        /// Counts the calls instead of muting, so a test can tell one press of M from none or two.
        /// </summary>
        public int Mutes;
        public void ToggleMute() => Mutes++;
        public void ToggleFullScreen() { }
    }

    [Fact]
    public void A_key_pressed_and_released_within_one_poll_still_reaches_the_game_as_a_tap()
    {
        var device = new FakeDevice();
        var input = new DeviceInput(new Logger(TextWriter.Null, TextWriter.Null));
        var queue = new InputQueue();
        device.Tapped.Add(Control.Escape); // the press is in the library's queue, its state already up
        input.Harvest(device, Same, queue);
        // One harvest must fill two frames, with Escape down in the first and up in the second;
        // merged into one frame, the press and release would cancel out and the tap would be lost.
        var first = queue.NextFrame();
        var second = queue.NextFrame();
        Assert.True(first.EscapeHeld && first.Keys.HasFlag(NavKeys.Back));
        Assert.False(second.EscapeHeld);
    }

    [Fact]
    public void A_click_the_library_merged_within_one_poll_still_reaches_the_game_as_a_tap_and_a_slow_one_only_once()
    {
        var device = new FakeDevice();
        var input = new DeviceInput(new Logger(TextWriter.Null, TextWriter.Null));
        var queue = new InputQueue();
        device.Clicks = (1, 1); // the button's state never went down, the system counted a press and its release
        input.Harvest(device, Same, queue);
        Assert.True(queue.NextFrame().PointerDown);
        Assert.False(queue.NextFrame().PointerDown);

        // the system's press and release counted in two polls, the library never showing either: still one tap
        device.Clicks = (1, 0);
        input.Harvest(device, Same, queue);
        device.Clicks = (0, 1);
        input.Harvest(device, Same, queue);
        // Array elements are evaluated from left to right, so the frames stand in the order the
        // queue gave them.
        Assert.Equal(new[] { true, false }, new[] { queue.NextFrame(), queue.NextFrame() }.Select(f => f.PointerDown));

        // a slow click the library saw: the system's count adds nothing
        device.PointerDown = true;
        device.Clicks = (1, 0);
        input.Harvest(device, Same, queue);
        device.PointerDown = false;
        device.Clicks = (0, 1);
        input.Harvest(device, Same, queue);
        // Two frames hold the click itself. The third is taken because a second tap, added from
        // the system's count, would have room to show there.
        Assert.Equal(new[] { true, false, false }, new[] { queue.NextFrame(), queue.NextFrame(), queue.NextFrame() }.Select(f => f.PointerDown));
    }

    [Fact]
    public void Pointer_wheel_and_focus_changes_become_events_in_the_order_of_the_polls()
    {
        var device = new FakeDevice();
        var input = new DeviceInput(new Logger(TextWriter.Null, TextWriter.Null));
        var queue = new InputQueue();
        device.Pointer = new Vector2(10, 20);
        device.PointerDown = true;
        input.Harvest(device, Half, queue);
        device.PointerDown = false;
        device.Wheel = 1.5f;
        input.Harvest(device, Half, queue);
        // The fake does not reset its wheel, so without this line the third harvest would report
        // the same 1.5 again.
        device.Wheel = 0f;
        device.Focused = false;
        input.Harvest(device, Half, queue);

        // Three polls give two frames. The press has the first to itself; the release, the scroll
        // and the lost focus can share the second, as none of them undoes another.
        var a = queue.NextFrame();
        var b = queue.NextFrame();
        Assert.True(a.PointerDown);
        Assert.Equal(new Vector2(5, 10), a.PointerPosition);
        Assert.False(b.PointerDown);
        Assert.Equal(1.5f, b.Scroll);
        Assert.False(b.Focused);
    }

    [Theory]
    [InlineData(new[] { Control.W }, NavKeys.Up)]
    [InlineData(new[] { Control.A, Control.S }, NavKeys.Left | NavKeys.Down)]
    [InlineData(new[] { Control.D, Control.Up }, NavKeys.Right | NavKeys.Up)]
    [InlineData(new[] { Control.Down, Control.Left }, NavKeys.Down | NavKeys.Left)]
    public void WASD_hold_the_same_ways_as_the_arrows(Control[] keys, NavKeys held)
    {
        var device = new FakeDevice();
        var input = new DeviceInput(new Logger(TextWriter.Null, TextWriter.Null));
        var queue = new InputQueue();
        foreach (var k in keys) device.Down.Add(k);
        input.Harvest(device, Same, queue);
        // Keys is compared as a whole, not flag by flag, so a way held that was not asked for
        // fails the test as well.
        Assert.Equal(held, queue.NextFrame().Keys);
        device.Down.Clear();
        input.Harvest(device, Same, queue);
        Assert.Equal(NavKeys.None, queue.NextFrame().Keys);
    }

    /// <summary>
    /// A positive y means down, so (0.75, -0.75) is right and up. The axes are judged separately:
    /// in (-0.9, 0.1) the 0.1 is too small to count, which leaves left alone.
    /// </summary>
    [Theory]
    [InlineData(0.75f, -0.75f, NavKeys.Right | NavKeys.Up)]
    [InlineData(-0.9f, 0.1f, NavKeys.Left)]
    [InlineData(-0.7f, 0.7f, NavKeys.Left | NavKeys.Down)]
    public void The_pads_stick_held_at_a_slant_holds_two_ways_as_a_diagonal(float x, float y, NavKeys held)
    {
        var device = new FakeDevice();
        var input = new DeviceInput(new Logger(TextWriter.Null, TextWriter.Null));
        var queue = new InputQueue();
        device.Pads.Add(0);
        device.Stick = new Vector2(x, y);
        input.Harvest(device, Same, queue);
        Assert.Equal(held, queue.NextFrame().Keys);
    }

    [Fact]
    public void A_gamepad_plugged_in_later_is_used_and_its_stick_moves_the_focus_like_the_arrows()
    {
        // Both of the logger's outputs go to one writer, so the messages are found whichever of
        // them is used.
        var lines = new StringWriter();
        var device = new FakeDevice();
        var input = new DeviceInput(new Logger(lines, lines));
        var queue = new InputQueue();
        // The first harvest finds no pad, so the one added below is found only if the slots are
        // looked at again in a later harvest.
        input.Harvest(device, Same, queue);
        Assert.Equal(NavKeys.None, queue.NextFrame().Keys);

        device.Pads.Add(2); // plugged into the third slot
        device.PadButtons.Add(Control.PadA);
        device.Stick = new Vector2(0f, 0.9f);
        input.Harvest(device, Same, queue);
        var f = queue.NextFrame();
        Assert.True(f.ButtonHeld);
        Assert.True(f.Keys.HasFlag(NavKeys.Down));
        Assert.Contains("gamepad 2 connected", lines.ToString());

        // 0.9 started the hold, 0.5 keeps it and 0.2 ends it. With one threshold for both, a stick
        // resting near it would press and release over and over.
        device.Stick = new Vector2(0f, 0.5f); // between the two thresholds: still held
        input.Harvest(device, Same, queue);
        Assert.True(queue.NextFrame().Keys.HasFlag(NavKeys.Down));
        device.Stick = new Vector2(0f, 0.2f);
        input.Harvest(device, Same, queue);
        Assert.False(queue.NextFrame().Keys.HasFlag(NavKeys.Down));

        // PadA stays in PadButtons and the stick keeps its value; the empty slot alone must
        // release the button.
        device.Pads.Clear(); // pulled out while its button is held: the button lets go
        input.Harvest(device, Same, queue);
        Assert.False(queue.NextFrame().ButtonHeld);
        Assert.Contains("gamepad 2 disconnected", lines.ToString());
    }
}
