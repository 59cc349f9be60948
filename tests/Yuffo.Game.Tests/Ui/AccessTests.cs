/*
 * Checks what helps a player read and control the game: first-run hints, the settings' tabs and
 * switches, and the controls, help and credits texts. The tests open real scenes in a GameFixture,
 * often with a Preferences object they keep hold of, so that they can read what the game wrote
 * into it. Hints are drawn outside the scene's own objects, so Drawn collects them through
 * IWorldExtras; that collecting also decides whether a hint counts as seen. Panels are driven
 * through their buttons' Click or their public methods, then stepped before their texts are read.
 */
using System.Numerics;
using Yuffo.Engine.Core;
using Yuffo.Engine.Drawing;
using Yuffo.Engine.Gui;
using Yuffo.Engine.Input;
using Yuffo.Game.Ui;

namespace Yuffo.Game.Tests.Ui;

/// <summary>
/// The first-run hints, the settings' pages and comfort switches, the help panel and the controls' line, in the real
/// scenes.
/// </summary>
public class AccessTests
{
    /// <summary>
    /// Asks for the extras as a window would when drawing a frame. It is not a mere look: a hint
    /// that was never collected is not remembered as seen.
    /// </summary>
    private static (List<ExtraSprite> Sprites, List<ExtraText> Texts) Drawn(GameFixture g)
    {
        var sprites = new List<ExtraSprite>();
        var texts = new List<ExtraText>();
        g.Runtime.Services.Get<IWorldExtras>()!.Collect(g.Scene, g.Scene.MainCamera!, sprites, texts);
        return (sprites, texts);
    }

    private static FirstRunHints Hints(GameFixture g) => g.Runtime.Services.Get<FirstRunHints>()!;

    [Theory]
    [InlineData("Land", "Tap or Space to jump")]
    [InlineData("Sky", "Tap to fly up")]
    [InlineData("Sea", "Tap or hold to swim")]
    [InlineData("Space", "Drag from the stick to steer\nor hold the arrows")]
    public void A_worlds_first_hint_shows_at_the_dog_until_the_control_is_used_and_is_remembered(string world, string words)
    {
        using var g = new GameFixture();
        var prefs = new Preferences();
        // Added before the world opens, so the hints start from this object and its empty
        // HintsSeen.
        g.Runtime.Services.Add(prefs);
        g.Open(world);
        g.Step(3);
        Assert.Equal(world, Hints(g).Showing);
        var (_, texts) = Drawn(g);
        Assert.Equal(words, Assert.Single(texts).Text);
        // Space is steered, so an arrow key counts as using its control; the other three worlds
        // take a held pointer.
        if (world == "Space") g.Runtime.Step(new InputFrame { Focused = true, Keys = NavKeys.Left });
        else g.Hold(new Vector2(500, 300));
        g.Step();
        Assert.Null(Hints(g).Showing);
        Assert.Empty(Drawn(g).Texts);
        Assert.Contains(world, prefs.HintsSeen);

        // The same runtime and preferences go on, so only HintsSeen can keep the hint away this
        // time.
        g.Open(world); // the next time: no hint
        g.Step(3);
        Assert.Null(Hints(g).Showing);
    }

    [Fact]
    public void A_hint_goes_after_its_seconds_and_one_never_drawn_shows_again_next_time()
    {
        using var g = new GameFixture();
        var prefs = new Preferences();
        g.Runtime.Services.Add(prefs);
        g.Open("Sea");
        g.Step(2);
        // One collecting is enough to make the hint count as seen once its time is up.
        Drawn(g);
        // Seconds turned into frames at 60 a second, with two to spare for the edge.
        g.Step((int)(FirstRunHints.Seconds * 60) + 2);
        Assert.Null(Hints(g).Showing);
        Assert.Contains("Sea", prefs.HintsSeen);

        g.Open("Land"); // never drawn (no window): not counted as seen
        g.Step((int)(FirstRunHints.Seconds * 60) + 2);
        Assert.DoesNotContain("Land", prefs.HintsSeen);
    }

    [Fact]
    public void A_hint_never_lies_over_a_hazard()
    {
        using var g = new GameFixture();
        g.Runtime.Services.Add(new Preferences());
        g.Open("Land");
        g.Step(2);
        // The only extra sprite is the plate behind the hint's words, and its position stands for
        // the hint's.
        var above = Assert.Single(Drawn(g).Sprites);
        // a rock right where the hint stood: it moves to another side of the dog
        var rock = g.Scene.Create("Rock", Tags.Obstacle, above.Position);
        rock.Add(new SpriteRenderer(g.Runtime.Resources.Sprite("Land/obstacle_rock")));
        // No frame is stepped in between: the hint's place is worked out anew at each collecting,
        // so the rock counts at once.
        var moved = Assert.Single(Drawn(g).Sprites);
        Assert.NotEqual(above.Position, moved.Position);
        var half = g.Runtime.Resources.Sprite("Land/obstacle_rock").WorldSize / 2f;
        var plate = new Vector2(moved.Scale.X * moved.Sprite.WorldSize.X, moved.Scale.Y * moved.Sprite.WorldSize.Y) / 2f;
        // Two boxes are apart when, on at least one axis, their centres are no nearer than the sum
        // of their half sizes. Touching edges pass.
        Assert.True(MathF.Abs(moved.Position.X - rock.Position.X) >= half.X + plate.X
                    || MathF.Abs(moved.Position.Y - rock.Position.Y) >= half.Y + plate.Y);
    }

