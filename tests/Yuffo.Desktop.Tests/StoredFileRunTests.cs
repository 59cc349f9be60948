/*
 * Runs the whole program through ProgramRun with folders, traces, inputs and stored files it
 * cannot use, and checks what reaches the terminal. Bad options go through AssertOptionError,
 * which expects exit code 2 and a single readable line. Damaged stored files are different: the
 * run goes on, ends with 0 and reports them as errors in its summary. Several tests also check
 * that control characters from input never come out raw.
 */
using Yuffo.Engine.Storage;
using Yuffo.Game;

namespace Yuffo.Desktop.Tests;

/// <summary>What the program does, from the command line, with paths and stored files it cannot use.</summary>
public class StoredFileRunTests
{
    /// <summary>
    /// The shared form of a refused option: exit code 2, one line on stderr that starts with the
    /// program's name and holds the phrase, no exception text, and nothing on stdout.
    /// </summary>
    private static void AssertOptionError(ProgramRun run, string phrase)
    {
        Assert.Equal(2, run.ExitCode);
        // The trailing newline is trimmed first, because Split would otherwise return an empty
        // second line and Single would fail.
        var line = Assert.Single(run.Stderr.TrimEnd().Split('\n'));
        Assert.StartsWith("yuffo: ", line);
        Assert.Contains(phrase, line);
        Assert.DoesNotContain("Exception", line);
        Assert.Equal("", run.Stdout);
    }

    [Fact]
    public void A_data_dir_that_is_a_file_is_an_option_error()
    {
        using var temp = new TempFolder();
        var file = temp.File("not-a-folder", "x");
        AssertOptionError(ProgramRun.Headless(file, 5, 1), $"--data-dir '{file}' cannot be used: it is a file, not a folder.");
        // A path below a file cannot exist as a folder, and the message has to name the file that
        // is in the way, not just the path given.
        AssertOptionError(ProgramRun.Headless(Path.Combine(file, "below"), 5, 1), $"cannot be used: it is inside '{file}', which is a file, not a folder.");
    }

    /// <summary>
    /// These paths lie in file systems the Linux kernel provides, where an ordinary file or folder
    /// cannot be created.
    /// </summary>
    [LinuxTheory]
    [InlineData("/proc/self", "cannot write in the data folder '/proc/self'")]
    [InlineData("/sys/kernel/yuffo", "cannot create --data-dir '/sys/kernel/yuffo'")]
    public void A_data_dir_that_cannot_be_written_is_an_option_error(string folder, string phrase) =>
        AssertOptionError(ProgramRun.Headless(folder, 5, 1), phrase);

    [Fact]
    public void The_data_folder_variable_is_named_when_it_is_the_one_at_fault()
    {
        using var temp = new TempFolder();
        var file = temp.File("not-a-folder", "x");
        // No --data-dir is passed, so the folder comes from the variable, and the message must
        // blame the variable and not an option the player never typed.
        var run = ProgramRun.Of(["--headless", "--frames", "5"], name => name == YuffoGame.Files.DataDirVariable ? file : null);
        AssertOptionError(run, $"YUFFO_DATA_DIR '{file}' cannot be used: it is a file, not a folder.");
    }

    [LinuxTheory]
    [InlineData("folder", "it is a folder")]
    [InlineData("read-only", "it is read-only")]
    [InlineData("/proc/version", "cannot write the trace to '/proc/version'")]
    [InlineData("/sys/kernel/trace.jsonl", "cannot write the trace to '/sys/kernel/trace.jsonl'")]
    public void A_trace_that_cannot_be_written_is_an_option_error(string trace, string phrase)
    {
        using var temp = new TempFolder();
        // The words folder and read-only are only labels, replaced here by real paths; the other
        // cases are paths already and pass through. File with a name alone gives a path with
        // nothing at it yet, which CreateDirectory then fills.
        if (trace == "folder") trace = Directory.CreateDirectory(temp.File("traces")).FullName;
        if (trace == "read-only")
        {
            trace = temp.File("kept.jsonl", "{}\n");
            File.SetAttributes(trace, FileAttributes.ReadOnly);
        }
        AssertOptionError(ProgramRun.Headless(temp.Path, 5, 1, "--trace", trace), phrase);
    }

    /// <summary>
    /// Reading a device such as /dev/zero has no end, and opening a pipe without a writer blocks,
    /// so these must be refused by their kind before any reading starts.
    /// </summary>
    [LinuxTheory]
    [InlineData("/dev/zero", "it is a device")]
    [InlineData("/dev/urandom", "it is a device")]
    [InlineData("fifo", "it is a named pipe")]
    [InlineData("huge", "it is too large")]
    [InlineData("link to /dev/zero", "it is a device")]
    public void Inputs_that_are_not_a_script_file_are_an_option_error_at_once(string inputs, string phrase)
    {
        using var temp = new TempFolder();
        switch (inputs)
        {
            // The assignment inside the call replaces the label with the path, which the assertion
            // below then passes on.
            case "fifo": SpecialFiles.MakeFifo(inputs = temp.File("in.fifo")); break;
            case "huge":
                inputs = temp.File("huge.txt");
                // One byte over the limit is enough to be refused. The using block closes the file
                // before the program opens it.
                using (var f = File.Create(inputs)) f.SetLength(Cli.InputScript.MaxBytes + 1L); // sparse: costs no disk
                break;
            // The link's own name looks ordinary, so the check has to follow it to the device.
            case "link to /dev/zero": File.CreateSymbolicLink(inputs = temp.File("in.txt"), "/dev/zero"); break;
        }
        AssertOptionError(ProgramRun.Headless(temp.Path, 5, 1, "--inputs", inputs), phrase);
    }

