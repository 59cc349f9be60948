using System.Diagnostics;
using Yuffo.Engine.Core;
using Yuffo.Engine.Storage;
using Yuffo.Game.Replays;
using Yuffo.Game.Run;

namespace Yuffo.Desktop.Hosting;

/// <summary>
/// --record FILE: what a player sends with a bug report. FILE keeps the last run that ended, written at its death, so
/// quitting right after the death that showed a fault keeps that run; until a run has ended it holds the one going
/// on. The run going on is kept in FILE's sibling (<see cref="GoingPath"/>: "bug.json" beside "bug.going.json"),
/// written when it starts, twice a real second and when the game closes, so even a hard kill loses less than a second.
/// </summary>
internal sealed class ReplayRecorder : IDisposable
{
    /// <summary>Real time between two writes of a run going on: what a hard kill may lose.</summary>
    public static readonly TimeSpan Every = TimeSpan.FromSeconds(0.5);

    private readonly Runs _runs;
    private readonly StoredFile _last, _going;
    private readonly Stopwatch _since = Stopwatch.StartNew();
    private bool _anyEnded;

    public ReplayRecorder(Runtime runtime, string path, Logger log)
    {
        _runs = Runs.Of(runtime);
        _last = new StoredFile(path, "replay", log, Replay.MaxBytes);
        _going = new StoredFile(GoingPath(path), "replay", log, Replay.MaxBytes);
        _runs.Started += WriteGoing;
        _runs.Finished += r =>
        {
            _anyEnded = true;
            _last.Save(r.ToBytes()); // a failure is logged once by the file itself
            _going.Save(r.ToBytes());
        };
    }

    /// <summary>Where the run going on is kept beside <paramref name="path"/>: ".going" before its extension.</summary>
    public static string GoingPath(string path)
    {
        string ext = Path.GetExtension(path);
        return ext.Length == 0 ? path + ".going" : path[..^ext.Length] + ".going" + ext;
    }

    /// <summary>After every logic frame: writes the run going on twice a real second.</summary>
    public void Tick()
    {
        if (_since.Elapsed < Every || _runs.Recording is not { } going) return;
        WriteGoing(going);
    }

    private void WriteGoing(Replay replay)
    {
        _since.Restart();
        byte[] bytes = replay.ToBytes();
        _going.Save(bytes);
        if (!_anyEnded) _last.Save(bytes);
    }

    /// <summary>The run going on as far as it got, when the game closes.</summary>
    public void Dispose()
    {
        if (_runs.Recording is { } replay) WriteGoing(replay);
    }
}
