using System.Globalization;

namespace Yuffo.Engine.Storage;

/// <summary>
/// The game's key-value record of integers and strings (high score, chosen character, volume...). Values live in
/// memory; changes reach the disk at most once a second from <see cref="Update"/>, or at once from <see cref="Flush"/>.
/// Ints and strings are separate namespaces: SetInt("A") and SetString("A") are two different entries.
/// Keys are case-sensitive. Main thread only. Nothing here throws into the game because of the disk.
/// </summary>
public sealed class SettingsStore
{
    /// <summary>Seconds of real time between two writes from <see cref="Update"/>.</summary>
    public const double WriteInterval = 1.0;

    /// <summary>Seconds of real time before a failed write is tried again from <see cref="Update"/>.</summary>
    public const double RetryInterval = 5.0;

    /// <summary>Longest key or string value accepted, in UTF-16 chars.</summary>
    public const int MaxTextLength = SettingsFile.MaxTextLength;

    private readonly Logger log;
    private readonly Dictionary<string, int> ints;
    private readonly Dictionary<string, string> strings;
    private readonly HashSet<string> refusedKeys = new(StringComparer.Ordinal);
    private byte[]? lastGood; // content of the newest file known to read cleanly; becomes the .bak on the next save
    private double? clock;
    private double lastWriteAt = double.NegativeInfinity;
    private double retryAt = double.NegativeInfinity;
    private string? lastFailure;

    private SettingsStore(string path, Logger log, SettingsFile.Contents contents, byte[]? lastGood, bool dirty)
    {
        Path = path;
        this.log = log;
        ints = contents.Ints;
        strings = contents.Strings;
        this.lastGood = lastGood;
        HasUnsavedChanges = dirty;
    }

    /// <summary>Full path of the settings file.</summary>
    public string Path { get; }

    /// <summary>Path of the last good copy kept beside the file.</summary>
    public string BackupPath => Path + ".bak";

    /// <summary>True while some change has not reached the disk yet.</summary>
    public bool HasUnsavedChanges { get; private set; }

    /// <summary>
    /// Called once at startup. Loads <paramref name="path"/>; an unreadable file is moved aside with a timestamp
    /// from <paramref name="utcNow"/> and the last good copy is used instead. Never throws for file content or I/O.
    /// </summary>
    public static SettingsStore Open(string path, Logger log, Func<DateTime>? utcNow = null)
    {
        string full = System.IO.Path.GetFullPath(path);
        AtomicFile.DeleteLeftovers(full);
        var loader = new SettingsLoader(full, log, utcNow ?? (() => DateTime.UtcNow));
        var (contents, good, dirty) = loader.Load();
        return new SettingsStore(full, log, contents, good, dirty);
    }

    /// <summary>A store that never touches the disk: for tests and throwaway runs.</summary>
    public static SettingsStore InMemory(Logger? log = null) =>
        new("", log ?? new Logger(TextWriter.Null, TextWriter.Null), new SettingsFile.Contents(), null, false) { memoryOnly = true };

    private bool memoryOnly;

    /// <summary>Reads an integer; an absent key gives 0.</summary>
    public int GetInt(string key) => ints.TryGetValue(key, out int value) ? value : 0;

    /// <summary>Reads a string; an absent key gives "".</summary>
    public string GetString(string key) => strings.TryGetValue(key, out string? value) ? value : "";

    /// <summary>Stores an integer; saved later by <see cref="Update"/> or <see cref="Flush"/>.</summary>
    public void SetInt(string key, int value)
    {
        if (!Accept(key, "") || (ints.TryGetValue(key, out int old) && old == value))
            return;
        if (!ints.ContainsKey(key) && ints.Count >= SettingsFile.MaxEntries)
        {
            Refuse(key, "too many keys");
            return;
        }
        ints[key] = value;
        HasUnsavedChanges = true;
    }

    /// <summary>Stores a string (at most <see cref="MaxTextLength"/> chars); saved later by <see cref="Update"/> or <see cref="Flush"/>.</summary>
    public void SetString(string key, string value)
    {
        value ??= "";
        if (!Accept(key, value) || (strings.TryGetValue(key, out string? old) && old == value))
            return;
        if (!strings.ContainsKey(key) && strings.Count >= SettingsFile.MaxEntries)
        {
            Refuse(key, "too many keys");
            return;
        }
        strings[key] = value;
        HasUnsavedChanges = true;
    }

    /// <summary>Called every frame with the monotonic real time in seconds; writes if something changed and a second has passed since the last write.</summary>
    public void Update(double realSeconds)
    {
        if (!double.IsFinite(realSeconds))
            return;
        clock = realSeconds;
        if (realSeconds < lastWriteAt)
            lastWriteAt = realSeconds; // the clock was reset; start the interval over
        if (!HasUnsavedChanges || realSeconds - lastWriteAt < WriteInterval || realSeconds < retryAt)
            return;
        Save();
    }

