using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;
using Yuffo.Engine.Storage;

namespace Yuffo.Art;

/// <summary>
/// The rasterised art kept on disk, so a start after the first skips the rasteriser. An entry is found by the SVG's
/// content and the scale it was drawn at (the window's size decides the scale): changed art or another window size
/// simply looks for another entry. Every entry is checked as it is read (its key, its sizes and a checksum of its
/// pixels); one that fails is logged, deleted and made again. Entries unused for a month, or beyond a size budget, are
/// swept away. Any thread may call it.
/// </summary>
public sealed class ArtCache(string folder, Logger log)
{
    /// <summary>Entries of another layout live in another folder, so a newer game never misreads an older one's.</summary>
    public const string Layout = "art-1";

    public const long Budget = 256L << 20;
    public static readonly TimeSpan KeptUnused = TimeSpan.FromDays(30);

    private static ReadOnlySpan<byte> Magic => "YART"u8;
    private const int HeaderSize = 4 + 32 + 6 * 4 + 8 + 4; // magic, key, sizes, checksum, packed length

    public string Folder { get; } = Path.Combine(folder, Layout);

    /// <summary>The picture of <paramref name="svgFile"/> at <paramref name="scale"/>, trimmed: from the cache, or drawn and kept.</summary>
    public ArtPicture Picture(string svgFile, float scale)
    {
        byte[] svg = File.ReadAllBytes(svgFile);
        // an entry is checked against the size the picture must be: art whose size cannot be told is drawn every time
        if (SvgRasteriser.PlannedSize(svg, scale) is not { } planned)
            return ArtPicture.Trim(SvgRasteriser.Rasterise(svg, svgFile, scale));
        byte[] key = Key(svg, scale);
        var path = EntryPath(key);
        if (Read(path, key, planned) is { } kept) return kept;
        var picture = ArtPicture.Trim(SvgRasteriser.Rasterise(svg, svgFile, scale));
        Write(path, key, picture);
        return picture;
    }

    /// <summary>Removes entries not used for <see cref="KeptUnused"/>, then the oldest until the rest fit the <see cref="Budget"/>.</summary>
    public void Sweep()
    {
        try
        {
            if (!Directory.Exists(Folder)) return;
            var entries = new DirectoryInfo(Folder).GetFiles().OrderByDescending(f => f.LastWriteTimeUtc).ToList();
            long total = 0;
            var now = DateTime.UtcNow;
            foreach (var f in entries)
            {
                // a temporary file a crash left behind, an entry long unused, or one past the budget
                bool stray = f.Extension != ".art" && now - f.LastWriteTimeUtc > TimeSpan.FromHours(1);
                total += f.Length;
                if (stray || now - f.LastWriteTimeUtc > KeptUnused || total > Budget) Delete(f.FullName);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Info($"the art cache could not be swept: {e.Message}");
        }
    }

    internal string EntryPath(byte[] key) => Path.Combine(Folder, Convert.ToHexStringLower(key.AsSpan(0, 16)) + ".art");

    internal static byte[] Key(byte[] svg, float scale)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        sha.AppendData(svg);
        Span<byte> tail = stackalloc byte[4 + 4];
        BinaryPrimitives.WriteSingleLittleEndian(tail, scale);
        BinaryPrimitives.WriteInt32LittleEndian(tail[4..], SvgRasteriser.MaxSide);
        sha.AppendData(tail);
        return sha.GetHashAndReset();
    }

