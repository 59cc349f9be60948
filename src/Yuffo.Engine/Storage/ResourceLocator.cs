namespace Yuffo.Engine.Storage;

// Stand-in until the storage layer lands.
public sealed class ResourceLocator
{
    private readonly string _root;
    private readonly Logger _log;
    public ResourceLocator(string root, Logger log) { _root = root; _log = log; }
    public string? Resolve(string path, string extension)
    {
        var full = Path.Combine(_root, path + extension);
        if (File.Exists(full)) return full;
        _log.Error($"resource not found: '{path}'");
        return null;
    }
}
