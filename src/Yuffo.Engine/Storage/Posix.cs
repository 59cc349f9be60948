using System.Runtime.InteropServices;

namespace Yuffo.Engine.Storage;

/// <summary>
/// The few system calls the stored files need on Linux and the managed file calls cannot give: a file's type asked
/// before it is opened and again of the open file, an open that never blocks on a pipe, the kind of file system a
/// file is on, a folder synced after a rename, and a lock on a folder itself.
/// </summary>
internal static unsafe partial class Posix
{
    public const int AtFdCwd = -100, AtEmptyPath = 0x1000;
    public const int ORdOnly = 0, OWrOnly = 0x1, OCreat = 0x40, OExclusive = 0x80, OAppend = 0x400, ONonBlock = 0x800, ODirectory = 0x10000,
                     OCloExec = 0x80000;
    public const int ENoEnt = 2, EIntr = 4, EWouldBlock = 11, ENotDir = 20, ELoop = 40;
    private const int WOk = 2, LockExclusive = 2, LockNonBlocking = 4;
    private const uint StatxType = 0x1, StatxSize = 0x200;
    private const int StatxBufferSize = 256, ModeOffset = 28, SizeOffset = 40;

    public const int TypeMask = 0xF000, RegularType = 0x8000, FolderType = 0x4000;

    /// <summary>True where these calls can be made: Linux on the two processors whose structures are laid out as here.</summary>
    public static readonly bool Available = OperatingSystem.IsLinux()
        && RuntimeInformation.ProcessArchitecture is Architecture.X64 or Architecture.Arm64
        && Probe();

    /// <summary>The type and size of <paramref name="path"/> (links followed), or false with the error number.</summary>
    public static bool Stat(string path, out int mode, out long size, out int error) => Stat(AtFdCwd, path, 0, out mode, out size, out error);

    /// <summary>The type and size of the open file <paramref name="fd"/>: what was opened, whatever the path holds now.</summary>
    public static bool Stat(int fd, out int mode, out long size, out int error) => Stat(fd, "", AtEmptyPath, out mode, out size, out error);

    /// <summary>A few words on why a file of this type is not one to read or write, or null for a regular file.</summary>
    public static string? KindProblem(int mode) => (mode & TypeMask) switch
    {
        RegularType => null,
        FolderType => "it is a folder, not a file",
        0x1000 => "it is a named pipe, not a regular file",
        0x2000 or 0x6000 => "it is a device, not a regular file",
        0xC000 => "it is a socket, not a regular file",
        _ => "it is not a regular file",
    };

    /// <summary>open(2), tried again when a signal breaks in; the descriptor, or -1 with <paramref name="error"/>.</summary>
    public static int Open(string path, int flags, int mode, out int error)
    {
        int fd;
        do
            fd = open(path, flags, mode);
        while (fd < 0 && Marshal.GetLastPInvokeError() == EIntr);
        error = fd < 0 ? Marshal.GetLastPInvokeError() : 0;
        return fd;
    }

    /// <summary>
    /// True when the open file lives on one of the kernel's own file systems (/proc, /sys and their kind): its "regular"
    /// files are the system's switches and windows into memory, never a place for the game's output.
    /// </summary>
    public static bool OnSystemFileSystem(int fd)
    {
        byte* buffer = stackalloc byte[256];
        if (fstatfs(fd, buffer) != 0) return false;
        return IsSystemFileSystem(*(long*)buffer);
    }

    /// <summary>The same for a path that exists (links followed).</summary>
    public static bool OnSystemFileSystem(string path)
    {
        byte* buffer = stackalloc byte[256];
        if (statfs(path, buffer) != 0) return false;
        return IsSystemFileSystem(*(long*)buffer);
    }

    // proc, sysfs, debugfs, tracefs, securityfs, cgroup, cgroup2, configfs, efivarfs, bpf, pstore
    private static bool IsSystemFileSystem(long type) => type is 0x9fa0 or 0x62656572 or 0x64626720 or 0x74726163 or 0x73636673
        or 0x27e0eb or 0x63677270 or 0x62656570 or 0xde5e81e4 or 0xcafe4a11 or 0x6165676c;

