namespace Yuffo.Engine.Services;

/// <summary>
/// The game-services platform as the game uses it: sign-in, one leaderboard, achievements and their screens.
/// Every call returns at once; completion handlers arrive later as ordinary calls on the game thread.
/// </summary>
public interface IGameServices
{
    /// <summary>Makes this platform the one the game's generic calls go to; may be called any number of times.</summary>
    void Activate();

    bool IsSignedIn { get; }

    /// <summary>The id of the key this install signs with on a shared leaderboard; null for a platform without one.</summary>
    string? PlayerKey => null;

    void SignIn(Action<bool> done);

    /// <summary>Opens the platform's leaderboard screen.</summary>
    void ShowLeaderboard();

    /// <summary>Opens the platform's screen for one leaderboard.</summary>
    void ShowLeaderboard(string leaderboardId);

    void ReportScore(long score, string leaderboardId, Action<bool> done);

    /// <summary>Reports a score with the replay of the run that made it; a platform that keeps no replays drops it.</summary>
    void ReportScore(long score, string leaderboardId, byte[]? replay, Action<bool> done) => ReportScore(score, leaderboardId, done);

    /// <summary>
    /// The best score this platform keeps for the player on this machine (its leaderboard's top, as read whole from
    /// its own file), or null when it keeps none: a game may take it as its best when its own record fell behind.
    /// </summary>
    long? KeptBest => null;

    /// <summary>
    /// Fetches the leading run of a board with its replay (a day's leader, for a ghost to race); <paramref name="done"/>
    /// gets null for a platform without a shared board, a board without a run yet, or a server that does not answer.
    /// </summary>
    void FetchLeader(string leaderboardId, Action<SharedRun?> done) => done(null);

    /// <summary>Reports progress in percent; 100 unlocks the achievement.</summary>
    void ReportProgress(string achievementId, double percent);

    void ShowAchievements();
}

/// <summary>One picture of a platform screen's grid (an achievement): a picture, a name and two short lines.</summary>
public readonly record struct OverlayTile(Drawing.Sprite? Picture, string Name, string Detail, string Status, bool Earned);

/// <summary>A screen that a platform draws over the game (a leaderboard); while shown, logic frames stand still.</summary>
public interface IOverlay
{
    bool IsShown { get; }

    /// <summary>The heading of the screen shown.</summary>
    string Title { get; }

    /// <summary>The lines of the screen shown, top first; tabs part a line into columns that line up (rank, score, when).</summary>
    IReadOnlyList<string> Lines { get; }

    /// <summary>Pictures shown in a grid under the lines (the achievements); empty for a screen of lines only.</summary>
    IReadOnlyList<OverlayTile> Tiles => Array.Empty<OverlayTile>();

    /// <summary>Buttons beside some lines of the screen (a leaderboard entry's "Watch"); none for most screens.</summary>
    IReadOnlyList<OverlayButton> Buttons => Array.Empty<OverlayButton>();

    /// <summary>A picture drawn large beside the lines (a house advert's), or null.</summary>
    Drawing.Sprite? Picture => null;

    /// <summary>True for a card that asks nothing of the player (the house advert): any key, button or click closes it.</summary>
    bool ClosesOnAnyInput => false;

    /// <summary>Closes the screen (its button, a click outside it, Escape, the gamepad, or the headless host after a second).</summary>
    void Close();
}

/// <summary>
/// A button at the end of line <see cref="Line"/> of a platform screen, with its word and what a press does;
/// <see cref="Column"/> 1 stands just left of the line's first.
/// </summary>
public sealed record OverlayButton(int Line, string Text, Action Press, int Column = 0);

/// <summary>A run on a shared board with the replay the server keeps of it: whose, what it scored, the file as the game wrote it.</summary>
public sealed record SharedRun(string Name, long Score, byte[] Replay);

/// <summary>Lines of a platform screen with the buttons beside them; a press of one closes the screen first.</summary>
public sealed record BoardPage(IReadOnlyList<string> Lines, IReadOnlyList<OverlayButton> Buttons);

/// <summary>
/// A leaderboard the game keeps apart from this machine's list (a day's board): how the platform's screens show it.
/// </summary>
/// <param name="Title">The heading of its screens.</param>
/// <param name="Here">This machine's page of it, shown offline and while a shared board does not answer.</param>
/// <param name="RunWord">The word on a button beside each run a shared board shows of it ("Race"), or null for none.</param>
/// <param name="RunChosen">What a press of that button does with the run, once its replay came.</param>
public sealed record BoardView(string Title, Func<BoardPage> Here, string? RunWord = null, Action<SharedRun>? RunChosen = null)
{
    /// <summary>The heading once the shared board takes no more runs (a past day's); the title when null.</summary>
    public string? FinalTitle { get; init; }

    /// <summary>The corner card when a chosen run's replay did not come, with whose run it was.</summary>
    public Func<string, string>? RunMissing { get; init; }
}

/// <summary>A small card a platform shows in a corner over the game for a few seconds; it takes no clicks and halts nothing.</summary>
public interface INotice
{
    /// <summary>The card's text now, or null when no card is shown.</summary>
    string? Notice { get; }
}
