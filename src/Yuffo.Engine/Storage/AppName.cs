namespace Yuffo.Engine.Storage;

/// <summary>
/// The names a game gives its own files and folders, handed to the engine by the game: <see cref="Title"/> names its
/// folder where the system writes names as titles (Windows, macOS), <see cref="Folder"/> where it writes them in lower
/// case (the XDG folders) and its lock and log files, <see cref="DataDirVariable"/> the environment variable that puts
/// all of them in one folder.
/// </summary>
public sealed record AppName(string Title, string Folder, string DataDirVariable)
{
    /// <summary>The lock file inside the data folder; it holds nothing and may stay behind.</summary>
    public string LockFile => Folder + ".lock";

    /// <summary>The log file in the state folder.</summary>
    public string LogFile => Folder + ".log";
}
