using System.Threading.Channels;
using Yuffo.Game.Replays;

namespace Yuffo.Server.Scores;

/// <summary>What checking a replay found: confirmed, or why not.</summary>
public sealed record Verdict(bool Confirmed, int? Score, string? Why)
{
    public static Verdict Busy { get; } = new(false, null, null);
}

/// <summary>
/// A bounded pool of workers that play submitted replays headless: as many at once as there are workers, each on a
/// thread of its own, with at most a set number waiting; past that a replay is turned away at once (the server answers
/// 503). Each replay has a time limit, after which it is refused.
/// </summary>
public sealed class ReplayVerifier : IDisposable
{
    private readonly Channel<Job> _queue = Channel.CreateUnbounded<Job>(new UnboundedChannelOptions { SingleWriter = false });
    private readonly Func<Replay, CancellationToken, Verdict> _check;
    private readonly int _capacity;
    private readonly TimeSpan _limit;
    private readonly ILogger _log;
    private readonly Thread[] _workers;
    private int _taken;

    private sealed record Job(Replay Replay, TaskCompletionSource<Verdict> Done);

    public ReplayVerifier(ServerOptions options, ILogger<ReplayVerifier> log, Func<Replay, CancellationToken, Verdict>? check = null)
    {
        _check = check ?? Play;
        _capacity = options.Workers + options.QueueLimit;
        _limit = TimeSpan.FromSeconds(options.ReplaySeconds);
        _log = log;
        _workers = Enumerable.Range(0, options.Workers).Select(i => new Thread(Work) { IsBackground = true, Name = $"replay check {i + 1}" }).ToArray();
        foreach (var w in _workers) w.Start();
    }

    /// <summary>Replays being checked or waiting now.</summary>
    public int Waiting => Volatile.Read(ref _taken);

    /// <summary>The verdict on <paramref name="replay"/>, or <see cref="Verdict.Busy"/> at once when the pool and its queue are full.</summary>
    public Task<Verdict> CheckAsync(Replay replay)
    {
        if (Interlocked.Increment(ref _taken) > _capacity)
        {
            Interlocked.Decrement(ref _taken);
            return Task.FromResult(Verdict.Busy);
        }
        var job = new Job(replay, new TaskCompletionSource<Verdict>(TaskCreationOptions.RunContinuationsAsynchronously));
        if (!_queue.Writer.TryWrite(job))
        {
            Interlocked.Decrement(ref _taken);
            return Task.FromResult(Verdict.Busy);
        }
        return job.Done.Task;
    }

    private void Work()
    {
        foreach (var job in _queue.Reader.ReadAllAsync().ToBlockingEnumerable())
        {
            Verdict verdict;
            using var timer = new CancellationTokenSource(_limit);
            try
            {
                verdict = _check(job.Replay, timer.Token);
            }
            catch (OperationCanceledException)
            {
                verdict = new Verdict(false, null, $"it took longer than {_limit.TotalSeconds:0.#} s to check");
            }
            catch (Exception e)
            {
                _log.LogError(e, "A replay could not be played");
                verdict = new Verdict(false, null, "it could not be played to its end");
            }
            Interlocked.Decrement(ref _taken);
            job.Done.SetResult(verdict);
        }
    }

    /// <summary>Plays the replay in a runtime of its own and compares what it scored, and when, with what it claims.</summary>
    public static Verdict Play(Replay replay, CancellationToken cancel)
    {
        var (playback, _) = ReplayCheck.Play(replay, cancel: cancel);
        if (playback.Confirmed) return new Verdict(true, playback.Score, null);
        string claim = $"{replay.ClaimedScore} on frame {replay.Tape.Frames}";
        if (playback.Score is not { } score)
            return new Verdict(false, null, playback.LeftWorlds ? $"the run left for the title instead of ending at {claim}" : $"the run does not end at {claim}: it plays on");
        return new Verdict(false, score, score == replay.ClaimedScore
            ? $"the run ends on frame {playback.Frames}, not on frame {replay.Tape.Frames} as it claims"
            : $"the run scores {score}, not the {replay.ClaimedScore} it claims");
    }

    public void Dispose() => _queue.Writer.TryComplete();
}
