/*
 * Tests that FolderLock lets one holder at a time use a data folder, and that its two out values
 * tell a folder in use from one that cannot be written. TryTake returns null on refusal; taken is
 * true only when another holder is the reason, and problem carries the message. The lock lasts
 * until the holder is disposed or its process ends.
 */
using System.Diagnostics;
using Yuffo.Engine.Storage;

namespace Yuffo.Engine.Tests.Storage;

public sealed class FolderLockTests : IDisposable
{
    private const string LockFile = "game.lock";
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void A_second_holder_of_one_folder_is_refused_until_the_first_lets_go()
    {
        // The block's end disposes the first holder, which is what lets the later attempt succeed.
        using (var first = FolderLock.TryTake(_temp.Path, LockFile, out _, out _))
        {
            Assert.NotNull(first);
            Assert.Null(FolderLock.TryTake(_temp.Path, LockFile, out string problem, out bool taken));
            Assert.True(taken);
            Assert.Contains("another copy of the game is already using the data folder", problem);
        }
        using var again = FolderLock.TryTake(_temp.Path, LockFile, out _, out _);
        Assert.NotNull(again);
    }

    [LinuxFact]
    public void Deleting_the_lock_file_under_a_running_copy_lets_no_second_copy_in()
    {
        using var first = FolderLock.TryTake(_temp.Path, LockFile, out _, out _);
        Assert.NotNull(first);
        // Linux lets an open file be deleted. The holder keeps its lock on the deleted file, while
        // a newcomer could create and lock a fresh one at the same path, so the refusal below
        // cannot rest on that path alone.
        File.Delete(first.Path);

        Assert.Null(FolderLock.TryTake(_temp.Path, LockFile, out string problem, out bool taken));
        Assert.True(taken);
        Assert.Contains("another copy of the game is already using the data folder", problem);

        // The using declaration disposes this again at the end of the test, so Dispose has to bear
        // a second call.
        first.Dispose();
        using var next = FolderLock.TryTake(_temp.Path, LockFile, out _, out _);
        Assert.NotNull(next); // once the first is gone the folder is free again
    }

    [Fact]
    public void Two_folders_lock_independently()
    {
        using var other = new TempFolder();
        using var a = FolderLock.TryTake(_temp.Path, LockFile, out _, out _);
        using var b = FolderLock.TryTake(other.Path, LockFile, out _, out _);
        Assert.NotNull(a);
        Assert.NotNull(b);
    }

    [Fact]
    public void The_lock_of_a_killed_process_is_gone_with_it()
    {
        // flock from the shell takes the same kind of lock as the game (-o: the sleeping child holds no copy), so a killed holder shows what the system does
        var holder = Process.Start(new ProcessStartInfo("flock", ["-x", "-o", Path.Combine(_temp.Path, LockFile), "sleep", "30"]))!;
        try
        {
            bool seenTaken = false;
            // The shell command needs time to start, so this polls up to 100 times, 50 ms apart,
            // about five seconds. An attempt that gets the lock first gives it back at the end of
            // its turn, and flock waits for it meanwhile.
            for (int i = 0; i < 100 && !seenTaken; i++)
            {
                using var attempt = FolderLock.TryTake(_temp.Path, LockFile, out _, out bool taken);
                // Null alone could mean some other failure; taken confirms that the lock is held.
                seenTaken = attempt == null && taken;
                if (!seenTaken) Thread.Sleep(50);
            }
            Assert.True(seenTaken, "the other process holds the folder");
        }
        finally
        {
            holder.Kill(entireProcessTree: true); // SIGKILL: no chance to clean up
            // The lock goes when the process has ended, so trying before that would be a race.
            holder.WaitForExit();
        }
        using var after = FolderLock.TryTake(_temp.Path, LockFile, out string problem, out _);
        Assert.True(after != null, problem);
    }

    [Fact]
    public void A_folder_that_cannot_hold_files_is_a_clear_problem_not_a_lock()
    {
        // The system provides /proc/self and refuses new files there, so the lock file cannot be
        // created.
        Assert.Null(FolderLock.TryTake("/proc/self", LockFile, out string problem, out bool taken));
        Assert.False(taken);
        Assert.StartsWith("cannot write in the data folder '/proc/self'", problem);
    }
}
