using System.Globalization;
using System.Text;

namespace Yuffo.Engine.Storage;

/// <summary>How serious a log line is.</summary>
public enum LogLevel
{
    Info,
    Error,
}

/// <summary>One line as the logger wrote it; <see cref="Utc"/> is the UTC time it was written.</summary>
public readonly record struct LogLine(DateTime Utc, LogLevel Level, string Text);

/// <summary>
/// The engine's log: info to stdout, errors to stderr, both also to <c>yuffo.log</c> once a file is attached.
/// One instance per game run (tests make their own). Safe to call from the background loader.
/// </summary>
public sealed class Logger : IDisposable
{
    /// <summary>Name of the log file inside the state folder.</summary>
    public const string FileName = "yuffo.log";

    /// <summary>How many of the latest lines <see cref="Recent"/> keeps.</summary>
    public const int RecentCapacity = 256;

    private readonly object _gate = new();
    private readonly TextWriter _stdout;
    private readonly TextWriter _stderr;
    private readonly Func<DateTime> _utcNow;
    private readonly Queue<LogLine> _recent = new();
    private StreamWriter? _file;
    private int _errorCount;

    /// <summary>Made once at startup; null writers mean the console, <paramref name="utcNow"/> defaults to the system clock.</summary>
    public Logger(TextWriter? stdout = null, TextWriter? stderr = null, Func<DateTime>? utcNow = null)
    {
        _stdout = stdout ?? Console.Out;
        _stderr = stderr ?? Console.Error;
        _utcNow = utcNow ?? (() => DateTime.UtcNow);
    }

    /// <summary>Raised after every line, on the thread that logged it, outside the logger's lock.</summary>
    public event Action<LogLine>? LineWritten;

    /// <summary>Number of error lines written so far.</summary>
    public int ErrorCount
    {
        get { lock (_gate) return _errorCount; }
    }

    /// <summary>A copy of the latest lines, oldest first.</summary>
    public IReadOnlyList<LogLine> Recent
    {
        get { lock (_gate) return _recent.ToArray(); }
    }

    /// <summary>Full path of the attached log file, or null while logging to the console only.</summary>
    public string? FilePath { get; private set; }

    /// <summary>When false, info lines go to the log file only (a quiet terminal); errors still reach stderr.</summary>
    public bool EchoInfo { get; set; } = true;

    /// <summary>Logs a normal event (one line; line breaks are escaped).</summary>
    public void Info(string line) => Write(LogLevel.Info, line, EchoInfo);

    /// <summary>Logs a line to the log file only, never the console (another library's own chatter).</summary>
    public void InfoToFile(string line) => Write(LogLevel.Info, line, console: false);

    /// <summary>Logs something that went wrong but that the game carries on from.</summary>
    public void Error(string line) => Write(LogLevel.Error, line, console: true);

    /// <summary>
    /// Called once at startup with the full path of the log file (normally State/yuffo.log). Creates the folder and
    /// keeps the previous run's log as <c>yuffo.log.1</c>. If the file cannot be opened, says so once and carries on.
    /// </summary>
    public void AttachFile(string path)
    {
        string? problem = null;
        lock (_gate)
        {
            CloseFile();
            try
            {
                string full = Path.GetFullPath(path);
                string? folder = Path.GetDirectoryName(full);
                if (!string.IsNullOrEmpty(folder))
                    Directory.CreateDirectory(folder);
                KeepPrevious(full);
                var stream = new FileStream(full, FileMode.Append, FileAccess.Write, FileShare.Read);
                _file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
                FilePath = full;
            }
            catch (Exception e)
            {
                problem = $"could not open log file '{path}': {e.Message}; logging to the console only";
            }
        }
        if (problem != null)
            Error(problem);
    }

    /// <summary>Called at quit: flushes and closes the log file. Later lines still reach the console.</summary>
    public void Dispose()
    {
        lock (_gate)
            CloseFile();
    }

    private void Write(LogLevel level, string line, bool console)
    {
        var entry = new LogLine(_utcNow(), level, Escape(line ?? ""));
        string? fileProblem = null;
        lock (_gate)
        {
            if (level == LogLevel.Error)
                _errorCount++;
            if (_recent.Count == RecentCapacity)
                _recent.Dequeue();
            _recent.Enqueue(entry);

            try
            {
                if (console) (level == LogLevel.Error ? _stderr : _stdout).WriteLine(entry.Text);
            }
            catch (IOException)
            {
                // a closed console must not take the game down
            }

            if (_file != null)
            {
                try
                {
                    _file.WriteLine(FormatForFile(entry));
                }
                catch (Exception e)
                {
                    fileProblem = $"could not write log file '{FilePath}': {e.Message}; logging to the console only";
                    CloseFile();
                }
            }
        }
        LineWritten?.Invoke(entry);
        if (fileProblem != null)
            Error(fileProblem);
    }

    private static void KeepPrevious(string full)
    {
        if (!File.Exists(full))
            return;
        try
        {
            File.Move(full, full + ".1", overwrite: true);
        }
        catch (Exception)
        {
            // losing the rotation is fine; appending to the old log still works
        }
    }

    private void CloseFile()
    {
        if (_file == null)
            return;
        try
        {
            _file.Dispose();
        }
        catch (Exception)
        {
            // the disk may already be gone; nothing left to save
        }
        _file = null;
        FilePath = null;
    }

    private static string FormatForFile(LogLine entry) =>
        entry.Utc.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture)
        + (entry.Level == LogLevel.Error ? " ERROR " : " INFO  ")
        + entry.Text;

    // Log lines often quote player-editable text; keep one entry per line, reading the way it is stored.
    private static string Escape(string line) => Quote.Escape(line);
}
