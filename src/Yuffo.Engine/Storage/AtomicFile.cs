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
        string temp = TempName(folder, full);
        try
        {
            // straight to the handle: one write, no stream or buffer of its own to allocate
            using (var handle = File.OpenHandle(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                RandomAccess.Write(handle, data, 0);
                RandomAccess.FlushToDisk(handle);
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

    // Path.Combine(folder, TempPrefix(full) + random + TempSuffix), made as one string without the pieces
    private static string TempName(string folder, string full)
    {
        ReadOnlySpan<char> name = Path.GetFileName(full.AsSpan());
        bool separator = !Path.EndsInDirectorySeparator(folder);
        int length = folder.Length + (separator ? 1 : 0) + 1 + name.Length + 1 + 32 + TempSuffix.Length;
        Span<char> text = length <= 1024 ? stackalloc char[length] : new char[length];
        var rest = text;
        Put(ref rest, folder);
        if (separator) Put(ref rest, [Path.DirectorySeparatorChar]);
        Put(ref rest, ".");
        Put(ref rest, name);
        Put(ref rest, ".");
        Guid.NewGuid().TryFormat(rest, out int written, "N");
        rest = rest[written..];
        Put(ref rest, TempSuffix);
        return new string(text);
    }

    private static void Put(ref Span<char> rest, ReadOnlySpan<char> part)
    {
        part.CopyTo(rest);
        rest = rest[part.Length..];
    }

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
