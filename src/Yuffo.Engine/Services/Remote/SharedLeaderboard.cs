using Yuffo.Engine.Core;

namespace Yuffo.Engine.Services.Remote;

/// <summary>What the shell tells the shared leaderboard at start: the game's names, and what the player chose before.</summary>
public sealed record SharedOptions(string GameName, RequestScheme Scheme)
{
    /// <summary>The server; null to play on this machine alone until the player sets one.</summary>
    public Uri? Server { get; init; }

    /// <summary>The name to join with; null for one made from the key.</summary>
    public string? Name { get; init; }

    public IReadOnlyList<string> Friends { get; init; } = [];

    /// <summary>The first wait before trying an absent server again; it doubles up to a minute.</summary>
    public TimeSpan FirstRetry { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>How long after the last letter typed a name is checked, so typing asks once, not at every letter.</summary>
    public TimeSpan CheckDelay { get; init; } = TimeSpan.FromMilliseconds(350);
}

/// <summary>What the player chose for the shared leaderboard, for the shell to keep in its settings.</summary>
public sealed record SharedChoices(Uri? Server, string? Name, IReadOnlyList<string> Friends);

/// <summary>
/// The game-services platform as the player set it up: this machine's own while no server is set, a shared
/// leaderboard over it once one is. The player may set, change or leave the server while the game runs; each change
/// is told to the shell (<see cref="Chosen"/>) to keep.
/// </summary>
public sealed class SharedLeaderboard : IGameServices, IOverlay, IDisposable
{
    private readonly Runtime _runtime;
    private readonly string _dataFolder;
    private readonly SharedOptions _options;
    private readonly HttpMessageHandler? _network;
    private RemoteGameServices? _remote;
    private string? _name;
    private List<string> _friends;

    public SharedLeaderboard(Runtime runtime, LocalGameServices local, string dataFolder, SharedOptions options, HttpMessageHandler? network = null)
    {
        _runtime = runtime;
        Local = local;
        _dataFolder = dataFolder;
        _options = options;
        _network = network;
        _name = options.Name;
        _friends = options.Friends.ToList();
        Profile = new OnlineProfile(runtime, this, options.CheckDelay);
        if (options.Server is { } server) Open(server);
    }

    /// <summary>This machine's platform, which plays the game whatever the server does (register it as a service of its own).</summary>
    public LocalGameServices Local { get; }

    /// <summary>The player's page of the shared leaderboard (register it as the game's <see cref="IPlayerProfile"/>).</summary>
    public OnlineProfile Profile { get; }

    /// <summary>The shared leaderboard in use, or null while none is set.</summary>
    public RemoteGameServices? Remote => _remote;

    /// <summary>Told whenever the player changes the server, their name or their friends.</summary>
    public event Action<SharedChoices>? Chosen;

    internal string DataFolder => _dataFolder;
    internal string? Name => _name;
    internal IReadOnlyList<string> Friends => _friends;

    private IGameServices Platform => (IGameServices?)_remote ?? Local;

    /// <summary>Plays with the server at <paramref name="server"/> from now on (none for null); the reports of the one before stay queued.</summary>
    internal void Use(Uri? server)
    {
        Shut();
        if (server is not null) Open(server);
        Tell();
    }

    /// <summary>Opens the same server again: the key in the data folder changed.</summary>
    internal void Reopen()
    {
        var server = _remote?.Server;
        Shut();
        if (server is not null) Open(server);
    }

    /// <summary>The game's page of the profile, offered by a button on this machine's leaderboard screen and the shared one.</summary>
    internal void ProfileButton(Action? open)
    {
        Local.Screens.Profile = open;
        if (_remote is not null) _remote.Screens.Profile = open;
    }

    internal void Named(string? name)
    {
        _name = name;
        Tell();
    }

    internal void Befriended(string name)
    {
        if (!_friends.Contains(name, StringComparer.OrdinalIgnoreCase)) _friends.Add(name);
        Tell();
    }

    internal void Unfriended(string name)
    {
        _friends.RemoveAll(f => string.Equals(f, name, StringComparison.OrdinalIgnoreCase));
        Tell();
    }

    /// <summary>Forgets the player: the reports waiting, the key, the name, the friends and the server.</summary>
    internal bool SignOut()
    {
        _remote?.DropPending();
        Shut();
        bool forgotten = ServicesAccount.Forget(_dataFolder, _runtime.Log);
        _name = null;
        _friends = [];
        Tell();
        return forgotten;
    }

    private void Open(Uri server)
    {
        var options = new RemoteOptions(server, _name, _friends.ToList(), _options.GameName, _options.Scheme) { FirstRetry = _options.FirstRetry };
        _remote = new RemoteGameServices(_runtime, Local, _dataFolder, options, _network);
        _remote.Sender.Changed += Profile.Changed;
        _remote.Joining.Joined += Profile.Joined;
        _remote.Screens.Profile = Local.Screens.Profile;
        if (Local.IsActive) _remote.Activate();
        Profile.Opened();
    }

    private void Shut()
    {
        if (_remote is null) return;
        _remote.Close();
        _remote.Sender.Changed -= Profile.Changed;
        _remote.Joining.Joined -= Profile.Joined;
        _remote.Dispose();
        _remote = null;
        Profile.Changed();
    }

    private void Tell() => Chosen?.Invoke(new SharedChoices(_remote?.Server, _name, _friends.ToList()));

    // ---- the platform the game calls: the shared one while a server is set, else this machine's

    public void Activate() => Platform.Activate();
    public bool IsSignedIn => Platform.IsSignedIn;
    public string? PlayerKey => _remote?.PlayerKey;
    public long? KeptBest => Local.KeptBest;
    public void SignIn(Action<bool> done) => Platform.SignIn(done);
    public void ShowLeaderboard() => Platform.ShowLeaderboard();
    public void ShowLeaderboard(string leaderboardId) => Platform.ShowLeaderboard(leaderboardId);
    public void ReportScore(long score, string leaderboardId, Action<bool> done) => Platform.ReportScore(score, leaderboardId, done);
    public void ReportScore(long score, string leaderboardId, byte[]? replay, Action<bool> done) => Platform.ReportScore(score, leaderboardId, replay, done);
    public void ReportProgress(string achievementId, double percent) => Platform.ReportProgress(achievementId, percent);
    public void FetchLeader(string leaderboardId, Action<SharedRun?> done) => Platform.FetchLeader(leaderboardId, done);
    public void ShowAchievements() => Platform.ShowAchievements();

    // the shared screens; this machine's show by its own registration
    public bool IsShown => _remote?.IsShown ?? false;
    public string Title => _remote?.Title ?? "";
    public IReadOnlyList<string> Lines => _remote?.Lines ?? [];
    public IReadOnlyList<OverlayTile> Tiles => _remote?.Tiles ?? [];
    public IReadOnlyList<OverlayButton> Buttons => _remote?.Buttons ?? [];
    public void Close() => _remote?.Close();

    public void Dispose()
    {
        _remote?.Dispose();
        _remote = null;
        Profile.Dispose();
    }
}
