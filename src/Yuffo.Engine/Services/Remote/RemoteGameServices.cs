using System.Diagnostics;
using System.Text.Json;
using Yuffo.Engine.Core;
using Yuffo.Engine.Drawing;

namespace Yuffo.Engine.Services.Remote;

/// <summary>Where the shared leaderboard is and who the player is there.</summary>
/// <param name="Name">The name to register with on first sign-in; null for one made from the key.</param>
/// <param name="Friends">Names of friends to follow on the leaderboard.</param>
public sealed record RemoteOptions(Uri Server, string? Name, IReadOnlyList<string> Friends, string GameName)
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
public sealed class RemoteGameServices : IGameServices, IOverlay, INotice, IDisposable
{
    private static readonly TimeSpan LastRetry = TimeSpan.FromSeconds(60);
    private const int FriendRows = 7;

    private readonly Runtime _runtime;
    private readonly LocalGameServices _local;
    private readonly ServicesAccount _account;
    private readonly PendingReports _pending;
    private readonly ServerCalls _calls;
    private readonly RemoteOptions _options;
    private readonly IReadOnlyList<AchievementInfo> _catalogue;
    private readonly Func<double> _clock;
    private readonly SemaphoreSlim _registering = new(1, 1);
    private readonly List<string> _notices = new();
    private double? _noticeSince;
    private bool _busy, _retrying, _toldAway, _shownAway, _disposed, _achievementsWait;
    private volatile bool _refusedName, _friendsSent;
    private TimeSpan _retry;
    private volatile Screen _screen = Screen.None;
    private int _serial;
    private JsonElement _board;
    private bool _friendsPage;
    private Dictionary<string, DateTime> _earned = new();

    private sealed record Screen(bool IsShown, string Title, IReadOnlyList<string> Lines, IReadOnlyList<OverlayTile> Tiles, IReadOnlyList<OverlayButton> Buttons)
    {
        public static readonly Screen None = new(false, "", [], [], []);
    }

    public RemoteGameServices(Runtime runtime, LocalGameServices local, string dataFolder, RemoteOptions options,
                              IReadOnlyList<AchievementInfo> achievements, HttpMessageHandler? network = null, Func<double>? clock = null)
    {
        _runtime = runtime;
        _local = local;
        _options = options;
        _catalogue = achievements;
        _retry = options.FirstRetry;
        _clock = clock ?? (() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency);
        _account = ServicesAccount.Open(dataFolder, runtime.Log);
        _pending = PendingReports.Open(dataFolder, runtime.Log);
        _calls = new ServerCalls(options.Server, _account.Key, network);
        if (_account.On(_calls.Server) is { } known) _calls.Player = known.Player;
        Pump(); // sign in and send what waits, in the background, from the first frame on
    }

    /// <summary>The local platform the game plays on; its screens and cards are shown too (register it as a service of its own).</summary>
    public LocalGameServices Local => _local;

    public Uri Server => _calls.Server;

    /// <summary>Reports waiting for the server.</summary>
    public IReadOnlyList<PendingReport> Pending => _pending.All;

    /// <summary>True once this install is a player on the server.</summary>
    public bool Registered => _calls.Player != 0;

    public bool IsSignedIn => _local.IsSignedIn;

    /// <summary>The machine's own leaderboard's best: the server's ranks are other players' too.</summary>
    public long? KeptBest => _local.KeptBest;

    public string? PlayerKey => _playerKey ??= RequestSignature.KeyId(_account.Key.ExportSubjectPublicKeyInfo());

    private string? _playerKey;
    public bool IsShown => _screen.IsShown;
    public string Title => _screen.Title;
    public IReadOnlyList<string> Lines => _screen.Lines;
    public IReadOnlyList<OverlayTile> Tiles => _screen.Tiles;
    public IReadOnlyList<OverlayButton> Buttons => _screen.Buttons;

    public void Activate()
    {
        _local.Activate();
        Pump();
    }

    public void SignIn(Action<bool> done)
    {
        _local.SignIn(done);
        Pump();
    }

    public void ReportScore(long score, string leaderboardId, Action<bool> done) => ReportScore(score, leaderboardId, null, done);

    public void ReportScore(long score, string leaderboardId, byte[]? replay, Action<bool> done) =>
        _local.ReportScore(score, leaderboardId, replay, ok =>
        {
            // only what the local platform took goes on: offline or not yet active, nothing is queued either
            if (ok && replay is not null)
            {
                _pending.Add(new PendingReport(PendingReport.ScoreKind, score, null, replay, DateTime.UtcNow));
                Pump();
            }
            done(ok);
        });

