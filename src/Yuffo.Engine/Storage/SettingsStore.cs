namespace Yuffo.Engine.Storage;

// Stand-in until the storage layer lands.
public sealed class SettingsStore
{
    private readonly Dictionary<string, int> _ints = new();
    private readonly Dictionary<string, string> _strings = new();
    public static SettingsStore InMemory() => new();
    public int GetInt(string key) => _ints.TryGetValue(key, out var v) ? v : 0;
    public void SetInt(string key, int value) => _ints[key] = value;
    public string GetString(string key) => _strings.TryGetValue(key, out var v) ? v : "";
    public void SetString(string key, string value) => _strings[key] = value;
    public void Update(double realSeconds) { }
    public void Flush() { }
}
