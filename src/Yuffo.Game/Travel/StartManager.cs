/*
 * Prepares the title so that the next run starts from a clean record, and its start button opens
 * that run through Runs. Surplus music players go on creation, before the first frame resets the
 * counters and settles the character.
 */
using Yuffo.Engine.Core;
using Yuffo.Engine.Input;
using Yuffo.Engine.Services;
using Yuffo.Game.Content;
using Yuffo.Game.Run;
using Yuffo.Game.Ui;

namespace Yuffo.Game.Travel;

/// <summary>The title scene: clears the run counters, keeps one music player, applies the first-launch choice.</summary>
public sealed class StartManager : Behaviour
{
    private SceneObject? cPanel;
    private List<SceneObject> bms = new();

    protected override void OnCreate()
    {
        Runtime.Screen.NeverSleep = true;
        Runtime.Screen.SetResolution(854, 480, true);
        bms = Scene.FindAllWithTag(Tags.BgmManager);
        // The first player found stays and the others go; with none or one there is nothing to
        // remove.
        if (bms.Count >= 2)
            for (int i = 1; i < bms.Count; i++) Scene.RemoveNow(bms[i]);
    }

    protected override void OnFirstFrame()
    {
        Record.Write(Runtime, Record.BeforeGameTime, 0);
        Record.Write(Runtime, Record.Score, 0);
        // AdsHelper acts when this count is exactly 7, so deaths add up only between visits to the
        // title.
        Record.Write(Runtime, Record.DeathCount, 0);
        Runtime.Services.Get<Assist>()?.StartRun();
        cPanel = SelectButton.HidePanel(Scene);
        SelectButton.ApplyFirstLaunchDefault(Runtime);
        Runtime.Services.Get<IGameServices>()?.Activate();
    }

    protected override void OnFrame()
    {
        if (!Input.IsPhone) return;
        if (Input.KeyHeld(Key.Escape)) Runtime.Quit();
        if (Input.KeyHeld(Key.Home)) Runtime.Quit();
    }
}

/// <summary>The title's start button: a run in a random world.</summary>
public sealed class StartButton : Behaviour
{
    public StartButton() => Operations["ClickButton"] = ClickButton;

    /// <summary>
    /// The world is drawn from the launch generator, since the run's own is reseeded only as the
    /// world opens.
    /// </summary>
    public void ClickButton() => Runs.Of(Runtime).StartIn(GameWorlds.Draw(Runtime.LaunchRandom).Name);
}