    private ArtPicture? Read(string path, byte[] key, (int Width, int Height) planned)
    {
        // only a regular file no larger than this picture could pack into: a device or a pipe in the cache is passed by
        long raw = (long)planned.Width * planned.Height * 4;
        if (!RegularFile.TryRead(path, HeaderSize + raw + raw / 1000 + 1024, out byte[] data, out string problem, out bool missing))
        {
            if (!missing) log.Info($"art cache entry '{Path.GetFileName(path)}' could not be read ({problem}); the art is drawn again");
            return null;
        }
        if (Parse(data, key, planned) is { } picture)
        {
            // an entry in use stays young, so the sweep keeps it
            try { File.SetLastWriteTimeUtc(path, DateTime.UtcNow); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            return picture;
        }
        log.Info($"art cache entry '{Path.GetFileName(path)}' was damaged; the art is drawn again");
        Delete(path);
        return null;
    }

    /// <summary>
    /// The picture an entry holds, or null when anything in it does not add up. Its sizes must be those of the picture
    /// it stands for (<paramref name="planned"/>) before a byte is inflated, and no more than its pixels are inflated,
    /// so a forged entry can never make the cache hold more than the real picture would.
    /// </summary>
    internal static ArtPicture? Parse(byte[] data, byte[] key, (int Width, int Height) planned)
    {
        if (data.Length < HeaderSize || !data.AsSpan(0, 4).SequenceEqual(Magic) || !data.AsSpan(4, 32).SequenceEqual(key)) return null;
        var h = data.AsSpan(36);
        int fullW = Int(h, 0), fullH = Int(h, 1), x = Int(h, 2), y = Int(h, 3), w = Int(h, 4), ht = Int(h, 5);
        if (fullW != planned.Width || fullH != planned.Height || w < 1 || ht < 1 || x < 0 || y < 0 ||
            x > fullW - w || y > fullH - ht) return null;
        ulong sum = BinaryPrimitives.ReadUInt64LittleEndian(h[24..]);
        int packed = BinaryPrimitives.ReadInt32LittleEndian(h[32..]);
        if (packed != data.Length - HeaderSize) return null;
        var pixels = new byte[w * ht * 4];
        try
        {
            using var z = new DeflateStream(new MemoryStream(data, HeaderSize, packed), CompressionMode.Decompress);
            z.ReadExactly(pixels);
            if (z.ReadByte() != -1) return null;
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException)
        {
            return null;
        }
        if (Checksum(pixels) != sum) return null;
        return new ArtPicture(new RgbaImage(w, ht, pixels), new PixelBox(x, y, w, ht), fullW, fullH);
    }

    private static int Int(ReadOnlySpan<byte> h, int i) => BinaryPrimitives.ReadInt32LittleEndian(h[(i * 4)..]);

    /// <summary>The bytes of an entry: magic, key, sizes, checksum, packed pixels.</summary>
    internal static byte[] Format(byte[] key, ArtPicture p)
    {
        using var packed = new MemoryStream();
        using (var z = new DeflateStream(packed, CompressionLevel.Fastest, leaveOpen: true)) z.Write(p.Image.Pixels);
        var data = new byte[HeaderSize + packed.Length];
        Magic.CopyTo(data);
        key.CopyTo(data, 4);
        var h = data.AsSpan(36);
        int[] ints = { p.FullWidth, p.FullHeight, p.Box.X, p.Box.Y, p.Box.Width, p.Box.Height };
        for (int i = 0; i < ints.Length; i++) BinaryPrimitives.WriteInt32LittleEndian(h[(i * 4)..], ints[i]);
        BinaryPrimitives.WriteUInt64LittleEndian(h[24..], Checksum(p.Image.Pixels));
        BinaryPrimitives.WriteInt32LittleEndian(h[32..], (int)packed.Length);
        packed.GetBuffer().AsSpan(0, (int)packed.Length).CopyTo(data.AsSpan(HeaderSize));
        return data;
    }

    private void Write(string path, byte[] key, ArtPicture picture)
    {
        // written beside the entry and renamed over it, so a reader never meets half an entry
        var temp = $"{path}.{Environment.ProcessId}.{Environment.CurrentManagedThreadId}.tmp";
        try
        {
            Directory.CreateDirectory(Folder);
            File.WriteAllBytes(temp, Format(key, picture));
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Info($"art cache entry '{Path.GetFileName(path)}' could not be kept: {e.Message}");
            Delete(temp);
        }
    }

    private static void Delete(string path)
    {
        try { File.Delete(path); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>A fast 64-bit sum of the pixels: enough to tell a damaged entry from a good one.</summary>
    internal static ulong Checksum(ReadOnlySpan<byte> bytes)
    {
        ulong h = 0xcbf29ce484222325;
        var words = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, ulong>(bytes);
        foreach (ulong w in words) h = (h ^ w) * 0x100000001b3 ^ (h >> 29);
        foreach (byte b in bytes[(words.Length * 8)..]) h = (h ^ b) * 0x100000001b3;
        return h ^ (ulong)bytes.Length;
    }
}