    /// <summary>True when this process may write <paramref name="path"/> (or make files in it, for a folder).</summary>
    public static bool MayWrite(string path, out int error)
    {
        int result = access(path, WOk);
        error = result == 0 ? 0 : Marshal.GetLastPInvokeError();
        return result == 0;
    }

    /// <summary>Empties an open file.</summary>
    public static bool Truncate(int fd, out int error)
    {
        int result;
        do
            result = ftruncate(fd, 0);
        while (result < 0 && Marshal.GetLastPInvokeError() == EIntr);
        error = result == 0 ? 0 : Marshal.GetLastPInvokeError();
        return result == 0;
    }

    /// <summary>Syncs a folder, so a file just renamed into it keeps its new name after a power cut; false with the error.</summary>
    public static bool SyncFolder(string folder, out int error)
    {
        int fd = Open(folder, ORdOnly | ODirectory | OCloExec, 0, out error);
        if (fd < 0) return false;
        try
        {
            if (fsync(fd) == 0) return true;
            error = Marshal.GetLastPInvokeError();
            return false;
        }
        finally
        {
            close(fd);
        }
    }

    /// <summary>
    /// Locks a folder itself for as long as the returned descriptor is open (the system lets go when the process ends):
    /// nothing in the folder can be deleted to undo it. -1 with <paramref name="taken"/> when another process holds it.
    /// </summary>
    public static int LockFolder(string folder, out bool taken, out int error)
    {
        taken = false;
        int fd = Open(folder, ORdOnly | ODirectory | OCloExec, 0, out error);
        if (fd < 0) return -1;
        int result;
        do
            result = flock(fd, LockExclusive | LockNonBlocking);
        while (result < 0 && Marshal.GetLastPInvokeError() == EIntr);
        if (result == 0) return fd;
        error = Marshal.GetLastPInvokeError();
        taken = error == EWouldBlock;
        close(fd);
        return -1;
    }

    /// <summary>Closes a descriptor of <see cref="LockFolder"/>.</summary>
    public static void Close(int fd) => close(fd);

    /// <summary>The system's words for an error number.</summary>
    public static string Message(int error) => Marshal.GetPInvokeErrorMessage(error);

    /// <summary>rename(2): <paramref name="from"/> takes the place of <paramref name="to"/> in one step; false with the error number.</summary>
    public static bool Rename(string from, string to, out int error)
    {
        int result;
        do
            result = rename(from, to);
        while (result != 0 && Marshal.GetLastPInvokeError() == EIntr);
        error = result != 0 ? Marshal.GetLastPInvokeError() : 0;
        return result == 0;
    }

    private static bool Stat(int dirFd, string path, int flags, out int mode, out long size, out int error)
    {
        byte* buffer = stackalloc byte[StatxBufferSize];
        int result;
        do
            result = statx(dirFd, path, flags, StatxType | StatxSize, buffer);
        while (result < 0 && Marshal.GetLastPInvokeError() == EIntr);
        if (result < 0)
        {
            error = Marshal.GetLastPInvokeError();
            mode = 0;
            size = 0;
            return false;
        }
        error = 0;
        mode = *(ushort*)(buffer + ModeOffset);
        size = *(long*)(buffer + SizeOffset);
        return true;
    }

    private static bool Probe()
    {
        try
        {
            return Stat("/", out int mode, out _, out _) && (mode & TypeMask) == FolderType;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false; // an old C library: the managed calls do what they can
        }
    }

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int statx(int dirFd, string path, int flags, uint mask, byte* buffer);

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags, int mode);

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int rename(string from, string to);

    [LibraryImport("libc", SetLastError = true)]
    public static partial nint write(int fd, byte* buffer, nint count);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int fstatfs(int fd, byte* buffer);

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int statfs(string path, byte* buffer);

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int access(string path, int mode);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int ftruncate(int fd, long length);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int fsync(int fd);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int flock(int fd, int operation);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int close(int fd);
}