    public void ReportProgress(string achievementId, double percent)
    {
        _local.ReportProgress(achievementId, percent);
        if (percent >= 100.0 && _local.UnlockedAchievements.Contains(achievementId))
        {
            _pending.Add(new PendingReport(PendingReport.AchievementKind, 0, achievementId, null, DateTime.UtcNow));
            Pump();
        }
    }

    // ---- sending, one report at a time, oldest first; the game thread owns the queue, the network runs beside it

    private void Pump()
    {
        if (_busy || _disposed || _refusedName) return;
        // scores go first: an achievement is taken only once the best that earns it is verified
        var next = _pending.All.FirstOrDefault(r => r.Kind == PendingReport.ScoreKind)
                   ?? (_achievementsWait ? null : _pending.All.FirstOrDefault(r => r.Kind == PendingReport.AchievementKind));
        if (Registered && _friendsSent && next is null) return;
        _busy = true;
        Task.Run(async () =>
        {
            bool registered = await SignInRemotely();
            if (registered && !_friendsSent) await SendFriends();
            Answer? answer = registered && next is not null ? await Send(next) : null;
            _runtime.Post(() => Sent(next, registered, answer));
        });
    }

    private Task<Answer> Send(PendingReport report) => report.Kind == PendingReport.ScoreKind
        ? _calls.SendAsync(HttpMethod.Post, "scores", report.Replay)
        : _calls.SendAsync(HttpMethod.Post, "achievements", JsonSerializer.SerializeToUtf8Bytes(new { id = report.Achievement }));

    private void Sent(PendingReport? report, bool registered, Answer? answer)
    {
        _busy = false;
        if (_disposed) return;
        if (!registered)
        {
            if (!_refusedName) Away("the shared leaderboard does not answer");
            return;
        }
        if (answer is not { } a)
        {
            Pump(); // signed in: what was queued meanwhile goes now
            return;
        }
        switch (a.Result)
        {
            case CallResult.Done:
                Back();
                _pending.Remove(report!);
                if (report!.Kind == PendingReport.ScoreKind) _achievementsWait = false;
                if (report!.Kind == PendingReport.ScoreKind)
                    // corner cards are short: the reasons go to the log
                    Announce(a.Body.TryGetProperty("rank", out var rank) && rank.TryGetInt32(out int r)
                        ? $"Verified {report.Score}: {LocalGameServices.Ordinal(r)} on the server"
                        : $"Verified {report.Score} on the server");
                break;
            case CallResult.Refused when report!.Kind == PendingReport.AchievementKind && a.Status == 409:
                // earned here before the server has verified the best that earns it: kept until a score is verified
                Back();
                _achievementsWait = true;
                _runtime.Log.Info($"the shared leaderboard keeps the achievement {report.Achievement} waiting: {a.Detail}");
                break;
            case CallResult.Refused:
                Back();
                _pending.Remove(report!);
                _runtime.Log.Info($"the shared leaderboard did not take a {report!.Kind}{(report.Kind == PendingReport.ScoreKind ? $" of {report.Score}" : "")}: {a.Detail}");
                if (report.Kind == PendingReport.ScoreKind && a.Status == 422) Announce($"The server refused {report.Score}");
                break;
            case CallResult.Later when a.Status == 202:
                RetryLater(); // the server is checking the run: sent again, it says what became of it
                return;
            default:
                // not signed as a player it knows (a server made afresh): sign in again with the same key, which
                // finds the player if it is there after all; a clock too far off fails that too and waits
                if (a.Status == 401) _calls.Player = 0;
                Away(a.Detail);
                return;
        }
        Pump();
    }

    // the server is away: say so once, and try again after a wait that grows to a minute
    private void Away(string why)
    {
        if (!_toldAway)
        {
            _toldAway = true;
            _runtime.Log.Info($"the shared leaderboard at {_calls.Server} is away ({why})");
        }
        // a card once an outage keeps a report back, however long the server was away before it
        if (!_shownAway && _pending.Count > 0)
        {
            _shownAway = true;
            _runtime.Log.Info($"{Count(_pending.Count, "report")} kept for the shared leaderboard until it answers");
            Announce($"Server away: {Count(_pending.Count, "report")} kept");
        }
        RetryLater();
    }

    private void RetryLater()
    {
        if (_retrying) return;
        _retrying = true;
        var wait = _retry;
        _retry = TimeSpan.FromTicks(Math.Min(LastRetry.Ticks, _retry.Ticks * 2));
        Task.Delay(wait).ContinueWith(_ => _runtime.Post(() =>
        {
            _retrying = false;
            Pump();
        }));
    }

    private void Back()
    {
        if (_toldAway) _runtime.Log.Info($"the shared leaderboard at {_calls.Server} answers again");
        _toldAway = false;
        _shownAway = false;
        _retry = _options.FirstRetry;
    }

