/*
 * Checks that a path an option cannot use is refused by the command line alone, before a run
 * starts. The big theory crosses the options with the kinds of bad place: Place makes the place,
 * CommandLine.Parse is called directly, and Look is taken before and after to show that nothing
 * there changed. The remaining tests start the whole program through ProgramRun, to cover refusals
 * as a player's shell would see them. They run on Linux only, as they lean on named pipes, /dev
 * and /proc.
 */
using Yuffo.Desktop.Cli;

namespace Yuffo.Desktop.Tests;

/// <summary>Every option that names a path, given a path it cannot use: one line, exit 2, no play, and nothing replaced.</summary>
public class PathOptionTests
{
    // the option, what it does with its path, and how its line begins
    private static readonly (string Option, bool Folder, string Says)[] Options =
    {
        ("--inputs", false, "cannot read the inputs file"),
        ("--replay", false, "the replay"),
        ("--verify-screenshot", false, "cannot read the screenshot"),
        ("--trace", false, "cannot write the trace to"),
        ("--record", false, "cannot write the replay to"),
        ("--screenshot", false, "cannot save the screenshot to"),
        ("--data-dir", true, "--data-dir"),
        ("--export-icons", true, "--export-icons"),
    };

    // what is at the path, and the words that say why it cannot be used; a folder is what a folder option wants
    private static readonly (string Case, string? FileWords, string? FolderWords)[] Cases =
    {
        ("empty", "the name is empty", "the name is empty"),
        ("a folder", "it is a folder, not a file", null),
        ("a named pipe", "it is a named pipe, not a regular file", "it is a named pipe, not a folder"),
        ("a device", "it is a device, not a regular file", "it is a device, not a folder"),
        ("/dev/full", "it is a device, not a regular file", "it is a device, not a folder"),
        ("a path under a file", "which is a file, not a folder", "which is a file, not a folder"),
        ("bytes that are not UTF-8", "the name is not valid UTF-8", "the name is not valid UTF-8"),
    };

    /// <summary>
    /// Crosses the options with the places, 8 by 7, so 56 rows. A row holds only the two names, and
    /// the test looks the rest up again, so Option and Case must each stay unique in their arrays
    /// or Single throws.
    /// </summary>
    public static TheoryData<string, string> Table()
    {
        var table = new TheoryData<string, string>();
        foreach (var (option, _, _) in Options)
            foreach (var (place, _, _) in Cases)
                table.Add(option, place);
        return table;
    }

    /// <summary>
    /// Makes what the case needs inside the temp folder and returns its path. The last arm catches
    /// whatever name is left, so a case added to Cases without an arm of its own is tested as the
    /// bad UTF-8 name.
    /// </summary>
    private static string Place(TempFolder temp, string place) => place switch
    {
        "empty" => "",
        "a folder" => Directory.CreateDirectory(temp.File("folder")).FullName,
        "a named pipe" => Fifo(temp.File("pipe")),
        "a device" => "/dev/null",
        "/dev/full" => "/dev/full",
        "a path under a file" => Path.Combine(temp.File("file", "kept\n"), "below"),
        // what the runtime makes of a name whose bytes are not UTF-8
        _ => temp.File("bad\uFFFD\uFFFD.txt"),
    };

    private static string Fifo(string at)
    {
        SpecialFiles.MakeFifo(at);
        return at;
    }

    [LinuxTheory]
    [MemberData(nameof(Table))]
    public void A_path_an_option_cannot_use_is_one_line_and_exit_2_before_anything_is_read_or_written(string option, string place)
    {
        using var temp = new TempFolder();
        var (_, folderOption, says) = Options.Single(o => o.Option == option);
        var (_, fileWords, folderWords) = Cases.Single(c => c.Case == place);
        string path = Place(temp, place);
        // Null words mean the place is usable for this kind of option. That happens only for a
        // folder given to a folder option, and the test then expects the run to go ahead.
        string? words = folderOption ? folderWords : fileWords;
        // Taken before Parse, so that the comparison at the end can show a file made, emptied or
        // replaced by the parsing.
        var before = Look(path);

        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var outcome = CommandLine.Parse([option, path], ["Loading", "Land"], "Loading", stdout, stderr, () => 1);

        if (words is null)
        {
            Assert.True(outcome.ShouldRun, stderr.ToString()); // a folder is what a folder option asks for
            return;
        }
        Assert.False(outcome.ShouldRun);
        Assert.Equal(CommandLine.UsageError, outcome.ExitCode);
        // Only newlines at the end are trimmed, so a second line of explanation or a stack trace
        // would make Split give more than one piece and fail here.
        var line = Assert.Single(stderr.ToString().TrimEnd('\n').Split('\n'));
        Assert.StartsWith($"yuffo: {says}", line);
        Assert.Contains(words, line);
        Assert.Equal("", stdout.ToString());
        Assert.Equal(before, Look(path));
        Assert.False(File.Exists(path + ".bak"));
    }

    // what a path holds, as far as a replacement would show
    private static string Look(string path)
    {
        // FileInfo throws on an empty path, so the empty case has to be answered before it is
        // made.
        if (path.Length == 0) return "";
        var info = new FileInfo(path);
        // Folders are asked for first because FileInfo.Exists is false for a folder, which would
        // then be reported as absent.
        if (Directory.Exists(path)) return "folder";
        return info.Exists ? $"{info.Attributes} {(info.Attributes.HasFlag(FileAttributes.Device) ? 0 : info.Length)}" : "absent";
    }

    /// <summary>
    /// Opening a pipe to write normally blocks until something reads from it, and nothing does
    /// here. A program that opened it would hang the test instead of reaching exit code 2.
    /// </summary>
    [LinuxTheory]
    [InlineData("--trace")]
    [InlineData("--record")]
    public void A_named_pipe_given_for_a_written_file_is_left_a_pipe_and_the_game_never_waits_on_it(string option)
    {
        using var temp = new TempFolder();
        var pipe = Fifo(temp.File("pipe"));
        var run = ProgramRun.Headless(temp.File("data"), 60, 1, "--scene", "Land", option, pipe);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("it is a named pipe, not a regular file", run.Stderr);
        Assert.Equal(new[] { "pipe" }, temp.Names()); // no .bak beside it, and not even the data folder was made
        Assert.True(SpecialFiles.IsFifo(pipe));
    }

    [LinuxFact]
    public void A_trace_given_a_file_of_the_system_is_refused_before_the_run()
    {
        using var temp = new TempFolder();
        var run = ProgramRun.Headless(temp.Path, 5, 1, "--trace", "/proc/self/mem");
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("cannot write the trace to '/proc/self/mem': it is one of the system's own files", run.Stderr);
        // A run that takes place ends with a summary on standard output, so empty output shows
        // that not one of the 5 frames was played.
        Assert.Equal("", run.Stdout);
    }

    [LinuxFact]
    public void A_data_dir_that_is_a_link_loop_says_so()
    {
        using var temp = new TempFolder();
        // The two links point at each other, a to b and b to a, so following either never arrives
        // at a folder. The first link is made while its target does not yet exist, which a
        // symbolic link allows.
        File.CreateSymbolicLink(temp.File("a"), temp.File("b"));
        File.CreateSymbolicLink(temp.File("b"), temp.File("a"));
        var run = ProgramRun.Headless(temp.File("a"), 5, 1);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("it is a link that leads round in a loop, not a folder", run.Stderr);
    }
}
