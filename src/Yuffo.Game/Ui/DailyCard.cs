using Yuffo.Engine.Core;
using Yuffo.Engine.Gui;
using Yuffo.Engine.Services;
using Yuffo.Game.Daily;

namespace Yuffo.Game.Ui;

/// <summary>
/// The card after a daily attempt, on the title: this attempt, the day's best and the attempt number, with Again,
/// Watch (this attempt) and Back, the ghost to race next and the day's board. Its texts follow the daily runs every
/// GUI pass, so a leader fetched while it is open shows at once.
/// </summary>
public sealed class DailyCard : Behaviour
{
    public Label? line;
    public Label? ghostCaption;
    public Label? ghostLine;
    public SceneObject? watchButton;
    /// <summary>The card itself, hidden until a daily attempt ends; this behaviour sits beside it, always shown.</summary>
    public SceneObject? panel;

    private DailyRuns Daily => DailyRuns.Of(Runtime);

    // the card opens when a daily attempt ends and when a run is chosen to race, as soon as the title shows
    protected override void OnFirstFrame() => OnFrame();

    protected override void OnFrame()
    {
        if (Daily.CardWanted) Open();
    }

    public bool IsOpen => panel?.ActiveSelf == true;

    /// <summary>Opens the card and asks the shared board for the day's leader, whom the ghost can race.</summary>
    public void Open()
    {
        Daily.CardWanted = false;
        panel?.SetActive(true);
        Daily.AskLeader(Daily.Day);
    }

    public void Again()
    {
        panel?.SetActive(false);
        Daily.Start(Daily.Day);
    }

    public void Watch() => Daily.Watch();

    public void Back() => panel?.SetActive(false);

    /// <summary>The ghost to race next: your best, the day's leader (when the shared board gave one), or none.</summary>
    public void NextGhost()
    {
        Daily.Raced = null;
        Daily.Pick = Daily.Pick switch
        {
            GhostPick.Best => Daily.Leader is not null ? GhostPick.Leader : GhostPick.Off,
            GhostPick.Leader => GhostPick.Off,
            _ => GhostPick.Best,
        };
    }

    public void Board() => Runtime.Services.Get<IGameServices>()?.ShowLeaderboard(DailyRule.BoardOf(Daily.Day));

    protected override void OnGui()
    {
        if (!IsOpen) return;
        var daily = Daily;
        Set(line, daily.CardLine());
        Set(ghostCaption, daily.Raced is not null ? "Ghost: the chosen run" : daily.Pick switch
        {
            GhostPick.Best => "Ghost: your best",
            GhostPick.Leader => "Ghost: the leader",
            _ => "Ghost: none",
        });
        var ghost = daily.GhostFor(daily.Day);
        Set(ghostLine, ghost is null
            ? daily.Pick == GhostPick.Off ? "No ghost runs beside you." : "No run of this day to race yet."
            : daily.Raced is not null ? daily.RacedBy is { } by ? $"Racing {by}'s {ghost.ClaimedScore}." : $"Racing the chosen run of {ghost.ClaimedScore}."
            : daily.Pick == GhostPick.Leader && daily.Leader is { } leader ? $"Racing {leader.Name}'s {leader.Score}."
            : $"Racing your best of {ghost.ClaimedScore}.");
        if (watchButton is not null && watchButton.ActiveSelf != (daily.Last?.Replay is not null)) watchButton.SetActive(daily.Last?.Replay is not null);
    }

    private static void Set(Label? label, string text)
    {
        if (label is not null && label.Text != text) label.Text = text;
    }
}
