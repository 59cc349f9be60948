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

    /// <summary>
    /// Opens <paramref name="path"/> for writing, only if it is a regular file or absent (then made), never one of the
    /// system's own files, and with an open that never blocks on a pipe: emptied first unless <paramref name="append"/>.
    /// Null with <paramref name="problem"/> saying why; never throws.
    /// </summary>
    public static FileStream? TryOpenForWriting(string path, bool append, out string problem)
    {
        try
        {
            if (Native.Available)
            {
                if (Native.OpenForWriting(path, append, out problem) is not { } handle) return null;
                // FileStream keeps its own position; the file's append flag still puts every write at the end
                var stream = new FileStream(handle, FileAccess.Write, bufferSize: 0);
                if (append) stream.Seek(0, SeekOrigin.End);
                return stream;
            }
            if (Directory.Exists(path))
            {
                problem = "it is a folder, not a file";
                return null;
            }
            problem = "";
            return new FileStream(path, append ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = e.Message;
            return null;
        }
    }

    /// <summary>Why a file of /proc or /sys is refused.</summary>
    internal const string SystemFile = "it is one of the system's own files, not a regular file";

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
    private static class Native
    {
        public static bool Available => Posix.Available;

        public static bool TryRead(string path, long maxBytes, out byte[] bytes, out string problem, out bool missing)
        {
            bytes = [];
            missing = false;
            if (!Posix.Stat(path, out int mode, out _, out int error))
            {
                missing = error is Posix.ENoEnt or Posix.ENotDir;
                problem = missing ? "it does not exist" : Posix.Message(error);
                return false;
            }
            if (Posix.KindProblem(mode) is { } kind)
            {
                problem = kind;
                return false;
            }
            int fd = Posix.Open(path, Posix.ORdOnly | Posix.ONonBlock | Posix.OCloExec, 0, out int openError);
            if (fd < 0)
            {
                missing = openError is Posix.ENoEnt or Posix.ENotDir;
                problem = missing ? "it does not exist" : Posix.Message(openError);
                return false;
            }
            using var handle = new SafeFileHandle(fd, ownsHandle: true);
            // the path may have been swapped between the two looks: trust only what was opened
            if (!Posix.Stat(fd, out mode, out long size, out int fdError))
            {
                problem = Posix.Message(fdError);
                return false;
            }
            if (Posix.KindProblem(mode) is { } openedKind)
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

        /// <summary>Opens for writing only a regular file (made if absent) off the system's own file systems; the open never blocks.</summary>
        public static SafeFileHandle? OpenForWriting(string path, bool append, out string problem)
        {
            // a pipe with no reader would fail the open below anyway, but with a less telling word
            if (Posix.Stat(path, out int mode, out _, out int error))
            {
                if (Posix.KindProblem(mode) is { } kind)
                {
                    problem = kind;
                    return null;
                }
            }
            else if (error != Posix.ENoEnt)
            {
                problem = Posix.Message(error);
                return null;
            }
            int flags = Posix.OWrOnly | Posix.OCreat | Posix.ONonBlock | Posix.OCloExec | (append ? Posix.OAppend : 0);
            int fd = Posix.Open(path, flags, 0x1A4, out int openError); // rw-r--r--
            if (fd < 0)
            {
                problem = Posix.Message(openError);
                return null;
            }
            var handle = new SafeFileHandle(fd, ownsHandle: true);
            // the path may have been swapped between the two looks: trust only what was opened
            problem = !Posix.Stat(fd, out mode, out _, out int fdError) ? Posix.Message(fdError)
                : Posix.KindProblem(mode) is { } openedKind ? openedKind
                : Posix.OnSystemFileSystem(fd) ? SystemFile
                : !append && !Posix.Truncate(fd, out int truncateError) ? Posix.Message(truncateError)
                : "";
            if (problem.Length == 0) return handle;
            handle.Dispose();
            return null;
        }

        public static unsafe bool TryAppend(string path, byte[] bytes, out string problem)
        {
            using var handle = OpenForWriting(path, append: true, out problem);
            if (handle is null) return false;
            int fd = (int)handle.DangerousGetHandle();
            fixed (byte* start = bytes)
            {
                int done = 0;
                while (done < bytes.Length)
                {
                    nint wrote = Posix.write(fd, start + done, bytes.Length - done);
                    if (wrote < 0 && Marshal.GetLastPInvokeError() == Posix.EIntr) continue;
                    if (wrote <= 0)
                    {
                        problem = Posix.Message(Marshal.GetLastPInvokeError());
                        return false;
                    }
                    done += (int)wrote;
                }
            }
            problem = "";
            return true;
        }
    }
}
