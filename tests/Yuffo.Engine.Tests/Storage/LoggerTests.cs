/*
 * Tests the Logger's three outputs: info to one writer, errors to another, and both to a file once
 * AttachFile succeeds. Attaching moves earlier logs along to .1, .2 and so on, and a log that
 * reaches its size is put aside the same way. When the file cannot be opened, logging goes on at
 * the console. Tests that check the finished file dispose the logger first, then read it.
 */
using Yuffo.Engine.Storage;

namespace Yuffo.Engine.Tests.Storage;

public sealed class LoggerTests : IDisposable
{
    private const string LogFile = "game.log";
    /// <summary>
    /// A fixed UTC time makes the stamp in each file line predictable.
    /// </summary>
    private static readonly DateTime Now = new(2026, 12, 22, 23, 15, 1, DateTimeKind.Utc);
    private readonly TempFolder _temp = new();
    /// <summary>
    /// String writers take the place of the console, so a test can read back what each stream
    /// received.
    /// </summary>
    private readonly StringWriter _stdout = new();
    private readonly StringWriter _stderr = new();

    public void Dispose() => _temp.Dispose();

    private Logger NewLogger() => new(_stdout, _stderr, () => Now);

    [Fact]
    public void Info_goes_to_stdout_errors_to_stderr_and_both_to_the_file_with_time_and_level()
    {
        // The "state" folder does not exist yet, so attaching has to create it.
        string file = Path.Combine(_temp.Path, "state", LogFile);
        using (var log = NewLogger())
        {
            log.AttachFile(file);
            log.Info("loaded Land");
            log.Error("missing Zobbo.svg");

            // The console gets the bare message; time and level are added only in the file.
            Assert.Equal("loaded Land" + Environment.NewLine, _stdout.ToString());
            Assert.Equal("missing Zobbo.svg" + Environment.NewLine, _stderr.ToString());
            Assert.Equal(1, log.ErrorCount);
            Assert.Equal([LogLevel.Info, LogLevel.Error], log.Recent.Select(l => l.Level));
        }

        // The level is padded to five characters, which is why INFO is followed by two spaces and
        // ERROR by one.
        Assert.Equal(
            ["2026-12-22T23:15:01.000Z INFO  loaded Land", "2026-12-22T23:15:01.000Z ERROR missing Zobbo.svg"],
            File.ReadAllLines(file));
    }

    [Fact]
    public void Attaching_keeps_the_previous_run_as_dot_1()
    {
        string file = _temp.File(LogFile);
        File.WriteAllText(file, "last run\n");
        // With .1 already in use, the last run can take that name only after the older log has
        // moved out of the way.
        File.WriteAllText(file + ".1", "two runs ago\n");

        using (var log = NewLogger())
        {
            log.AttachFile(file);
            log.Info("this run");
        }

        Assert.Equal("last run\n", File.ReadAllText(file + ".1"));
        Assert.Single(File.ReadAllLines(file), l => l.EndsWith("this run"));
        Assert.Single(File.ReadAllLines(file));
    }

    [Fact]
    public void Each_start_puts_the_last_sessions_aside_and_keeps_the_last_few()
    {
        string file = _temp.File(LogFile);
        // Three more sessions than there are kept files makes the oldest drop out. Were KeptFiles
        // 5, eight sessions would run: the log holds session 8, .1 holds 7, .5 holds 3, and
        // sessions 1 and 2 are gone.
        for (int session = 1; session <= Logger.KeptFiles + 3; session++)
        {
            // Disposed at the end of each turn, so every session closes its file before the next
            // one attaches.
            using var log = NewLogger();
            log.AttachFile(file);
            log.Info($"session {session}");
        }

        int last = Logger.KeptFiles + 3;
        Assert.EndsWith($"session {last}", Assert.Single(File.ReadAllLines(file)));
        for (int n = 1; n <= Logger.KeptFiles; n++)
            Assert.EndsWith($"session {last - n}", Assert.Single(File.ReadAllLines($"{file}.{n}")));
        Assert.False(File.Exists($"{file}.{Logger.KeptFiles + 1}"));
    }

    [Fact]
    public void A_log_that_reaches_its_size_is_put_aside_and_a_new_one_begun_so_the_logs_never_pass_a_bound()
    {
        string file = _temp.File(LogFile);
        string line = new('x', 1000);
        using (var log = NewLogger())
        {
            log.AttachFile(file);
            // Without this, every line would also pile up in the in-memory stdout writer.
            log.EchoInfo = false;
            // a long session: far more than every kept file together could hold
            for (int i = 0; i < (Logger.KeptFiles + 3) * Logger.MaxFileBytes / 1000; i++) log.Info($"{i} {line}");
            log.Info("the last line");
        }

        var files = Directory.GetFiles(_temp.Path, LogFile + "*");
        // The current log plus the kept ones. The loop writes over KeptFiles + 3 times the size
        // limit, more than these files may hold, so the oldest lines must have been dropped.
        Assert.Equal(Logger.KeptFiles + 1, files.Length);
        Assert.All(files, f => Assert.True(new FileInfo(f).Length <= Logger.MaxFileBytes, $"{f}: {new FileInfo(f).Length} bytes"));
        Assert.EndsWith("the last line", File.ReadAllLines(file).Last());
        // Putting a log aside must not itself report an error.
        Assert.Equal(0, _stderr.ToString().Length);
    }

