using Yuffo.Engine.Storage;

namespace Yuffo.Desktop.Window;

/// <summary>Runs a native close (the sound device's) on a thread of its own, waiting for it no longer than a limit.</summary>
internal static class TimedClose
{
    /// <summary>True when <paramref name="close"/> finished within <paramref name="limit"/>; otherwise one log line and the game goes on without it.</summary>
    public static bool Run(string what, Action close, TimeSpan limit, Logger log)
    {
        Exception? failed = null;
        var closer = new Thread(() =>
        {
            try { close(); }
            catch (Exception e) { failed = e; }
        })
        { IsBackground = true, Name = $"close {what}" };
        closer.Start();
        if (!closer.Join(limit))
        {
            log.Error($"the {what} did not close within {limit.TotalSeconds:0.#} s; the game exits without waiting for it");
            return false;
        }
        if (failed is not null) log.Error($"the {what} could not be closed: {failed.Message}");
        return failed is null;
    }
}
