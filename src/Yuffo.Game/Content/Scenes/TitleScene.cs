/*
 * Builds the title scene in one pass, with Build as the entry point. It first sees that a music
 * player exists, then places the camera and the still scenery in world units, and after that
 * everything on one shared canvas. Buttons are grouped under parent elements, and each Click is
 * handed a component's method or a small lambda that shows a panel. Help, credits and settings are
 * built later than the buttons that open them, so those Clicks are wired only once their panel
 * exists.
 */
using System.Numerics;
using Yuffo.Engine.Core;
using Yuffo.Engine.Drawing;
using Yuffo.Engine.Gui;
using Yuffo.Engine.Maths;
using Yuffo.Game.Content.Parts;
using Yuffo.Game.Services;
using Yuffo.Game.Travel;
using Yuffo.Game.Ui;

namespace Yuffo.Game.Content.Scenes;

/// <summary>The title: the game's name over a sunny field, start, characters, leaderboard and the video button.</summary>
internal static class TitleScene
{
    public const string Name = "Title";

    // The character grid: four to a row, 300 canvas units apart; each scroll click moves the view 500.
    private const int Columns = 4;
    private const float Pitch = 300f;

    /// <summary>
    /// Positions passed to the Hud helpers are canvas positions even for children of a group: the
    /// start button and its parent PlayGroup are both given (960, 430). Moving a group therefore
    /// means changing its children's numbers as well.
    /// </summary>
    public static void Build(Scene s)
    {
        // Adds a player only when no object carries the BgmManager tag, so one that is already
        // there is kept and not doubled.
        WorldScene.EnsureMusicPlayer(s);
        var cam = s.Create(ObjectNames.MainCamera, Tags.MainCamera, new Vector3(0f, 0f, -10f));
        cam.Add(new Camera { Background = GameWorlds.Title.Sky });
        Scenery(s);

        var canvas = Hud.Canvas(s);
        canvas.Require<Canvas>().Navigable = true;
        var manager = s.Create("StartManager");
        manager.Add(new StartManager());

        Hud.Image(s, canvas, "TitleBadge", "Ui/title_badge", new Vector2(960, 800), new Vector2(900, 320));
        var title = Hud.Text(s, canvas, "TitleLabel", new Vector2(960, 815), 190f, Colour.FromBytes(0xff, 0xf4, 0xdf));
        title.Text = "Yuffo";
        title.Object.Require<UiRect>().Size = new Vector2(900, 260);

        // start, the daily run and the controls' line grow together about the start button
        var play = Hud.Element(s, canvas, "PlayGroup", new Vector2(960, 430));
        Hud.Grows(play, new Vector2(960, 430), new Vector2(940, 430), new Vector2(1220, 150));
        var start = Hud.ButtonWith(s, play, "StartButton", "Ui/start_button", new Vector2(960, 430), new Vector2(420, 150));
        var startOp = start.Add(new StartButton());
        // The handler is a component on the button's own object, so the two live and go together;
        // the bottom row's buttons are wired the same way.
        start.Require<Button>().Click = startOp.ClickButton;
        DailyPanel.Button(s, play);
        var controls = Hud.Text(s, play, "ControlsLine", new Vector2(430, 430), 36f, Colour.White);
        controls.Object.Require<UiRect>().Size = new Vector2(580, 60);
        controls.Align = TextAlign.Right;
        // The label gets no text here; BindingLine is handed the label and the verb instead.
        controls.Object.Add(new BindingLine { label = controls, verb = "to jump" });

        // the bottom row, left to right: characters, leaderboard, achievements, video
        var row = Hud.Element(s, canvas, "BottomRow", new Vector2(960, 200));
        // The last two values are the box around the row's four buttons: centres from 600 to 1320,
        // each 160 wide, reach from 520 to 1400, which is 880 about 960. Adding or moving a button
        // means working them out again.
        Hud.Grows(row, new Vector2(960, 240), new Vector2(960, 200), new Vector2(880, 160));
        var open = Hud.ButtonWith(s, row, "PanelButton", "Ui/panel_button", new Vector2(600, 200), new Vector2(160, 160));
        var openOp = open.Add(new PanelButton());
        open.Require<Button>().Click = openOp.drawUI;

        var ranking = Hud.ButtonWith(s, row, "LeaderboardButton", "Ui/leaderboard_button", new Vector2(840, 200), new Vector2(160, 160));
        var rankingOp = ranking.Add(new Ranking());
        ranking.Require<Button>().Click = rankingOp.RankingButton;

        var achievements = Hud.ButtonWith(s, row, "AchievementsButton", "Ui/achievements_button", new Vector2(1080, 200), new Vector2(160, 160));
        var achievementsOp = achievements.Add(new Achievement());
        achievements.Require<Button>().Click = achievementsOp.ShowAchievementUI;

        var advert = Hud.ButtonWith(s, row, "AdvertButton", "Ui/advert_button", new Vector2(1320, 200), new Vector2(160, 160));
        var ads = advert.Add(new AdsHelper());
        advert.Require<Button>().Click = ads.ShowRewardedAd;

        // the top corners: the way out, help and credits on the left; the gear and the assist's shield on the right
        var right = Hud.Element(s, canvas, "TopRight", new Vector2(1830, 990));
        Hud.Grows(right, new Vector2(1920, 1080), new Vector2(1785, 990), new Vector2(290, 120));
        var gear = Hud.ButtonWith(s, right, "SettingsButton", "Ui/settings_button", new Vector2(1830, 990), new Vector2(120, 120));
        // while the assist is on (from the settings, kept from the last session), its shield shows beside the gear
        Hud.Image(s, right, "AssistMark", "Ui/assist_mark", new Vector2(1715, 990), new Vector2(80, 80)).Add(new AssistShield());
        var left = Hud.Element(s, canvas, "TopLeft", new Vector2(90, 990));
        // The box runs from 20 to 420 and so has room for three buttons: help, credits and the
        // quit button, which joins this group further down at x 90.
        Hud.Grows(left, new Vector2(0, 1080), new Vector2(220, 990), new Vector2(400, 120));
        var help = Hud.ButtonWith(s, left, "HelpButton", "Ui/help_button", new Vector2(220, 990), new Vector2(120, 120));
        var credits = Hud.ButtonWith(s, left, "CreditsButton", "Ui/credits_button", new Vector2(350, 990), new Vector2(120, 120));
        CharacterPanel(s, canvas);
        DailyPanel.Card(s, canvas);
        var helpPanel = InfoPanels.Help(s, canvas);
        help.Require<Button>().Click = () => helpPanel.SetActive(true);
        var creditsPanel = InfoPanels.Credits(s, canvas);
        credits.Require<Button>().Click = () => creditsPanel.SetActive(true);
        // Declared before the settings because their callback needs it, yet filled after them
        // because the page must lie on top. The lambda captures the variable, not its present
        // null, so a later click finds the page; the ?. makes an earlier call do nothing.
        ProfilePage? profile = null;
        var settings = SettingsLayout.Build(s, canvas, () => profile?.Open());
        gear.Require<Button>().Click = settings.Open;
        profile = ProfilePanel.Build(s, canvas); // over the settings it opens from
        // One quit question serves both the corner button and the back key, so it is built before
        // either is wired.
        var quit = Menus.Quit(s, canvas, s.Runtime.Quit, s.Runtime.Quit);
        Menus.QuitButton(s, left, quit, new Vector2(90, 990), 120f); // the gear's partner in the other top corner
        var mute = Hud.Element(s, canvas, "MuteCorner", new Vector2(755, 1040));
        Hud.Grows(mute, new Vector2(755, 1040), new Vector2(755, 1040), new Vector2(60, 60));
        Menus.MuteIcon(s, mute);
        // back on the title with nothing open asks whether to quit
        var keys = s.Create("MenuKeys", Tags.Untagged, null, canvas).Add(new MenuKeys());
        keys.whenNothingOpen = () => quit.SetActive(true);
    }

