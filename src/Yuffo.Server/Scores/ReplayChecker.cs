using System.Data.Common;
using System.Diagnostics;
using Microsoft.Extensions.Options;
using Yuffo.Game.Replays;
using Yuffo.Server.Data;
using Yuffo.Server.Hosting;
using Yuffo.Server.Players;
using Yuffo.Server.Web;

namespace Yuffo.Server.Scores;

/// <summary>What playing a replay again found: confirmed with its score, or refused with why.</summary>
public sealed record Verdict(bool Confirmed, int? Score, Refusal? Refusal);

/// <summary>
/// The checker: workers, each on a thread of its own, that take runs from the queue in turn, play them headless
/// with the game's rules in a runtime of their own, and record what they found, ranking the runs that reach what
/// they claim. Runs in the server's own process (with SQLite, or --role both) or alone (--role checker), as many at
/// once as the machines allow; a check that takes longer than its time limit is refused.
/// </summary>
public sealed class ReplayChecker(CheckQueue queue, Database db, Submissions submissions, ServerMetrics metrics, IOptions<ServerOptions> settings,
                                  TimeProvider clock, BoardChanges boards, ILogger<ReplayChecker> log) : BackgroundService
{
    private readonly ServerOptions _options = settings.Value;
    private readonly string _name = $"{Environment.MachineName}/{Environment.ProcessId}/{Guid.NewGuid().ToString("N")[..8]}";

    /// <summary>How a replay is played; the tests put a slow or failing one in its place.</summary>
    public Func<Replay, CancellationToken, Verdict> Play { get; set; } = PlayAgain;

    protected override Task ExecuteAsync(CancellationToken stop)
    {
        var workers = Enumerable.Range(0, _options.Workers).Select(i =>
        {
            var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            var thread = new Thread(() =>
            {
                try
                {
                    Work(i, stop);
                }
                finally
                {
                    done.SetResult();
                }
            })
            { IsBackground = true, Name = $"replay check {i + 1}" };
            thread.Start();
            return done.Task;
        }).ToArray();
        return Task.WhenAll(workers);
    }

    // the worker's own thread plays the replays: what it asks of the database it waits for there, so a check never
    // takes a thread of the pool that answers requests
    private void Work(int worker, CancellationToken stop)
    {
        string me = $"{_name}#{worker + 1}";
        while (!stop.IsCancellationRequested)
        {
            try
            {
                var job = queue.TakeAsync(me, stop).GetAwaiter().GetResult();
                if (job is null)
                {
                    queue.ArrivalAsync(TimeSpan.FromMilliseconds(250), stop).GetAwaiter().GetResult();
                    continue;
                }
                Check(job, me, stop);
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                return; // the job in hand is taken again by a checker once its lease runs out
            }
            catch (Exception e) when (e is DbException or InvalidOperationException or TimeoutException)
            {
                log.LogWarning("The replay checker cannot reach the database ({Why}); trying again", e.Message);
                if (stop.WaitHandle.WaitOne(TimeSpan.FromSeconds(1))) return;
            }
        }
    }

    private void Check(CheckJob job, string me, CancellationToken stop)
    {
        var started = Stopwatch.GetTimestamp();
        Verdict verdict;
        if (job.Attempts > CheckQueue.MostAttempts)
            verdict = new Verdict(false, null, new Refusal("unchecked", $"{CheckQueue.MostAttempts} checkers took it and none finished it", false));
        else verdict = Judge(job, stop);
        stop.ThrowIfCancellationRequested();
        RecordAsync(job, me, verdict).GetAwaiter().GetResult();
        metrics.Checked(Stopwatch.GetElapsedTime(started), verdict.Confirmed ? Outcome.Accepted : Outcome.Refused);
    }

    private async Task RecordAsync(CheckJob job, string me, Verdict verdict)
    {
        await using var connection = await db.OpenAsync();
        var outcome = verdict.Confirmed ? new Outcome(Outcome.Accepted, verdict.Score, null) : new Outcome(Outcome.Refused, verdict.Score, verdict.Refusal!.Why);
        // the same run ranked meanwhile (sent by another player while this one was checked) ranks once
        var (rankedFor, _) = verdict.Confirmed ? await Submissions.RecallAsync(connection, job.Run, job.Board) : (null, null);
        if (rankedFor is not null) outcome = new Outcome(Outcome.Copy, verdict.Score, "this run was submitted before");
        await using var transaction = await connection.BeginTransactionAsync();
        if (!await CheckQueue.FinishAsync(connection, transaction, job.Id, me, outcome, clock.GetUtcNow().ToUnixTimeMilliseconds()))
        {
            log.LogWarning("A check of player {Player}'s run outlived its lease; another checker's word on it counts", job.PlayerId);
            return;
        }
        if (outcome.Kind == Outcome.Accepted)
            await submissions.AcceptAsync(connection, transaction, db.IsPostgres, job.Board, job.PlayerId, verdict.Score!.Value, job.Run, job.Replay,
                                          job.ReceivedMs);
        else
            await submissions.RefuseAsync(connection, transaction, job.Board, job.PlayerId, job.Claimed, verdict.Score,
                                          outcome.Kind == Outcome.Copy ? new Refusal("copy", outcome.Why!, false) : verdict.Refusal!, job.Run, job.Replay, job.ReceivedMs);
        await transaction.CommitAsync();
        if (outcome.Kind == Outcome.Accepted) await boards.ChangedAsync(); // the public pages show it at once
    }

    private Verdict Judge(CheckJob job, CancellationToken stop)
    {
        var limit = TimeSpan.FromSeconds(_options.ReplaySeconds);
        using var timer = CancellationTokenSource.CreateLinkedTokenSource(stop);
        timer.CancelAfter(limit);
        try
        {
            return Play(Replay.Parse(job.Replay), timer.Token);
        }
        catch (OperationCanceledException) when (!stop.IsCancellationRequested)
        {
            return new Verdict(false, null, new Refusal("slow", $"it took longer than {limit.TotalSeconds:0.#} s to check", false));
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            log.LogError(e, "A replay could not be played");
            return new Verdict(false, null, new Refusal("unplayable", "it could not be played to its end", false));
        }
    }

    /// <summary>Plays the replay in a runtime of its own and compares what it scored, and when, with what it claims.</summary>
    public static Verdict PlayAgain(Replay replay, CancellationToken cancel)
    {
        var (playback, _) = ReplayCheck.Play(replay, cancel: cancel);
        if (playback.Confirmed) return new Verdict(true, playback.Score, null);
        string claim = $"{replay.ClaimedScore} on frame {replay.Tape.Frames}";
        if (playback.Score is not { } score)
            return new Verdict(false, null, new Refusal("unended", playback.LeftWorlds
                ? $"the run left for the title instead of ending at {claim}"
                : $"the run does not end at {claim}: it plays on", true));
        return new Verdict(false, score, score == replay.ClaimedScore
            ? new Refusal("frames", $"the run ends on frame {playback.Frames}, not on frame {replay.Tape.Frames} as it claims", true)
            : new Refusal("score", $"the run scores {score}, not the {replay.ClaimedScore} it claims", true));
    }
}
