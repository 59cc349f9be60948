/*
 * Plays through the desktop menus in real scenes: pausing, the quit question, settings, the
 * character panel and the marks for assists and mute. Input goes in as frames, by Press for keys
 * and by Tap for the pointer at canvas places turned into picture places. The outcome is read from
 * which panels Scene.Find gives, from Time.Scale (0 while paused, 1 while running) and from
 * QuitRequested. Back acts on the topmost panel only, so many tests depend on the order in which
 * panels were opened.
 */
using System.Numerics;
using Yuffo.Engine.Core;
using Yuffo.Engine.Input;
using Yuffo.Game.Content;
using Yuffo.Game.Run;
using Yuffo.Game.Ui;

namespace Yuffo.Game.Tests.Ui;

/// <summary>The desktop's back key, focus loss, the quit question and the settings panel, in the real scenes.</summary>
public class DesktopMenuTests
{
    private static readonly Vector2 Start = GameFixture.CanvasToPicture(new Vector2(960, 430));

    /// <summary>
    /// Sends the keys for one frame and then a frame without them. The second frame matters:
    /// without it two presses of the same key in a row would look like one long hold. EscapeHeld
    /// goes along with Back, as both come from the same key on a desktop.
    /// </summary>
    private static void Press(GameFixture g, NavKeys keys)
    {
        g.Runtime.Step(new InputFrame { Focused = true, Keys = keys, EscapeHeld = keys.HasFlag(NavKeys.Back) });
        g.Runtime.Step(new InputFrame { Focused = true });
    }

    /// <summary>
    /// A closed panel is not found by Scene.Find, so this is false for one that exists but is
    /// hidden.
    /// </summary>
    private static bool Shown(GameFixture g, string name) => g.Scene.Find(name) is not null;

    [Fact]
    public void Back_pauses_a_world_and_back_again_resumes_it()
    {
        using var g = new GameFixture();
        g.Open("Land");
        g.Step(5);
        Press(g, NavKeys.Back);
        Assert.Equal(0f, g.Runtime.Time.Scale);
        Assert.True(Shown(g, "PausePanel"));
        // Half a second of frames, to show that the pause holds by itself after the key is let go.
        g.Step(30);
        Assert.Equal(0f, g.Runtime.Time.Scale);
        Press(g, NavKeys.Back);
        Assert.Equal(1f, g.Runtime.Time.Scale);
        Assert.False(Shown(g, "PausePanel"));
    }

    [Fact]
    public void Back_closes_the_settings_over_the_pause_panel_first()
    {
        using var g = new GameFixture();
        g.Open("Sea");
        g.Step(3);
        // Two panels are stacked from here: pause below, settings on top. The next Back may take
        // away only the upper one, and the world must stay at scale 0.
        Press(g, NavKeys.Back);
        g.Scene.Find("SettingsButton")!.Require<Engine.Gui.Button>().Click!();
        g.Step();
        Assert.True(Shown(g, "SettingsPanel"));
        Press(g, NavKeys.Back);
        Assert.False(Shown(g, "SettingsPanel"));
        Assert.True(Shown(g, "PausePanel"));
        Assert.Equal(0f, g.Runtime.Time.Scale);
    }

    [Fact]
    public void A_world_pauses_in_the_frame_its_window_loses_focus_and_stays_paused_when_it_comes_back()
    {
        using var g = new GameFixture();
        g.Open("Sky");
        g.Step(10);
        // A single frame without focus, and no step after it: the pause must be in place by the
        // end of that very frame, not one later.
        g.Runtime.Step(new InputFrame { Focused = false });
        Assert.Equal(0f, g.Runtime.Time.Scale);
        Assert.True(Shown(g, "PausePanel"));
        // Two seconds of further frames must not resume the world; only the player does that.
        g.Step(120);
        Assert.Equal(0f, g.Runtime.Time.Scale);
        Assert.True(Shown(g, "PausePanel"));
    }

    [Fact]
    public void On_the_title_back_asks_whether_to_quit_and_back_again_quits()
    {
        using var g = new GameFixture();
        g.Open("Title");
        g.Step(3);
        Press(g, NavKeys.Back);
        Assert.True(Shown(g, "QuitPanel"));
        Assert.False(g.Runtime.QuitRequested);
        // With the question open, a second Back is taken as the answer yes.
        Press(g, NavKeys.Back);
        Assert.True(g.Runtime.QuitRequested);
    }

    [Fact]
    public void The_quit_panel_keep_playing_button_closes_it_and_quits_nothing()
    {
        using var g = new GameFixture();
        g.Open("Title");
        g.Step(3);
        Press(g, NavKeys.Back);
        // The question opens with StayButton focused, and a Down from there must not bring the
        // focus to the button that quits.
        Press(g, NavKeys.Down);
        Press(g, NavKeys.Confirm);
        Assert.False(Shown(g, "QuitPanel"));
        Assert.False(g.Runtime.QuitRequested);
    }

