using Yuffo.Engine.Core;

namespace Yuffo.Engine.Services;

/// <summary>
/// The game-services platform of the desktop: the local player, this machine's leaderboard and achievements (each in
/// a file of the data folder), their screens drawn over the game and a corner card for a new achievement. Offline,
/// sign-in and every report fail, so both paths can be played; what was earned before is still shown.
/// </summary>
public sealed class LocalGameServices : IGameServices, IOverlay, INotice
{
    private const string EarnedGroup = "earned";

    private readonly Runtime _runtime;
    private readonly bool _offline;
    private readonly ServiceWords _words;

    /// <param name="content">What the game hands the platform: its achievements, words and how much the board keeps.</param>
    /// <param name="clock">Real seconds, rising, for the corner cards; the machine's own clock unless a test gives one.</param>
    public LocalGameServices(Runtime runtime, string dataFolder, bool offline, PlatformContent content, Func<double>? clock = null)
    {
        _runtime = runtime;
        _offline = offline;
        _words = content.Words;
        Content = content;
        Leaderboard = new LocalLeaderboard(dataFolder, runtime.Log, content.Board.KeptReplays);
        Achievements = new LocalAchievements(dataFolder, runtime.Log, content.Achievements);
        Screens = new LocalScreens(runtime, Leaderboard, Achievements, content);
        Cards = new CornerCards(runtime, clock);
    }

    public PlatformContent Content { get; }
    public LocalLeaderboard Leaderboard { get; }
    public LocalAchievements Achievements { get; }
    public LocalScreens Screens { get; }

    /// <summary>The one queue of corner cards, which a shared leaderboard over this platform writes to as well.</summary>
    public CornerCards Cards { get; }

    public bool IsActive { get; private set; }
    public bool IsSignedIn { get; private set; }

    /// <summary>This machine's best, null while its leaderboard holds none.</summary>
    public long? KeptBest => Leaderboard.Best;

    /// <summary>Scores on the local leaderboard, best first.</summary>
    public IReadOnlyList<ScoreEntry> Scores => Leaderboard.Scores;

    /// <summary>The identifiers of the achievements earned on this machine, in the game's order.</summary>
    public IReadOnlyList<string> UnlockedAchievements => Achievements.Unlocked;

    public void Activate()
    {
        IsActive = true;
        PlatformTrace.Call(_runtime, "activate");
    }

    public void SignIn(Action<bool> done)
    {
        bool ok = !_offline;
        PlatformTrace.Call(_runtime, "signIn", ("ok", ok));
        _runtime.Post(() =>
        {
            IsSignedIn = ok;
            done(ok);
        });
    }

    public void ShowLeaderboard() => ShowLeaderboard("");

    public void ShowLeaderboard(string leaderboardId)
    {
        PlatformTrace.Call(_runtime, "showLeaderboard", ("leaderboard", leaderboardId));
        Screens.ShowLeaderboard(Leaderboard.ViewOf(leaderboardId));
    }

    /// <summary>This machine has no shared board: no leader to fetch.</summary>
    public void FetchLeader(string leaderboardId, Action<SharedRun?> done) => _runtime.Post(() => done(null));

    public void ReportScore(long score, string leaderboardId, Action<bool> done) => ReportScore(score, leaderboardId, null, done);

    public void ReportScore(long score, string leaderboardId, byte[]? replay, Action<bool> done)
    {
        bool ok = !_offline && IsActive;
        PlatformTrace.Call(_runtime, "reportScore", ("score", score), ("leaderboard", leaderboardId), ("ok", ok));
        // the game says a new best itself, over the next run: no card of the platform's for it
        if (ok) ok = Leaderboard.Add(score, leaderboardId, replay);
        _runtime.Post(() => done(ok));
    }

    public void ReportProgress(string achievementId, double percent)
    {
        bool ok = !_offline && IsActive;
        PlatformTrace.Call(_runtime, "reportProgress", ("achievement", achievementId), ("percent", percent), ("ok", ok));
        if (ok && percent >= 100.0 && Achievements.Earn(achievementId) is { } name)
        {
            PlatformTrace.Call(_runtime, "earned", ("achievement", achievementId));
            // achievements earned together share one card, so a big jump of the best does not queue a dozen
            Cards.Gather(EarnedGroup, name, _words.EarnedCard);
        }
    }

    public void ShowAchievements()
    {
        PlatformTrace.Call(_runtime, "showAchievements");
        Screens.ShowAchievements();
    }

    // the screens and the cards show by this platform being registered
    public bool IsShown => Screens.IsShown;
    public string Title => Screens.Title;
    public IReadOnlyList<string> Lines => Screens.Lines;
    public IReadOnlyList<OverlayTile> Tiles => Screens.Tiles;
    public IReadOnlyList<OverlayButton> Buttons => Screens.Buttons;
    public void Close() => Screens.Close();
    public string? Notice => Cards.Notice;
}
