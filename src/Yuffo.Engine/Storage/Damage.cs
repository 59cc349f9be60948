namespace Yuffo.Engine.Storage;

/// <summary>
/// The entries of one stored file that a reader had to drop, each with its reason, so that the file's single log
/// line can name them. The reader keeps everything else.
/// </summary>
public sealed class Damage
{
    private const int Named = 5;
    private readonly List<string> _dropped = new();

    /// <summary>Number of dropped entries.</summary>
    public int Count { get; private set; }

    /// <summary>Called by a reader for an entry it cannot use: <paramref name="entry"/> names it (a key, or "scores[3]").</summary>
    public void Drop(string entry, string why)
    {
        Count++;
        if (_dropped.Count < Named)
            _dropped.Add($"{Quote.Text(entry, 60)} ({why})");
    }

    /// <summary>"'A' (why), 'B' (why) and 3 more".</summary>
    public override string ToString() =>
        string.Join(", ", _dropped) + (Count > _dropped.Count ? $" and {Count - _dropped.Count} more" : "");
}

/// <summary>Thrown by a reader when a whole file is unusable; the message says why in a few words.</summary>
public sealed class StoredFormatException(string message) : Exception(message);

/// <summary>Turns the bytes of a stored file into a value, dropping bad entries into <paramref name="damage"/>; throws when the whole file is unusable.</summary>
public delegate T StoredReader<out T>(byte[] bytes, Damage damage);