    /// <summary>The title world's background layers, standing still, three tiles wide; "TitleHills" for ".../hills".</summary>
    private static void Scenery(Scene s)
    {
        var layers = GameWorlds.Title.Backgrounds;
        // The three passes put tiles at minus one width, zero and plus one width: -20, 0 and 20
        // for a layer of the default width. The layer's Speed and Tiles are not read here, and no
        // Background component is added as the worlds do.
        for (int i = 0; i < 3; i++)
        {
            foreach (var layer in layers)
            {
                string picture = layer.Sprite[(layer.Sprite.LastIndexOf('/') + 1)..];
                // The index after the last slash starts the picture's name; a path without a slash
                // gives -1 + 1 = 0, the whole string. The name must not be empty, since its first
                // letter is read. A layer's three tiles share one name.
                string name = "Title" + char.ToUpperInvariant(picture[0]) + picture[1..];
                float x = (i - 1) * layer.Width;
                s.Create(name, Tags.Untagged, new Vector3(x, layer.Y, 0f)).Add(new SpriteRenderer(Art.Get(s, layer.Sprite), layer.Order));
            }
        }
        // The centre stands at -3.7 + 0.62 = -3.08. The height follows the land world's floor, so
        // changing that constant moves this dog too; the 0.62 goes with the scale of 1.6 set
        // below.
        var hero = s.Create("TitleDog", Tags.Untagged, new Vector3(-5.6f, LandScene.FloorTop + 0.62f, 0f));
        hero.LocalScale = new Vector3(1.6f, 1.6f, 1f);
        hero.Add(new SpriteRenderer(Art.Get(s, Player.Yuffo.DefaultCharacter), 10));
        hero.Add(new TitleDog());
    }