    private async Task<bool> SignInRemotely()
    {
        if (Registered) return true;
        if (_refusedName) return false;
        await _registering.WaitAsync();
        try
        {
            if (Registered) return true;
            string name = _options.Name ?? _account.DefaultName(_options.GameName);
            var body = JsonSerializer.SerializeToUtf8Bytes(new { name, publicKey = Convert.ToBase64String(_account.Key.ExportSubjectPublicKeyInfo()) });
            var answer = await _calls.SendAsync(HttpMethod.Post, "players", body);
            if (answer.Result == CallResult.Done && answer.Body.TryGetProperty("id", out var id) && id.TryGetInt64(out long player))
            {
                string shown = answer.Body.TryGetProperty("name", out var n) ? n.GetString() ?? name : name;
                _calls.Player = player;
                _runtime.Post(() => _account.Remember(_calls.Server, player, shown));
                return true;
            }
            if (answer.Result == CallResult.Refused)
            {
                _refusedName = true;
                _runtime.Post(() =>
                {
                    _runtime.Log.Error($"the shared leaderboard refused the name {name}: {answer.Detail}");
                    Announce($"The server refused the name {name}");
                });
            }
            return false;
        }
        finally
        {
            _registering.Release();
        }
    }

    private async Task SendFriends()
    {
        foreach (var friend in _options.Friends)
        {
            var answer = await _calls.SendAsync(HttpMethod.Post, "friends", JsonSerializer.SerializeToUtf8Bytes(new { name = friend }));
            if (answer.Result == CallResult.Later) return; // all again next time
            if (answer.Result == CallResult.Refused) _runtime.Post(() => _runtime.Log.Info($"the friend {friend} was not added: {answer.Detail}"));
        }
        _friendsSent = true;
    }

    // ---- the screens: filled in from the network's thread by replacing the whole screen at once

    public void ShowLeaderboard() => ShowLeaderboard("");

    public void ShowLeaderboard(string leaderboardId)
    {
        int serial = Interlocked.Increment(ref _serial);
        long? localBest = _local.Scores.Count > 0 ? _local.Scores[0].Score : null;
        int waiting = _pending.All.Count(p => p.Kind == PendingReport.ScoreKind);
        _screen = new Screen(true, "Shared leaderboard", [$"Asking {_calls.Server.Authority} ..."], [], []);
        Task.Run(async () =>
        {
            var answer = await SignInRemotely() ? await _calls.SendAsync(HttpMethod.Get, "leaderboard") : new Answer(CallResult.Later, 0, default, "");
            if (Volatile.Read(ref _serial) != serial || !_screen.IsShown) return;
            if (answer.Result == CallResult.Done)
            {
                _board = answer.Body;
                _friendsPage = false;
                _screen = BoardScreen(waiting);
            }
            else
            {
                _screen = new Screen(true, "Shared leaderboard",
                [
                    $"The shared leaderboard at {_calls.Server.Authority} does not answer.",
                    "",
                    localBest is { } b ? $"Your best on this machine: {b}" : "No scores on this machine yet.",
                    waiting > 0 ? $"{Count(waiting, "new best")} kept to send when it answers." : "",
                ], [], []);
            }
        });
    }

    private Screen BoardScreen(int waiting)
    {
        var b = _board;
        string name = Text(b, "name");
        var me = b.TryGetProperty("me", out var m) && m.ValueKind == JsonValueKind.Object ? m : default;
        var lines = new List<string>
        {
            me.ValueKind == JsonValueKind.Object
                ? $"You ({name}): rank {Number(me, "rank")} of {Number(b, "players")}, best {Number(me, "score")}"
                : $"You ({name}): no verified score yet",
            waiting > 0 ? $"{Count(waiting, "new best")} waiting to be checked" : "",
        };
        if (!_friendsPage)
        {
            foreach (var row in Rows(b, "top")) lines.Add(Row(row));
            if (lines.Count == 2) lines.Add("No verified scores yet.");
        }
        else
        {
            lines.Add("Around you");
            var around = Rows(b, "around").ToList();
            foreach (var row in around) lines.Add(Row(row));
            if (around.Count == 0) lines.Add("    (a verified best puts you here)");
            lines.Add("Friends");
            var friends = Rows(b, "friends").ToList();
            foreach (var row in friends.Take(FriendRows - 1)) lines.Add(Row(row));
            if (friends.Count >= FriendRows) lines.Add($"    and {friends.Count - FriendRows + 1} more");
            if (friends.Count == 0) lines.Add("    (add their names to \"friends\" in the settings)");
        }
        var flip = new OverlayButton(1, _friendsPage ? "Top ten" : "Friends", () =>
        {
            _friendsPage = !_friendsPage;
            _screen = BoardScreen(waiting);
        });
        return new Screen(true, _friendsPage ? "Around you and friends" : "Shared leaderboard", lines, [], [flip]);
    }

