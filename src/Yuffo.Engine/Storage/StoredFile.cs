using System.Globalization;
using System.Text.Json;

namespace Yuffo.Engine.Storage;

/// <summary>
/// One file of the player's (the record, the settings, the leaderboard, the achievements, a replay), kept the same
/// way for all of them. Reading takes only a regular file and only up to <see cref="MaxBytes"/>; a reader keeps every
/// entry that reads well. Writing goes to a temporary file in the same folder, flushed and renamed over the old one,
/// and keeps the last good content beside it as <c>.bak</c>. A damaged file is moved aside under a name that never
/// overwrites another, and the last good copy is used. Whatever happens, one log line at most for the whole load,
/// and nothing thrown into the game. Main thread only.
/// </summary>
public sealed class StoredFile
{
    /// <summary>Size limit of a stored file unless the owner gives its own.</summary>
    public const int DefaultMaxBytes = 1 << 20;

    private readonly Logger _log;
    private readonly Func<DateTime> _utcNow;
    // content of the newest copy known to read whole, its first _lastGoodLength bytes; becomes the .bak on the next
    // save. Kept in one buffer that a save copies into, so a file saved again and again stops allocating.
    private byte[]? _lastGood;
    private int _lastGoodLength;
    private StoredJson.Document? _json;
    private readonly string? _folder;
    private bool _failing;

    /// <param name="path">The file.</param>
    /// <param name="label">What the file holds, as a player would say it ("record", "settings", "leaderboard"): the log lines start with it.</param>
    /// <param name="log">Where the one line about a damaged file goes.</param>
    /// <param name="maxBytes">Larger files are refused unread.</param>
    /// <param name="utcNow">The clock of the moved-aside names; the system clock by default.</param>
    public StoredFile(string path, string label, Logger log, int maxBytes = DefaultMaxBytes, Func<DateTime>? utcNow = null)
    {
        Path = System.IO.Path.GetFullPath(path);
        BackupPath = Path + ".bak";
        _folder = System.IO.Path.GetDirectoryName(Path);
        Label = label;
        MaxBytes = maxBytes;
        _log = log;
        _utcNow = utcNow ?? (() => DateTime.UtcNow);
    }

    /// <summary>Full path of the file.</summary>
    public string Path { get; }

    /// <summary>Full path of the last good copy kept beside it.</summary>
    public string BackupPath { get; }

    /// <summary>What the file holds, as the log lines name it.</summary>
    public string Label { get; }

    /// <summary>Files larger than this are refused unread, and content larger than this is not written.</summary>
    public int MaxBytes { get; }

    /// <summary>Readable by the player alone from its first byte, the last good copy too (a private key): set before the first save.</summary>
    public bool OwnerOnly { get; init; }

    /// <summary>The steps a save takes on the disk: the disk's own unless a test watches them.</summary>
    internal IDiskSteps Disk { get; init; } = DiskSteps.Real;

    /// <summary>True after <see cref="Load{T}"/> when what was loaded differs from the file (restored or entries dropped), so it is worth saving soon.</summary>
    public bool NeedsSave { get; private set; }

    /// <summary>
    /// Called once when the owner opens: removes temporary files an earlier run left, then reads the file with
    /// <paramref name="read"/>, or its last good copy, or gives <paramref name="empty"/>() (a first run, or nothing
    /// readable). Logs at most one line. Never throws.
    /// </summary>
    public T Load<T>(StoredReader<T> read, Func<T> empty)
    {
        AtomicFile.DeleteLeftovers(Path);
        AtomicFile.DeleteLeftovers(BackupPath);
        NeedsSave = false;
        string head = $"{Label} file {Quote.Path(Path)}";

        var main = Attempt(Path, read);
        if (main.Ok)
        {
            if (main.Damage.Count == 0)
                KeepGood(main.Bytes);
            else
            {
                NeedsSave = true;
                _log.Error($"{head}: dropped what could not be read: {main.Damage}; kept the rest");
            }
            return main.Value!;
        }

        string story = main.Missing ? $"{head} is missing" : $"{head} could not be read ({main.Problem}); {MoveAside()}";
        var backup = Attempt(BackupPath, read);
        if (backup.Ok)
        {
            NeedsSave = true;
            if (backup.Damage.Count == 0)
                KeepGood(backup.Bytes);
            string dropped = backup.Damage.Count == 0 ? "" : $" (dropped {backup.Damage})";
            string line = $"{story}; restored the last good copy from {Quote.Path(BackupPath)}{dropped}";
            if (main.Missing && backup.Damage.Count == 0)
                _log.Info(line);
            else
                _log.Error(line);
            return backup.Value!;
        }
        if (main.Missing && backup.Missing)
            return empty(); // first run
        if (backup.Missing)
            _log.Error($"{story}; there is no last good copy, starting afresh");
        else
            _log.Error($"{story}; the last good copy {Quote.Path(BackupPath)} could not be read either ({backup.Problem}); starting afresh");
        return empty();
    }