    private static void CharacterPanel(Scene s, SceneObject canvas)
    {
        var panel = Hud.Image(s, canvas, ObjectNames.CharacterPanel, "Ui/character_panel", new Vector2(960, 540), new Vector2(1400, 900));
        Hud.Grows(panel, new Vector2(960, 540));
        var heading = Hud.Text(s, panel, "CharactersLabel", new Vector2(960, 920), 64f, Menus.Ink);
        heading.Text = "Characters";
        heading.Outline = Colour.Clear;
        var hint = Hud.Text(s, panel, "UnlockHint", new Vector2(960, 130), 34f, Menus.Soft);
        hint.Text = "Every minute of best score unlocks a friend";
        hint.Outline = Colour.Clear;

        Hud.Image(s, panel, "ViewportFrame", "Ui/viewport_frame", new Vector2(900, 520), new Vector2(1240, 660));
        // The mask stays still and clips, while the view inside it is what UiScroll moves.
        // Character buttons must be children of the view to scroll and be cut at the frame; the
        // arrows and the close button hang on the panel and stay put.
        var mask = Hud.Element(s, panel, "ViewportMask", new Vector2(900, 520));
        mask.Add(new UiRect(1240, 660) { Clips = true });
        var view = Hud.Element(s, mask, ObjectNames.Viewport, new Vector2(900, 520));
        view.Add(new UiRect(1240, 660));
        mask.Add(new UiScroll { Content = view });
        // the panel takes every click inside it; back closes it
        panel.Add(new UiPanel(() => panel.SetActive(false)));

        var roster = SelectButton.Roster;
        for (int i = 0; i < roster.Count; i++)
        {
            // the first row's top stands the scroll margin under the window's (850), where scrolling back brings it
            var at = new Vector2(900 - Pitch * 1.5f + Pitch * (i % Columns), 690 - Pitch * (i / Columns));
            // Columns stand at x 450, 750, 1050 and 1350, and each row lies 300 lower. Entry 5 is
            // column 1, row 1: x = 900 - 450 + 300 = 750, y = 690 - 300 = 390. An entry with no
            // locked picture starts with its unlocked one.
            var b = Hud.ButtonWith(s, view, roster[i].Button, roster[i].Locked ?? roster[i].Unlocked, at, new Vector2(240, 240));
            var select = b.Add(new SelectButton());
            b.Require<Button>().Click = select.characterSelect;
        }

        // A second PanelButton, apart from the one on the bottom row that opens the panel; this
        // one only lends its methods to the two arrows.
        var scroller = s.Create("Scroller", Tags.Untagged, null, panel).Add(new PanelButton());
        var up = Hud.ButtonWith(s, panel, "ScrollUp", "Ui/scroll_up", new Vector2(1590, 700), new Vector2(120, 120));
        up.Require<Button>().Click = scroller.upButton;
        var down = Hud.ButtonWith(s, panel, "ScrollDown", "Ui/scroll_down", new Vector2(1590, 340), new Vector2(120, 120));
        down.Require<Button>().Click = scroller.downButton;
        var close = Hud.ButtonWith(s, panel, "CloseButton", "Ui/close_button", new Vector2(1610, 930), new Vector2(100, 100));
        // Does the same as back: the panel is hidden, not destroyed, so it can be shown again.
        close.Require<Button>().Click = () => panel.SetActive(false);
    }
}
