using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Yuffo.Engine.Storage;

/// <summary>
/// Whole-file writes that a crash or power cut cannot tear: the target holds either the old content or the new,
/// never part of one. <see cref="StoredFile"/> writes every stored file through it.
/// </summary>
public static class AtomicFile
{
    private const string TempSuffix = ".tmp";

    /// <summary>
    /// Called on save: writes <paramref name="data"/> to a temp file beside <paramref name="path"/>, syncs it to disk,
    /// renames it over the target and syncs the folder, so after a power cut the target holds the new content whole or
    /// the old. With <paramref name="ownerOnly"/> the file is readable by its owner alone from its first byte. Throws on
    /// failure (naming the target, not the temp file), leaving the target untouched.
    /// </summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> data, bool ownerOnly = false) =>
        WriteAllBytes(path, data, ownerOnly, DiskSteps.Real);

    internal static void WriteAllBytes(string path, ReadOnlySpan<byte> data, bool ownerOnly, IDiskSteps disk)
    {
        var (full, folder, temp) = NamesOf(path);
        try
        {
            // straight to the handle: one write, no stream or buffer of its own to allocate
            using (var handle = disk.Create(temp, ownerOnly))
            {
                disk.Write(handle, data);
                disk.Flush(handle); // the data is on the disk before the name points at it
            }
            disk.Replace(temp, full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            _names?.Remove(path); // a temp file that could not be deleted is never tried again
            // the temp file's name changes every time: a message that carries it would read as a new failure each time
            if (!e.Message.Contains(temp, StringComparison.Ordinal)) throw;
            string message = e.Message.Replace(temp, full, StringComparison.Ordinal);
            if (e is UnauthorizedAccessException) throw new UnauthorizedAccessException(message, e);
            throw new IOException(message, e.HResult);
        }
        catch
        {
            TryDelete(temp);
            _names?.Remove(path);
            throw;
        }
        disk.SyncFolder(folder); // and the new name is on the disk too, where the system can sync a folder
    }

    /// <summary>Called on save: <see cref="WriteAllBytes"/> with <paramref name="text"/> as UTF-8 without a byte-order mark.</summary>
    public static void WriteAllText(string path, string text) =>
        WriteAllBytes(path, new UTF8Encoding(false).GetBytes(text));

    /// <summary>Called when a store opens: removes temp files an earlier crash left beside <paramref name="path"/>. Never throws.</summary>
    public static void DeleteLeftovers(string path)
    {
        try
        {
            string full = Path.GetFullPath(path);
            string? folder = Path.GetDirectoryName(full);
            if (folder == null || !Directory.Exists(folder))
                return;
            foreach (string temp in Directory.EnumerateFiles(folder, TempPrefix(full) + "*" + TempSuffix))
                TryDelete(temp);
        }
        catch (Exception)
        {
            // leftovers are harmless; they just take a little space
        }
    }

    /// <summary>
    /// Called when a folder of many stored files opens (the replays): removes every temp file an earlier crash left in
    /// it, whichever file it was for; anything else is left alone. Never throws.
    /// </summary>
    public static void DeleteLeftoversIn(string folder)
    {
        try
        {
            if (!Directory.Exists(folder))
                return;
            foreach (string temp in Directory.EnumerateFiles(folder, ".*" + TempSuffix))
                if (IsTempName(Path.GetFileName(temp.AsSpan())))
                    TryDelete(temp);
        }
        catch (Exception)
        {
            // leftovers are harmless; they just take a little space
        }
    }

    // "." + the file's name + "." + 32 hex digits + ".tmp", as TempName makes them
    private static bool IsTempName(ReadOnlySpan<char> name) =>
        name.Length > 1 + 1 + 32 + TempSuffix.Length && name[0] == '.' && name[^(32 + TempSuffix.Length + 1)] == '.'
        && !name[^(32 + TempSuffix.Length)..^TempSuffix.Length].ContainsAnyExcept("0123456789abcdef");

    private static string TempPrefix(string full) => "." + Path.GetFileName(full) + ".";

    /// <summary>A file's full path, its folder and its temp file's name, kept for the thread's next write of it.</summary>
    [ThreadStatic] private static Dictionary<string, (string Full, string Folder, string Temp)>? _names;

    private const int NamesKept = 16;

    // the record is written every second: its names are worked out once, and its temp file's name, random for each
    // process and thread, is used again for each write (a write never leaves it behind)
    private static (string Full, string Folder, string Temp) NamesOf(string path)
    {
        var names = _names ??= new Dictionary<string, (string, string, string)>(StringComparer.Ordinal);
        if (names.TryGetValue(path, out var known)) return known;
        string full = Path.GetFullPath(path);
        string folder = Path.GetDirectoryName(full) ?? throw new IOException($"'{path}' has no folder");
        if (names.Count >= NamesKept) names.Clear(); // files written once each (the replays) do not pile up
        return names[path] = (full, folder, TempName(folder, full));
    }

    // Path.Combine(folder, TempPrefix(full) + random + TempSuffix), made as one string without the pieces
    private static string TempName(string folder, string full)
    {
        ReadOnlySpan<char> name = Path.GetFileName(full.AsSpan());
        bool separator = !Path.EndsInDirectorySeparator(folder);
        int length = folder.Length + (separator ? 1 : 0) + 1 + name.Length + 1 + 32 + TempSuffix.Length;
        Span<char> text = length <= 1024 ? stackalloc char[length] : new char[length];
        var rest = text;
        Put(ref rest, folder);
        if (separator) Put(ref rest, [Path.DirectorySeparatorChar]);
        Put(ref rest, ".");
        Put(ref rest, name);
        Put(ref rest, ".");
        Guid.NewGuid().TryFormat(rest, out int written, "N");
        rest = rest[written..];
        Put(ref rest, TempSuffix);
        return new string(text);
    }

    private static void Put(ref Span<char> rest, ReadOnlySpan<char> part)
    {
        part.CopyTo(rest);
        rest = rest[part.Length..];
    }

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception)
        {
            // best effort: a stray temp file never replaces the real one
        }
    }
}

