/*
 * Plays the game without a window and checks what a caller gets: exit code, summary line, and the
 * trace, log and crash files. Most tests go through ProgramRun with a fresh temporary data folder,
 * so nothing stored by one run reaches another. Faults come from FailingHost, which takes the
 * place of the run loop and throws from inside it. Two tests leave that path: one starts a
 * separate process to see which libraries it loads, and one drives a GameSession with HeadlessHost
 * and a fake platform screen.
 */
using System.Diagnostics;
using System.Text.Json;
using Yuffo.Desktop.Cli;
using Yuffo.Desktop.Hosting;
using Yuffo.Engine.Core;
using Yuffo.Engine.Services;
using Yuffo.Game.Content.Demo;

namespace Yuffo.Desktop.Tests;

/// <summary>
/// xUnit runs the tests of one collection one after another, so these never run beside those of
/// DesktopEntryTests, which carries the same collection name.
/// </summary>
[Collection(ChildProcesses.Name)]
public class HeadlessRunTests
{
    // The demo's drop button sits at the bottom middle of the picture; each click drops one more crate.
    private const string TwoClicks = "30 down 427 409\n34 up\n60 down 427 409\n64 up\n";

    [Fact]
    public void A_run_of_N_frames_ends_with_a_summary_of_the_run()
    {
        using var temp = new TempFolder();
        var run = ProgramRun.Headless(temp.Path, frames: 90, seed: 41, "--scene", "Demo");
        Assert.Equal(0, run.ExitCode);
        Assert.Equal("", run.Stderr);
        var s = run.Summary;
        // The names are compared in order, so a property that is added, renamed or moved in the
        // summary has to be changed here too.
        Assert.Equal(
            new[] { "frames", "sceneLoads", "scene", "objects", "score", "highScore", "deaths", "errors", "seed" },
            s.EnumerateObject().Select(p => p.Name));
        Assert.Equal(90, s.GetProperty("frames").GetInt64());
        Assert.Equal(1, s.GetProperty("sceneLoads").GetInt32());
        Assert.Equal("Demo", s.GetProperty("scene").GetString());
        Assert.True(s.GetProperty("objects").GetInt32() > 0);
        Assert.Equal(0, s.GetProperty("errors").GetInt32());
        Assert.Equal(41, s.GetProperty("seed").GetInt32());
        // These three are checked only for being numbers; the run's score is left open.
        foreach (var stored in new[] { "score", "highScore", "deaths" })
            Assert.Equal(JsonValueKind.Number, s.GetProperty(stored).ValueKind);
    }

    [Fact]
    public void A_run_that_logs_prints_only_its_summary_and_keeps_its_lines_in_the_log_file()
    {
        using var temp = new TempFolder();
        // a record restored from its last good copy makes the run write a log line before it starts
        File.WriteAllText(Path.Combine(temp.Path, "record.json.bak"), "{\"version\":1,\"ints\":{\"HighScore\":5}}");
        var run = ProgramRun.Headless(temp.Path, frames: 10, seed: 1);
        Assert.Equal(0, run.ExitCode);
        Assert.Equal("", run.Stderr);
        // The one line on standard output is the summary itself, so the log line about the
        // restored record must have gone to the file alone.
        Assert.Single(run.Stdout.TrimEnd().Split('\n'));
        Assert.Equal(10, run.Summary.GetProperty("frames").GetInt64());
        var log = File.ReadAllText(Path.Combine(temp.Path, "yuffo.log"));
        Assert.Contains("record file", log);
        Assert.DoesNotContain("record file", run.Stdout);
    }

    [Theory]
    [InlineData(false, "")]
    [InlineData(true, "{")]
    public void Normal_play_prints_nothing_and_the_summary_only_when_asked(bool summary, string starts)
    {
        using var temp = new TempFolder();
        // back on the title asks whether to quit, back again quits
        var inputs = temp.File("in.txt", "20 key escape down\n22 key escape up\n30 key escape down\n");
        // No --frames is given, so the run ends only when the scripted second Escape quits it.
        var args = new List<string> { "--headless", "--scene", "Title", "--data-dir", temp.Path, "--inputs", inputs };
        if (summary) args.Add("--summary");
        var run = ProgramRun.Of(args.ToArray());
        Assert.Equal(0, run.ExitCode);
        Assert.Equal("", run.Stderr);
        Assert.StartsWith(starts, run.Stdout);
        // That second Escape goes down at frame 30, and the summary counts exactly 30 frames: the
        // frame that quits is still counted.
        if (!summary) Assert.Equal("", run.Stdout);
        else Assert.Equal(30, run.Summary.GetProperty("frames").GetInt64());
    }

