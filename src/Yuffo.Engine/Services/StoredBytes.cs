using Yuffo.Engine.Storage;

namespace Yuffo.Engine.Services;

/// <summary>
/// One small file of the data folder read and written whole: only a regular file up to a size limit is read, a
/// damaged one is moved aside (never over another file) and the last good copy beside it is used, and every write
/// replaces the file atomically after keeping the content it replaces as the last good copy.
/// </summary>
internal sealed class StoredBytes(string path, int maxBytes, Logger log, string what)
{
    private string Backup => path + ".bak";
    private byte[]? _good;

    /// <summary>Called once at start: the file's content, or its last good copy's, or null when neither reads.</summary>
    public byte[]? Read(Func<byte[], bool> reads)
    {
        AtomicFile.DeleteLeftovers(path);
        var main = TryLoad(path, out string problem);
        if (main is not null && reads(main)) return _good = main;
        bool present = File.Exists(path);
        if (present)
        {
            if (problem.Length == 0) problem = "its content is damaged";
            string aside = MoveAside();
            log.Error($"the {what} file '{path}' could not be read ({problem}); it was moved to '{aside}'");
        }
        var backup = TryLoad(Backup, out _);
        if (backup is not null && reads(backup))
        {
            if (present) log.Info($"the {what} were restored from the last good copy '{Backup}'");
            return _good = backup;
        }
        return null;
    }

    /// <summary>Replaces the file with <paramref name="data"/>; a failure is one log line and the old file stays.</summary>
    public bool Write(byte[] data)
    {
        try
        {
            if (_good is not null) AtomicFile.WriteAllBytes(Backup, _good);
            AtomicFile.WriteAllBytes(path, data);
            _good = data;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"the {what} could not be saved to '{path}': {e.Message}");
            return false;
        }
    }

    private byte[]? TryLoad(string file, out string problem)
    {
        problem = "";
        try
        {
            var info = new FileInfo(file);
            if (!info.Exists) return null;
            if (info.Attributes.HasFlag(FileAttributes.ReparsePoint) || info.Attributes.HasFlag(FileAttributes.Device))
            {
                problem = "it is not a regular file";
                return null;
            }
            if (info.Length > maxBytes)
            {
                problem = $"it is larger than {maxBytes} bytes";
                return null;
            }
            return File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return null;
        }
    }

    private string MoveAside()
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'");
        for (int n = 0; n < 100; n++)
        {
            string aside = $"{path}.broken-{stamp}" + (n == 0 ? "" : $"-{n}");
            try
            {
                if (File.Exists(aside)) continue;
                File.Move(path, aside, overwrite: false);
                return aside;
            }
            catch (IOException) when (File.Exists(aside)) { }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return $"nowhere ({e.Message}); the next save replaces it";
            }
        }
        return "nowhere; the next save replaces it";
    }
}