    private static IEnumerable<JsonElement> Rows(JsonElement b, string list) =>
        b.TryGetProperty(list, out var rows) && rows.ValueKind == JsonValueKind.Array ? rows.EnumerateArray() : [];

    private static string Row(JsonElement row)
    {
        string rank = row.TryGetProperty("rank", out var r) && r.ValueKind == JsonValueKind.Number ? $"{r.GetInt64()}." : "-";
        // the score before the name, as the machine's own board has it; tabs part the columns, which the screen lines up
        return row.TryGetProperty("score", out var s) && s.ValueKind == JsonValueKind.Number
            ? $"{rank}\t{s.GetInt64()}\t{Text(row, "name")}"
            : $"{rank}\t-\t{Text(row, "name")} (no verified score yet)";
    }

    private static string Text(JsonElement o, string field) =>
        o.ValueKind == JsonValueKind.Object && o.TryGetProperty(field, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "?";

    private static string Number(JsonElement o, string field) =>
        o.ValueKind == JsonValueKind.Object && o.TryGetProperty(field, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetInt64().ToString() : "?";

    public void ShowAchievements()
    {
        int serial = Interlocked.Increment(ref _serial);
        // the pictures are loaded here, on the game thread; the answer only picks among them
        var pictures = _catalogue.Select(a => (Earned: _runtime.Resources.LoadSprite(a.Picture), Locked: _runtime.Resources.LoadSprite(a.LockedPicture ?? a.Picture))).ToArray();
        var local = _local.UnlockedAchievements.ToHashSet();
        _screen = new Screen(true, "Achievements", [$"Asking {_calls.Server.Authority} ..."], Grid(pictures, _earned), []);
        Task.Run(async () =>
        {
            var answer = await SignInRemotely() ? await _calls.SendAsync(HttpMethod.Get, "achievements") : new Answer(CallResult.Later, 0, default, "");
            if (Volatile.Read(ref _serial) != serial || !_screen.IsShown) return;
            if (answer.Result == CallResult.Done)
            {
                var earned = new Dictionary<string, DateTime>();
                foreach (var e in Rows(answer.Body, "earned"))
                    if (e.TryGetProperty("id", out var id) && id.GetString() is { } key && e.TryGetProperty("time", out var t) && t.TryGetDateTime(out var when))
                        earned[key] = when.ToUniversalTime();
                _earned = earned;
                _screen = new Screen(true, "Achievements", [$"{earned.Count} of {_catalogue.Count} earned on the shared leaderboard"], Grid(pictures, earned), []);
            }
            else
            {
                var mine = local.ToDictionary(id => id, _ => DateTime.MinValue);
                _screen = new Screen(true, "Achievements", [$"The shared leaderboard does not answer: {mine.Count} of {_catalogue.Count} earned on this machine"],
                                     Grid(pictures, mine), []);
            }
        });
    }

    private List<OverlayTile> Grid((Sprite? Earned, Sprite? Locked)[] pictures, Dictionary<string, DateTime> earned) =>
        _catalogue.Select((a, i) =>
        {
            bool got = earned.TryGetValue(a.Id, out var when);
            string status = !got ? "Locked" : when == DateTime.MinValue ? "Earned" : $"Earned {when.ToLocalTime():yyyy-MM-dd}";
            return new OverlayTile(got ? pictures[i].Earned : pictures[i].Locked, a.Name, a.Detail, status, got);
        }).ToList();

    public void Close()
    {
        Interlocked.Increment(ref _serial);
        _screen = Screen.None;
    }

    // ---- corner cards, each up for the local platform's time, one after another, after the local platform's own

    public string? Notice
    {
        get
        {
            if (_notices.Count == 0) return null;
            if (_local.Notice is not null) return null; // its cards first (an achievement), then the server's word
            double now = _clock();
            _noticeSince ??= now;
            while (_notices.Count > 0 && now - _noticeSince >= LocalGameServices.NoticeSeconds)
            {
                _notices.RemoveAt(0);
                _noticeSince += LocalGameServices.NoticeSeconds;
            }
            if (_notices.Count == 0) _noticeSince = null;
            return _notices.Count == 0 ? null : _notices[0];
        }
    }

    private void Announce(string text) => _notices.Add(text);

    private static string Count(int n, string what) => n == 1 ? $"1 {what}" : $"{n} {what}s";

    public void Dispose()
    {
        _disposed = true;
        _calls.Dispose();
    }
}