    [LinuxTheory]
    [InlineData("a named pipe", "it is a named pipe, not a regular file")]
    [InlineData("a device", "it is a device, not a regular file")]
    public void A_log_that_is_no_regular_file_and_cannot_be_put_aside_is_never_waited_on(string kind, string says)
    {
        string file = _temp.File(LogFile);
        // Opening a pipe for writing normally blocks until something reads it, so a plain open
        // here could hang the game at start.
        if (kind == "a named pipe") SpecialFiles.MakeFifo(file);
        else File.CreateSymbolicLink(file, "/dev/null");
        // every name the old logs would move to is a folder, so the pipe cannot be put aside
        for (int n = 1; n <= Logger.KeptFiles; n++) Directory.CreateDirectory($"{file}.{n}");
        using var log = NewLogger();

        // Attaching runs in a task so that a blocked open fails the test after ten seconds instead
        // of hanging the whole run.
        var attach = Task.Run(() => log.AttachFile(file));
        Assert.True(attach.Wait(TimeSpan.FromSeconds(10)), "attaching the log waited on what is in its place");
        log.Info("still running");

        // A null FilePath is how the logger shows that it has no file.
        Assert.Null(log.FilePath);
        var line = Assert.Single(_stderr.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal($"could not open log file '{file}': {says}; logging to the console only", line);
        Assert.Contains("still running", _stdout.ToString());
    }

    [Fact]
    public void A_file_that_cannot_be_opened_is_noted_once_and_logging_carries_on()
    {
        // An ordinary file stands where the log's folder should be, so the folder cannot be made.
        string blocker = _temp.File("not-a-folder");
        File.WriteAllText(blocker, "");
        using var log = NewLogger();

        log.AttachFile(Path.Combine(blocker, LogFile));
        log.Info("still running");
        log.Error("real problem");

        Assert.Null(log.FilePath);
        // The logger's own note about the failed open counts as an error too: one for that, one
        // for "real problem".
        Assert.Equal(2, log.ErrorCount);
        string[] errors = _stderr.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, errors.Length);
        Assert.Contains("could not open log file", errors[0]);
        Assert.Equal("real problem", errors[1]);
        Assert.Contains("still running", _stdout.ToString());
    }

    [Fact]
    public void Line_breaks_in_a_message_cannot_forge_extra_lines()
    {
        string file = _temp.File(LogFile);
        using (var log = NewLogger())
        {
            log.AttachFile(file);
            // The message holds a real line feed, carriage return and control character. Written
            // raw, the line feed would start a second line that looks like a genuine error.
            log.Info("key 'a\nERROR fake'\r\u0001");
        }

        string line = Assert.Single(File.ReadAllLines(file));
        // The doubled backslashes here mean that the file holds the escapes as visible text, all
        // on one line.
        Assert.EndsWith("key 'a\\nERROR fake'\\r\\u0001", line);
    }

    [Fact]
    public void Lines_from_many_threads_all_arrive_whole()
    {
        string file = _temp.File(LogFile);
        const int threads = 8, perThread = 400;
        // The console output is dropped, and the real clock is used since only the shape of the
        // time is checked.
        using (var log = new Logger(TextWriter.Null, TextWriter.Null))
        {
            log.AttachFile(file);
            Parallel.For(0, threads, new ParallelOptions { MaxDegreeOfParallelism = threads }, t =>
            {
                for (int i = 0; i < perThread; i++)
                {
                    if (i % 2 == 0)
                        log.Info($"t{t} line {i}");
                    else
                        log.Error($"t{t} line {i}");
                }
            });
            // Odd line numbers are errors: 200 for each of 8 threads, 1600 in all. A count raised
            // without synchronisation could fall short.
            Assert.Equal(threads * perThread / 2, log.ErrorCount);
        }

        string[] lines = File.ReadAllLines(file);
        Assert.Equal(threads * perThread, lines.Length);
        // A line cut or mixed with another thread's would not match from start to end.
        Assert.All(lines, l => Assert.Matches(@"^\S+Z (INFO |ERROR) t\d line \d+$", l));
        // Each thread and line number pair is used once, so 3200 distinct lines show that none was
        // lost and another written twice in its place.
        Assert.Equal(threads * perThread, lines.Distinct().Count());
    }
}
