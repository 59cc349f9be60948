/*
 * Checks that a muted window leaves audio off, and that raising the sound thread's priority
 * touches that thread alone. The first test starts a session with the window host's hook and reads
 * the resulting state. The second reads policy and nice value through libc, on a fresh thread and
 * on the test's own.
 */
using Yuffo.Desktop.Cli;
using Yuffo.Desktop.Hosting;
using Yuffo.Desktop.Window;

namespace Yuffo.Desktop.Tests;

public class WindowSoundTests
{
    [Fact]
    public void A_muted_window_never_opens_the_sound_device_nor_makes_sound()
    {
        using var temp = new TempFolder();
        var host = new WindowHost { Mute = true };
        var options = new LaunchOptions { Scene = "Title", DataDir = temp.Path, Seed = 3, Windowed = true, Mute = true };
        using var session = GameSession.Start(options, TextWriter.Null, TextWriter.Null, _ => null, host.BeforeFirstScene);
        Assert.False(host.OpensSound);
        Assert.False(session.Runtime.Audio.Enabled);
    }
}

public class SoundThreadPriorityTests
{
    [Fact]
    public void The_sound_thread_becomes_what_it_says_and_no_other_thread_does()
    {
        if (!OperatingSystem.IsLinux()) return; // elsewhere the sound library sets its thread's priority itself
        var before = ThisThread(); // a new thread starts as this one is
        string said = "";
        (int Policy, int Nice) raised = default;
        // Raising and reading must share this thread, since both act on their caller; Join then
        // guarantees that the two captured results are written before they are compared.
        var thread = new Thread(() =>
        {
            said = SoundThreadPriority.RaiseThisThread();
            raised = ThisThread();
        });
        thread.Start();
        thread.Join();

        if (said.StartsWith("real-time", StringComparison.Ordinal)) Assert.Equal(2, raised.Policy); // round robin
        else if (said.StartsWith("nice", StringComparison.Ordinal)) Assert.Equal((0, SoundThreadPriority.Nice), raised);
        else Assert.Equal(before, raised);
        Assert.Equal(before, ThisThread()); // the test's own thread, like the game's, is left as it was
    }

    /// <summary>
    /// Zero stands for the caller in both system calls, so the answer depends on which thread runs
    /// this.
    /// </summary>
    private static (int Policy, int Nice) ThisThread() => (SchedGetScheduler(0), GetPriority(0, 0));

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "sched_getscheduler")]
    private static extern int SchedGetScheduler(int pid);

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "getpriority")]
    private static extern int GetPriority(int which, int who);
}