    [Fact]
    public void The_quit_question_opens_on_keep_playing_so_enter_at_once_quits_nothing()
    {
        using var g = new GameFixture();
        g.Open("Title");
        g.Step(3);
        Press(g, NavKeys.Back);
        Assert.True(Shown(g, "QuitPanel"));
        // The focus is checked before Enter, since it alone decides what Enter does.
        Assert.True(g.Scene.Find("StayButton")!.Require<Engine.Gui.Button>().Focused);
        Press(g, NavKeys.Confirm);
        Assert.False(Shown(g, "QuitPanel"));
        Assert.False(g.Runtime.QuitRequested);
    }

    [Fact]
    public void The_titles_quit_button_asks_first_and_its_quit_ends_the_game()
    {
        using var g = new GameFixture();
        g.Open("Title");
        g.Step(3);
        // The title's quit button, in canvas units. The step after the tap lets the question
        // appear.
        g.Tap(GameFixture.CanvasToPicture(new Vector2(90, 990)));
        g.Step();
        Assert.True(Shown(g, "QuitPanel"));
        Assert.False(g.Runtime.QuitRequested);
        // The quit button of the question. The request is set within the tap, so no further step
        // is needed.
        g.Tap(GameFixture.CanvasToPicture(new Vector2(960, 560)));
        Assert.True(g.Runtime.QuitRequested);
    }

    [Fact]
    public void The_pause_panels_quit_button_asks_first_and_back_returns_to_the_paused_world()
    {
        using var g = new GameFixture();
        g.Open("Land");
        g.Step(5);
        Press(g, NavKeys.Back);
        // The pause panel's quit button. The question opens over the pause panel, which stays open
        // beneath it.
        g.Tap(GameFixture.CanvasToPicture(new Vector2(690, 730)));
        g.Step();
        Assert.True(Shown(g, "QuitPanel"));
        // Back means two things here: on the title it answers yes, but over a paused world it only
        // takes the question away.
        Press(g, NavKeys.Back);
        Assert.False(Shown(g, "QuitPanel"));
        Assert.True(Shown(g, "PausePanel"));
        Assert.Equal(0f, g.Runtime.Time.Scale);
        Assert.False(g.Runtime.QuitRequested);
        // Asked a second time, to show that turning the question down once leaves the button
        // working.
        g.Tap(GameFixture.CanvasToPicture(new Vector2(690, 730)));
        g.Step();
        g.Tap(GameFixture.CanvasToPicture(new Vector2(960, 560)));
        Assert.True(g.Runtime.QuitRequested);
    }

    [Fact]
    public void Back_from_the_settings_leaves_the_pause_panel_on_resume_so_enter_resumes()
    {
        using var g = new GameFixture();
        g.Open("Sea");
        g.Step(3);
        Press(g, NavKeys.Back);
        Press(g, NavKeys.Up); // from resume up to the gear, in the panel's top right corner
        Assert.True(g.Scene.Find("SettingsButton")!.Require<Engine.Gui.Button>().Focused);
        Press(g, NavKeys.Confirm);
        Assert.True(Shown(g, "SettingsPanel"));
        Press(g, NavKeys.Back);
        Assert.False(Shown(g, "SettingsPanel"));
        // This Enter tells where the focus went. Had it stayed on the gear, the settings would
        // open again; on resume, it closes the pause panel and sets the scale back to 1.
        Press(g, NavKeys.Confirm);
        Assert.False(Shown(g, "SettingsPanel"));
        Assert.False(Shown(g, "PausePanel"));
        Assert.Equal(1f, g.Runtime.Time.Scale);
    }

    /// <summary>
    /// Either assist is enough for the mark: invincibility, or a speed below 100. The third row has
    /// speed 60 alone.
    /// </summary>
    [Theory]
    [InlineData(false, 100, false)]
    [InlineData(true, 100, true)]
    [InlineData(false, 60, true)]
    public void The_title_shows_the_assists_shield_while_it_is_on(bool invincible, int speed, bool shown)
    {
        using var g = new GameFixture();
        var assist = new Assist { Invincible = invincible, GameSpeed = speed };
        g.Runtime.Services.Add(assist); // as a session starts with the settings kept from the last one
        g.Open("Title");
        g.Step(2);
        // The mark's object is in the scene either way; only its image is switched, so Enabled is
        // read instead of looking for the object.
        var mark = g.Scene.Find("AssistMark")!.Require<Engine.Gui.UiImage>();
        Assert.Equal(shown, mark.Enabled);
        assist.Invincible = !invincible;
        // With the speed back at 100, invincibility alone decides. In the third row the mark
        // therefore stays on, now for the other reason.
        assist.GameSpeed = 100;
        g.Step();
        Assert.Equal(!invincible, mark.Enabled); // and follows the settings panel
    }

    [Fact]
    public void Back_closes_the_character_panel_and_a_click_in_its_empty_spot_starts_nothing()
    {
        using var g = new GameFixture();
        g.Open("Title");
        g.Step(3);
        g.Scene.Find("PanelButton")!.Require<PanelButton>().drawUI();
        g.Step();
        // the start button lies under the panel here, between two characters
        g.Tap(GameFixture.CanvasToPicture(new Vector2(900, 430)));
        // Enough frames for a world to load had the tap gone through to the start button.
        g.Step(3);
        Assert.Equal("Title", g.Scene.Name);
        Assert.True(Shown(g, "CharacterPanel"));
        Press(g, NavKeys.Back);
        Assert.False(Shown(g, "CharacterPanel"));
        // The same Back that closed the characters must not also raise the quit question.
        Assert.False(Shown(g, "QuitPanel"));
    }

