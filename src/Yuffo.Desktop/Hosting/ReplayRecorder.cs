using Yuffo.Engine.Core;
using Yuffo.Engine.Storage;
using Yuffo.Game.Replays;
using Yuffo.Game.Run;

namespace Yuffo.Desktop.Hosting;

/// <summary>
/// --record FILE: the run being played, written to FILE as it goes (every few seconds, and whole at its death), so a
/// player can send the file that shows a fault. Each new run takes the file over.
/// </summary>
internal sealed class ReplayRecorder : IDisposable
{
    /// <summary>Logic frames between two writes of a run still going on.</summary>
    public const int Every = 300;

    private readonly Runs _runs;
    private readonly StoredFile _file;
    private Replay? _last;
    private int _since;

    public ReplayRecorder(Runtime runtime, string path, Logger log)
    {
        _runs = Runs.Of(runtime);
        _file = new StoredFile(path, "replay", log, Replay.MaxBytes);
        _runs.Started += r => { _last = r; Write(r); };
        _runs.Finished += r => { _last = r; Write(r); };
    }

    /// <summary>After every logic frame: writes the run so far now and then.</summary>
    public void Tick()
    {
        if (++_since < Every || _runs.Recording is not { } going) return;
        Write(going);
    }

    private void Write(Replay replay)
    {
        _since = 0;
        _file.Save(replay.ToBytes()); // a failure is logged once by the file itself
    }

    /// <summary>The run as far as it got, when the game closes.</summary>
    public void Dispose()
    {
        if ((_runs.Recording ?? _last) is { } replay) Write(replay);
    }
}
