using System.Runtime.InteropServices;

namespace Yuffo.Desktop.Window;

/// <summary>
/// Lifts the thread that feeds the sound device above ordinary work, as a desktop's own sound server is: a busy
/// machine then waits on the game's frames, not on the few hundred microseconds a block of sound takes to make. On
/// Linux it asks for a low real-time priority, then for a raised nice value; a machine that allows neither (an
/// ordinary user without the audio group's limits) keeps the thread as it was, which is how it played before.
/// </summary>
internal static class SoundThreadPriority
{
    /// <summary>A real-time priority under the sound server's own, so the server is never held back by the game.</summary>
    public const int RealTimePriority = 3;

    /// <summary>The nice value asked for when real time is refused.</summary>
    public const int Nice = -11;

    /// <summary>Raises the calling thread; says what it became. Never throws: the sound plays either way.</summary>
    public static string RaiseThisThread()
    {
        if (!OperatingSystem.IsLinux()) return "as the sound library set it";
        try
        {
            var param = new SchedParam { Priority = RealTimePriority };
            if (SchedSetScheduler(0, SchedRoundRobin, ref param) == 0) return $"real-time priority {RealTimePriority}";
            if (SetPriority(PrioProcess, GetTid(), Nice) == 0) return $"nice {Nice}";
            return "ordinary priority (the system allows no more)";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "ordinary priority";
        }
    }

    private const int SchedRoundRobin = 2;
    private const int PrioProcess = 0;

    [StructLayout(LayoutKind.Sequential)]
    private struct SchedParam
    {
        public int Priority;
    }

    // pid 0 is the calling thread for both: Linux keeps scheduling and nice values per thread
    [DllImport("libc", EntryPoint = "sched_setscheduler", SetLastError = true)]
    private static extern int SchedSetScheduler(int pid, int policy, ref SchedParam param);

    [DllImport("libc", EntryPoint = "setpriority", SetLastError = true)]
    private static extern int SetPriority(int which, int who, int priority);

    [DllImport("libc", EntryPoint = "gettid")]
    private static extern int GetTid();
}
