namespace Yuffo.Engine.Storage;

/// <summary>
/// Turns resource paths such as "SelectButton/Bear_s" into files under the game's resource folder. Paths can come
/// from the player's record, so anything that could reach outside the folder is refused. Safe from any thread.
/// </summary>
public sealed class ResourceLocator
{
    /// <summary>Longest resource path accepted, in chars.</summary>
    public const int MaxPathLength = 256;

    private static readonly HashSet<string> DeviceNames = new(StringComparer.OrdinalIgnoreCase)
    {
        "CON", "PRN", "AUX", "NUL",
        "COM1", "COM2", "COM3", "COM4", "COM5", "COM6", "COM7", "COM8", "COM9",
        "LPT1", "LPT2", "LPT3", "LPT4", "LPT5", "LPT6", "LPT7", "LPT8", "LPT9",
    };

    private static readonly StringComparison PathComparison =
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    private readonly Logger _log;
    private readonly string _rootPrefix;     // full root path ending in a separator
    private readonly string _realRootPrefix; // the same with the root's own link resolved
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);

    /// <summary>Made once at startup with the folder the game ships its resources in.</summary>
    public ResourceLocator(string root, Logger log)
    {
        _log = log;
        Root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        _rootPrefix = Root + Path.DirectorySeparatorChar;
        _realRootPrefix = RealPath(Root) + Path.DirectorySeparatorChar;
    }

    /// <summary>Full path of the resource folder.</summary>
    public string Root { get; }

    /// <summary>
    /// Called when a scene or the loader needs a file: "SelectButton/Bear_s" with ".svg" gives the full path of
    /// Root/SelectButton/Bear_s.svg, or null (logged once per path) if it is refused or missing. Never throws.
    /// </summary>
    public string? Resolve(string path, string extension)
    {
        string? refusal = Check(path, extension);
        if (refusal != null)
        {
            Report(path, extension, $"refused resource path: {Quote.Path(path)} ({refusal})");
            return null;
        }

        string full;
        try
        {
            full = Path.GetFullPath(Path.Combine(Root, path.Replace('/', Path.DirectorySeparatorChar) + extension));
        }
        catch (Exception e)
        {
            Report(path, extension, $"refused resource path: {Quote.Path(path)} ({e.Message})");
            return null;
        }
        if (!IsUnder(full, _rootPrefix))
        {
            Report(path, extension, $"refused resource path: {Quote.Path(path)} (outside the resource folder)");
            return null;
        }
        if (LeavesRootThroughLink(full))
        {
            Report(path, extension, $"refused resource path: {Quote.Path(path)} (a link points outside the resource folder)");
            return null;
        }
        if (!File.Exists(full))
        {
            Report(path, extension, $"resource not found: {Quote.Path(path + extension)} (looked in {Quote.Path(Root)})");
            return null;
        }
        return full;
    }

    // Only plain names joined by '/': nothing a file system could read as a root, a parent, a drive or a device.
    private static string? Check(string path, string extension)
    {
        if (string.IsNullOrEmpty(path))
            return "empty";
        if (path.Length > MaxPathLength)
            return "too long";
        if (!IsExtension(extension))
            return "bad extension";

        foreach (string segment in path.Split('/'))
        {
            if (segment.Length == 0)
                return "empty folder name or leading '/'";
            if (segment is "." or "..")
                return "'.' or '..' in the path";
            foreach (char c in segment)
            {
                if (char.IsControl(c))
                    return "control character";
                if (c is '\\' or ':' or '*' or '?' or '"' or '<' or '>' or '|')
                    return $"character '{c}' is not allowed";
            }
            if (segment.EndsWith('.') || segment.EndsWith(' ') || segment.StartsWith(' '))
                return "a name starts or ends with a space or ends with '.'";
            int dot = segment.IndexOf('.');
            if (DeviceNames.Contains(dot < 0 ? segment : segment[..dot]))
                return "device name";
        }
        return null;
    }

    // "" or a dot and a few letters or digits, like ".svg"
    private static bool IsExtension(string extension) =>
        extension != null
        && (extension.Length == 0 || (extension.Length > 1 && extension[0] == '.' && extension[1..].All(char.IsAsciiLetterOrDigit)));

    private bool LeavesRootThroughLink(string full)
    {
        try
        {
            string relative = full[_rootPrefix.Length..];
            string current = Root;
            foreach (string part in relative.Split(Path.DirectorySeparatorChar))
            {
                current = Path.Combine(current, part);
                var info = new FileInfo(current);
                if (!info.Exists && !Directory.Exists(current))
                    return false; // nothing further to follow; not found is reported later
                if (info.LinkTarget == null)
                    continue;
                string? target = info.ResolveLinkTarget(returnFinalTarget: true)?.FullName;
                if (target == null || !(IsUnder(target, _rootPrefix) || IsUnder(target, _realRootPrefix)))
                    return true;
            }
            return false;
        }
        catch (Exception)
        {
            return true; // a link we cannot follow is not worth the risk
        }
    }

    private static bool IsUnder(string full, string prefix) =>
        full.StartsWith(prefix, PathComparison) && full.Length > prefix.Length;

    private static string RealPath(string folder)
    {
        try
        {
            return Path.TrimEndingDirectorySeparator(new DirectoryInfo(folder).ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? folder);
        }
        catch (Exception)
        {
            return folder;
        }
    }

    private void Report(string path, string extension, string line)
    {
        bool first;
        lock (_reported)
            first = _reported.Add((path ?? "") + "\n" + extension);
        if (first)
            _log.Error(line);
    }
}
