using System.Numerics;
using Yuffo.Engine.Core;
using Yuffo.Engine.Gui;
using Yuffo.Engine.Input;
using Yuffo.Engine.Maths;
using Yuffo.Game.Ui;

namespace Yuffo.Game.Content.Parts;

/// <summary>The settings panel: three tabs (sound and screen, comfort and the assist, controls) in one frame.</summary>
internal static class SettingsLayout
{
    // rows 115 apart under the tabs, so the keys' ring around the last one stays inside the frame
    private static readonly float[] Rows = [665, 550, 435, 320, 205];

    /// <summary>
    /// The hidden settings panel; build it after the panels it opens over, so it draws on top of them. With
    /// <paramref name="profile"/> (the title's) it has a Profile button beside its heading.
    /// </summary>
    public static SettingsPanel Build(Scene s, SceneObject canvas, Action? profile = null)
    {
        var panel = Hud.Backdrop(s, canvas, "SettingsPanel");
        var settings = panel.Add(new SettingsPanel());
        panel.Add(new UiPanel(settings.Back));
        Hud.Grows(panel, new Vector2(960, 540), new Vector2(1200, 900));
        Hud.Image(s, panel, "SettingsFrame", "Ui/settings_panel", new Vector2(960, 540), new Vector2(1200, 900));
        Menus.Heading(s, panel, "SettingsLabel", "Settings", new Vector2(960, 905));

        string[] names = ["Sound", "Comfort", "Controls"];
        settings.tabOn = Art.Get(s, "Ui/tab_selected");
        settings.tabOff = Art.Get(s, "Ui/tab_button");
        settings.tabs = new UiImage[names.Length];
        settings.pages = new SceneObject[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            int page = i;
            var tab = Hud.ButtonWith(s, panel, names[i] + "Tab", "Ui/tab_button", new Vector2(600 + 360 * i, 790), new Vector2(330, 96));
            tab.Require<Button>().Click = () => settings.ShowPage(page);
            var word = Hud.Text(s, tab, names[i] + "TabWord", new Vector2(600 + 360 * i, 795), 44f, Colour.White);
            word.Text = names[i];
            word.Object.Require<UiRect>().Size = new Vector2(300, 70);
            settings.tabs[i] = tab.Require<UiImage>();
            settings.pages[i] = Hud.Element(s, panel, names[i] + "Page", new Vector2(960, 540));
        }

        var sound = settings.pages[0];
        (settings.musicBar, settings.musicValue) = Menus.Volume(s, sound, "Music", Rows[0], settings.MusicDown, settings.MusicUp);
        (settings.effectsBar, settings.effectsValue) = Menus.Volume(s, sound, "Effects", Rows[1], settings.EffectsDown, settings.EffectsUp);
        settings.soundCaption = Menus.Switch(s, sound, "Sound", Rows[2], settings.ToggleMute);
        settings.screenCaption = Menus.Switch(s, sound, "Screen", Rows[3], settings.ToggleScreen);
        settings.sizeCaption = Menus.Switch(s, sound, "Text size", Rows[4], settings.NextUiSize);

        var comfort = settings.pages[1];
        // the assist: a run with either switched on shows a mark and sets no records
        settings.speedCaption = Menus.Switch(s, comfort, "Game speed", Rows[0], settings.NextSpeed);
        settings.invincibleCaption = Menus.Switch(s, comfort, "Invincible", Rows[1], settings.ToggleInvincible);
        settings.motionCaption = Menus.Switch(s, comfort, "Reduce motion", Rows[2], settings.ToggleReduceMotion);
        settings.outlinesCaption = Menus.Switch(s, comfort, "Outlines", Rows[3], settings.ToggleOutlines);
        settings.hintsCaption = Menus.Switch(s, comfort, "Hints", Rows[4], settings.ShowHintsAgain);

        Controls(s, settings, settings.pages[2]);
        if (profile is not null)
        {
            var open = Hud.ButtonWith(s, panel, "ProfileButton", "Ui/wide_button", new Vector2(560, 905), new Vector2(280, 92));
            open.Require<Button>().Click = profile;
            Menus.Word(s, open, "Profile");
        }

        // last, so the keys' focus starts on the first tab
        var close = Hud.ButtonWith(s, panel, "SettingsClose", "Ui/close_button", new Vector2(1490, 920), new Vector2(100, 100));
        close.Require<Button>().Click = settings.Close;
        settings.ShowPage(0);
        panel.SetActive(false);
        return settings;
    }

    /// <summary>A row for each action: what is bound, a button to add a press, one to clear; the message; the defaults.</summary>
    private static void Controls(Scene s, SettingsPanel settings, SceneObject page)
    {
        (GameAction Action, string Name)[] rows = [(GameAction.Button, "One button"), (GameAction.Pause, "Pause"), (GameAction.Mute, "Mute")];
        settings.bindingLabels = new Label[rows.Length];
        for (int i = 0; i < rows.Length; i++)
        {
            var (action, name) = rows[i];
            float y = Rows[i];
            Menus.RowLabel(s, page, name, y);
            var add = Hud.ButtonWith(s, page, name.Replace(" ", "") + "Add", "Ui/wide_button", new Vector2(1000, y), new Vector2(380, 92));
            add.Require<Button>().Click = () => settings.Listen(action);
            settings.bindingLabels[i] = Menus.Word(s, add, "");
            settings.bindingLabels[i].FontSize = 30f;
            Menus.SmallButton(s, page, name.Replace(" ", "") + "Clear", "×", new Vector2(1290, y), () => settings.ClearBinding(action));
        }
        settings.bindingMessage = Hud.Text(s, page, "BindingMessage", new Vector2(960, Rows[3]), 32f, Menus.Ink);
        settings.bindingMessage.Outline = Colour.Clear;
        settings.bindingMessage.Object.Require<UiRect>().Size = new Vector2(1080, 90);
        var defaults = Hud.ButtonWith(s, page, "DefaultControls", "Ui/wide_button", new Vector2(960, Rows[4]), new Vector2(420, 92));
        defaults.Require<Button>().Click = settings.DefaultBindings;
        Menus.Word(s, defaults, "Defaults");
    }
}
