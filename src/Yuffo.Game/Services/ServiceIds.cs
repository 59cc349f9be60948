using Yuffo.Engine.Services;
using Yuffo.Game.Ui;

namespace Yuffo.Game.Services;

/// <summary>The game-services identifiers: one leaderboard and twelve achievement slots, as the console issued them.</summary>
public static class ServiceIds
{
    public const string Leaderboard = "CgkIyuffoLB0000001";

    /// <summary>Achievement slots 1 to 12 (index 0 is slot 1).</summary>
    public static readonly string[] Achievements =
    {
        "CgkIyuffoAC0000001", "CgkIyuffoAC0000002", "CgkIyuffoAC0000003", "CgkIyuffoAC0000004",
        "CgkIyuffoAC0000005", "CgkIyuffoAC0000006", "CgkIyuffoAC0000007", "CgkIyuffoAC0000008",
        "CgkIyuffoAC0000009", "CgkIyuffoAC0000010", "CgkIyuffoAC0000011", "CgkIyuffoAC0000012",
    };

    /// <summary>Seconds of best score that earn slot 1; slot k is earned at k times this.</summary>
    public const int SlotStep = 60;

    /// <summary>The slots as the achievements screen shows them: the character each belongs to and its picture.</summary>
    public static IReadOnlyList<AchievementInfo> AchievementCatalogue { get; } = Achievements.Select((id, i) =>
    {
        var row = SelectButton.Roster[i + 1];
        return new AchievementInfo(id, row.Value, $"Best of {(i + 1) * SlotStep} s", row.Unlocked, row.Locked);
    }).ToArray();

    /// <summary>The advertising service's game identifier and the rewarded-video placement.</summary>
    public const string AdvertGameId = "3141592";
    public const string VideoPlacement = "video";
}
