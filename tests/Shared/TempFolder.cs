namespace Yuffo.Tests;

/// <summary>A fresh folder under the system's temp folder, removed with everything in it afterwards.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder() => Directory.CreateDirectory(Path);

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "yuffo-tests", Guid.NewGuid().ToString("N"));

    /// <summary>The path of <paramref name="name"/> in the folder, written with <paramref name="text"/> when given.</summary>
    public string File(string name, string? text = null)
    {
        var file = System.IO.Path.Combine(Path, name);
        if (text is not null) System.IO.File.WriteAllText(file, text);
        return file;
    }

    /// <summary>The names of what the folder holds, in ordinal order.</summary>
    public string[] Names() =>
        Directory.EnumerateFileSystemEntries(Path).Select(System.IO.Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { /* left for the system to clean */ }
    }
}
