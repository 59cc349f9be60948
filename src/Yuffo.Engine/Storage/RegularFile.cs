using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Yuffo.Engine.Storage;

/// <summary>
/// Reads a file only if it is a regular file (or a link to one), and only up to a size limit. A device, a named
/// pipe, a socket or a folder is refused without being read, and a pipe without a blocking open, so a stray
/// /dev/zero or FIFO in the data folder can neither fill the memory nor hang the start.
/// </summary>
public static partial class RegularFile
{
    /// <summary>
    /// Called when a file is read. True with the whole content, or false with <paramref name="problem"/> saying why
    /// in a few words ("it is a named pipe", "it is too large (…)"). <paramref name="missing"/> tells an absent file
    /// apart from one that is there but unreadable. Never throws.
    /// </summary>
    public static bool TryRead(string path, long maxBytes, out byte[] bytes, out string problem, out bool missing)
    {
        bytes = [];
        missing = false;
        try
        {
            if (Native.Available)
                return Native.TryRead(path, maxBytes, out bytes, out problem, out missing);
            return Managed(path, maxBytes, out bytes, out problem, out missing);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            missing = e is FileNotFoundException or DirectoryNotFoundException;
            problem = missing ? "it does not exist" : e.Message;
            return false;
        }
    }

    /// <summary><see cref="TryRead(string, long, out byte[], out string, out bool)"/> for callers that treat an absent file like any other problem.</summary>
    public static bool TryRead(string path, long maxBytes, out byte[] bytes, out string problem) =>
        TryRead(path, maxBytes, out bytes, out problem, out _);

