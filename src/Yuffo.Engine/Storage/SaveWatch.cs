namespace Yuffo.Engine.Storage;

/// <summary>
/// Whether the player's files can be saved now. Every stored file reports each save here: a failure is logged once
/// for each kind (a full disk, no permission) until a save works again, and while some file's last save failed the
/// hosts show <see cref="Mark"/> ("Not saving: disk full") over the game. Any thread may call it.
/// </summary>
public sealed class SaveWatch
{
    private readonly object _gate = new();
    private readonly Dictionary<string, string> _failing = new(StringComparer.Ordinal); // file → the words of its failure
    private readonly HashSet<string> _logged = new(StringComparer.Ordinal);
    private string? _mark;

    /// <summary>The small mark to show while a file cannot be saved ("Not saving: disk full"), or null while every save works.</summary>
    public string? Mark
    {
        get { lock (_gate) return _mark; }
    }

    /// <summary>Called when a save of <paramref name="file"/> failed; true when this kind of failure is new since saves last worked, so it is worth a log line.</summary>
    public bool Failed(string file, Exception failure)
    {
        var (kind, words) = Kind(failure);
        lock (_gate)
        {
            _failing[file] = words;
            _mark = "Not saving: " + words;
            return _logged.Add(kind);
        }
    }

    /// <summary>Called when a save of <paramref name="file"/> worked; true when that file had been failing.</summary>
    public bool Saved(string file)
    {
        lock (_gate)
        {
            if (_failing.Count == 0 || !_failing.Remove(file)) return false;
            if (_failing.Count == 0)
            {
                _mark = null;
                _logged.Clear(); // the next failure, of whatever kind, is news again
            }
            else
            {
                foreach (var words in _failing.Values) _mark = "Not saving: " + words;
            }
            return true;
        }
    }

    /// <summary>What kind of failure it is (one log line each) and how the mark says it.</summary>
    internal static (string Kind, string Words) Kind(Exception e)
    {
        // on Unix the error number comes as the exception's HResult; on Windows its own codes
        int code = e.HResult;
        if (code is 28 or 122 || (code & 0xFFFF) is 0x70 or 0x27 && (code >> 16 & 0x7FF) == 7)
            return ("full", "disk full");
        if (code == 30) return ("read-only", "the disk is read-only");
        if (e is UnauthorizedAccessException || code is 13 or 1) return ("denied", "no permission to write");
        if (e is StoredFile.TooLargeException) return ("large", "too much to save");
        return (e.GetType().Name + ":" + code, "the files cannot be written");
    }
}
