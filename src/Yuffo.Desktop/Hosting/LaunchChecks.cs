using Yuffo.Engine.Storage;
using Yuffo.Game;

namespace Yuffo.Desktop.Hosting;

/// <summary>A path on the command line (or in YUFFO_DATA_DIR) that the run cannot use: one line on stderr and exit code 2, like a bad option.</summary>
internal sealed class LaunchException(string message) : Exception(message);

/// <summary>What an option wants of the path it names: a file to read, a file to write, or a folder.</summary>
internal enum PathUse
{
    Read,
    Write,
    Folder,
}

/// <summary>What a run checks and takes before it reads a single stored file.</summary>
internal static class LaunchChecks
{
    /// <summary>
    /// Called once after the command line is read: the one line for the first path that its option cannot use (empty,
    /// not UTF-8, a folder, a pipe or a device where a file is read or written, a path under a file), or null. It only
    /// looks, so a path refused here is left as it was; a file to read is looked at whole by its reader next.
    /// </summary>
    public static string? PathProblem(IEnumerable<(string Option, string? Path, PathUse Use)> paths)
    {
        foreach (var (option, path, use) in paths)
        {
            if (path is null) continue;
            string? problem = use switch
            {
                PathUse.Write => PathCheck.WriteProblem(path),
                PathUse.Folder => PathCheck.FolderProblem(path),
                _ => PathCheck.ReadProblem(path),
            };
            if (problem is null) continue;
            return use == PathUse.Folder ? FolderLine(option, path, problem) : string.Format(Line(option), Quote.Path(path), problem);
        }
        return null;
    }

    // each option's line, in the words of what the player asked for (a file to read as its reader says it)
    private static string Line(string option) => option switch
    {
        "--trace" => "cannot write the trace to {0}: {1}.",
        "--record" => "cannot write the replay to {0}: {1}.",
        "--screenshot" => "cannot save the screenshot to {0}: {1}.",
        "--inputs" => "cannot read the inputs file {0}: {1}",
        "--replay" => "the replay {0} cannot be read: {1}",
        "--verify-screenshot" => "cannot read the screenshot {0}: {1}.",
        _ => "cannot use " + option + " {0}: {1}.",
    };

    private static string FolderLine(string source, string folder, string problem) => $"{source} {Quote.Path(folder)} cannot be used: {problem}.";

    /// <summary>
    /// Called once at start: creates the player's folders and takes the data folder for this process, so a second
    /// copy of the game on the same folder is refused before it can overwrite a best score. Throws
    /// <see cref="LaunchException"/> when a folder is a file, cannot be written, or is held by another copy.
    /// </summary>
    public static FolderLock Claim(PlayerFolders folders, string source)
    {
        foreach (var folder in new[] { folders.Data, folders.Config, folders.State }.Distinct())
            if (PathCheck.FolderProblem(folder) is { } unusable)
                throw new LaunchException(FolderLine(source, folder, unusable));
        try
        {
            folders.EnsureCreated();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            string folder = new[] { folders.Data, folders.Config, folders.State }.FirstOrDefault(f => !Directory.Exists(f)) ?? folders.Data;
            throw new LaunchException($"cannot create {source} {Quote.Path(folder)}: {e.Message}");
        }
        if (FolderLock.TryTake(folders.Data, YuffoGame.Files.LockFile, out string problem, out bool taken) is { } held)
            return held;
        throw new LaunchException(taken
            ? $"{problem}: close that copy first, or give this one a folder of its own with --data-dir."
            : $"{problem} ({source}).");
    }

    /// <summary>Which option or variable named the data folder, for messages.</summary>
    public static string Source(string? dataDirOption, Func<string, string?> getEnv) =>
        !string.IsNullOrWhiteSpace(dataDirOption) ? "--data-dir"
        : !string.IsNullOrWhiteSpace(getEnv(YuffoGame.Files.DataDirVariable)) ? YuffoGame.Files.DataDirVariable
        : "the data folder";

    /// <summary>Opens the --trace file for writing (emptied); one it cannot open is a <see cref="LaunchException"/>.</summary>
    public static TraceFile OpenTrace(string path)
    {
        // looked at before the run, and opened as what it was then: a pipe put there since is refused, never waited on
        var stream = RegularFile.TryOpenForWriting(path, append: false, out string problem)
                     ?? throw new LaunchException($"cannot write the trace to {Quote.Path(path)}: {problem}.");
        return new TraceFile(stream);
    }
}
