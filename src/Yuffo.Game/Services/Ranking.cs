using Yuffo.Engine.Core;
using Yuffo.Engine.Services;
using Yuffo.Game.Run;

namespace Yuffo.Game.Services;

/// <summary>The leaderboard button.</summary>
public sealed class Ranking : Behaviour
{
    public Ranking()
    {
        Operations["RankingButton"] = RankingButton;
        Operations["ShowLeaderboardUI"] = ShowLeaderboardUI;
    }

    private IGameServices? Platform => Runtime.Services.Get<IGameServices>();

    public void RankingButton()
    {
        Platform?.Activate();
        ShowLeaderboardUI();
    }

    public void ShowLeaderboardUI()
    {
        if (Platform is not { } p) return;
        if (!p.IsSignedIn) p.SignIn(ok => { if (ok) p.ShowLeaderboard(); });
        p.ShowLeaderboard();
    }
}

/// <summary>
/// Reports every achievement slot whose value the stored high score has reached, on the title (each change of the
/// high score, and once on arrival, which also catches up a report that failed offline) and after each death.
/// The platform keeps what was earned, so a slot reported again is earned only once.
/// </summary>
public sealed class Achievement : Behaviour
{
    // the last high score checked: a high score that stays put reports nothing more
    private int? lastChecked;

    public Achievement() => Operations["ShowAchievementUI"] = ShowAchievementUI;

    protected override void OnFrame()
    {
        int high = Store.GetInt(Record.HighScore);
        if (lastChecked == high) return;
        int from = lastChecked ?? 0;
        lastChecked = high;
        Report(Runtime, from, high);
    }

    /// <summary>The slots (1 to 12) whose values a high score going from <paramref name="from"/> to <paramref name="to"/> reaches.</summary>
    public static IEnumerable<int> SlotsReached(int from, int to)
    {
        // slot k is reached when k × 60 lies in (from, to]: the exact value included
        int first = Math.Max(0, from) / ServiceIds.SlotStep + 1;
        int last = Math.Min(ServiceIds.Achievements.Length, Math.Max(0, to) / ServiceIds.SlotStep);
        for (int slot = first; slot <= last; slot++) yield return slot;
    }

    /// <summary>The best score that earns the achievement <paramref name="id"/> (slot k at k × 60), or null for an id that is none of the slots.</summary>
    public static int? ScoreNeeded(string id)
    {
        int slot = Array.IndexOf(ServiceIds.Achievements, id) + 1;
        return slot == 0 ? null : slot * ServiceIds.SlotStep;
    }

    /// <summary>Reports progress 100 for every slot reached between the two high scores.</summary>
    public static void Report(Runtime runtime, int from, int to)
    {
        if (runtime.Services.Get<IGameServices>() is not { } p) return;
        foreach (int slot in SlotsReached(from, to)) p.ReportProgress(ServiceIds.Achievements[slot - 1], 100.0);
    }

    /// <summary>Opens the achievements screen (the title's achievements button), signing in first if needed.</summary>
    public void ShowAchievementUI()
    {
        if (Runtime.Services.Get<IGameServices>() is not { } p) return;
        p.Activate();
        if (!p.IsSignedIn) p.SignIn(ok => { if (ok) p.ShowAchievements(); });
        p.ShowAchievements();
    }
}
