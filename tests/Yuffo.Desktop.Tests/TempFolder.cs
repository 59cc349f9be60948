namespace Yuffo.Desktop.Tests;

/// <summary>A fresh folder under the system's temp folder, removed afterwards.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder() => Directory.CreateDirectory(Path);

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "yuffo-desktop-tests", Guid.NewGuid().ToString("N"));

    public string File(string name, string? text = null)
    {
        var file = System.IO.Path.Combine(Path, name);
        if (text is not null) System.IO.File.WriteAllText(file, text);
        return file;
    }

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { /* left for the system to clean */ }
    }
}
