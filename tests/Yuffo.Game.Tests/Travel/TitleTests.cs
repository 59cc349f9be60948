/*
 * Checks the title and the loading scene: what the title resets in the record, the music player it
 * keeps, where its start button leads, which platforms quit from it, and how the loading bar
 * fills. Each test opens the scene in its own game and steps it by hand, so results depend on
 * frames and seeds and not on real time.
 */
using System.Numerics;
using Yuffo.Engine.Gui;
using Yuffo.Engine.Input;
using Yuffo.Game.Content;
using Yuffo.Game.Run;
using Yuffo.Game.Travel;

namespace Yuffo.Game.Tests.Travel;

public class TitleTests
{
    [Fact]
    public void A_fresh_install_gets_Zobbo_and_isFirst_once_and_the_run_counters_clear_every_time()
    {
        using var g = new GameFixture();
        g.Open("Title");
        g.Step();
        Assert.Equal("Zobbo", g.Store.GetString(Record.PlayerSprite));
        Assert.Equal(1, g.Store.GetInt(Record.IsFirst));

        // Values a returning player might have. The second opening must keep the first two,
        // character and best, and clear the three that belong to a run.
        g.Store.SetString(Record.PlayerSprite, "Bear");
        g.Store.SetInt(Record.HighScore, 90);
        g.Store.SetInt(Record.DeathCount, 5);
        g.Store.SetInt(Record.Score, 12);
        g.Store.SetInt(Record.BeforeGameTime, 8);
        g.Open("Title");
        g.Step();
        Assert.Equal("Bear", g.Store.GetString(Record.PlayerSprite));
        Assert.Equal(90, g.Store.GetInt(Record.HighScore));
        Assert.Equal(0, g.Store.GetInt(Record.DeathCount));
        Assert.Equal(0, g.Store.GetInt(Record.Score));
        Assert.Equal(0, g.Store.GetInt(Record.BeforeGameTime));
    }

    [Fact]
    public void Coming_back_to_the_title_leaves_exactly_one_music_player()
    {
        using var g = new GameFixture();
        g.Open("Land");
        g.Step(2); // the player marks itself kept
        g.Runtime.Scenes.Load(1);
        g.Step();
        // Two would be found if the player carried over from Land and one belonging to the newly
        // loaded scene both stayed.
        Assert.Single(g.Scene.FindAllWithTag("BgmManager"));
    }

    [Fact]
    public void The_start_button_opens_each_world_about_equally()
    {
        using var g = new GameFixture(seed: 5);
        var counts = new Dictionary<string, int>();
        for (int i = 0; i < 200; i++)
        {
            g.Open("Title");
            g.Scene.Find("StartButton")!.Require<StartButton>().ClickButton();
            g.Step();
            counts[g.Scene.Name] = counts.GetValueOrDefault(g.Scene.Name) + 1;
        }
        // Comparing the names also catches a world that was never opened, which the range check on
        // the counts would miss.
        Assert.Equal(GameWorlds.All.Select(w => w.Name).Order(StringComparer.Ordinal), counts.Keys.Order(StringComparer.Ordinal));
        int even = 200 / GameWorlds.All.Length; // within 40 % of an even share
        // The multiplication comes before the whole-number division, so little is lost: an even
        // share of 50 allows 30 to 70.
        Assert.All(counts.Values, c => Assert.InRange(c, even * 3 / 5, even * 7 / 5));
    }

    [Theory]
    [InlineData(Platform.Desktop, false)]
    [InlineData(Platform.Android, true)]
    public void The_title_quits_on_phone_keys_only(Platform platform, bool quits)
    {
        using var g = new GameFixture(platform: platform);
        g.Open("Title");
        g.Step();
        g.Keys(escape: true, home: false);
        Assert.Equal(quits, g.Runtime.QuitRequested);
    }

    [Fact]
    public void The_loading_bar_eases_to_exactly_one_before_the_title_replaces_it()
    {
        using var g = new GameFixture();
        g.Open("LoadingScene");
        var bar = g.Scene.Find("BarFill")!.Require<UiImage>();
        var fills = new List<float>();
        // The limit of 600 frames makes a bar that never finishes fail the test instead of hanging
        // it.
        for (int i = 0; i < 600 && g.Scene.Name == "LoadingScene"; i++)
        {
            g.Runtime.Scenes.WaitForPreparation(); // the bar's frames, not the machine's speed
            g.Step();
            // The step may have replaced the scene, so the name is checked again and the last fill
            // kept is from the bar's final frame.
            if (g.Scene.Name == "LoadingScene") fills.Add(bar.FillAmount);
        }
        Assert.Equal("Title", g.Scene.Name);
        Assert.Equal(1f, fills[^1]);
        Assert.True(fills.Count > 10, "the bar eases rather than jumping");
        for (int i = 1; i < fills.Count; i++) Assert.True(fills[i] >= fills[i - 1]);
    }
}
