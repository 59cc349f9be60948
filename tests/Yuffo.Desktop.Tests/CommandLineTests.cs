using Yuffo.Desktop.Cli;
using Yuffo.Engine.Input;

namespace Yuffo.Desktop.Tests;

public class CommandLineTests
{
    private static readonly string[] Scenes = { "Loading", "Demo" };

    private static (ParseOutcome Outcome, string Out, string Err) Parse(string line)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var args = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var outcome = CommandLine.Parse(args, Scenes, "Loading", stdout, stderr, clockSeed: () => 777);
        return (outcome, stdout.ToString(), stderr.ToString());
    }

    [Fact]
    public void No_options_play_the_first_scene_in_the_normal_way()
    {
        var o = Parse("").Outcome.Options!;
        Assert.Equal("Loading", o.Scene);
        Assert.Equal(Platform.Desktop, o.Platform);
        Assert.False(o.Headless || o.Windowed || o.Mute || o.Offline);
        Assert.Null(o.Frames);
        Assert.Null(o.Inputs);
        Assert.Equal(777, o.Seed); // from the clock when not given
        Assert.False(o.SeedGiven);
    }

    [Fact]
    public void Every_option_is_read_into_the_launch_options()
    {
        using var temp = new TempFolder();
        var inputs = temp.File("in.txt", "5 down 10 20\n9 up\n");
        var trace = Path.Combine(temp.Path, "trace.jsonl");
        var (outcome, _, err) = Parse(
            $"--windowed --data-dir {temp.Path} --seed -12 --scene Demo --platform ios --frames 300 " +
            $"--screenshot {temp.Path}/shot.png --inputs {inputs} --trace {trace} --mute --offline");
        Assert.Equal("", err);
        var o = outcome.Options!;
        Assert.True(o.Windowed && o.Mute && o.Offline && o.SeedGiven);
        Assert.Equal(temp.Path, o.DataDir);
        Assert.Equal(-12, o.Seed);
        Assert.Equal("Demo", o.Scene);
        Assert.Equal(Platform.IPhone, o.Platform);
        Assert.Equal(300, o.Frames);
        Assert.Equal($"{temp.Path}/shot.png", o.Screenshot);
        Assert.Equal(trace, o.TracePath);
        Assert.Equal(2, o.Inputs!.Events.Count);
    }

    [Theory]
    [InlineData("", false, 100)]
    [InlineData("--invincible", true, 100)]
    [InlineData("--game-speed 80", false, 80)]
    [InlineData("--invincible --game-speed 60", true, 60)]
    [InlineData("--game-speed 100", false, 100)]
    public void Assist_options_are_read(string line, bool invincible, int speed)
    {
        var (outcome, _, err) = Parse(line);
        Assert.Equal("", err);
        Assert.Equal((invincible, speed), (outcome.Options!.Invincible, outcome.Options.GameSpeed));
    }

    [Theory]
    [InlineData("--daily 2026-07-14", "2026-07-14")]
    [InlineData("--daily", "2027-01-01")]
    [InlineData("--daily --headless", "2027-01-01")]
    [InlineData("--headless", null)]
    public void Daily_names_the_day_to_play_today_by_the_utc_clock_when_no_date_is_given(string line, string? day)
    {
        var args = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var outcome = CommandLine.Parse(args, Scenes, "Loading", new StringWriter(), new StringWriter(), () => 777,
                                        () => new DateTime(2027, 1, 1, 0, 0, 1, DateTimeKind.Utc));
        Assert.Equal(day, outcome.Options!.Daily?.ToString("yyyy-MM-dd"));
    }

    [Theory]
    [InlineData("--services http://127.0.0.1:5080", "http://127.0.0.1:5080/")]
    [InlineData("--services https://scores.example.org/yuffo/", "https://scores.example.org/yuffo/")]
    [InlineData("", null)]
    public void Services_names_the_shared_leaderboard_for_this_run(string line, string? address)
    {
        Assert.Equal(address, Parse(line).Outcome.Options!.Services?.AbsoluteUri);
    }

    [Theory]
    [InlineData("--platform android", Platform.Android)]
    [InlineData("--platform desktop", Platform.Desktop)]
    [InlineData("--platform ios", Platform.IPhone)]
    public void Platforms_map_to_the_engine_platform(string line, Platform expected) =>
        Assert.Equal(expected, Parse(line).Outcome.Options!.Platform);

    [Theory]
    [InlineData("--bogus", "--bogus")]
    [InlineData("extra", "extra")]
    [InlineData("--frames", "--frames")]
    [InlineData("--frames 0", "at least 1")]
    [InlineData("--frames -5", "at least 1")]
    [InlineData("--frames ten", "whole number")]
    [InlineData("--seed 1.5", "whole number")]
    [InlineData("--seed 99999999999", "--seed must be from")]
    [InlineData("--platform pc", "pc")]
    [InlineData("--platform xbox", "--platform is one of desktop, android, ios, not 'xbox'.")]
    [InlineData("--frames 0 --seed x --scene Nowhere", "(yuffo --help lists the options)")]
    [InlineData("--scene Nowhere", "no scene named 'Nowhere'")]
    [InlineData("--scene demo", "no scene named 'demo'")]
    [InlineData("--headless --screenshot shot.png", "--screenshot needs a window")]
    [InlineData("--inputs /no/such/inputs.txt", "cannot read the inputs file")]
    [InlineData("--trace /no/such/folder/trace.jsonl", "folder does not exist")]
    [InlineData("--game-speed 50", "--game-speed is one of 100, 80, 60, not 50")]
    [InlineData("--game-speed 0", "--game-speed is one of")]
    [InlineData("--game-speed fast", "whole number")]
    [InlineData("--game-speed", "--game-speed")]
    [InlineData("--services ftp://example.org/", "--services takes an http:// or https:// address")]
    [InlineData("--services 127.0.0.1:5080", "--services takes")]
    [InlineData("--services http://ann:secret@127.0.0.1:5080/", "--services takes")]
    [InlineData("--daily 2026-02-30", "--daily takes a date from 2024-01-01 to 2199-12-31 written yyyy-mm-dd, not '2026-02-30'")]
    [InlineData("--daily 31/12/2026", "--daily takes a date")]
    [InlineData("--daily 2023-12-31", "--daily takes a date")]
    [InlineData("--daily --scene Demo", "--daily opens the day's world")]
    [InlineData("--daily 2026-12-31 --replay /no/such/replay.json", "cannot be used with --daily")]
    public void A_bad_command_line_is_a_usage_error_with_a_clear_message(string line, string phrase)
    {
        var (outcome, stdout, stderr) = Parse(line);
        Assert.False(outcome.ShouldRun);
        Assert.Equal(CommandLine.UsageError, outcome.ExitCode);
        Assert.Contains(phrase, stderr, StringComparison.OrdinalIgnoreCase);
        Assert.Single(stderr.TrimEnd('\n').Split('\n')); // one line, whatever and however many the faults
        Assert.DoesNotContain("\\n", stderr);
        Assert.Equal("", stdout);
    }

    [Theory]
    [InlineData("--frames x")]
    [InlineData("--scene Nowhere")]
    [InlineData("--no-such-option")]
    public void The_program_exits_2_on_a_usage_error_without_a_stack_trace(string line)
    {
        var run = ProgramRun.Of(line.Split(' '));
        Assert.Equal(2, run.ExitCode);
        Assert.StartsWith("yuffo: ", run.Stderr);
        Assert.DoesNotContain("   at ", run.Stderr);
        Assert.DoesNotContain("Exception", run.Stderr);
    }

    [LinuxTheory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData(":1999")] // a display nobody serves
    public void With_no_display_the_window_says_so_in_one_line_and_exits_2_with_no_crash_report(string? display)
    {
        using var temp = new TempFolder();
        var run = ProgramRun.Of(["--windowed", "--data-dir", temp.Path], name => name == "DISPLAY" ? display : null);
        Assert.Equal(2, run.ExitCode);
        Assert.Equal("yuffo: no display to open a window on (use --headless to run without one)", run.Stderr.TrimEnd('\n'));
        Assert.Empty(Directory.GetFiles(temp.Path, "crash.log", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_malformed_inputs_file_names_the_line_and_exits_2()
    {
        using var temp = new TempFolder();
        var inputs = temp.File("in.txt", "# warm up\n10 down 100 100\n\n12 jump\n");
        var run = ProgramRun.Of("--headless", "--frames", "5", "--data-dir", temp.Path, "--inputs", inputs);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("line 4", run.Stderr);
        Assert.Contains("unknown event 'jump'", run.Stderr);
        Assert.Equal("", run.Stdout);
    }

    [Fact]
    public void Help_lists_the_options_on_stdout_and_exits_0()
    {
        var run = ProgramRun.Of("--help");
        Assert.Equal(0, run.ExitCode);
        foreach (var option in new[] { "--windowed", "--data-dir", "--seed", "--scene", "--platform", "--headless", "--frames",
                                       "--screenshot", "--inputs", "--trace", "--mute", "--offline", "--invincible", "--game-speed" })
            Assert.Contains(option, run.Stdout);
        Assert.DoesNotContain("--verify-screenshot", run.Stdout);
        Assert.Equal("", run.Stderr);
    }
}
