/*
 * Drives WindowLoop with a scripted window and checks that a close or a cancelled token ends it
 * without another logic step. Session brings a real game into the wanted state, PollingWindow
 * counts polls and brings the close at a chosen one, and QuickPace has the loop wait a few polls
 * for a frame without real time passing. The window notes the session's frame count at the close,
 * and the test compares it once Run has returned. The last test instead starts the program as a
 * child process and sends it a signal.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Yuffo.Desktop.Cli;
using Yuffo.Desktop.Hosting;
using Yuffo.Desktop.Window;
using Yuffo.Engine.Core;
using Yuffo.Engine.Gui;
using Yuffo.Engine.Input;
using Yuffo.Engine.Services;
using Yuffo.Engine.Storage;
using Yuffo.Game;

namespace Yuffo.Desktop.Tests;

/// <summary>
/// Closing the window: the window manager's close comes with one poll of the window library, which forgets it at
/// the next, wherever in the frame that poll is. Every one must end the loop, in every state of the game.
/// </summary>
[Collection(ChildProcesses.Name)]
public class WindowCloseTests
{
    public enum State { Title, World, Paused, Panel, Card, Replay }

    private static readonly InputFrame Idle = new() { Focused = true };

    /// <summary>
    /// Five idle steps let the scene come up, the switch then does what a player would do, and one
    /// more step lets that take effect before the loop starts. The caller disposes the session.
    /// </summary>
    private static GameSession Session(TempFolder temp, State state)
    {
        // The pause button is looked up in the current scene, so Paused starts in Land as World
        // does; the panel, the card and the replay are reached from the title.
        string scene = state is State.World or State.Paused ? "Land" : "Title";
        var options = new LaunchOptions { Scene = scene, DataDir = temp.Path, Seed = 3, Windowed = true };
        var session = GameSession.Start(options, TextWriter.Null, TextWriter.Null, _ => null);
        for (int i = 0; i < 5; i++) session.Step(Idle);
        var current = session.Runtime.Scenes.Current!;
        switch (state)
        {
            case State.Paused:
                // Click is invoked directly, so no pointer press is left held when the loop
                // starts.
                current.Find(ObjectNames.PauseButton)!.Require<Button>().Click!();
                break;
            case State.Panel:
                current.Find("PanelButton")!.Require<Button>().Click!();
                break;
            case State.Card:
                session.Runtime.Services.Get<IGameServices>()!.ShowLeaderboard();
                break;
            case State.Replay:
                session.StartWatch(SourceTree.GoldenReplay());
                session.Watching!.TogglePause(); // held, so that a hundred closes never reach its end
                break;
        }
        session.Step(Idle);
        return session;
    }

    /// <summary>
    /// Judges by the game's own objects whether the state that Session set up still holds. Title
    /// and World have no check here and give true.
    /// </summary>
    private static bool StillIn(GameSession s, State state) => state switch
    {
        State.Paused => s.Runtime.Time.Scale == 0f,
        State.Panel => s.Runtime.Scenes.Current!.Find(ObjectNames.Canvas)!.FindChild(ObjectNames.CharacterPanel)!.Active,
        State.Card => s.Runtime.Services.Overlay is { IsShown: true },
        State.Replay => s.Watching is not null,
        _ => true,
    };

    [Theory]
    [InlineData(State.Title)]
    [InlineData(State.World)]
    [InlineData(State.Paused)]
    [InlineData(State.Panel)]
    [InlineData(State.Card)]
    [InlineData(State.Replay)]
    public void A_close_at_any_poll_of_a_frame_ends_the_loop_in_that_frame_with_no_logic_after_it(State state)
    {
        using var temp = new TempFolder();
        var session = Session(temp, state);
        // The session carries over from round to round while the window and the loop are new, so a
        // close that leaked into the game as input would show in StillIn.
        for (int close = 1; close <= 100; close++)
        {
            // every other close is a signal: the system's request to end arrives with that poll instead
            using var signal = new CancellationTokenSource();
            // With close 4 the fourth poll cancels the token and still returns false, so the loop
            // has to learn of it from the token; with close 5 the poll itself returns true.
            var window = new PollingWindow(closeAt: close) { Signal = close % 2 == 0 ? signal : null };
            var loop = new WindowLoop(window, new QuickPace());
            loop.Run(session, signal.Token);
            Assert.True(window.Closed, $"close {close}: the loop ended before its close came");
            Assert.Equal(window.FramesAtClose, session.Frames); // nothing stepped after the close
            Assert.True(window.LastPresented, $"close {close}: the loop ended without its last frame");
            Assert.True(window.FramesPresentedAfterClose <= 1, $"close {close}: {window.FramesPresentedAfterClose} frames were drawn after it");
            Assert.True(StillIn(session, state), $"close {close}: the game left its state instead of closing");
        }
        // The score is taken before Dispose and compared with what a newly opened store reads, so
        // it must have reached the file and not just memory.
        long score = session.Store.GetInt("Score");
        session.Dispose(); // the program's normal exit follows the loop
        var record = SettingsStore.Open(Path.Combine(temp.Path, "record.json"), new Logger(TextWriter.Null, TextWriter.Null));
        Assert.Equal(score, record.GetInt("Score"));
    }

    [Fact]
    public void A_stop_asked_for_while_the_loop_waits_for_a_frame_ends_it_before_the_next_logic_frame()
    {
        using var temp = new TempFolder();
        using var session = Session(temp, State.World);
        using var stop = new CancellationTokenSource();
        // This window reports no close of its own; its ninth poll cancels the token. Three polls
        // of waiting and one at the present make four a frame, so the ninth falls in the third
        // frame's wait, with two logic frames done.
        var window = new PollingWindow(closeAt: int.MaxValue) { AtPoll = n => { if (n == 9) stop.Cancel(); } };
        long before = session.Frames;
        new WindowLoop(window, new QuickPace()).Run(session, stop.Token);
        Assert.True(window.LastPresented);
        Assert.True(session.Frames - before <= 2, $"{session.Frames - before} logic frames after a stop asked for at the ninth poll");
    }

    [LinuxFact]
    public void The_system_asking_the_game_to_end_takes_its_normal_exit()
    {
        using var temp = new TempFolder();
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "yuffo.dll"), "--headless", "--summary", "--scene", "Land",
                                    "--seed", "1", "--data-dir", temp.Path })
            start.ArgumentList.Add(arg);
        using var run = Process.Start(start)!;
        // Both pipes are read from the start, because a child that fills an unread pipe blocks on
        // its next write and could not end.
        var stdout = run.StandardOutput.ReadToEndAsync();
        var stderr = run.StandardError.ReadToEndAsync();
        // the record is written behind once a real second: once it is there the game is well into its run
        var record = Path.Combine(temp.Path, "record.json");
        // Waits at most 600 times 50 ms, which is thirty seconds, and gives up early if the child
        // has already ended.
        for (int i = 0; i < 600 && !File.Exists(record) && !run.HasExited; i++) Thread.Sleep(50);
        Assert.True(File.Exists(record), "the headless run never wrote its record");
        // Signal 15 is SIGTERM, which a process can handle; Process.Kill would send SIGKILL and
        // leave it no chance to print its summary. A result of 0 means the signal was sent.
        Assert.Equal(0, Kill(run.Id, 15));
        Assert.True(run.WaitForExit(60_000), "the game did not end after SIGTERM");
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {stderr.Result}");
        Assert.StartsWith("{\"frames\":", stdout.Result.TrimEnd().Split('\n')[^1]); // the summary of the normal exit
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    /// <summary>A window whose library reports a close with its <c>closeAt</c>-th poll (the buffer swap's poll included).</summary>
    private sealed class PollingWindow(int closeAt) : IGameWindow
    {
        private GameSession? _session;
        private int _polls;

        public Action<int>? AtPoll { get; init; }

        /// <summary>When set, the close comes as this signal's cancellation rather than as the window's close.</summary>
        public CancellationTokenSource? Signal { get; init; }
        public bool Closed { get; private set; }
        public long FramesAtClose { get; private set; }
        public bool LastPresented { get; private set; }
        public int FramesPresentedAfterClose { get; private set; }

        public int RefreshRate => 60;
        public PictureView ViewOf(GameSession session) => PictureView.Fit(854, 480);

        public bool Poll() => Count();

        /// <summary>
        /// Closed and FramesAtClose are set before the token is cancelled, because Cancel runs its
        /// callbacks at once. A single poll reports the close and later ones give false again, so a
        /// loop that ignores that answer runs on until a guard throws.
        /// </summary>
        private bool Count()
        {
            if (LastPresented) throw new InvalidOperationException("polled after the last frame");
            _polls++;
            AtPoll?.Invoke(_polls);
            if (_polls != closeAt) return false;
            Closed = true;
            // A close that comes before the loop has handed over a session gives -1, which matches
            // no real frame count.
            FramesAtClose = _session?.Frames ?? -1;
            if (Signal is null) return true;
            Signal.Cancel();
            return false;
        }

        public void Harvest(GameSession session) => _session = session;
        public void Prepare(Runtime runtime, PictureView view) { }
        public void Paint(GameSession session, PictureView view) => _session = session;

        public bool Present(GameSession session, bool last)
        {
            // Tested before Count, so a present whose own poll brings the close is not counted as
            // drawn after it.
            if (Closed) FramesPresentedAfterClose++;
            // The cast keeps the sum from overflowing when closeAt is int.MaxValue.
            if (_polls > (long)closeAt + 1000) throw new InvalidOperationException("the loop went on long after its close");
            bool closed = Count();
            // Set after Count, which would otherwise throw on the last present's own poll.
            LastPresented = last;
            return closed;
        }
    }

    /// <summary>A frame due after three polls of waiting, one logic frame each.</summary>
    private sealed class QuickPace : IFramePace
    {
        public int Next(double speed, int refreshHz, Action? whileWaiting)
        {
            for (int i = 0; i < 3; i++) whileWaiting?.Invoke();
            return 1;
        }
    }
}
