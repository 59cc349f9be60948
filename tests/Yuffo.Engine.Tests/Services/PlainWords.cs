/*
 * Gives tests one fixed set of service wording, so they can compare whole strings. With joins the
 * shared Words and a fixed board policy to the achievements a test passes in, and the result is
 * what a platform under test is built from. The entries put their arguments straight into short
 * text, so a value that is wrong or in the wrong place shows up in the string.
 */
using Yuffo.Engine.Services;

namespace Yuffo.Engine.Tests.Services;

/// <summary>Words for a platform's stand-ins as a test reads them back: each names what it says, with its values.</summary>
internal static class PlainWords
{
    /// <summary>
    /// Tests compare these strings exactly, so changing one changes what they must expect:
    /// EarnedCount(1, 3) gives "1 of 3 earned". Tabs separate the columns of a row.
    /// AchievementStatus reads its date only when earned is true.
    /// </summary>
    public static readonly ServiceWords Words = new()
    {
        LeaderboardTitle = "board",
        YourBest = (best, count) => $"best {best} of {count}",
        BoardRow = (rank, entry) => $"{rank}\t{entry.Score}",
        NoScores = "no scores",
        Watch = "watch",
        AchievementsTitle = "achievements",
        AchievementStatus = (earned, when) => earned ? $"earned {when:yyyy-MM-dd}" : "locked",
        EarnedCount = (earned, all) => $"{earned} of {all} earned",
        EarnedCard = names => "earned " + string.Join(",", names),
        SharedTitle = "shared",
        AroundTitle = "around",
        Asking = server => $"asking {server}",
        BoardAway = (server, best, waiting) => [$"away {server} {best} {waiting}"],
        You = (name, rank, best, players) => $"you {name} {rank} {best} {players}",
        WaitingToCheck = n => $"waiting {n}",
        SharedRow = (rank, best, name) => $"{rank}\t{best}\t{name}",
        NoVerifiedScores = "none verified",
        AroundHeading = "around you",
        NotAroundYet = "not around",
        FriendsHeading = "friends",
        MoreFriends = n => $"{n} more",
        NoFriends = "no friends",
        TopButton = "top",
        FriendsButton = "friends",
        ProfileButton = "profile",
        SharedEarned = (earned, all) => $"shared {earned} of {all}",
        AwayEarned = (earned, all) => $"away {earned} of {all}",
        VerifiedCard = (score, rank) => $"verified {score} {rank}",
        Unanswered = server => $"away {server}",
        BoardVerifiedCard = (board, score, rank) => $"verified {score} {rank} on {board}",
        RefusedCard = score => $"refused {score}",
        AwayCard = n => $"away {n}",
        NameRefusedCard = name => $"name refused {name}",
    };

    /// <summary>
    /// Only the achievements differ between callers.
    /// </summary>
    public static PlatformContent With(IReadOnlyList<AchievementInfo> achievements) => new(achievements, Words, new BoardPolicy(10, 10, 7));
}
