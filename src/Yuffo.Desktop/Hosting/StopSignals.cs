using System.Runtime.InteropServices;

namespace Yuffo.Desktop.Hosting;

/// <summary>
/// Ctrl+C, a terminal closing and the system's request to end (SIGINT, SIGHUP, SIGTERM) end the game the way its
/// window's close does: the loop stops and the normal exit writes the record through. A second signal while that
/// exit runs ends the process at once, for a game that no longer answers.
/// </summary>
internal sealed class StopSignals : IDisposable
{
    private readonly CancellationTokenSource _stop = new();
    private readonly List<PosixSignalRegistration> _registrations = new();

    public StopSignals()
    {
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP })
        {
            try
            {
                _registrations.Add(PosixSignalRegistration.Create(signal, Handle));
            }
            catch (PlatformNotSupportedException)
            {
                // a system without this signal cannot send it either
            }
        }
    }

    /// <summary>Fires at the first signal.</summary>
    public CancellationToken Token => _stop.Token;

    private void Handle(PosixSignalContext context)
    {
        if (_stop.IsCancellationRequested) return; // the second one: the system's own handling ends the process
        context.Cancel = true;
        _stop.Cancel();
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _stop.Dispose();
    }
}
