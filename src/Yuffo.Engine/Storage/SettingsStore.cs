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

    private readonly Logger _log;
    private readonly StoredFile? _file;
    private readonly Dictionary<string, int> _ints;
    private readonly Dictionary<string, string> _strings;
    private readonly HashSet<string> _refusedKeys = new(StringComparer.Ordinal);
    private readonly HashSet<string> _written = new(StringComparer.Ordinal); // saved first, so a file trimmed at load never loses them
    private readonly SettingsFile.Writer _writer;
    private double? _clock;
    private double _lastWriteAt = double.NegativeInfinity;
    private double _retryAt = double.NegativeInfinity;

    private SettingsStore(StoredFile? file, Logger log, SettingsFile.Contents contents, bool dirty)
    {
        _file = file;
        _log = log;
        _ints = contents.Ints;
        _strings = contents.Strings;
        _writer = new SettingsFile.Writer(_ints, _strings, _written);
        HasUnsavedChanges = dirty;
    }

    /// <summary>Full path of the settings file ("" for a store in memory).</summary>
    public string Path => _file?.Path ?? "";

    /// <summary>Path of the last good copy kept beside the file.</summary>
    public string BackupPath => Path + ".bak";

    /// <summary>True while some change has not reached the disk yet.</summary>
    public bool HasUnsavedChanges { get; private set; }

    /// <summary>
    /// Called once at startup. Loads <paramref name="path"/> through <see cref="StoredFile"/>: entries that do not
    /// read are dropped, an unreadable file is moved aside with a timestamp from <paramref name="utcNow"/> and the
    /// last good copy is used instead. <paramref name="label"/> names the file in log lines ("record").
    /// Never throws for file content or I/O.
    /// </summary>
    public static SettingsStore Open(string path, Logger log, Func<DateTime>? utcNow = null, string label = "settings")
    {
        var file = new StoredFile(path, label, log, SettingsFile.MaxBytes, utcNow);
        var contents = file.LoadJson(SettingsFile.Read, () => new SettingsFile.Contents());
        return new SettingsStore(file, log, contents, file.NeedsSave);
    }

    /// <summary>A store that never touches the disk: for tests and throwaway runs.</summary>
    public static SettingsStore InMemory(Logger? log = null) =>
        new(null, log ?? new Logger(TextWriter.Null, TextWriter.Null), new SettingsFile.Contents(), false);

    /// <summary>Reads an integer; an absent key gives 0.</summary>
    public int GetInt(string key) => _ints.TryGetValue(key, out int value) ? value : 0;

    /// <summary>Reads a string; an absent key gives "".</summary>
    public string GetString(string key) => _strings.TryGetValue(key, out string? value) ? value : "";

    /// <summary>Stores an integer; saved later by <see cref="Update"/> or <see cref="Flush"/>.</summary>
    public void SetInt(string key, int value)
    {
        if (!Accept(key, "") || (_ints.TryGetValue(key, out int old) && old == value))
            return;
        if (!_ints.ContainsKey(key) && _ints.Count >= SettingsFile.MaxEntries)
        {
            Refuse(key, "too many keys");
            return;
        }
        _ints[key] = value;
        _written.Add(key);
        HasUnsavedChanges = true;
    }

    /// <summary>Stores a string (at most <see cref="MaxTextLength"/> chars); saved later by <see cref="Update"/> or <see cref="Flush"/>.</summary>
    public void SetString(string key, string value)
    {
        value ??= "";
        if (!Accept(key, value) || (_strings.TryGetValue(key, out string? old) && old == value))
            return;
        if (!_strings.ContainsKey(key) && _strings.Count >= SettingsFile.MaxEntries)
        {
            Refuse(key, "too many keys");
            return;
        }
        _strings[key] = value;
        _written.Add(key);
        HasUnsavedChanges = true;
    }

    /// <summary>
    /// Called once at start with every key the owner uses: any other (a file stuffed with junk) is dropped now and left
    /// out of the next save, so it is kept no longer. Gives how many were dropped.
    /// </summary>
    public int KeepOnly(IReadOnlySet<string> intKeys, IReadOnlySet<string> stringKeys)
    {
        int dropped = Drop(_ints, intKeys) + Drop(_strings, stringKeys);
        if (dropped > 0) HasUnsavedChanges = true;
        return dropped;
    }

    private int Drop<T>(Dictionary<string, T> map, IReadOnlySet<string> keep)
    {
        int before = map.Count;
        foreach (string key in map.Keys.Where(k => !keep.Contains(k)).ToList())
        {
            map.Remove(key);
            _written.Remove(key);
        }
        return before - map.Count;
    }

    /// <summary>Called every frame with the monotonic real time in seconds; writes if something changed and a second has passed since the last write.</summary>
    public void Update(double realSeconds)
    {
        if (!double.IsFinite(realSeconds))
            return;
        _clock = realSeconds;
        if (realSeconds < _lastWriteAt)
            _lastWriteAt = realSeconds; // the clock was reset; start the interval over
        if (!HasUnsavedChanges || realSeconds - _lastWriteAt < WriteInterval || realSeconds < _retryAt)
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
        if (_refusedKeys.Add(key))
            _log.Error($"{_file?.Label ?? "setting"} entry {SettingsFile.Short(key)} not stored: {why}");
    }

    private void Save()
    {
        if (_file == null)
        {
            HasUnsavedChanges = false;
            return;
        }
        double now = _clock ?? double.NegativeInfinity;
        if (_file.SaveJson(_writer.Write))
        {
            HasUnsavedChanges = false;
            _lastWriteAt = now;
            _retryAt = double.NegativeInfinity;
        }
        else
        {
            _retryAt = now + RetryInterval;
        }
    }
}
