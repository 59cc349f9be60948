using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Yuffo.Server.Data;

/// <summary>
/// The server's database: SQLite in the data folder by default, PostgreSQL when a connection string is given (for
/// several servers behind one load balancer). Every statement takes its values as parameters, never in its text.
/// </summary>
public sealed class Database : IAsyncDisposable
{
    private readonly DbDataSource _source;

    private Database(DbDataSource source, bool postgres, string where)
    {
        _source = source;
        IsPostgres = postgres;
        Where = where;
    }

    public bool IsPostgres { get; }

    /// <summary>Where the data lives, for the log: the SQLite file, or the PostgreSQL host and database (never the password).</summary>
    public string Where { get; }

    public static Database Sqlite(string file)
    {
        var builder = new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = true, DefaultTimeout = 30 };
        return new Database(new SqliteSource(builder.ConnectionString), false, file);
    }

    public static Database Postgres(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        // the same few statements all day: planned once per connection, not once per request
        if (!connectionString.Contains("Max Auto Prepare", StringComparison.OrdinalIgnoreCase)) builder.MaxAutoPrepare = 64;
        // the server sets nothing on a connection it would have to undo: no reset round trip each time one goes back to the pool
        if (!connectionString.Contains("No Reset On Close", StringComparison.OrdinalIgnoreCase)) builder.NoResetOnClose = true;
        return new Database(NpgsqlDataSource.Create(builder), true, $"PostgreSQL database {builder.Database} on {builder.Host}:{builder.Port}");
    }

    public async Task<DbConnection> OpenAsync(CancellationToken cancel = default)
    {
        var connection = await _source.OpenConnectionAsync(cancel);
        if (!IsPostgres)
        {
            // several requests write at once: readers never wait for the writer, a writer waits its turn
            await using var pragma = connection.CreateCommand();
            pragma.CommandText = "PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL; PRAGMA busy_timeout=10000; PRAGMA foreign_keys=ON;";
            await pragma.ExecuteNonQueryAsync(cancel);
        }
        return connection;
    }

    /// <summary>The SQL of both engines from one text: {id} an identity key, {blob} bytes.</summary>
    public string Sql(string text) => text
        .Replace("{id}", IsPostgres ? "BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY" : "INTEGER PRIMARY KEY AUTOINCREMENT")
        .Replace("{blob}", IsPostgres ? "BYTEA" : "BLOB");

    public async ValueTask DisposeAsync()
    {
        await _source.DisposeAsync();
        // SQLite's pool outlives the source: let the file go when the server stops
        if (!IsPostgres) SqliteConnection.ClearPool(new SqliteConnection(_source.ConnectionString));
    }

    // Microsoft.Data.Sqlite has no data source of its own: connections from its pool, by one connection string
    private sealed class SqliteSource(string connectionString) : DbDataSource
    {
        public override string ConnectionString => connectionString;
        protected override DbConnection CreateDbConnection() => new SqliteConnection(connectionString);
    }
}

/// <summary>Statements with named parameters (@name), the same text on both engines.</summary>
public static class Statements
{
    public static DbCommand Command(this DbConnection connection, string sql, params (string Name, object? Value)[] values) =>
        Command(connection, null, sql, values);

    public static DbCommand Command(this DbConnection connection, DbTransaction? transaction, string sql, params (string Name, object? Value)[] values)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        foreach (var (name, value) in values)
        {
            var p = command.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            command.Parameters.Add(p);
        }
        return command;
    }

    public static Task<int> ExecuteAsync(this DbConnection connection, string sql, params (string, object?)[] values) =>
        ExecuteAsync(connection, null, sql, values);

    public static async Task<int> ExecuteAsync(this DbConnection connection, DbTransaction? transaction, string sql, params (string, object?)[] values)
    {
        await using var command = connection.Command(transaction, sql, values);
        return await command.ExecuteNonQueryAsync();
    }

    public static Task<T?> ScalarAsync<T>(this DbConnection connection, string sql, params (string, object?)[] values) =>
        ScalarAsync<T>(connection, null, sql, values);

    public static async Task<T?> ScalarAsync<T>(this DbConnection connection, DbTransaction? transaction, string sql, params (string, object?)[] values)
    {
        await using var command = connection.Command(transaction, sql, values);
        var result = await command.ExecuteScalarAsync();
        if (result is null or DBNull) return default;
        var type = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        return (T)Convert.ChangeType(result, type, System.Globalization.CultureInfo.InvariantCulture);
    }
}
