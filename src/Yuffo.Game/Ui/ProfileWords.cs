using Yuffo.Engine.Services;
using Yuffo.Game.Services;

namespace Yuffo.Game.Ui;

/// <summary>
/// What the profile page says of the player's state on the shared leaderboard. A name the player typed is never
/// said back (it may hold anything); the server's own words are, as its answer.
/// </summary>
public static class ProfileWords
{
    public const string Heading = "Profile";

    /// <summary>The one line of the page while no server is set.</summary>
    public const string NoServer = "Offline: scores stay on this machine. Set a server to share them.";

    /// <summary>The one line of the page in a run told to play offline.</summary>
    public const string Unavailable = "Offline this run: the shared leaderboard is off.";

    public const string NoFriends = "No friends yet: add one by name.";

    public const string ExportWarning = "Whoever has this file plays as you: keep it to yourself.";

    public const string ImportWarning = "This machine then plays as the key's player; the key it holds now is forgotten.";

    /// <summary>The server's answer to the name as typed, beside the field.</summary>
    public static string Check(NameCheck? check) => check switch
    {
        null => "",
        { Verdict: NameVerdict.Checking } => "Asking the server ...",
        { Verdict: NameVerdict.Free } => "Free: nobody has that name",
        { Verdict: NameVerdict.Yours } => "That is your name",
        { Verdict: NameVerdict.Taken, Detail: { } why } => "Taken: " + why,
        { Verdict: NameVerdict.Taken } => "Taken",
        { Verdict: NameVerdict.Away } => "The server does not answer",
        { Verdict: NameVerdict.Refused } c => "Refused: " + (c.Detail ?? "the server does not take it") + Letters(c.Refused),
        _ => "",
    };

    /// <summary>" (refuses &lt; &gt; U+202E)": the characters themselves, and the code point of one that cannot be seen.</summary>
    public static string Letters(IReadOnlyList<RefusedLetter> refused)
    {
        if (refused.Count == 0) return "";
        var shown = refused.Take(6).Select(r => Visible(r.Text) ? r.Text : r.Code);
        return $" ({string.Join(" ", shown)}{(refused.Count > 6 ? " ..." : "")})";
    }

    // a character the page's font draws as itself: printable Latin, nothing that turns or hides what follows
    private static bool Visible(string text) =>
        text.Length == 1 && text[0] is > ' ' and < '\u007f' or >= '\u00a1' and <= '\u00ff';

    /// <summary>Where the player stands, or why the page cannot say.</summary>
    public static string Standing(ProfileState s) => s.Online switch
    {
        OnlineState.Joining => "Joining the shared leaderboard ...",
        OnlineState.Away => "The server does not answer: your runs wait on this machine",
        OnlineState.NameRefused => "The server refused the name: choose another",
        _ when s.Rank is { } rank && s.Best is { } best => $"Rank {rank} of {s.Players?.ToString() ?? "?"}, verified best {best}",
        _ => "No verified best yet",
    };

    /// <summary>What became of the bests sent: how many wait (and when the next try is), and the server's last word.</summary>
    public static string Runs(ReportsState r, DateTime now)
    {
        var parts = new List<string>();
        if (r.Waiting > 0)
        {
            string waiting = r.Waiting == 1 ? "1 new best waiting" : $"{r.Waiting} new bests waiting";
            if (r.Away && r.NextTry is { } next) waiting += $", next try in {Math.Max(1, (int)Math.Ceiling((next - now).TotalSeconds))} s";
            parts.Add(waiting);
        }
        if (r.Last is { } last)
            parts.Add(last.Verified
                ? $"{last.Score} verified{(last.Rank is { } rank ? $", {PlatformWords.Ordinal(rank)} on the server" : "")}"
                : $"{last.Score} refused: {last.Reason ?? "the server did not say why"}");
        return parts.Count == 0 ? "No runs sent yet" : string.Join("; ", parts);
    }

    /// <summary>The Test button's answer, and what became of setting the server.</summary>
    public static string Server(ProfileState s)
    {
        if (s.Answer is { Action: ProfileAction.SetServer } set)
            return set.Problem == ActionProblem.NotAnAddress ? "Not an http:// or https:// address"
                : set.Subject.Length == 0 ? "Playing on this machine alone" : "Playing with this server";
        return s.Test switch
        {
            null => "",
            { Result: ServerTest.Testing } => "Asking ...",
            { Result: ServerTest.Answers } t => $"It answers ({t.Detail})",
            { Result: ServerTest.NotAnAddress } => "Not an http:// or https:// address",
            { Detail: { } why } => "It does not answer: " + why,
            _ => "It does not answer",
        };
    }

    /// <summary>What became of choosing a name, said beside the field once the server answered.</summary>
    public static string? Chosen(ActionAnswer? a) => a switch
    {
        { Action: ProfileAction.ChooseName, Done: true } => "You play as " + a.Subject + " now",
        { Action: ProfileAction.ChooseName, Done: false, Detail: { } why } => "Not taken: " + why,
        { Action: ProfileAction.ChooseName, Done: false } => "The server does not answer: try again later",
        _ => null,
    };

    /// <summary>What became of adding or removing a friend.</summary>
    public static string Friend(ActionAnswer? a) => a switch
    {
        { Action: ProfileAction.AddFriend, Done: true } => a.Subject + " added",
        { Action: ProfileAction.AddFriend, Detail: { } why } => Capital(why),
        { Action: ProfileAction.AddFriend } => "The server does not answer",
        { Action: ProfileAction.RemoveFriend, Done: true } => a.Subject + " removed",
        { Action: ProfileAction.RemoveFriend, Detail: { } why } => Capital(why),
        { Action: ProfileAction.RemoveFriend } => "The server does not answer",
        _ => "",
    };

    /// <summary>A friend's best with their rank, or that they have none yet.</summary>
    public static string Best(FriendStanding f) =>
        f.Best is { } best ? $"{best}{(f.Rank is { } r ? $" ({PlatformWords.Ordinal(r)})" : "")}" : "no best yet";

    public static string Today(FriendStanding f) => f.Today is { } t ? $"today {t}" : "";

    /// <summary>What became of exporting or importing the key.</summary>
    public static string Key(ActionAnswer? a) => a switch
    {
        { Action: ProfileAction.ExportKey, Done: true } => "Written: " + a.Subject,
        { Action: ProfileAction.ExportKey, Problem: ActionProblem.FileThere } => "A file of that name is there: press Replace to write over it",
        { Action: ProfileAction.ExportKey } => "Not written: " + a.Detail,
        { Action: ProfileAction.ImportKey, Done: true } => "This machine plays as that key's player now",
        { Action: ProfileAction.ImportKey } => "Not taken: " + a.Detail,
        _ => "",
    };

    /// <summary>The sign-out question's line: what is lost with the key.</summary>
    public static string SignOutWarning(ProfileState s) =>
        "This machine forgets your key: without an exported copy you cannot play as "
        + (s.Name is null ? "this player" : "that player") + " again."
        + (s.Reports.Waiting > 0 ? $" {s.Reports.Waiting} new best{(s.Reports.Waiting == 1 ? "" : "s")} waiting will not be sent." : "");

    private static string Capital(string text) => text.Length == 0 ? text : char.ToUpperInvariant(text[0]) + text[1..];
}