    [Fact]
    public void Enter_on_the_title_starts_a_world()
    {
        using var g = new GameFixture();
        g.Open("Title");
        g.Step(3);
        Press(g, NavKeys.Confirm);
        g.Step();
        // Which world starts is left open; any name that GameWorlds knows will do.
        Assert.NotNull(GameWorlds.Named(g.Scene.Name));
    }

    [Theory]
    [InlineData(Platform.Android)]
    [InlineData(Platform.IPhone)]
    public void Phones_keep_their_own_keys_and_no_quit_question(Platform phone)
    {
        using var g = new GameFixture(platform: phone);
        g.Open("Title");
        g.Step(3);
        // Sent as one frame, not through Press, because the quit must be requested in the frame
        // the key goes down.
        g.Runtime.Step(new InputFrame { Focused = true, Keys = NavKeys.Back, EscapeHeld = true });
        Assert.False(Shown(g, "QuitPanel"));
        Assert.True(g.Runtime.QuitRequested);
    }

    [Fact]
    public void The_settings_panel_steps_the_volumes_in_tenths_and_switches_the_rest()
    {
        using var g = new GameFixture();
        // Starting values near the ends: 0.8 reaches 1 in two steps up and 0.1 reaches 0 in one
        // step down, so the last press on each side tests the limit.
        var prefs = new Preferences { MusicVolume = 0.8f, EffectsVolume = 0.1f };
        int commits = 0;
        prefs.Changed += () => commits++;
        g.Runtime.Services.Add(prefs);
        var assist = new Assist();
        g.Runtime.Services.Add(assist);
        g.Open("Title");
        g.Step(2);
        var panel = g.Scene.Find("Canvas")!.FindChild("SettingsPanel")!.Require<SettingsPanel>();
        panel.MusicUp();
        panel.MusicUp();
        panel.MusicUp();
        panel.EffectsDown();
        panel.EffectsDown();
        panel.ToggleMute();
        panel.ToggleScreen();
        panel.NextSpeed();
        panel.ToggleInvincible();
        Assert.Equal(1f, prefs.MusicVolume);
        Assert.Equal(0f, prefs.EffectsVolume);
        Assert.True(prefs.Muted);
        Assert.False(prefs.FullScreen);
        Assert.Equal(80, assist.GameSpeed);
        Assert.True(assist.Invincible);
        // Nine calls, nine commits. The presses that stopped at a limit count too, and so do the
        // two assist changes, though they alter another object.
        Assert.Equal(9, commits);
        // The speeds go round: the first step gave 80, and two more lead back to 100.
        panel.NextSpeed();
        panel.NextSpeed();
        Assert.Equal(100, assist.GameSpeed);
    }

    /// <summary>
    /// A volume between tenths is brought onto one as it moves: 0.33 counts as three tenths, and
    /// one down gives 0.2. Results stay within 0 and 1, so 0.04 goes down to 0 and 0.95 up to 1.
    /// </summary>
    [Theory]
    [InlineData(0.8f, 1, 0.9f)]
    [InlineData(0.95f, 1, 1f)]
    [InlineData(0.04f, -1, 0f)]
    [InlineData(0.33f, -1, 0.2f)]
    public void A_volume_step_lands_on_whole_tenths(float from, int tenths, float to) =>
        Assert.Equal(to, SettingsPanel.Step(from, tenths), 4);

    [Fact]
    public void The_mute_icon_shows_only_while_muted()
    {
        using var g = new GameFixture();
        g.Open("Land");
        g.Step();
        var icon = g.Scene.Find("MutedIcon")!.Require<Engine.Gui.UiImage>();
        Assert.False(icon.Enabled);
        // Set on the audio itself, not in the preferences: the icon follows what is heard.
        g.Runtime.Audio.Muted = true;
        g.Step();
        Assert.True(icon.Enabled);
    }

    [Theory]
    [InlineData(false, false, "On")]
    [InlineData(true, false, "Muted")]
    [InlineData(false, true, "Muted")] // a launch with --mute, whatever the settings keep
    public void The_settings_panel_says_muted_whenever_the_game_is_silent(bool kept, bool thisRun, string caption)
    {
        using var g = new GameFixture();
        g.Runtime.Services.Add(new Preferences { Muted = kept });
        // The sound is silent for either cause, while the preferences hold only the kept one. The
        // third row sets the two apart: a caption read from the preferences would say On.
        g.Runtime.Audio.Muted = kept || thisRun;
        g.Open("Title");
        g.Step(2);
        var panel = g.Scene.Find("Canvas")!.FindChild("SettingsPanel")!.Require<SettingsPanel>();
        panel.Open();
        g.Step();
        Assert.Equal(caption, panel.soundCaption!.Text);
    }
}
