/*
 * Drives the title scene's character panel through its real objects. OpenPanel writes a high score
 * and a chosen character to the store, opens the title and clicks the panel open, so the panel
 * draws itself from those values. The tests then click buttons and read back two things: the
 * picture path on a button and the choice kept in the store. That stored choice is also what
 * carries a pick over into the next world.
 */
using System.Numerics;
using Yuffo.Engine.Gui;
using Yuffo.Game.Run;
using Yuffo.Game.Ui;

namespace Yuffo.Game.Tests.Ui;

public class RosterTests
{
    /// <summary>
    /// The store is filled before the title opens, and the click comes a frame after that. The
    /// caller owns the returned fixture and must dispose it.
    /// </summary>
    private static GameFixture OpenPanel(int highScore, string chosen)
    {
        var g = new GameFixture();
        g.Store.SetInt(Record.IsFirst, 1);
        g.Store.SetInt(Record.HighScore, highScore);
        g.Store.SetString(Record.PlayerSprite, chosen);
        g.Open("Title");
        g.Step();
        g.Scene.Find("PanelButton")!.Require<PanelButton>().drawUI();
        g.Step(2);
        return g;
    }

    /// <summary>
    /// The path tells a button's state: a trailing "_s" marks the current choice, "Unknown_" a
    /// locked character, and the plain name one that is free to pick.
    /// </summary>
    private static string Picture(GameFixture g, string button) =>
        g.Scene.Find(button)!.Require<UiImage>().Sprite!.Path;

    /// <summary>
    /// The pairs sit on either side of a limit: 60 keeps the bear locked and 61 frees it, likewise
    /// 540 and 541, 720 and 721. Zobbo is the stored choice throughout, so its button must keep the
    /// chosen picture at any score.
    /// </summary>
    [Theory]
    [InlineData(60, "BearButton", "SelectButton/Unknown_Bear")]
    [InlineData(61, "BearButton", "SelectButton/Bear")]
    [InlineData(540, "DdakButton", "SelectButton/Unknown_Ddak")]
    [InlineData(541, "DdakButton", "SelectButton/Ddak")]
    [InlineData(360, "TakoButton", "SelectButton/Unknown_Tako")]
    [InlineData(721, "ManjuButton", "SelectButton/Manju")]
    [InlineData(720, "ManjuButton", "SelectButton/Unknown_Manju")]
    public void Characters_unlock_strictly_above_each_minute(int high, string button, string picture)
    {
        using var g = OpenPanel(high, "Zobbo");
        Assert.Equal(picture, Picture(g, button));
        Assert.Equal("SelectButton/Zobbo_s", Picture(g, "ZobboButton"));
    }

    /// <summary>
    /// The stored name itself is rewritten when the panel opens, not just the picture.
    /// </summary>
    [Fact]
    public void A_high_score_of_zero_forces_Zobbo_back()
    {
        using var g = OpenPanel(0, "Bear");
        Assert.Equal("Zobbo", g.Store.GetString(Record.PlayerSprite));
        Assert.Equal("SelectButton/Zobbo_s", Picture(g, "ZobboButton"));
    }

    /// <summary>
    /// The stored name differs from the button's, and 400 is above Tako's limit of 360.
    /// </summary>
    [Fact]
    public void Picking_Tako_stores_Takoyaki_and_closes_the_panel()
    {
        using var g = OpenPanel(400, "Zobbo");
        g.Scene.Find("TakoButton")!.Require<SelectButton>().characterSelect();
        Assert.Equal("Takoyaki", g.Store.GetString(Record.PlayerSprite));
        // A closed panel is not found by name, so it has to be opened again before the pictures
        // can be read.
        Assert.Null(g.Scene.Find("CharacterPanel"));
        g.Scene.Find("PanelButton")!.Require<PanelButton>().drawUI();
        g.Step();
        Assert.Equal("SelectButton/Takoyaki_s", Picture(g, "TakoButton"));
        Assert.Equal("SelectButton/Zobbo", Picture(g, "ZobboButton"));
    }

    /// <summary>
    /// A score of 100 frees the bear but not the berry, so both the stored bear and the open panel
    /// must survive the click.
    /// </summary>
    [Fact]
    public void A_locked_click_changes_nothing()
    {
        using var g = OpenPanel(100, "Bear");
        g.Scene.Find("BerryButton")!.Require<SelectButton>().characterSelect();
        Assert.Equal("Bear", g.Store.GetString(Record.PlayerSprite));
        Assert.NotNull(g.Scene.Find("CharacterPanel"));
    }

    /// <summary>
    /// With a score above zero a locked choice does not fall back to Zobbo: neither button shows a
    /// chosen picture.
    /// </summary>
    [Fact]
    public void A_choice_locked_again_shows_the_locked_picture()
    {
        using var g = OpenPanel(30, "Manju");
        Assert.Equal("SelectButton/Unknown_Manju", Picture(g, "ManjuButton"));
        Assert.Equal("SelectButton/Zobbo", Picture(g, "ZobboButton"));
    }

    /// <summary>
    /// Only the ends are stripped: "_s_Zul_s" loses three characters in front and two behind, while
    /// the underscore inside "Unknown_Bear" stays.
    /// </summary>
    [Theory]
    [InlineData("Takoyaki_s", "Takoyaki")]
    [InlineData("Bear", "Bear")]
    [InlineData("Unknown_Bear", "Unknown_Bear")]
    [InlineData("_s_Zul_s", "Zul")]
    public void Picture_names_lose_underscores_and_esses_at_both_ends(string name, string trimmed) =>
        Assert.Equal(trimmed, SelectButton.Trim(name));

    [Fact]
    public void The_scroll_arrows_move_the_view_500_a_click_within_the_list_and_flatten_z()
    {
        using var g = OpenPanel(0, "Zobbo");
        var view = g.Scene.Find("Viewport")!;
        var window = g.Scene.Find("ViewportMask")!.Require<UiRect>();
        // A depth of 3 makes the flattening visible, even on a click that cannot move the list.
        view.Position = view.Position with { Z = 3f };
        float y = view.Position.Y;
        var scroller = g.Scene.Find("Scroller")!.Require<PanelButton>();
        scroller.upButton(); // the list starts at its top: nothing above it to show
        Assert.Equal(y, view.Position.Y, 2);
        Assert.Equal(0f, view.Position.Z);
        scroller.downButton();
        Assert.Equal(y + 500f, view.Position.Y, 2);
        for (int i = 0; i < 10; i++) scroller.downButton(); // ten clicks more never scroll the list away
        var last = g.Scene.Find("ManjuButton")!;
        // Positions are centres, so half the height is taken off to get the lower edge.
        float windowBottom = window.Object.Position.Y - window.Size.Y / 2;
        Assert.InRange(last.Position.Y - last.Require<UiRect>().Size.Y / 2, windowBottom, windowBottom + UiScroll.Margin + 1f);
        for (int i = 0; i < 10; i++) scroller.upButton();
        Assert.InRange(view.Position.Y, y, y + UiScroll.Margin); // and back at the top
    }

    [Fact]
    public void The_dog_of_the_next_run_wears_the_pick()
    {
        using var g = OpenPanel(200, "Zobbo");
        g.Scene.Find("SlimeButton")!.Require<SelectButton>().characterSelect();
        g.Open("Land");
        Assert.Equal("Slime", g.Dog.Require<Yuffo.Engine.Drawing.SpriteRenderer>().Sprite!.Path);
    }
}
