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

/// <summary>Reports the achievement of the character slot whose value the stored high score equals.</summary>
public sealed class Achievement : Behaviour
{
    // The platform keeps no record of slots already reported; this remembers the last score checked,
    // so a high score resting on a slot's value reports it once, not every frame.
    private int? lastChecked;

    protected override void OnFrame()
    {
        int high = Store.GetInt(Record.HighScore);
        if (lastChecked == high) return;
        lastChecked = high;
        UnlockAchievement(high);
    }

    public void UnlockAchievement(int score)
    {
        if (score <= 0 || score % 60 != 0 || score / 60 > ServiceIds.Achievements.Length) return;
        Runtime.Services.Get<IGameServices>()?.ReportProgress(ServiceIds.Achievements[score / 60 - 1], 100.0);
        ShowAchievementUI();
    }

    public void ShowAchievementUI()
    {
        if (Runtime.Services.Get<IGameServices>() is not { } p) return;
        if (!p.IsSignedIn) p.SignIn(ok => { if (ok) p.ShowAchievements(); });
        p.ShowAchievements();
    }
}
