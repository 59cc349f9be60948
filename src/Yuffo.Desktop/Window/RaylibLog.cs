using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Yuffo.Engine.Storage;

namespace Yuffo.Desktop.Window;

/// <summary>
/// Routes the native library's own log lines into the game's log file only, so none of them reaches the terminal.
/// </summary>
internal static unsafe class RaylibLog
{
    private static Logger? _log;

    public static void Attach(Logger log)
    {
        _log = log;
        Raylib.SetTraceLogCallback(&OnLine);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnLine(int level, sbyte* text, sbyte* args)
    {
        if (level < (int)TraceLogLevel.Info || _log is null) return;
        try
        {
            string line = Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
            // every picture drawn from a text comes and goes as a texture: a line each would grow the log all session
            if (level == (int)TraceLogLevel.Info && line.StartsWith("TEXTURE: [ID ", StringComparison.Ordinal)) return;
            _log.InfoToFile("raylib: " + line);
        }
        catch (Exception)
        {
            // an exception must never cross back into native code
        }
    }
}
