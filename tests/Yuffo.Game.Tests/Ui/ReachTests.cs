using System.Numerics;
using Yuffo.Engine.Core;
using Yuffo.Engine.Gui;
using Yuffo.Engine.Input;
using Yuffo.Engine.Maths;
using Yuffo.Game;
using Yuffo.Game.Ui;

namespace Yuffo.Game.Tests.Ui;

/// <summary>
/// A pad has no Tab: on every screen its d-pad (the arrows) alone must reach every button the screen shows, from
/// where the focus starts. (The keyboard's Tab goes through them all in order anyway.)
/// </summary>
public class ReachTests
{
    /// <summary>The screen's buttons the focus moves among: shown, enabled, under its scope, in drawing order.</summary>
    private static List<Button> Buttons(Scene scene, SceneObject scope) =>
        GuiOrder.Elements(scene).Where(o => o.IsUnder(scope) && o.Get<UiRect>() is not null)
            .Select(o => o.Get<Button>()).Where(b => b is { Enabled: true }).Select(b => b!).ToList();

    /// <summary>The buttons the four arrows reach from the first one, by the moves the focus itself makes.</summary>
    private static HashSet<string> Reached(List<Button> buttons)
    {
        var keys = new InputState(YuffoGame.Picture);
        int Move(int from, NavKeys way)
        {
            keys.SampleMenu(new InputFrame { Focused = true });
            keys.SampleMenu(new InputFrame { Focused = true, Keys = way });
            return FocusMoves.Next(buttons, from, keys, static b => b.Object.Position.To2());
        }
        var seen = new HashSet<int> { 0 };
        var next = new Queue<int>([0]);
        while (next.Count > 0)
        {
            int at = next.Dequeue();
            foreach (var way in new[] { NavKeys.Up, NavKeys.Down, NavKeys.Left, NavKeys.Right })
            {
                int to = Move(at, way);
                if (seen.Add(to)) next.Enqueue(to);
            }
        }
        return seen.Select(i => buttons[i].Object.Name).ToHashSet();
    }

    private static void AllReached(Scene scene, SceneObject scope)
    {
        var buttons = Buttons(scene, scope);
        Assert.NotEmpty(buttons);
        var missed = buttons.Select(b => b.Object.Name).Except(Reached(buttons)).ToList();
        Assert.True(missed.Count == 0, $"{scope.Name}: the arrows never reach {string.Join(", ", missed)}");
    }

    private static SceneObject Open(GameFixture g, string panel)
    {
        var o = g.Scene.Find(ObjectNames.Canvas)!.FindChild(panel)!;
        o.SetActive(true);
        g.Step();
        return o;
    }

    [Theory]
    [InlineData(null)]
    [InlineData(ObjectNames.CharacterPanel)]
    [InlineData("SettingsPanel")]
    [InlineData("QuitPanel")]
    [InlineData("DailyCard")]
    public void On_the_title_the_arrows_reach_every_button(string? panel)
    {
        using var g = new GameFixture();
        g.Store.SetInt(Game.Run.Record.HighScore, 900); // every character unlocked: the whole grid shows
        g.Open("Title");
        g.Step(2);
        AllReached(g.Scene, panel is null ? g.Scene.Find(ObjectNames.Canvas)! : Open(g, panel));
    }

    [Theory]
    [InlineData("Land", ObjectNames.PausePanel)]
    [InlineData("Space", ObjectNames.PausePanel)]
    [InlineData("Sea", "SettingsPanel")]
    [InlineData("Sky", "QuitPanel")]
    public void In_a_world_the_arrows_reach_every_button_of_its_panels(string world, string panel)
    {
        using var g = new GameFixture();
        g.Open(world);
        g.Step(2);
        g.Scene.Find(ObjectNames.PauseButton)!.Require<PanelButton>().stopGame();
        g.Step();
        AllReached(g.Scene, Open(g, panel));
    }
}