    [Fact]
    public void Scripted_clicks_reach_the_demo_button_through_the_picture_coordinates()
    {
        // Both runs share seed, scene and frame count and differ only in the script, so the two
        // extra objects can only come from the two clicks.
        using var idle = new TempFolder();
        using var clicked = new TempFolder();
        var before = ProgramRun.Headless(idle.Path, 100, 5, "--scene", "Demo").Summary.GetProperty("objects").GetInt32();
        var inputs = clicked.File("in.txt", TwoClicks);
        var after = ProgramRun.Headless(clicked.Path, 100, 5, "--scene", "Demo", "--inputs", inputs).Summary.GetProperty("objects").GetInt32();
        Assert.Equal(before + 2, after);
    }

    [Fact]
    public void The_same_seed_and_inputs_give_the_same_run()
    {
        using var a = new TempFolder();
        using var b = new TempFolder();
        using var c = new TempFolder();
        // Each call gets its own folder, so the three traces stay apart and no run starts from
        // what another stored.
        ProgramRun Play(TempFolder t, int seed) =>
            ProgramRun.Headless(t.Path, 150, seed, "--scene", "Demo", "--inputs", t.File("in.txt", TwoClicks), "--trace", t.File("trace.jsonl"));

        var first = Play(a, 2024);
        var second = Play(b, 2024);
        var other = Play(c, 2025);
        Assert.Equal(first.LastLine, second.LastLine);
        var traceA = File.ReadAllText(a.File("trace.jsonl"));
        // Makes sure the trace has a drop in it, as two traces without one could be equal and
        // prove little about the generator.
        Assert.Contains("\"spawn\"", traceA);
        Assert.Equal(traceA, File.ReadAllText(b.File("trace.jsonl")));
        // the drop points come from the seeded generator, so another seed is another run
        Assert.NotEqual(traceA, File.ReadAllText(c.File("trace.jsonl")));
    }

    [Fact]
    public void The_trace_holds_one_json_event_a_line_with_its_frame()
    {
        using var temp = new TempFolder();
        var trace = temp.File("trace.jsonl");
        ProgramRun.Headless(temp.Path, 80, 3, "--scene", "Demo", "--inputs", temp.File("in.txt", TwoClicks), "--trace", trace);
        var events = File.ReadAllLines(trace).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.Equal("sceneLoad", events[0].GetProperty("event").GetString());
        var spawns = events.Where(e => e.GetProperty("event").GetString() == "spawn").ToList();
        // The crate drops on release, not on press: the script presses at frames 30 and 60 and
        // lets go at 34 and 64, and the spawns carry 34 and 64.
        Assert.Equal(new long[] { 34, 64 }, spawns.Select(e => e.GetProperty("frame").GetInt64()));
    }

    /// <summary>A headless run whose loop fails after a few frames, as a fault inside the game would.</summary>
    private static ProgramRun FailingRun(string dataDir) =>
        ProgramRun.Of(["--headless", "--frames", "10", "--seed", "1", "--data-dir", dataDir], _ => null, new FailingHost());

    /// <summary>
    /// Takes the place of the normal run loop, so the exception passes through the program's own
    /// error handling just as one from a game step would.
    /// </summary>
    private sealed class FailingHost : Hosting.IHost
    {
        public void BeforeFirstScene(Engine.Core.Runtime runtime, Engine.Storage.PlayerFolders folders) { }

        public void Run(Hosting.GameSession session, CancellationToken stop)
        {
            // Five of the ten frames asked for are stepped first, so the fault strikes a run that
            // is under way and not its start.
            for (int i = 0; i < 5; i++) session.Step();
            throw new IOException("No space left on device");
        }
    }

    [LinuxFact]
    public void A_failure_inside_the_run_is_one_short_error_line_and_exit_1_with_the_stack_in_the_crash_log()
    {
        using var temp = new TempFolder();
        var run = FailingRun(temp.Path);
        Assert.Equal(1, run.ExitCode);
        var line = Assert.Single(run.Stderr.TrimEnd().Split('\n'));
        Assert.StartsWith("yuffo stopped: ", line);
        // Lines of a .NET stack trace begin with this indent and word, so the pair of checks shows
        // that the stack went to the file and not to the user.
        Assert.DoesNotContain("   at ", run.Stderr);
        Assert.Contains("   at ", File.ReadAllText(Path.Combine(temp.Path, "crash.log")));
    }

