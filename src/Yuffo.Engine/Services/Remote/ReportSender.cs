using System.Text.Json;
using Yuffo.Engine.Core;

namespace Yuffo.Engine.Services.Remote;

/// <summary>
/// Sends the reports waiting for the shared leaderboard, one at a time, oldest first (a best before the achievements
/// it earns), and tries again after a wait that grows to a minute while the server is away. The game thread owns the
/// queue; the network runs beside it. What the server answered ends in a corner card or a log line.
/// </summary>
internal sealed class ReportSender
{
    private static readonly TimeSpan LastRetry = TimeSpan.FromSeconds(60);

    private readonly Runtime _runtime;
    private readonly PendingReports _pending;
    private readonly ServerCalls _calls;
    private readonly ServerSignIn _signIn;
    private readonly CornerCards _cards;
    private readonly ServiceWords _words;
    private readonly VerdictLog _verdicts;
    private readonly TimeSpan _firstRetry;
    private readonly Func<string, BoardView?> _boards;
    private TimeSpan _retry;
    private DateTime? _nextTry;
    private bool _busy, _retrying, _toldAway, _shownAway, _stopped, _achievementsWait;

    /// <param name="boards">The game's view of a board it keeps apart (a day's), for the card that names it.</param>
    public ReportSender(Runtime runtime, PendingReports pending, VerdictLog verdicts, ServerCalls calls, ServerSignIn signIn, CornerCards cards,
                        ServiceWords words, TimeSpan firstRetry, Func<string, BoardView?> boards)
    {
        _boards = boards;
        _runtime = runtime;
        _pending = pending;
        _verdicts = verdicts;
        _calls = calls;
        _signIn = signIn;
        _cards = cards;
        _words = words;
        _firstRetry = _retry = firstRetry;
    }

    /// <summary>Told on the game thread whenever what <see cref="State"/> says may have changed.</summary>
    public event Action? Changed;

    /// <summary>The new bests waiting, whether the server is away and when it is tried again, and its last verdict.</summary>
    public ReportsState State => new(_pending.All.Count(r => r.Kind == PendingReport.ScoreKind), _toldAway, _retrying ? _nextTry : null, _verdicts.Last);

    /// <summary>Queues a report (kept in the data folder) and sends what waits.</summary>
    public void Add(PendingReport report)
    {
        _pending.Add(report);
        Changed?.Invoke();
        Pump();
    }

    /// <summary>No more sending: the game is closing.</summary>
    public void Stop() => _stopped = true;

    /// <summary>Signs in and sends what waits, in the background; a call while a send is under way does nothing.</summary>
    public void Pump()
    {
        if (_busy || _stopped || _signIn.RefusedName) return;
        // scores go first: an achievement is taken only once the best that earns it is verified
        var next = _pending.All.FirstOrDefault(r => r.Kind == PendingReport.ScoreKind)
                   ?? (_achievementsWait ? null : _pending.All.FirstOrDefault(r => r.Kind == PendingReport.AchievementKind));
        if (_signIn.Registered && _signIn.FriendsSent && next is null) return;
        _busy = true;
        Task.Run(async () =>
        {
            bool registered = await _signIn.EnsureAsync();
            if (registered && !_signIn.FriendsSent) await _signIn.SendFriendsAsync();
            Answer? answer = registered && next is not null ? await Send(next) : null;
            _runtime.Post(() => Sent(next, registered, answer));
        });
    }

    private Task<Answer> Send(PendingReport report) => report.Kind == PendingReport.ScoreKind
        ? _calls.SendAsync(HttpMethod.Post, report.Board is { } board ? "scores/" + Uri.EscapeDataString(board) : "scores", report.Replay)
        : _calls.SendAsync(HttpMethod.Post, "achievements", JsonSerializer.SerializeToUtf8Bytes(new { id = report.Achievement }));

    private void Sent(PendingReport? report, bool registered, Answer? answer)
    {
        _busy = false;
        if (_stopped) return;
        Handle(report, registered, answer);
        Changed?.Invoke();
    }

    private void Handle(PendingReport? report, bool registered, Answer? answer)
    {
        if (!registered)
        {
            if (!_signIn.RefusedName) Away("the shared leaderboard does not answer");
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
                if (report!.Kind == PendingReport.ScoreKind)
                {
                    // an achievement waits for a best on the game's board; a day's does not raise it
                    if (report.Board is null) _achievementsWait = false;
                    long? rank = a.Body.ValueKind == JsonValueKind.Object && a.Body.TryGetProperty("rank", out var r) && r.TryGetInt64(out long n) ? n : null;
                    // the profile tells of the game's board; a day's verdict is its own card (the reasons go to the log)
                    if (report.Board is null) _verdicts.Add(new ReportVerdict(report.Score, true, rank, null, DateTime.UtcNow));
                    _cards.Add(report.Board is { } board && _boards(board) is { } view
                        ? _words.BoardVerifiedCard(view.Title, report.Score, rank)
                        : _words.VerifiedCard(report.Score, rank));
                }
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
                if (report.Kind == PendingReport.ScoreKind)
                {
                    if (report.Board is null) _verdicts.Add(new ReportVerdict(report.Score, false, null, a.Detail, DateTime.UtcNow));
                    if (a.Status == 422) _cards.Add(_words.RefusedCard(report.Score));
                }
                break;
            case CallResult.Later when a.Status == 202:
                RetryLater(); // the server is checking the run: sent again, it says what became of it
                return;
            default:
                // not signed as a player it knows (a server made afresh): sign in again with the same key, which
                // finds the player if it is there after all; a clock too far off fails that too and waits
                if (a.Status == 401) _signIn.Forget();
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
            _runtime.Log.Info($"{_pending.Count} report(s) kept for the shared leaderboard until it answers");
            _cards.Add(_words.AwayCard(_pending.Count));
        }
        RetryLater();
    }

    private void RetryLater()
    {
        if (_retrying) return;
        _retrying = true;
        var wait = _retry;
        _retry = TimeSpan.FromTicks(Math.Min(LastRetry.Ticks, _retry.Ticks * 2));
        _nextTry = DateTime.UtcNow + wait;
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
        _retry = _firstRetry;
    }
}
