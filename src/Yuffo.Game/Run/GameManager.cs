using System.Numerics;
using Yuffo.Engine.Core;
using Yuffo.Engine.Gui;
using Yuffo.Engine.Input;
using Yuffo.Engine.Maths;
using Yuffo.Engine.Services;
using Yuffo.Game.Audio;
using Yuffo.Game.Content;
using Yuffo.Game.Daily;
using Yuffo.Game.Player;
using Yuffo.Game.Services;
using Yuffo.Game.Ui;
using Yuffo.Game.Worlds.Sky;
using YuffoDog = Yuffo.Game.Player.Yuffo;

namespace Yuffo.Game.Run;

/// <summary>
/// The run manager of a world scene: the run clock, the difficulty level, the score written every frame,
/// the spawner of the dog's form with its per-level tuning, the score labels, the phone keys and the
/// death-and-restart step every death ends in.
/// </summary>
public sealed partial class GameManager : Behaviour
{
    // one per game thread: the server replays runs side by side, each in a runtime of its own on a thread of its own
    [ThreadStatic] public static GameManager? GM;

    public Label? currentScore;
    public Label? highScore;
    public int gameLevel;
    public float gameTimer;
    public Template? wormHoleSpawner;
    /// <summary>The small mark beside the score, shown while the run has help.</summary>
    public SceneObject? assistMark;

    private int shownScore = int.MinValue, shownHigh = int.MinValue;
    private SceneObject? sv;
    private YuffoDog? form;
    private BgmManager? bm;
    private SceneObject? pPanel;
    private SceneObject? pButton;
    private Assist? assist;
    private bool banked;

    public GameManager()
    {
        Operations["resetGame"] = resetGame;
        Operations["exitGame"] = exitGame;
    }

    protected override void OnCreate()
    {
        Runtime.Screen.NeverSleep = true;
        Runtime.Screen.SetResolution(854, 480, true);
        GM = this;
        if (wormHoleSpawner is not null) Spawn(wormHoleSpawner, new Vector3(9.3f, 0.04f, 0f));
        pPanel = Scene.Find(ObjectNames.PausePanel) ?? throw new InvalidOperationException("The world scene has no PausePanel.");
        pPanel.SetActive(false);
        pButton = Scene.Find(ObjectNames.PauseButton) ?? throw new InvalidOperationException("The world scene has no PauseButton.");
        assist = Runtime.Services.Get<Assist>();
    }

    protected override void OnFirstFrame()
    {
        sv = Scene.FindWithTag(Tags.Yuffo) ?? throw new InvalidOperationException("The world scene has no dog tagged Yuffo.");
        form = sv.Require<YuffoDog>();
        gameLevel = 1;
        bm = (Scene.Find(ObjectNames.BgmManager) ?? throw new InvalidOperationException("The world scene has no BgmManager.")).Require<BgmManager>();
        Runtime.Services.Get<IGameServices>()?.Activate();
    }

    protected override void OnFrame()
    {
        exitGame();
        assist?.Notice();
        float dt = Time.Delta;
        gameTimer += dt;
        birdsSpawnTimer += dt;
        jellySpawnTimer += dt;
        spaceTimer += dt;
        seaTimer += dt;

        if (gameTimer >= 180f) gameLevel = 3;
        else if (gameTimer >= 90f) gameLevel = 2;

        // once a portal has banked this world's seconds they are in "BeforeGameTime": counted there, not twice
        Record.Write(Runtime, Record.Score, Store.GetInt(Record.BeforeGameTime) + (banked ? 0 : Mathx.Truncate(gameTimer)));

        GameWorlds.Of(form!.yuffoForm)?.Spawn(this);
        ApplyLevelTuning();
    }

    /// <summary>
    /// A portal takes this world's whole seconds into "BeforeGameTime": they are handed out once, and from then on
    /// the score no longer adds the clock on top (the clock itself runs on).
    /// </summary>
    public int BankClock()
    {
        if (banked) return 0;
        banked = true;
        return Mathx.Truncate(gameTimer);
    }

    public void exitGame()
    {
        if (!Input.IsPhone) return;
        if (Input.KeyHeld(Key.Escape)) pButton!.Require<PanelButton>().stopGame();
        if (Input.KeyHeld(Key.Home)) Runtime.Quit();
    }

    protected override void OnGui()
    {
        // the texts are made only when a number changes: steady play allocates nothing
        int score = Store.GetInt(Record.Score), high = Store.GetInt(Record.HighScore);
        if (currentScore is not null && (score != shownScore || currentScore.Text.Length == 0)) currentScore.Text = score.ToString();
        if (highScore is not null && (high != shownHigh || highScore.Text.Length == 0)) highScore.Text = "HighScore " + high;
        shownScore = score;
        shownHigh = high;
        bool assisted = Assist.Assisted(Runtime);
        if (assistMark is not null && assistMark.ActiveSelf != assisted) assistMark.SetActive(assisted);
    }

    public void resetGame()
    {
        int score = Store.GetInt(Record.Score);
        var runs = Runs.Of(Runtime);
        var replay = runs.Die(score);
        // a run with help counts for nothing: no best score, no leaderboard, so no achievement or unlock either
        bool assisted = Assist.Assisted(Runtime);
        int high = Store.GetInt(Record.HighScore);
        bool newBest = !assisted && score > high;
        if (newBest)
        {
            Record.Write(Runtime, Record.HighScore, score);
            // the record holds the best before the replay, the leaderboard and the achievements that follow from it:
            // a kill between them leaves no file ahead of the record (and a start takes the larger best anyway)
            Store.Flush();
            Runtime.Services.Get<IGameServices>()?.ReportScore(score, ServiceIds.Leaderboard, replay?.ToBytes(), _ => { });
            Achievement.Report(Runtime, high, score);
            GameAudio.Play(Scene, Moments.OfNewBest(high, score)); // on the music player: it rings on into the next run
        }
        // the next world says how this one ended over its first seconds: the game never stops for it
        runs.Ended(new RunEnd(score, newBest ? score : high, newBest));
        Record.Write(Runtime, Record.Score, 0);
        Record.Write(Runtime, Record.BeforeGameTime, 0);
        Record.Write(Runtime, Record.DeathCount, Store.GetInt(Record.DeathCount) + 1);
        assist?.StartRun();
        // a daily run's death opens its card on the title; any other starts the next run at once
        if (runs.Day is { } day && runs.Playing is null) DailyRuns.Of(Runtime).Ended(day, score, replay, assisted);
        else runs.StartIn(GameWorlds.Draw(Runtime.LaunchRandom).Name);
        bm?.PlayAny();
    }
}