    [LinuxTheory]
    [InlineData("pipe")]
    [InlineData("folder")]
    public void A_crash_log_that_is_no_regular_file_is_skipped_and_the_short_line_still_comes(string kind)
    {
        using var temp = new TempFolder();
        var dump = Path.Combine(temp.Path, "crash.log");
        if (kind == "pipe") SpecialFiles.MakeFifo(dump);
        else Directory.CreateDirectory(dump);
        // appending to a pipe with no reader would wait for ever: the run gets a bound, not the test run
        var run = Task.Run(() => FailingRun(temp.Path));
        // Wait gives false when the time runs out, which turns a stuck report into a failed test
        // with a reason.
        Assert.True(run.Wait(TimeSpan.FromSeconds(30)), "the crash report waited on crash.log");
        Assert.Equal(1, run.Result.ExitCode);
        var line = Assert.Single(run.Result.Stderr.TrimEnd().Split('\n'));
        Assert.StartsWith("yuffo stopped: ", line);
        // With no crash log written, the error line must not send the user to one.
        Assert.DoesNotContain("details in", line);
    }

    [LinuxFact]
    public void A_headless_run_never_loads_the_native_window_library()
    {
        // a process of its own, so what other tests loaded here cannot hide or fake the answer; the system's loader
        // logs every library the run opens
        using var temp = new TempFolder();
        // The loader adds a dot and the process id to this name, which is why the files are
        // gathered below as "loaded.*".
        var log = Path.Combine(temp.Path, "loaded");
        // The dotnet command line sets DOTNET_HOST_PATH to the host it runs on, so the child uses
        // the same one; without it the dotnet on the path is taken.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            Environment = { ["LD_DEBUG"] = "files", ["LD_DEBUG_OUTPUT"] = log },
        };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "yuffo.dll"), "--headless", "--frames", "30",
                                    "--seed", "1", "--data-dir", Path.Combine(temp.Path, "data") })
            start.ArgumentList.Add(arg);
        using var run = Process.Start(start)!;
        var stdout = run.StandardOutput.ReadToEndAsync();
        var stderr = run.StandardError.ReadToEndAsync();
        Assert.True(run.WaitForExit(120_000), "the headless run did not end");
        // Assert.True is used for its message: a failed run then shows what the child wrote to its
        // error stream.
        Assert.True(run.ExitCode == 0, stderr.Result);
        Assert.StartsWith("{\"frames\":30,", stdout.Result.TrimEnd().Split('\n')[^1]);
        var loaded = string.Concat(Directory.GetFiles(temp.Path, "loaded.*").Select(File.ReadAllText));
        // Proves that the log works before its silence is trusted: the runtime always loads
        // libcoreclr, so a log without it would make the missing libraylib mean nothing.
        Assert.True(loaded.Contains("libcoreclr"), "the system's loader logged nothing (it needs the GNU C library)");
        Assert.DoesNotContain("libraylib", loaded);
    }

    [Fact]
    public void A_platform_screen_holds_logic_frames_still_while_they_are_counted_and_closes_after_a_second()
    {
        using var temp = new TempFolder();
        var overlay = new FakeOverlay { IsShown = true };
        var options = new LaunchOptions { Scene = DemoScene.Name, Headless = true, Frames = 100, DataDir = temp.Path, Seed = 1 };
        // The overlay is added through the session's start callback, so it is already showing when
        // the first frame is stepped.
        using var session = GameSession.Start(options, TextWriter.Null, TextWriter.Null, _ => null,
                                              (rt, _) => rt.Services.Add(overlay));
        new HeadlessHost().Run(session, CancellationToken.None);
        Assert.Equal(100, session.Frames);
        // The session counts all 100 frames, but the game clock stands still while the screen is
        // up, so it lags by exactly the frames the timeout lets pass before it closes the screen.
        Assert.Equal(100 - OverlayTimeout.Frames, session.Runtime.Time.Frame);
        Assert.False(overlay.IsShown);
    }

    /// <summary>
    /// Nothing in the test calls Close, so IsShown turning false shows that the session did.
    /// </summary>
    private sealed class FakeOverlay : IOverlay
    {
        public bool IsShown { get; set; }
        public string Title => "Leaderboard";
        public IReadOnlyList<string> Lines => Array.Empty<string>();
        public void Close() => IsShown = false;
    }
}