    [Fact]
    public void Show_hints_again_clears_what_was_seen_and_the_comfort_switches_reach_the_preferences()
    {
        using var g = new GameFixture();
        var prefs = new Preferences();
        prefs.HintsSeen.UnionWith(["Land", "Sky"]);
        int commits = 0;
        // Changed is raised once for each finished change, so the count shows that each switch was
        // passed on.
        prefs.Changed += () => commits++;
        g.Runtime.Services.Add(prefs);
        g.Open("Title");
        g.Step(2);
        // Reached through the canvas because the panel is still closed, and Scene.Find does not
        // give hidden objects. Its methods work without opening it.
        var panel = g.Scene.Find("Canvas")!.FindChild("SettingsPanel")!.Require<SettingsPanel>();
        panel.ShowHintsAgain();
        panel.ToggleReduceMotion();
        panel.ToggleOutlines();
        panel.NextUiSize();
        panel.NextUiSize();
        Assert.Empty(prefs.HintsSeen);
        Assert.True(prefs.ReduceMotion);
        Assert.True(prefs.Outlines);
        Assert.Equal(UiSize.Largest, prefs.UiSize);
        // One for the hints, one for each of the two switches and two for the sizes.
        Assert.Equal(5, commits);
        // The sizes go round: two steps led from the first to Largest, and a third comes back to
        // Normal.
        panel.NextUiSize();
        Assert.Equal(UiSize.Normal, prefs.UiSize);
    }

    [Fact]
    public void The_settings_tabs_show_one_page_at_a_time_and_keep_the_focus_to_it()
    {
        using var g = new GameFixture();
        g.Open("Title");
        g.Step(2);
        var panel = g.Scene.Find("Canvas")!.FindChild("SettingsPanel")!.Require<SettingsPanel>();
        panel.Open();
        g.Step();
        // Buttons on a hidden page are not found, so null here means not shown.
        Assert.NotNull(g.Scene.Find("MusicUp"));
        Assert.Null(g.Scene.Find("OutlinesSwitch"));
        g.Scene.Find("ComfortTab")!.Require<Button>().Click!();
        g.Step();
        Assert.Null(g.Scene.Find("MusicUp"));
        Assert.NotNull(g.Scene.Find("OutlinesSwitch"));
        Assert.Equal(1, panel.Page);
        // the keys walk the shown page's buttons only
        for (int i = 0; i < 12; i++)
        {
            g.Runtime.Step(new InputFrame { Focused = true, Keys = NavKeys.Next });
            // An empty frame lets the key go, so that the next turn of the loop is a new press and
            // moves the focus again.
            g.Runtime.Step(new InputFrame { Focused = true });
            // Single also fails when no button, or more than one, has the focus.
            var focused = g.Scene.FindComponents<Button>().Single(b => b.Focused).Object;
            Assert.DoesNotContain(focused.Name, new[] { "MusicUp", "MusicDown", "OneButtonAdd" });
        }
    }

    [Theory]
    [InlineData("Land", "Space / click to jump\nEscape to pause · M to mute")]
    [InlineData("Space", "Arrows / W A S D or drag from the stick to steer\nEscape to pause · M to mute")]
    public void The_pause_panel_says_the_controls_as_they_are(string world, string line)
    {
        using var g = new GameFixture();
        g.Open(world);
        g.Step();
        // Pauses the way the pause button does; the panel's text is read a frame later.
        g.Scene.Find(ObjectNames.PauseButton)!.Require<PanelButton>().stopGame();
        g.Step();
        Assert.Equal(line, g.Scene.Find("PauseControls")!.Require<Label>().Text);
    }

    [Fact]
    public void Help_and_credits_open_from_the_title_and_close_with_back()
    {
        using var g = new GameFixture();
        // Four different paths, so the text shows which folder the help names: the settings line
        // must give the second.
        g.Runtime.Services.Add(new Engine.Storage.PlayerFolders("/d/data", "/d/config", "/d/state", "/d/cache"));
        g.Open("Title");
        g.Step(2);
        Assert.Equal("Space / click to jump", g.Scene.Find("ControlsLine")!.Require<Label>().Text);
        g.Scene.Find("HelpButton")!.Require<Button>().Click!();
        g.Step();
        Assert.Contains("Settings: /d/config", g.Scene.Find("HelpFiles")!.Require<Label>().Text);
        Assert.StartsWith("Land: Space / click to jump", g.Scene.Find("HelpControls")!.Require<Label>().Text);
        // Closes the help first, so the credits are opened from the bare title again.
        g.Runtime.Step(new InputFrame { Focused = true, Keys = NavKeys.Back, EscapeHeld = true });
        g.Step();
        Assert.Null(g.Scene.Find("HelpPanel"));
        g.Scene.Find("CreditsButton")!.Require<Button>().Click!();
        g.Step();
        Assert.Contains("zlib", g.Scene.Find("CreditsLibraries")!.Require<Label>().Text);
    }
}
