namespace Yuffo.Engine.Services;

/// <summary>
/// What a game hands the platform's stand-ins: its achievements, the words their screens and corner cards say, and how
/// much the leaderboard shows and keeps. The stand-ins hold no words of their own.
/// </summary>
public sealed record PlatformContent(IReadOnlyList<AchievementInfo> Achievements, ServiceWords Words, BoardPolicy Board);

/// <summary>How many rows a leaderboard screen shows and how many of the best runs keep their replays on this machine.</summary>
/// <param name="Rows">Rows of the board screen (the best first).</param>
/// <param name="KeptReplays">The best entries whose replays are kept; a replay is deleted when its entry falls below them.</param>
/// <param name="FriendRows">Friend rows of the shared board's friends page before "and N more".</param>
public sealed record BoardPolicy(int Rows, int KeptReplays, int FriendRows);

/// <summary>Every word the platform's screens and cards show, in the game's own language.</summary>
public sealed class ServiceWords
{
    // ---- this machine's screens

    public required string LeaderboardTitle { get; init; }

    /// <summary>The board's first line: the best (null with none) and how many scores the board holds.</summary>
    public required Func<long?, int, string> YourBest { get; init; }

    /// <summary>A row of the board: its rank and entry; tabs part the columns, which the screen lines up.</summary>
    public required Func<int, ScoreEntry, string> BoardRow { get; init; }

    public required string NoScores { get; init; }

    /// <summary>The button beside a kept run that plays it.</summary>
    public required string Watch { get; init; }

    public required string AchievementsTitle { get; init; }

    /// <summary>A tile's status: earned (with when, null when the server did not say) or locked.</summary>
    public required Func<bool, DateTime?, string> AchievementStatus { get; init; }

    /// <summary>The achievements screen's line: how many of how many are earned.</summary>
    public required Func<int, int, string> EarnedCount { get; init; }

    /// <summary>The corner card for achievements earned together, by name.</summary>
    public required Func<IReadOnlyList<string>, string> EarnedCard { get; init; }

    // ---- a shared leaderboard's screens

    public required string SharedTitle { get; init; }

    /// <summary>The friends page's heading.</summary>
    public required string AroundTitle { get; init; }

    /// <summary>Shown while the server is asked, with its address.</summary>
    public required Func<string, string> Asking { get; init; }

    /// <summary>The first line of a board the game keeps apart while the server does not answer, with its address; this machine's page follows.</summary>
    public required Func<string, string> Unanswered { get; init; }

    /// <summary>The board's lines while the server does not answer: its address, this machine's best, runs waiting.</summary>
    public required Func<string, long?, int, IReadOnlyList<string>> BoardAway { get; init; }

    /// <summary>The player's line: their name, rank and best (null before a verified one) and the players on the board.</summary>
    public required Func<string, long?, long?, long?, string> You { get; init; }

    /// <summary>How many new bests wait to be checked (the line is empty for none).</summary>
    public required Func<int, string> WaitingToCheck { get; init; }

    /// <summary>A row of the shared board: rank, best (null before a verified one) and name.</summary>
    public required Func<long?, long?, string, string> SharedRow { get; init; }

    public required string NoVerifiedScores { get; init; }
    public required string AroundHeading { get; init; }
    public required string NotAroundYet { get; init; }
    public required string FriendsHeading { get; init; }
    public required Func<int, string> MoreFriends { get; init; }
    public required string NoFriends { get; init; }

    /// <summary>The buttons that turn the shared board from its top to its friends page and back.</summary>
    public required string TopButton { get; init; }

    public required string FriendsButton { get; init; }

    /// <summary>The button on a board's first line that opens the game's page of the player's profile.</summary>
    public required string ProfileButton { get; init; }

    /// <summary>The shared achievements screen's line: earned there, of how many.</summary>
    public required Func<int, int, string> SharedEarned { get; init; }

    /// <summary>The achievements screen's line while the server does not answer: earned on this machine, of how many.</summary>
    public required Func<int, int, string> AwayEarned { get; init; }

    // ---- a shared leaderboard's corner cards

    /// <summary>A best the server verified, with its rank when it said.</summary>
    public required Func<long, long?, string> VerifiedCard { get; init; }

    /// <summary>A best the server verified on a board the game keeps apart: the board's heading, the score, its rank when it said.</summary>
    public required Func<string, long, long?, string> BoardVerifiedCard { get; init; }

    public required Func<long, string> RefusedCard { get; init; }

    /// <summary>The server went away while reports wait: how many.</summary>
    public required Func<int, string> AwayCard { get; init; }

    public required Func<string, string> NameRefusedCard { get; init; }
}
