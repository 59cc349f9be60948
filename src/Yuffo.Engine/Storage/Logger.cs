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
/// The engine's log: info to stdout, errors to stderr, both also to the game's log file once one is attached.
/// One instance per game run (tests make their own). Safe to call from the background loader.
/// </summary>
public sealed class Logger : IDisposable
{
    /// <summary>How many of the latest lines <see cref="Recent"/> keeps.</summary>
    public const int RecentCapacity = 256;

    /// <summary>Size at which the log file is put aside and a new one begun, so a long session never fills the disk.</summary>
    public const long MaxFileBytes = 1 << 20;

    /// <summary>Logs put aside (FILE.1 the newest): the last few sessions, each start and each full file one.</summary>
    public const int KeptFiles = 5;

    private readonly object _gate = new();
    private readonly TextWriter _stdout;
    private readonly TextWriter _stderr;
    private readonly Func<DateTime> _utcNow;
    private readonly Queue<LogLine> _recent = new();
    private StreamWriter? _file;
    private long _fileBytes;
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

    /// <summary>Whether the player's files can be saved now: the stored files that log their failures here report to it.</summary>
    public SaveWatch Saving { get; } = new();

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
    /// Called once at startup with the full path of the log file (the state folder's <see cref="AppName.LogFile"/>). Creates the folder, puts
    /// the previous sessions' logs aside (<c>FILE.1</c> the last, up to <see cref="KeptFiles"/>) and opens a new
    /// one, only as a regular file: a pipe or a device in its place is never waited on. If it cannot be opened, says so
    /// once and carries on to the console.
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
                problem = Open(full);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                problem = e.Message;
            }
            if (problem != null)
                problem = $"could not open log file {Quote.Path(path)}: {problem}; logging to the console only";
        }
        if (problem != null)
            Error(problem);
    }

    // puts the old logs aside and opens a new one; the reason when it cannot
    private string? Open(string full)
    {
        PutAside(full);
        var stream = RegularFile.TryOpenForWriting(full, append: true, out string problem);
        if (stream is null) return problem;
        _file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
        _fileBytes = stream.Length;
        FilePath = full;
        return null;
    }

    // FILE.4 → .5, …, FILE → .1; whatever cannot move (a folder in the way) is passed by, never a reason to stop
    private static void PutAside(string full)
    {
        for (int n = KeptFiles; n >= 1; n--)
        {
            string from = n == 1 ? full : $"{full}.{n - 1}";
            try
            {
                if (File.Exists(from) && !Directory.Exists($"{full}.{n}"))
                    File.Move(from, $"{full}.{n}", overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // a log that stays put is appended to; a pipe or device in its place is refused at the open
            }
        }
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
                    string text = FormatForFile(entry);
                    long bytes = Encoding.UTF8.GetByteCount(text) + 1;
                    if (_fileBytes > 0 && _fileBytes + bytes > MaxFileBytes && FilePath is { } full)
                    {
                        // full: this one is put aside with the earlier sessions' and a new one begun
                        CloseFile();
                        if (Open(full) is { } problem)
                            fileProblem = $"could not open log file {Quote.Path(full)}: {problem}; logging to the console only";
                    }
                    if (_file != null)
                    {
                        _file.WriteLine(text);
                        _fileBytes += bytes;
                    }
                }
                catch (Exception e)
                {
                    fileProblem = $"could not write log file {Quote.Path(FilePath)}: {e.Message}; logging to the console only";
                    CloseFile();
                }
            }
        }
        LineWritten?.Invoke(entry);
        if (fileProblem != null)
            Error(fileProblem);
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