    [LinuxTheory]
    [InlineData("/dev/zero", "it is a device")]
    [InlineData("fifo", "it is a named pipe")]
    public void A_replay_that_is_not_a_file_is_an_option_error_at_once(string replay, string phrase)
    {
        using var temp = new TempFolder();
        if (replay == "fifo") SpecialFiles.MakeFifo(replay = temp.File("r.fifo"));
        AssertOptionError(ProgramRun.Of("--headless", "--data-dir", temp.Path, "--replay", replay), phrase);
    }

    [Fact]
    public void A_bad_inputs_line_is_quoted_with_its_control_and_direction_characters_escaped_and_cut()
    {
        using var temp = new TempFolder();
        // The event name carries an escape sequence and a right-to-left override, then 500 letters
        // to make the line far too long to quote whole.
        var inputs = temp.File("in.txt", "10 jump\u001b[2J\u202e" + new string('x', 500) + "\n");
        var run = ProgramRun.Headless(temp.Path, 5, 1, "--inputs", inputs);
        // The doubled backslashes make this the visible text of the escapes, followed by the first
        // of the letters.
        AssertOptionError(run, "unknown event 'jump\\u001b[2J\\u202exxx");
        Assert.DoesNotContain('\u001b', run.Stderr);
        Assert.DoesNotContain('\u202e', run.Stderr);
        // The letters alone are 500 characters, so staying under 400 shows that the quote was cut.
        Assert.True(run.Stderr.Length < 400, run.Stderr);
    }

    [Theory]
    [InlineData("--no-such-option\u001b[2J")]
    [InlineData("--scene", "Land\u202e\u001b]0;title\u0007")]
    public void Command_line_text_reaches_the_terminal_escaped(params string[] args)
    {
        var run = ProgramRun.Of(args);
        Assert.Equal(2, run.ExitCode);
        // Both cases contain the escape character, so its written form must appear, while the raw
        // characters must not.
        Assert.Contains("\\u001b", run.Stderr);
        Assert.DoesNotContain('\u001b', run.Stderr);
        Assert.DoesNotContain('\u202e', run.Stderr);
    }

    [Fact]
    public void A_second_copy_on_the_same_data_folder_is_refused_with_a_clear_line()
    {
        using var temp = new TempFolder();
        // Holds the folder's lock as a running copy would, until the block ends and disposes it.
        using (var first = FolderLock.TryTake(temp.Path, YuffoGame.Files.LockFile, out _, out _))
        {
            // Without the lock in hand, the refusal below would prove nothing about a second copy.
            Assert.NotNull(first);
            AssertOptionError(ProgramRun.Headless(temp.Path, 5, 1), $"another copy of the game is already using the data folder '{temp.Path}'");
        }
        Assert.Equal(0, ProgramRun.Headless(temp.Path, 5, 1).ExitCode); // once the first is gone the folder is free
        Assert.Equal(0, ProgramRun.Headless(temp.Path, 5, 1).ExitCode); // and each run lets it go at its end
    }

    [Fact]
    public void A_damaged_settings_file_counts_as_an_error_and_a_damaged_record_is_called_the_record()
    {
        using var temp = new TempFolder();
        temp.File("settings.json", "{ not json");
        // Valid JSON with one unusable string, so only PlayerSprite should be lost and the high
        // score beside it still be read.
        temp.File("record.json", "{\"version\":1,\"ints\":{\"HighScore\":75},\"strings\":{\"PlayerSprite\":\"" + new string('\u202e', 10_000) + "\"}}");

        var run = ProgramRun.Headless(temp.Path, 5, 1);

        Assert.Equal(0, run.ExitCode);
        // One error for the settings file and one for the record, matching the two lines on stderr
        // below.
        Assert.Equal(2, run.Summary.GetProperty("errors").GetInt32());
        Assert.Equal(75, run.Summary.GetProperty("highScore").GetInt32());
        var lines = run.Stderr.TrimEnd().Split('\n');
        Assert.Equal(2, lines.Length);
        // The line also names the settings.json.broken- file, so the player can find the damaged
        // settings.
        Assert.Contains(lines, l => l.StartsWith("settings file '") && l.Contains("settings.json.broken-"));
        Assert.Contains(lines, l => l.StartsWith("record file '") && l.Contains("'PlayerSprite'"));
        Assert.DoesNotContain('\u202e', run.Stderr);
    }
}