    /// <summary><see cref="Load{T}"/> for a JSON file: <paramref name="read"/> gets the root element of a document read strictly (no comments, no trailing commas, nesting limited).</summary>
    public T LoadJson<T>(Func<JsonElement, Damage, T> read, Func<T> empty) =>
        Load((bytes, damage) =>
        {
            using var document = StoredJson.Parse(bytes);
            return read(document.RootElement, damage);
        }, empty);

    /// <summary>
    /// Called on save: keeps the last good content as the .bak, then replaces the file with <paramref name="bytes"/>
    /// (temporary file, flush, rename, folder synced). False if it could not: each kind of failure (a full disk, no
    /// permission) is logged once until a save works again, and the log's <see cref="SaveWatch"/> shows it meanwhile.
    /// </summary>
    public bool Save(ReadOnlySpan<byte> bytes)
    {
        try
        {
            if (bytes.Length > MaxBytes)
                throw new TooLargeException($"it would take {bytes.Length} bytes, over the limit of {MaxBytes}");
            if (!string.IsNullOrEmpty(_folder) && !Directory.Exists(_folder))
                Directory.CreateDirectory(_folder); // made on the first save, and again if removed while the game runs
            var lastGood = _lastGood.AsSpan(0, _lastGoodLength);
            if (_lastGood != null && !lastGood.SequenceEqual(bytes))
                AtomicFile.WriteAllBytes(BackupPath, lastGood, OwnerOnly, Disk);
            AtomicFile.WriteAllBytes(Path, bytes, OwnerOnly, Disk);
            KeepGood(bytes);
            NeedsSave = false;
            if (_failing)
            {
                _failing = false;
                _log.Saving.Saved(Path);
                _log.Info($"{Label} saved to {Quote.Path(Path)} again");
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _failing = true;
            if (_log.Saving.Failed(Path, e))
                _log.Error($"could not save the {Label} to {Quote.Path(Path)}: {e.Message}; keeping it in memory and trying again later");
            return false;
        }
    }

    /// <summary>Content over a stored file's size limit: a failure of its own kind.</summary>
    internal sealed class TooLargeException(string message) : IOException(message);

    /// <summary><see cref="Save"/> of a JSON document written by <paramref name="write"/> (indented, readable accents, a final newline).</summary>
    public bool SaveJson(Action<Utf8JsonWriter> write) => Save((_json ??= new StoredJson.Document()).Write(write));

    private void KeepGood(ReadOnlySpan<byte> bytes)
    {
        if (_lastGood == null || _lastGood.Length < bytes.Length)
            _lastGood = new byte[Math.Max(bytes.Length, (_lastGood?.Length ?? 0) * 2)];
        bytes.CopyTo(_lastGood);
        _lastGoodLength = bytes.Length;
    }

    private readonly record struct Outcome<T>(bool Ok, T? Value, byte[] Bytes, Damage Damage, bool Missing, string Problem);

    private Outcome<T> Attempt<T>(string file, StoredReader<T> read)
    {
        var damage = new Damage();
        if (!RegularFile.TryRead(file, MaxBytes, out byte[] bytes, out string problem, out bool missing))
            return new Outcome<T>(false, default, [], damage, missing, problem);
        if (bytes.Length == 0)
            return new Outcome<T>(false, default, [], damage, false, "it is empty");
        try
        {
            return new Outcome<T>(true, read(bytes, damage), bytes, damage, false, "");
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // the reader only looks at bytes, so whatever it throws means the content is unusable
            string why = e is JsonException ? "not valid JSON: " + e.Message : e.Message;
            return new Outcome<T>(false, default, bytes, new Damage(), false, why);
        }
    }

    private string MoveAside()
    {
        string stamp = _utcNow().ToUniversalTime().ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string baseName = $"{Path}.broken-{stamp}";
        string? lastProblem = null;
        for (int n = 1; n <= 1000; n++)
        {
            string target = n == 1 ? baseName : $"{baseName}-{n}";
            if (File.Exists(target) || Directory.Exists(target) || IsLink(target))
                continue;
            try
            {
                File.Move(Path, target, overwrite: false);
                return $"moved it to {Quote.Path(target)}";
            }
            catch (IOException e) when (File.Exists(target))
            {
                lastProblem = e.Message; // taken between the look and the move: try the next name
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return $"could not move it aside ({e.Message}), the next save replaces it";
            }
        }
        return $"could not move it aside ({lastProblem ?? "every name is taken"}), the next save replaces it";
    }

    private static bool IsLink(string path)
    {
        try
        {
            return new FileInfo(path).LinkTarget != null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true;
        }
    }
}
