using Yuffo.Engine.Core;

namespace Yuffo.Engine.Services.Remote;

/// <summary>Where the shared leaderboard is, who the player is there, and how the game signs its requests.</summary>
/// <param name="Name">The name to register with on first sign-in; null for one made from the key.</param>
/// <param name="Friends">Names of friends to follow on the leaderboard.</param>
/// <param name="GameName">The game's name, the start of a name made from the key.</param>
public sealed record RemoteOptions(Uri Server, string? Name, IReadOnlyList<string> Friends, string GameName, RequestScheme Scheme)
{
    /// <summary>The first wait before trying an absent server again; it doubles up to a minute.</summary>
    public TimeSpan FirstRetry { get; init; } = TimeSpan.FromSeconds(2);
}

/// <summary>
/// The game-services platform as a shared leaderboard on a server. The game plays on the local platform as always
/// (its record, its screens when the server is away, its corner cards); each new best and achievement it takes is
/// also queued, kept in the data folder, and sent to the server in the background, which replays the run before it
/// ranks it. The leaderboard and achievements screens show what the server says, or say that it does not answer and
/// show this machine's own. No call waits for the network.
/// </summary>
public sealed class RemoteGameServices : IGameServices, IOverlay, IDisposable
{
    private readonly LocalGameServices _local;
    private readonly ServicesAccount _account;
    private readonly PendingReports _pending;
    private readonly ServerCalls _calls;
    private readonly ServerSignIn _signIn;
    private readonly ReportSender _sender;
    private readonly RemoteScreens _screens;
    private string? _playerKey;

    public RemoteGameServices(Runtime runtime, LocalGameServices local, string dataFolder, RemoteOptions options, HttpMessageHandler? network = null)
    {
        _local = local;
        var words = local.Content.Words;
        _account = ServicesAccount.Open(dataFolder, runtime.Log);
        _pending = PendingReports.Open(dataFolder, runtime.Log);
        _calls = new ServerCalls(options.Server, _account.Key, options.Scheme, network);
        _signIn = new ServerSignIn(runtime, _account, _calls, options, name => local.Cards.Add(words.NameRefusedCard(name)));
        _sender = new ReportSender(runtime, _pending, new VerdictLog(dataFolder, runtime.Log), _calls, _signIn, local.Cards, words, options.FirstRetry,
                                   local.Leaderboard.ViewOf);
        _screens = new RemoteScreens(runtime, local, _pending, _calls, _signIn);
        _sender.Pump(); // sign in and send what waits, in the background, from the first frame on
    }

    // the pieces a profile page works with
    internal ServicesAccount Account => _account;
    internal ServerCalls Calls => _calls;
    internal ServerSignIn Joining => _signIn;
    internal ReportSender Sender => _sender;
    internal RemoteScreens Screens => _screens;

    /// <summary>Forgets the reports waiting (the key that signed them is forgotten).</summary>
    internal void DropPending()
    {
        foreach (var report in _pending.All.ToList()) _pending.Remove(report);
    }

    /// <summary>The local platform the game plays on; its screens and cards are shown too (register it as a service of its own).</summary>
    public LocalGameServices Local => _local;

    public Uri Server => _calls.Server;

    /// <summary>Reports waiting for the server.</summary>
    public IReadOnlyList<PendingReport> Pending => _pending.All;

    /// <summary>True once this install is a player on the server.</summary>
    public bool Registered => _signIn.Registered;

    public bool IsSignedIn => _local.IsSignedIn;

    /// <summary>The machine's own leaderboard's best: the server's ranks are other players' too.</summary>
    public long? KeptBest => _local.KeptBest;

    public string? PlayerKey => _playerKey ??= RequestSignature.KeyId(_account.Key.ExportSubjectPublicKeyInfo());

    public void Activate()
    {
        _local.Activate();
        _sender.Pump();
    }

    public void SignIn(Action<bool> done)
    {
        _local.SignIn(done);
        _sender.Pump();
    }

    public void ReportScore(long score, string leaderboardId, Action<bool> done) => ReportScore(score, leaderboardId, null, done);

    public void ReportScore(long score, string leaderboardId, byte[]? replay, Action<bool> done) =>
        _local.ReportScore(score, leaderboardId, replay, ok =>
        {
            // only what the local platform took goes on: offline or not yet active, nothing is queued either
            // a board the game keeps apart (a day's) is one of the server's own too; any other is the game's board
            string? board = _local.Leaderboard.ViewOf(leaderboardId) is null ? null : leaderboardId;
            if (ok && replay is not null) _sender.Add(new PendingReport(PendingReport.ScoreKind, score, null, replay, DateTime.UtcNow, board));
            done(ok);
        });

    public void ReportProgress(string achievementId, double percent)
    {
        _local.ReportProgress(achievementId, percent);
        if (percent >= 100.0 && _local.UnlockedAchievements.Contains(achievementId))
            _sender.Add(new PendingReport(PendingReport.AchievementKind, 0, achievementId, null, DateTime.UtcNow));
    }

    public void ShowLeaderboard() => _screens.ShowLeaderboard("");

    public void ShowLeaderboard(string leaderboardId) => _screens.ShowLeaderboard(leaderboardId);

    public void FetchLeader(string leaderboardId, Action<SharedRun?> done) => _screens.FetchLeader(leaderboardId, done);

    public void ShowAchievements() => _screens.ShowAchievements();

    public bool IsShown => _screens.IsShown;
    public string Title => _screens.Title;
    public IReadOnlyList<string> Lines => _screens.Lines;
    public IReadOnlyList<OverlayTile> Tiles => _screens.Tiles;
    public IReadOnlyList<OverlayButton> Buttons => _screens.Buttons;
    public void Close() => _screens.Close();

    public void Dispose()
    {
        _sender.Stop();
        _calls.Dispose();
    }
}