    /// <summary>Called at every scene load and at quit: writes now if something changed, even during a retry wait.</summary>
    public void Flush()
    {
        if (HasUnsavedChanges)
            Save();
    }

    private bool Accept(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (SettingsFile.IsStorable(key) && SettingsFile.IsStorable(value))
            return true;
        Refuse(key, $"key or value longer than {MaxTextLength} chars or malformed");
        return false;
    }

    private void Refuse(string key, string why)
    {
        if (refusedKeys.Add(key))
            log.Error($"setting '{SettingsFile.Short(key)}' not stored: {why}");
    }

    private void Save()
    {
        if (memoryOnly)
        {
            HasUnsavedChanges = false;
            return;
        }
        double now = clock ?? double.NegativeInfinity;
        try
        {
            byte[] bytes = SettingsFile.Serialize(ints, strings);
            if (bytes.Length > SettingsFile.MaxBytes)
                throw new IOException($"the settings would take {bytes.Length} bytes, over the {SettingsFile.MaxBytes} byte limit");
            string? folder = System.IO.Path.GetDirectoryName(Path);
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            if (lastGood != null)
                AtomicFile.WriteAllBytes(BackupPath, lastGood);
            AtomicFile.WriteAllBytes(Path, bytes);

            lastGood = bytes;
            HasUnsavedChanges = false;
            lastWriteAt = now;
            retryAt = double.NegativeInfinity;
            if (lastFailure != null)
            {
                lastFailure = null;
                log.Info($"settings saved to '{Path}' again");
            }
        }
        catch (Exception e)
        {
            retryAt = now + RetryInterval;
            if (e.Message != lastFailure)
            {
                lastFailure = e.Message;
                log.Error($"could not save settings to '{Path}': {e.Message}; keeping them in memory and retrying");
            }
        }
    }

    /// <summary>Reads the file or its last good copy at startup and explains in one log line if it had to fall back.</summary>
    private sealed class SettingsLoader(string path, Logger log, Func<DateTime> utcNow)
    {
        private string BackupPath => path + ".bak";

        public (SettingsFile.Contents Contents, byte[]? Good, bool Dirty) Load()
        {
            if (!File.Exists(path))
            {
                if (!File.Exists(BackupPath))
                    return (new SettingsFile.Contents(), null, false); // first run
                if (TryRead(BackupPath, out var fromBackup, out byte[]? backupBytes, out string backupProblem))
                {
                    log.Info($"settings file '{path}' is missing; restored the last good copy from '{BackupPath}'");
                    return (fromBackup, backupBytes, true);
                }
                log.Error($"settings file '{path}' is missing and the backup '{BackupPath}' could not be read ({backupProblem}); starting with empty settings");
                return (new SettingsFile.Contents(), null, false);
            }

            if (TryRead(path, out var contents, out byte[]? bytes, out string problem))
                return (contents, bytes, false);

            string moved = MoveAside();
            string head = $"settings file '{path}' could not be read ({problem}); {moved}";
            if (!File.Exists(BackupPath))
            {
                log.Error(head + "; no backup, starting with empty settings");
                return (new SettingsFile.Contents(), null, false);
            }
            if (TryRead(BackupPath, out var backup, out byte[]? good, out string badBackup))
            {
                log.Error(head + $"; restored the last good copy from '{BackupPath}'");
                return (backup, good, true);
            }
            log.Error(head + $"; the backup '{BackupPath}' could not be read either ({badBackup}); starting with empty settings");
            return (new SettingsFile.Contents(), null, false);
        }

        private static bool TryRead(string file, out SettingsFile.Contents contents, out byte[]? bytes, out string problem)
        {
            contents = new SettingsFile.Contents();
            bytes = null;
            try
            {
                using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read);
                // check the size before reading, and read one byte past the limit in case it is still growing
                if (stream.Length > SettingsFile.MaxBytes)
                {
                    problem = $"the file is too large ({stream.Length} bytes)";
                    return false;
                }
                var buffer = new byte[SettingsFile.MaxBytes + 1];
                int total = 0, read;
                while (total < buffer.Length && (read = stream.Read(buffer, total, buffer.Length - total)) > 0)
                    total += read;
                bytes = buffer[..total];
            }
            catch (Exception e)
            {
                problem = e.Message;
                return false;
            }
            return SettingsFile.TryParse(bytes, out contents, out problem);
        }

        private string MoveAside()
        {
            string stamp = utcNow().ToUniversalTime().ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
            string baseName = $"{path}.broken-{stamp}";
            try
            {
                string target = baseName;
                for (int n = 2; File.Exists(target) || Directory.Exists(target); n++)
                    target = $"{baseName}-{n}";
                File.Move(path, target);
                return $"moved it to '{target}'";
            }
            catch (Exception e)
            {
                return $"could not move it aside ({e.Message}), the next save replaces it";
            }
        }
    }
}
