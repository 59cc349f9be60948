using Yuffo.Engine.Storage;

namespace Yuffo.Desktop.Hosting;

/// <summary>A path on the command line (or in YUFFO_DATA_DIR) that the run cannot use: one line on stderr and exit code 2, like a bad option.</summary>
internal sealed class LaunchException(string message) : Exception(message);

/// <summary>What a run checks and takes before it reads a single stored file.</summary>
internal static class LaunchChecks
{
    /// <summary>
    /// Called once at start: creates the player's folders and takes the data folder for this process, so a second
    /// copy of the game on the same folder is refused before it can overwrite a best score. Throws
    /// <see cref="LaunchException"/> when a folder is a file, cannot be written, or is held by another copy.
    /// </summary>
    public static FolderLock Claim(PlayerFolders folders, string source)
    {
        try
        {
            folders.EnsureCreated();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            string folder = new[] { folders.Data, folders.Config, folders.State }.FirstOrDefault(f => !Directory.Exists(f)) ?? folders.Data;
            throw new LaunchException(File.Exists(folder) || IsUnderFile(folder)
                ? $"{source} {Quote.Path(folder)} is a file, not a folder."
                : $"cannot create {source} {Quote.Path(folder)}: {e.Message}");
        }
        if (FolderLock.TryTake(folders.Data, out string problem, out bool taken) is { } held)
            return held;
        throw new LaunchException(taken
            ? $"{problem}: close that copy first, or give this one a folder of its own with --data-dir."
            : $"{problem} ({source}).");
    }

    /// <summary>Which option or variable named the data folder, for messages.</summary>
    public static string Source(string? dataDirOption, Func<string, string?> getEnv) =>
        !string.IsNullOrWhiteSpace(dataDirOption) ? "--data-dir"
        : !string.IsNullOrWhiteSpace(getEnv(PlayerFolders.DataDirVariable)) ? PlayerFolders.DataDirVariable
        : "the data folder";

    /// <summary>Opens the --trace file for writing; one it cannot open is a <see cref="LaunchException"/>.</summary>
    public static TraceFile OpenTrace(string path)
    {
        try
        {
            return new TraceFile(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new LaunchException($"cannot write the trace to {Quote.Path(path)}: {e.Message}");
        }
    }

    private static bool IsUnderFile(string folder)
    {
        for (var parent = Path.GetDirectoryName(folder); !string.IsNullOrEmpty(parent); parent = Path.GetDirectoryName(parent))
            if (File.Exists(parent)) return true;
        return false;
    }
}
