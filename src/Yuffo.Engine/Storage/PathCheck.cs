namespace Yuffo.Engine.Storage;

/// <summary>
/// Looks at a path the player gave before anything is made, opened or replaced there, and says in a few words why
/// it cannot be used ("it is a named pipe, not a regular file", "its folder does not exist"), or null when it can.
/// Nothing here writes, and nothing here throws.
/// </summary>
public static class PathCheck
{
    /// <summary>Why <paramref name="path"/> is no name at all: empty, or text that was not UTF-8 on the command line.</summary>
    public static string? NameProblem(string path) =>
        string.IsNullOrWhiteSpace(path) ? "the name is empty"
        // the system hands over bytes that are not UTF-8 as U+FFFD: the file they named can no longer be found by it
        : path.Contains('\uFFFD') ? "the name is not valid UTF-8, so the file it names cannot be found by it"
        : path.Contains('\0') ? "the name holds a NUL character"
        : null;

    /// <summary>Why <paramref name="path"/> is no file to read: absent, or a folder, a pipe or a device in its place. Its reader looks at the rest.</summary>
    public static string? ReadProblem(string path)
    {
        if (NameProblem(path) is { } name) return name;
        try
        {
            string full = Path.GetFullPath(path);
            if (!Posix.Available)
                return Directory.Exists(full) ? "it is a folder, not a file" : File.Exists(full) ? null
                    : FileAbove(full) is { } above ? UnderFile(above) : "it does not exist";
            if (Posix.Stat(full, out int mode, out _, out int error)) return Posix.KindProblem(mode);
            return error switch
            {
                Posix.ENoEnt => "it does not exist",
                Posix.ENotDir => FileAbove(full) is { } file ? UnderFile(file) : Posix.Message(error),
                Posix.ELoop => "it is a link that leads round in a loop",
                _ => Posix.Message(error),
            };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
    }

    /// <summary>Why a file cannot be written at <paramref name="path"/>: only a regular file (replaced) or a new one in an existing folder can.</summary>
    public static string? WriteProblem(string path)
    {
        if (NameProblem(path) is { } name) return name;
        try
        {
            string full = Path.GetFullPath(path);
            return Posix.Available ? NativeWriteProblem(full) : ManagedWriteProblem(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
    }

    /// <summary>Why <paramref name="path"/> cannot be a folder of the game's: a folder, or absent under folders, can.</summary>
    public static string? FolderProblem(string path)
    {
        if (NameProblem(path) is { } name) return name;
        try
        {
            string full = Path.GetFullPath(path);
            if (!Posix.Available)
                return File.Exists(full) ? "it is a file, not a folder" : FileAbove(full) is { } file ? UnderFile(file) : null;
            if (Posix.Stat(full, out int mode, out _, out int error))
                return (mode & Posix.TypeMask) == Posix.FolderType ? null : NotAFolder(mode);
            return error switch
            {
                Posix.ENoEnt => null, // made at start
                Posix.ENotDir => FileAbove(full) is { } file ? UnderFile(file) : Posix.Message(error),
                Posix.ELoop => "it is a link that leads round in a loop, not a folder",
                _ => Posix.Message(error),
            };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
    }

    private static string? NativeWriteProblem(string full)
    {
        if (Posix.Stat(full, out int mode, out _, out int error))
        {
            if (Posix.KindProblem(mode) is { } kind) return kind;
            if (Posix.OnSystemFileSystem(full)) return RegularFile.SystemFile;
            if ((mode & 0x92) == 0) return "it is read-only"; // no write bit for anyone: the player keeps it so
            return Posix.MayWrite(full, out int denied) ? null : $"it cannot be written ({Posix.Message(denied)})";
        }
        switch (error)
        {
            case Posix.ENoEnt:
                break; // made when first written: its folder must take it
            case Posix.ENotDir:
                return FileAbove(full) is { } file ? UnderFile(file) : Posix.Message(error);
            case Posix.ELoop:
                return "it is a link that leads round in a loop";
            default:
                return Posix.Message(error);
        }
        string folder = Path.GetDirectoryName(full) ?? full;
        if (!Posix.Stat(folder, out int folderMode, out _, out int folderError))
            return folderError == Posix.ENoEnt ? "its folder does not exist" : $"its folder cannot be used ({Posix.Message(folderError)})";
        if ((folderMode & Posix.TypeMask) != Posix.FolderType) return "its folder is not a folder";
        if (Posix.OnSystemFileSystem(folder)) return "its folder is one of the system's own, where no file of the game's belongs";
        return Posix.MayWrite(folder, out int folderDenied) ? null : $"its folder cannot be written ({Posix.Message(folderDenied)})";
    }

    private static string? ManagedWriteProblem(string full)
    {
        if (Directory.Exists(full)) return "it is a folder, not a file";
        if (File.Exists(full)) return File.GetAttributes(full).HasFlag(FileAttributes.ReadOnly) ? "it is read-only" : null;
        if (FileAbove(full) is { } file) return UnderFile(file);
        string? folder = Path.GetDirectoryName(full);
        return string.IsNullOrEmpty(folder) || Directory.Exists(folder) ? null : "its folder does not exist";
    }

    private static string NotAFolder(int mode) => (mode & Posix.TypeMask) switch
    {
        Posix.RegularType => "it is a file, not a folder",
        0x1000 => "it is a named pipe, not a folder",
        0x2000 or 0x6000 => "it is a device, not a folder",
        0xC000 => "it is a socket, not a folder",
        _ => "it is not a folder",
    };

    private static string UnderFile(string file) => $"it is inside {Quote.Path(file)}, which is a file, not a folder";

    /// <summary>The nearest folder above <paramref name="full"/> that is in fact a file (or anything but a folder), or null.</summary>
    private static string? FileAbove(string full)
    {
        for (var parent = Path.GetDirectoryName(full); !string.IsNullOrEmpty(parent); parent = Path.GetDirectoryName(parent))
            if (File.Exists(parent) || (Path.Exists(parent) && !Directory.Exists(parent))) return parent;
        return null;
    }
}
