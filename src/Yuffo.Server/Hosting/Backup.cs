using Microsoft.Data.Sqlite;
using Yuffo.Engine.Storage;
using Yuffo.Game;

namespace Yuffo.Server;

/// <summary>
/// yuffo-server backup FILE [--data-dir DIR]: a consistent copy of the SQLite database while the server goes on
/// (SQLite's online backup), written beside FILE and renamed over it once whole. Start a server on a folder holding the
/// copy as server/yuffo-server.db to restore it. PostgreSQL is backed up with its own pg_dump.
/// </summary>
public static class Backup
{
    public static async Task<int> RunAsync(string[] args)
    {
        string? file = null, dataDir = null;
        if (args.Contains("--postgres") || Environment.GetEnvironmentVariable("YUFFO_POSTGRES") is { Length: > 0 })
            throw new ArgumentException("a PostgreSQL database is backed up with pg_dump (see the README), not by the server");
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--data-dir" && i + 1 < args.Length) dataDir = args[++i];
            else if (file is null && !args[i].StartsWith("--", StringComparison.Ordinal)) file = args[i];
            else throw new ArgumentException($"backup takes FILE and --data-dir DIR, not '{args[i]}'");
        }
        if (file is null) throw new ArgumentException("usage: yuffo-server backup FILE [--data-dir DIR]");
        var folders = PlayerFolders.Resolve(YuffoGame.Files, dataDir, Environment.GetEnvironmentVariable);
        string source = Path.Combine(folders.Data, "server", "yuffo-server.db");
        if (!File.Exists(source)) throw new IOException($"there is no server database at {source}");
        await Task.Run(() => Copy(source, Path.GetFullPath(file)));
        Console.WriteLine($"backed up {source} to {file}");
        return 0;
    }

    /// <summary>Copies the database at <paramref name="source"/> to <paramref name="target"/>, page by page, while others write to it.</summary>
    public static void Copy(string source, string target)
    {
        string temporary = target + ".partial";
        File.Delete(temporary);
        var from = new SqliteConnectionStringBuilder { DataSource = source, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString();
        var to = new SqliteConnectionStringBuilder { DataSource = temporary, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false }.ToString();
        using (var reading = new SqliteConnection(from))
        using (var writing = new SqliteConnection(to))
        {
            reading.Open();
            using (var wait = reading.CreateCommand())
            {
                wait.CommandText = "PRAGMA busy_timeout=10000";
                wait.ExecuteNonQuery();
            }
            writing.Open();
            reading.BackupDatabase(writing);
            using var journal = writing.CreateCommand();
            journal.CommandText = "PRAGMA journal_mode=DELETE"; // one file, whole, to carry away
            journal.ExecuteNonQuery();
        }
        File.Move(temporary, target, overwrite: true);
    }
}
