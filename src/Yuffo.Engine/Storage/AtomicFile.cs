using System.Text;

namespace Yuffo.Engine.Storage;

/// <summary>
/// Whole-file writes that a crash or power cut cannot tear: the target holds either the old content or the new,
/// never part of one. <see cref="StoredFile"/> writes every stored file through it.
/// </summary>
public static class AtomicFile
{
    private const string TempSuffix = ".tmp";

    /// <summary>Called on save: writes <paramref name="data"/> to a temp file beside <paramref name="path"/>, syncs it to disk, then renames it over the target. Throws on failure, leaving the target untouched.</summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> data)
    {
        string full = Path.GetFullPath(path);
        string folder = Path.GetDirectoryName(full) ?? throw new IOException($"'{path}' has no folder");
        string temp = Path.Combine(folder, TempPrefix(full) + Guid.NewGuid().ToString("N") + TempSuffix);
        try
        {
            // unbuffered: the content goes down in one write, with no buffer of the stream's own to allocate
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0))
            {
                stream.Write(data);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>Called on save: <see cref="WriteAllBytes"/> with <paramref name="text"/> as UTF-8 without a byte-order mark.</summary>
    public static void WriteAllText(string path, string text) =>
        WriteAllBytes(path, new UTF8Encoding(false).GetBytes(text));

    /// <summary>Called when a store opens: removes temp files an earlier crash left beside <paramref name="path"/>. Never throws.</summary>
    public static void DeleteLeftovers(string path)
    {
        try
        {
            string full = Path.GetFullPath(path);
            string? folder = Path.GetDirectoryName(full);
            if (folder == null || !Directory.Exists(folder))
                return;
            foreach (string temp in Directory.EnumerateFiles(folder, TempPrefix(full) + "*" + TempSuffix))
                TryDelete(temp);
        }
        catch (Exception)
        {
            // leftovers are harmless; they just take a little space
        }
    }

    private static string TempPrefix(string full) => "." + Path.GetFileName(full) + ".";

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception)
        {
            // best effort: a stray temp file never replaces the real one
        }
    }
}
