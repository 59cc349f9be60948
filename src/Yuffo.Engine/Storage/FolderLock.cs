namespace Yuffo.Engine.Storage;

/// <summary>
/// Keeps a data folder to one copy of the game: the lock lives as long as the process that took it holds the file
/// open, and the system drops it when that process ends, however it ends (kill -9 included). A second copy on the
/// same folder is refused instead of both rewriting the same record and one best score silently winning. On Linux the
/// folder itself is locked too, so deleting the lock file under a running copy lets no second one in.
/// </summary>
public sealed class FolderLock : IDisposable
{
    private FileStream? _stream;
    private int _folder; // the folder's own descriptor while it is locked, else -1

    private FolderLock(FileStream stream, string path, int folder)
    {
        _stream = stream;
        Path = path;
        _folder = folder;
    }

    /// <summary>Full path of the lock file.</summary>
    public string Path { get; }

    /// <summary>
    /// Called once at startup, before any file of the folder is read: <paramref name="fileName"/> is the lock file
    /// inside it (<see cref="AppName.LockFile"/>). Null with <paramref name="problem"/> when
    /// another copy holds the folder (<paramref name="taken"/> true) or the folder cannot be written. Never throws.
    /// </summary>
    public static FolderLock? TryTake(string folder, string fileName, out string problem, out bool taken)
    {
        string full = System.IO.Path.GetFullPath(folder);
        string path = System.IO.Path.Combine(full, fileName);
        problem = "";
        taken = false;
        int locked = -1;
        if (Posix.Available)
        {
            // the folder itself, which nothing of the game's ever deletes; a folder that cannot be locked so still has the file
            locked = Posix.LockFolder(full, out taken, out _);
            if (taken)
            {
                problem = $"another copy of the game is already using the data folder {Quote.Path(folder)}";
                return null;
            }
        }
        try
        {
            // exclusive sharing is an advisory lock of the open file on Unix and a sharing lock on Windows: both end with
            // the process; it also keeps out a copy of an older build, which locks the file alone
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return new FolderLock(stream, path, locked);
        }
        catch (IOException e) when (IsSharingClash(e))
        {
            taken = true;
            problem = $"another copy of the game is already using the data folder {Quote.Path(folder)}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = $"cannot write in the data folder {Quote.Path(folder)}: {e.Message}";
        }
        if (locked >= 0) Posix.Close(locked);
        return null;
    }

    /// <summary>Called when the run ends: lets the next copy in.</summary>
    public void Dispose()
    {
        _stream?.Dispose();
        _stream = null;
        if (_folder >= 0) Posix.Close(_folder);
        _folder = -1;
    }

    // EWOULDBLOCK from flock on Unix, ERROR_SHARING_VIOLATION / ERROR_LOCK_VIOLATION on Windows
    private static bool IsSharingClash(IOException e) =>
        e is not (FileNotFoundException or DirectoryNotFoundException or PathTooLongException)
        && (e.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021)
            || e.Message.Contains("used by another process", StringComparison.OrdinalIgnoreCase));
}