    /// <summary>
    /// Adds <paramref name="text"/> to the end of a regular file, making it if absent. A named pipe, a device or a
    /// folder in its place is refused without a blocking open, so a report written on the way out can never hang.
    /// False with <paramref name="problem"/> saying why; never throws.
    /// </summary>
    public static bool TryAppend(string path, string text, out string problem)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        try
        {
            if (Native.Available)
                return Native.TryAppend(path, bytes, out problem);
            if (Directory.Exists(path))
            {
                problem = "it is a folder, not a file";
                return false;
            }
            using var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
            stream.Write(bytes);
            problem = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = e.Message;
            return false;
        }
    }

    internal static string TooLarge(long size, long maxBytes) =>
        size > maxBytes ? $"it is too large ({size} bytes, over the limit of {maxBytes})" : $"it is too large (over the limit of {maxBytes} bytes)";

    // Reads at most maxBytes + 1 so a file that grows while it is read is still refused, not read without end.
    private static bool ReadBounded(SafeFileHandle handle, long maxBytes, out byte[] bytes, out string problem)
    {
        var buffer = new byte[(int)Math.Min(maxBytes + 1, Math.Max(RandomAccess.GetLength(handle) + 1, 4096))];
        int total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (total > maxBytes)
                    break;
                Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1, (long)buffer.Length * 2));
            }
            int read = RandomAccess.Read(handle, buffer.AsSpan(total), total);
            if (read == 0)
                break;
            total += read;
        }
        if (total > maxBytes)
        {
            bytes = [];
            problem = TooLarge(RandomAccess.GetLength(handle), maxBytes);
            return false;
        }
        bytes = total == buffer.Length ? buffer : buffer[..total];
        problem = "";
        return true;
    }

    // Where the file's type cannot be asked without opening it (not Linux): folders are refused and the read is bounded.
    private static bool Managed(string path, long maxBytes, out byte[] bytes, out string problem, out bool missing)
    {
        bytes = [];
        missing = false;
        if (Directory.Exists(path))
        {
            problem = "it is a folder, not a file";
            return false;
        }
        if (!File.Exists(path))
        {
            missing = true;
            problem = "it does not exist";
            return false;
        }
        using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        return ReadBounded(handle, maxBytes, out bytes, out problem);
    }

    /// <summary>Linux: the type is asked with statx before opening, the open never blocks, and the type is asked again of the open file.</summary>
    private static partial class Native
    {
        private const int AtFdCwd = -100;
        private const int AtEmptyPath = 0x1000;
        private const uint StatxType = 0x1, StatxSize = 0x200;
        private const int ORdOnly = 0, OWrOnly = 0x1, OCreat = 0x40, OAppend = 0x400, ONonBlock = 0x800, OCloExec = 0x80000;
        private const int ENoEnt = 2, ENotDir = 20, EIntr = 4;
        private const int StatxBufferSize = 256, ModeOffset = 28, SizeOffset = 40;

        public static readonly bool Available = OperatingSystem.IsLinux()
            && RuntimeInformation.ProcessArchitecture is Architecture.X64 or Architecture.Arm64
            && Probe();

        public static bool TryRead(string path, long maxBytes, out byte[] bytes, out string problem, out bool missing)
        {
            bytes = [];
            missing = false;
            if (!Stat(AtFdCwd, path, 0, out int mode, out _, out int error))
            {
                missing = error is ENoEnt or ENotDir;
                problem = missing ? "it does not exist" : Marshal.GetPInvokeErrorMessage(error);
                return false;
            }
            if (KindProblem(mode) is { } kind)
            {
                problem = kind;
                return false;
            }
            int fd;
            do
                fd = open(path, ORdOnly | ONonBlock | OCloExec, 0);
            while (fd < 0 && Marshal.GetLastPInvokeError() == EIntr);
            if (fd < 0)
            {
                int openError = Marshal.GetLastPInvokeError();
                missing = openError is ENoEnt or ENotDir;
                problem = missing ? "it does not exist" : Marshal.GetPInvokeErrorMessage(openError);
                return false;
            }
            using var handle = new SafeFileHandle(fd, ownsHandle: true);
            // the path may have been swapped between the two looks: trust only what was opened
            if (!Stat(fd, "", AtEmptyPath, out mode, out long size, out int fdError))
            {
                problem = Marshal.GetPInvokeErrorMessage(fdError);
                return false;
            }
            if (KindProblem(mode) is { } openedKind)
            {
                problem = openedKind;
                return false;
            }
            if (size > maxBytes)
            {
                problem = TooLarge(size, maxBytes);
                return false;
            }
            return ReadBounded(handle, maxBytes, out bytes, out problem);
        }

        public static unsafe bool TryAppend(string path, byte[] bytes, out string problem)
        {
            // a pipe with no reader would fail the open below anyway, but with a less telling word
            if (Stat(AtFdCwd, path, 0, out int mode, out _, out int error))
            {
                if (KindProblem(mode) is { } kind)
                {
                    problem = kind;
                    return false;
                }
            }
            else if (error != ENoEnt)
            {
                problem = Marshal.GetPInvokeErrorMessage(error);
                return false;
            }
            int fd;
            do
                fd = open(path, OWrOnly | OCreat | OAppend | ONonBlock | OCloExec, 0x1A4); // rw-r--r--
            while (fd < 0 && Marshal.GetLastPInvokeError() == EIntr);
            if (fd < 0)
            {
                problem = Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError());
                return false;
            }
            using var handle = new SafeFileHandle(fd, ownsHandle: true);
            // the path may have been swapped between the two looks: trust only what was opened
            if (!Stat(fd, "", AtEmptyPath, out mode, out _, out int fdError))
            {
                problem = Marshal.GetPInvokeErrorMessage(fdError);
                return false;
            }
            if (KindProblem(mode) is { } openedKind)
            {
                problem = openedKind;
                return false;
            }
            fixed (byte* start = bytes)
            {
                int done = 0;
                while (done < bytes.Length)
                {
                    nint wrote = write(fd, start + done, bytes.Length - done);
                    if (wrote < 0 && Marshal.GetLastPInvokeError() == EIntr) continue;
                    if (wrote <= 0)
                    {
                        problem = Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError());
                        return false;
                    }
                    done += (int)wrote;
                }
            }
            problem = "";
            return true;
        }

        private static string? KindProblem(int mode) => (mode & 0xF000) switch
        {
            0x8000 => null,
            0x4000 => "it is a folder, not a file",
            0x1000 => "it is a named pipe, not a regular file",
            0x2000 => "it is a device, not a regular file",
            0x6000 => "it is a device, not a regular file",
            0xC000 => "it is a socket, not a regular file",
            _ => "it is not a regular file",
        };

        private static unsafe bool Stat(int dirFd, string path, int flags, out int mode, out long size, out int error)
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
                return Stat(AtFdCwd, "/", 0, out int mode, out _, out _) && (mode & 0xF000) == 0x4000;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                return false; // an old C library: the managed reads still refuse folders and bound the size
            }
        }

        [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        private static unsafe partial int statx(int dirFd, string path, int flags, uint mask, byte* buffer);

        [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        private static partial int open(string path, int flags, int mode);

        [LibraryImport("libc", SetLastError = true)]
        private static unsafe partial nint write(int fd, byte* buffer, nint count);
    }
}
