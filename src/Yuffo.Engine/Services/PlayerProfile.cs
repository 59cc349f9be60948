namespace Yuffo.Engine.Services;

/// <summary>
/// The player as a shared leaderboard knows them, and what they may change of it from inside the game: their name,
/// the server, their friends and the key that proves who they are. Every call returns at once; what the server
/// answers lands in <see cref="State"/> a moment later, on the game thread.
/// </summary>
public interface IPlayerProfile
{
    /// <summary>All the profile shows, replaced whole at each change (its <see cref="ProfileState.Version"/> rises).</summary>
    ProfileState State { get; }

    /// <summary>Opens the game's page of the profile: the leaderboard screens offer it with a button while it is set.</summary>
    Action? Open { get; set; }

    /// <summary>Asks the server afresh where the player stands and who their friends are.</summary>
    void Refresh();

    /// <summary>Asks what the server says of <paramref name="name"/>, a moment after the player stops typing it.</summary>
    void CheckName(string name);

    /// <summary>Joins under <paramref name="name"/>, or changes the player's name to it.</summary>
    void ChooseName(string name);

    /// <summary>Plays with the shared leaderboard at <paramref name="address"/>; empty plays on this machine alone.</summary>
    void SetServer(string address);

    /// <summary>Asks whether a server answers at <paramref name="address"/>, without changing anything.</summary>
    void TestServer(string address);

    void AddFriend(string name);

    void RemoveFriend(string name);

    /// <summary>Writes the player's key to <paramref name="path"/>, readable by them alone; an existing file only when <paramref name="replace"/>.</summary>
    void ExportKey(string path, bool replace);

    /// <summary>Plays as the player whose key <paramref name="path"/> holds (a file another machine exported).</summary>
    void ImportKey(string path);

    /// <summary>Forgets the key, the reports waiting and the server: this machine plays on its own again.</summary>
    void SignOut();
}

/// <summary>Where the player is with a shared leaderboard.</summary>
public enum OnlineState
{
    /// <summary>This run plays offline (the command line said so): nothing can be set.</summary>
    Unavailable,

    /// <summary>No server is set: this machine's leaderboard only.</summary>
    NoServer,

    /// <summary>A server is set and is being asked.</summary>
    Joining,

    /// <summary>A server is set and does not answer: the game plays on and keeps what it would send.</summary>
    Away,

    /// <summary>The server refused the name to join with: nothing is sent until the player chooses another.</summary>
    NameRefused,

    SignedIn,
}

/// <summary>What the server said of a name, as the player typed it.</summary>
public enum NameVerdict { Checking, Free, Yours, Taken, Refused, Away }

/// <summary>What the server said of a name: the text asked about, the verdict, the server's reason and the characters it refuses (with their code points, as "U+202E").</summary>
public sealed record NameCheck(string Asked, NameVerdict Verdict, string? Detail, IReadOnlyList<RefusedLetter> Refused);

/// <summary>A character no name may hold: itself and its code point, so an invisible one can be named.</summary>
public sealed record RefusedLetter(string Text, string Code);

/// <summary>A friend on the shared leaderboard: their rank and verified best there and their best of today's daily run (nulls for none yet).</summary>
public sealed record FriendStanding(string Name, long? Rank, long? Best, long? Today);

public enum ServerTest { Testing, Answers, NotAnswering, NotAnAddress }

/// <summary>The answer of the Test button for one address.</summary>
public sealed record TestAnswer(string Address, ServerTest Result, string? Detail);

/// <summary>What became of one best sent to the server: verified (with its rank) or refused (with the server's reason).</summary>
public sealed record ReportVerdict(long Score, bool Verified, long? Rank, string? Reason, DateTime Time);

/// <summary>
/// The reports the server has not answered yet: how many new bests wait, whether the server is away and when the
/// next try is; and the server's last verdict.
/// </summary>
public sealed record ReportsState(int Waiting, bool Away, DateTime? NextTry, ReportVerdict? Last)
{
    public static readonly ReportsState None = new(0, false, null, null);
}

public enum ProfileAction { ChooseName, SetServer, AddFriend, RemoveFriend, ExportKey, ImportKey, SignOut }

/// <summary>Why an action was not done, where the page words it itself.</summary>
public enum ActionProblem { None, NotAnswering, NotAnAddress, FileThere }

/// <summary>What became of the player's last action: done or not, what it was about, and the server's (or the system's) reason.</summary>
public sealed record ActionAnswer(ProfileAction Action, bool Done, string Subject, string? Detail, ActionProblem Problem = ActionProblem.None);

/// <summary>All a profile page shows.</summary>
public sealed record ProfileState
{
    public OnlineState Online { get; init; }

    /// <summary>The server's address as the player set it; null for none.</summary>
    public string? Server { get; init; }

    /// <summary>The player's name on the server; null before they joined.</summary>
    public string? Name { get; init; }

    /// <summary>The player's rank and verified best on the game's board, and how many players rank there (nulls before the server said).</summary>
    public long? Rank { get; init; }

    public long? Best { get; init; }
    public long? Players { get; init; }

    public IReadOnlyList<FriendStanding> Friends { get; init; } = [];

    /// <summary>True once the server said who the friends are.</summary>
    public bool FriendsKnown { get; init; }

    public NameCheck? Check { get; init; }
    public TestAnswer? Test { get; init; }
    public ReportsState Reports { get; init; } = ReportsState.None;
    public ActionAnswer? Answer { get; init; }

    /// <summary>True while this machine holds a key for the shared leaderboard.</summary>
    public bool HasKey { get; init; }

    /// <summary>Rises with every change, so a page redraws only what changed.</summary>
    public int Version { get; init; }
}
