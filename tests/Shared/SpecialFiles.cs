using System.Runtime.InteropServices;

namespace Yuffo.Tests;

/// <summary>Things in a file's place that are no regular file, for the tests of whatever reads the player's files.</summary>
internal static class SpecialFiles
{
    /// <summary>A named pipe at <paramref name="at"/>: reading it would wait for a writer that never comes.</summary>
    /// <remarks>
    /// Made by the system call, not by starting mkfifo: a process started beside tests that run the game in this one
    /// holds a copy of their open files until it has started, so a data folder just let go reads as taken.
    /// </remarks>
    public static void MakeFifo(string at) =>
        Assert.True(mkfifo(at, 0b110_000_000) == 0, $"mkfifo {at}: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}");

    /// <summary>True when <paramref name="path"/> itself (a link not followed) is a named pipe.</summary>
    public static bool IsFifo(string path)
    {
        var buffer = new byte[256]; // struct statx; its mode is the 16 bits at 28
        Assert.True(statx(-100, path, 0x100, 0x1, buffer) == 0, $"statx {path}: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}");
        return (BitConverter.ToUInt16(buffer, 28) & 0xF000) == 0x1000;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);

    [DllImport("libc", SetLastError = true)]
    private static extern int statx(int dirFd, string path, int flags, uint mask, byte[] buffer);
}
