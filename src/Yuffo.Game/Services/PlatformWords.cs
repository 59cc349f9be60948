using Yuffo.Engine.Services;

namespace Yuffo.Game.Services;

/// <summary>
/// What the game hands a platform's stand-ins: its achievements, the words their screens and corner cards say, and
/// how much its boards show and keep (the best ten with their replays, seven friend rows).
/// </summary>
public static class PlatformWords
{
    public static readonly BoardPolicy Board = new(Rows: 10, KeptReplays: 10, FriendRows: 7);

    public static readonly ServiceWords Words = new()
    {
        LeaderboardTitle = "Leaderboard",
        YourBest = (best, count) => best is { } b ? $"Your best: {b} (rank 1 of {count})" : "Your best: -",
        BoardRow = (rank, entry) => $"{rank}.\t{entry.Score}\t{entry.Time.ToLocalTime():yyyy-MM-dd HH:mm}",
        NoScores = "No scores yet.",
        Watch = "Watch",
        AchievementsTitle = "Achievements",
        AchievementStatus = (earned, when) => !earned ? "Locked" : when is { } t ? $"Earned {t.ToLocalTime():yyyy-MM-dd}" : "Earned",
        EarnedCount = (earned, all) => $"{earned} of {all} earned",
        EarnedCard = names => names.Count == 1 ? $"Achievement earned: {names[0]}" : $"Achievements earned: {Names(names)}",

        SharedTitle = "Shared leaderboard",
        AroundTitle = "Around you and friends",
        Asking = server => $"Asking {server} ...",
        Unanswered = server => $"The shared leaderboard at {server} does not answer.",
        BoardAway = (server, best, waiting) =>
        [
            $"The shared leaderboard at {server} does not answer.",
            "",
            best is { } b ? $"Your best on this machine: {b}" : "No scores on this machine yet.",
            waiting > 0 ? $"{Count(waiting, "new best")} kept to send when it answers." : "",
        ],
        You = (name, rank, best, players) => rank is { } r && best is { } s
            ? $"You ({name}): rank {r} of {players?.ToString() ?? "?"}, best {s}"
            : $"You ({name}): no verified score yet",
        WaitingToCheck = n => $"{Count(n, "new best")} waiting to be checked",
        // the score before the name, as the machine's own board has it; tabs part the columns, which the screen lines up
        SharedRow = (rank, best, name) => best is { } s
            ? $"{(rank is { } r ? $"{r}." : "-")}\t{s}\t{name}"
            : $"{(rank is { } r2 ? $"{r2}." : "-")}\t-\t{name} (no verified score yet)",
        NoVerifiedScores = "No verified scores yet.",
        AroundHeading = "Around you",
        NotAroundYet = "    (a verified best puts you here)",
        FriendsHeading = "Friends",
        MoreFriends = n => $"    and {n} more",
        NoFriends = "    (add them in your profile)",
        TopButton = "Top ten",
        FriendsButton = "Friends",
        ProfileButton = "Profile",
        SharedEarned = (earned, all) => $"{earned} of {all} earned on the shared leaderboard",
        AwayEarned = (earned, all) => $"The shared leaderboard does not answer: {earned} of {all} earned on this machine",

        VerifiedCard = (score, rank) => rank is { } r ? $"Verified {score}: {Ordinal(r)} on the server" : $"Verified {score} on the server",
        BoardVerifiedCard = (board, score, rank) => rank is { } r ? $"{board}: {score} verified, {Ordinal(r)}" : $"{board}: {score} verified",
        RefusedCard = score => $"The server refused {score}",
        AwayCard = n => $"Server away: {Count(n, "report")} kept",
        NameRefusedCard = name => $"The server refused the name {name}",
    };

    /// <summary>Everything the stand-ins are handed.</summary>
    public static readonly PlatformContent Content = new(ServiceIds.AchievementCatalogue, Words, Board);

    /// <summary>"Bear, Berry and Slime"; past four names, "Bear, Berry, Slime and 9 more", so the card stays a card.</summary>
    public static string Names(IReadOnlyList<string> names) => names.Count switch
    {
        0 => "",
        1 => names[0],
        <= 4 => $"{string.Join(", ", names.Take(names.Count - 1))} and {names[^1]}",
        _ => $"{string.Join(", ", names.Take(3))} and {names.Count - 3} more",
    };

    /// <summary>1 as "first", 2 as "second" ... up to "tenth", then "11th", "22nd", "103rd".</summary>
    public static string Ordinal(long n)
    {
        string[] words = ["first", "second", "third", "fourth", "fifth", "sixth", "seventh", "eighth", "ninth", "tenth"];
        if (n >= 1 && n <= words.Length) return words[n - 1];
        string suffix = (n % 100) is 11 or 12 or 13 ? "th" : (n % 10) switch { 1 => "st", 2 => "nd", 3 => "rd", _ => "th" };
        return n + suffix;
    }

    private static string Count(int n, string what) => n == 1 ? $"1 {what}" : $"{n} {what}s";
}