/// <summary>The steps of a durable write, each on its own, so a test can watch their order or make one fail.</summary>
internal interface IDiskSteps
{
    /// <summary>Makes the new file (never one already there); owner-only from the start when asked.</summary>
    SafeFileHandle Create(string path, bool ownerOnly);

    void Write(SafeFileHandle file, ReadOnlySpan<byte> data);

    /// <summary>Hands the file's data to the disk itself, not just the system's cache.</summary>
    void Flush(SafeFileHandle file);

    /// <summary>Renames <paramref name="temp"/> over <paramref name="target"/> in one step.</summary>
    void Replace(string temp, string target);

    /// <summary>Hands the folder's names to the disk, where the system allows: true when it did. Never throws.</summary>
    bool SyncFolder(string folder);
}

/// <summary>The disk's own steps.</summary>
internal sealed class DiskSteps : IDiskSteps
{
    public static readonly DiskSteps Real = new();

    private const UnixFileMode OwnerReadWrite = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    public SafeFileHandle Create(string path, bool ownerOnly)
    {
        if (!ownerOnly || OperatingSystem.IsWindows()) // the player's own profile keeps a file to them there
            return File.OpenHandle(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        if (Posix.Available)
        {
            int fd = Posix.Open(path, Posix.OWrOnly | Posix.OCreat | Posix.OExclusive | Posix.OCloExec, 0x180, out int error); // rw-------
            if (fd < 0) throw new IOException($"cannot make '{path}': {Posix.Message(error)}", error);
            return new SafeFileHandle(fd, ownsHandle: true);
        }
        // the mode goes with the open itself, before a byte is written
        var stream = new FileStream(path, new FileStreamOptions
        {
            Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None, BufferSize = 0, UnixCreateMode = OwnerReadWrite,
        });
        return stream.SafeFileHandle;
    }

    public void Write(SafeFileHandle file, ReadOnlySpan<byte> data) => RandomAccess.Write(file, data, 0);

    public void Flush(SafeFileHandle file) => RandomAccess.FlushToDisk(file);

    public void Replace(string temp, string target)
    {
        if (!Posix.Available)
        {
            File.Move(temp, target, overwrite: true);
            return;
        }
        // the system's own rename: the same one step as a move, with nothing to allocate
        if (!Posix.Rename(temp, target, out int error))
            throw new IOException($"cannot rename '{temp}' to '{target}': {Posix.Message(error)}", error);
    }

    // a folder cannot be opened for a sync on Windows, whose renames are kept by the file system's own journal
    public bool SyncFolder(string folder) => Posix.Available && Posix.SyncFolder(folder, out _);
}
