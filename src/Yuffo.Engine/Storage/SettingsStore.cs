namespace Yuffo.Engine.Storage;

// Stand-in until the storage layer lands.
public sealed class SettingsStore
{
    private readonly Dictionary<string, int> _ints = new();
    private readonly Dictionary<string, string> _strings = new();
    public static SettingsStore InMemory() => new();
    // Stand-in: the real store reads and writes the file.
    public static SettingsStore Open(string path, Logger log) => new();
    public int GetInt(string key) => _ints.TryGetValue(key, out var v) ? v : 0;
    public void SetInt(string key, int value) => _ints[key] = value;
    public string GetString(string key) => _strings.TryGetValue(key, out var v) ? v : "";
    public void SetString(string key, string value) => _strings[key] = value;
    public void Update(double realSeconds) { }
    public void Flush() { }
}

// Stand-in until the storage layer lands: where the record, the settings and the log live.
public sealed class PlayerFolders
{
    private PlayerFolders(string data, string config, string state) { Data = data; Config = config; State = state; }
    public string Data { get; }
    public string Config { get; }
    public string State { get; }

    public static PlayerFolders Resolve(string? dataDirOption, Func<string, string?> getEnv)
    {
        var one = !string.IsNullOrEmpty(dataDirOption) ? dataDirOption : getEnv("YUFFO_DATA_DIR");
        if (!string.IsNullOrEmpty(one)) { var d = Path.GetFullPath(one); return new PlayerFolders(d, d, d); }
        var home = getEnv("HOME") ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string Xdg(string name, string fallback) => Path.Combine(getEnv(name) is { Length: > 0 } v ? v : Path.Combine(home, fallback), "yuffo");
        return new PlayerFolders(Xdg("XDG_DATA_HOME", ".local/share"), Xdg("XDG_CONFIG_HOME", ".config"), Xdg("XDG_STATE_HOME", ".local/state"));
    }

    public void EnsureCreated()
    {
        Directory.CreateDirectory(Data);
        Directory.CreateDirectory(Config);
        Directory.CreateDirectory(State);
    }
}
