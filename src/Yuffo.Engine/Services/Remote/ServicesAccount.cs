using System.Security.Cryptography;
using System.Text.Json;
using Yuffo.Engine.Storage;

namespace Yuffo.Engine.Services.Remote;

/// <summary>
/// This install's key for shared leaderboards, made on first sign-in, and the player it is on each server. Kept in
/// the data folder through the stored-file piece, readable by the player alone: the private key signs every request,
/// so whoever copies the file can post in the player's name. Game thread only.
/// </summary>
public sealed class ServicesAccount
{
    public const string FileName = "services-account.json";
    private const int MaxBytes = 64 * 1024;
    private const int MaxServers = 64;

    private readonly StoredFile _file;
    private readonly Dictionary<string, (long Player, string Name)> _servers = new(StringComparer.Ordinal);

    private ServicesAccount(StoredFile file, ECDsa key)
    {
        _file = file;
        Key = key;
    }

    public ECDsa Key { get; }

    /// <summary>Reads the account, or makes a new key (saved at once) when there is none that reads.</summary>
    public static ServicesAccount Open(string dataFolder, Logger log)
    {
        // the key is the player's alone from the first byte written; a file an older build left wider is narrowed
        var file = new StoredFile(Path.Combine(dataFolder, FileName), "services account", log, MaxBytes) { OwnerOnly = true };
        if (!OperatingSystem.IsWindows()) Narrow(file, log);
        var (key, servers) = file.LoadJson(Read, () => (null, new List<(string, long, string)>()));
        var account = new ServicesAccount(file, key ?? ECDsa.Create(ECCurve.NamedCurves.nistP256));
        foreach (var (server, player, name) in servers) account._servers[server] = (player, name);
        if (key is null || file.NeedsSave) account.Save();
        return account;
    }

    /// <summary>The player this install is on <paramref name="server"/>, or null before it registered there.</summary>
    public (long Player, string Name)? On(Uri server) => _servers.TryGetValue(server.AbsoluteUri, out var p) ? p : null;

    public void Remember(Uri server, long player, string name)
    {
        _servers[server.AbsoluteUri] = (player, name);
        Save();
    }

    /// <summary>The names this key has on each server it joined, by address.</summary>
    public IEnumerable<(string Server, string Name)> Names => _servers.Select(p => (p.Key, p.Value.Name));

    /// <summary>True when the data folder holds a key (a shared leaderboard was joined and not signed out of since).</summary>
    public static bool Exists(string dataFolder) => File.Exists(Path.Combine(dataFolder, FileName));

    /// <summary>
    /// Writes the key and the servers it joined to <paramref name="path"/>, readable by the player alone from its first
    /// byte; null when written, else why not. An existing file is replaced only when <paramref name="replace"/>.
    /// </summary>
    public string? Export(string path, bool replace)
    {
        try
        {
            if (Directory.Exists(path)) return "it is a folder";
            if (File.Exists(path) && !replace) return "a file of that name is there already";
            AtomicFile.WriteAllBytes(path, Bytes(), ownerOnly: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
    }

    /// <summary>
    /// Takes the key another machine exported (<paramref name="path"/>) as this data folder's, in place of the one it
    /// held; null when taken, else why not (nothing is changed then). The names it has on its servers come with it.
    /// </summary>
    public static string? Import(string dataFolder, string path, Logger log)
    {
        if (!RegularFile.TryRead(path, MaxBytes, out var bytes, out var problem)) return problem;
        (ECDsa? Key, List<(string, long, string)> Servers) read;
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 8 });
            read = Read(doc.RootElement, new Damage());
        }
        catch (Exception e) when (e is JsonException or StoredFormatException)
        {
            return e is StoredFormatException ? e.Message : "it is not a key file";
        }
        var file = new StoredFile(Path.Combine(dataFolder, FileName), "services account", log, MaxBytes) { OwnerOnly = true };
        var account = new ServicesAccount(file, read.Key!);
        foreach (var (server, player, name) in read.Servers) account._servers[server] = (player, name);
        return account.Save() ? null : "the data folder could not be written";
    }

    /// <summary>Forgets the key: its file and the last good copy are deleted. False (with a log line) when they could not be.</summary>
    public static bool Forget(string dataFolder, Logger log)
    {
        var file = Path.Combine(dataFolder, FileName);
        try
        {
            File.Delete(file);
            File.Delete(file + ".bak");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"the shared leaderboard's key {Quote.Path(file)} could not be deleted: {e.Message}");
            return false;
        }
    }

    /// <summary>A name for a player who chose none: the game's name and a few letters of the key, valid and seldom taken.</summary>
    public string DefaultName(string game) => $"{game} {Convert.ToHexStringLower(SHA256.HashData(Key.ExportSubjectPublicKeyInfo()))[..6]}";

    private static (ECDsa?, List<(string, long, string)>) Read(JsonElement root, Damage damage)
    {
        StoredJson.RequireObject(root);
        if (!root.TryGetProperty("key", out var k) || k.ValueKind != JsonValueKind.String)
            throw new StoredFormatException("there is no key");
        var key = ECDsa.Create();
        try
        {
            key.ImportPkcs8PrivateKey(Convert.FromBase64String(k.GetString()!), out _);
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            throw new StoredFormatException("the key does not read");
        }
        if (key.KeySize != 256) throw new StoredFormatException("the key is not a P-256 key");
        var servers = new List<(string, long, string)>();
        if (root.TryGetProperty("servers", out var list) && list.ValueKind == JsonValueKind.Array)
            StoredJson.Items(list, damage, "servers", s =>
            {
                if (s.ValueKind != JsonValueKind.Object
                    || !s.TryGetProperty("server", out var server) || server.GetString() is not { Length: > 0 and <= 2048 } address
                    || !Uri.TryCreate(address, UriKind.Absolute, out _)
                    || !s.TryGetProperty("player", out var player) || !player.TryGetInt64(out long id) || id <= 0
                    || !s.TryGetProperty("name", out var name) || name.GetString() is not { Length: > 0 and <= 64 } shown)
                    return "not a server, a player and a name";
                servers.Add((address, id, shown));
                return null;
            }, MaxServers);
        return (key, servers);
    }

    private bool Save() => _file.Save(Bytes());

    private byte[] Bytes() =>
        new StoredJson.Document().Write(w =>
        {
            w.WriteStartObject();
            w.WriteNumber("version", 1);
            w.WriteString("key", Convert.ToBase64String(Key.ExportPkcs8PrivateKey()));
            w.WriteStartArray("servers");
            foreach (var (server, (player, name)) in _servers)
            {
                w.WriteStartObject();
                w.WriteString("server", server);
                w.WriteNumber("player", player);
                w.WriteString("name", name);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }).ToArray();

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static void Narrow(StoredFile file, Logger log)
    {
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        foreach (var path in new[] { file.Path, file.BackupPath })
        {
            try
            {
                if (File.Exists(path) && (File.GetUnixFileMode(path) & ~ownerOnly) != 0) File.SetUnixFileMode(path, ownerOnly);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Error($"the shared leaderboard's key {Quote.Path(path)} could not be made readable by the player alone: {e.Message}");
            }
        }
    }
}
