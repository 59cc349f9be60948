/*
 * Brings a database of either engine from whatever schema version it holds to the newest in the
 * step list. RunAsync works on one connection in one transaction: it takes its turn, reads the
 * recorded versions, refuses a schema newer than it knows, then runs each missing step's SQL, the
 * code tied to that step, and the record of it. Only the commit at the end makes this last, so a
 * failure part way leaves the schema as it was. Latest, the last step's version, is also what the
 * readiness check compares the database with, so the steps must stay in ascending order.
 */
using System.Data.Common;

namespace Yuffo.Server.Data;

/// <summary>
/// The schema, made and brought up to date by the server itself on start: each step runs once, in order, recorded
/// in schema_migrations. Servers starting together on one PostgreSQL take turns (an advisory lock), so a step never
/// runs twice.
/// </summary>
public static class Migrations
{
    /// <summary>
    /// Servers sharing one PostgreSQL must ask for the same number, since an advisory lock holds
    /// back only those who ask for the same key. A server with another key would migrate alongside
    /// this one.
    /// </summary>
    private const long LockKey = 0x59756666_6f4d6967; // held only while migrating

    /// <summary>The steps; append new ones, never change one that has shipped.</summary>
    public static readonly (int Version, string What, string Sql)[] Steps =
    [
        (1, "players and the nonces of their requests", """
            CREATE TABLE players (
                id {id},
                name TEXT NOT NULL,
                name_key TEXT NOT NULL UNIQUE,
                public_key {blob} NOT NULL UNIQUE,
                created_ms BIGINT NOT NULL);
            CREATE TABLE nonces (
                player_id BIGINT NOT NULL,
                nonce TEXT NOT NULL,
                seen_ms BIGINT NOT NULL,
                PRIMARY KEY (player_id, nonce));
            CREATE INDEX nonces_seen ON nonces (seen_ms);
            """),
        (2, "submitted scores with their replays, checked; each player's best", """
            CREATE TABLE submissions (
                id {id},
                player_id BIGINT NOT NULL REFERENCES players (id),
                claimed INTEGER,
                score INTEGER,
                accepted INTEGER NOT NULL,
                reason TEXT,
                replay_hash TEXT NOT NULL,
                replay {blob} NOT NULL,
                received_ms BIGINT NOT NULL,
                checked_ms BIGINT NOT NULL);
            CREATE UNIQUE INDEX submissions_one_accepted_replay ON submissions (replay_hash) WHERE accepted = 1;
            CREATE INDEX submissions_rejected ON submissions (accepted, received_ms);
            CREATE TABLE best (
                player_id BIGINT PRIMARY KEY REFERENCES players (id),
                score INTEGER NOT NULL,
                achieved_ms BIGINT NOT NULL,
                submission_id BIGINT NOT NULL);
            CREATE INDEX best_ranked ON best (score DESC, achieved_ms, player_id);
            """),
        (3, "friends added by name, achievements earned", """
            CREATE TABLE friends (
                player_id BIGINT NOT NULL REFERENCES players (id),
                friend_id BIGINT NOT NULL REFERENCES players (id),
                added_ms BIGINT NOT NULL,
                PRIMARY KEY (player_id, friend_id));
            CREATE TABLE achievements (
                player_id BIGINT NOT NULL REFERENCES players (id),
                achievement TEXT NOT NULL,
                earned_ms BIGINT NOT NULL,
                PRIMARY KEY (player_id, achievement));
            """),
        (4, "the queue of runs to check, the players on each best score, refusals known again by their run", """
            CREATE TABLE check_jobs (
                id {id},
                player_id BIGINT NOT NULL REFERENCES players (id),
                run_id TEXT NOT NULL,
                replay {blob} NOT NULL,
                claimed INTEGER NOT NULL,
                received_ms BIGINT NOT NULL,
                state TEXT NOT NULL,
                taken_by TEXT,
                lease_ms BIGINT,
                attempts INTEGER NOT NULL,
                outcome TEXT,
                score INTEGER,
                reason TEXT,
                done_ms BIGINT);
            CREATE UNIQUE INDEX check_jobs_one_per_player ON check_jobs (player_id) WHERE state <> 'done';
            CREATE INDEX check_jobs_by_state ON check_jobs (state, id);
            CREATE TABLE best_counts (
                score INTEGER PRIMARY KEY,
                players BIGINT NOT NULL);
            INSERT INTO best_counts (score, players) SELECT score, COUNT(*) FROM best GROUP BY score;
            ALTER TABLE submissions ADD COLUMN remembered INTEGER NOT NULL DEFAULT 0;
            ALTER TABLE submissions ADD COLUMN kept_bytes BIGINT NOT NULL DEFAULT 0;
            UPDATE submissions SET kept_bytes = LENGTH(replay) WHERE accepted = 0;
            CREATE INDEX submissions_by_run ON submissions (replay_hash);
            CREATE INDEX submissions_refused_by_player ON submissions (player_id) WHERE accepted = 0;
            """),
        (5, "names keyed by their case folded form and known by their confusable skeleton", """
            ALTER TABLE players ADD COLUMN name_skeleton TEXT;
            ALTER TABLE players ADD COLUMN name_look TEXT;
            CREATE INDEX players_by_skeleton ON players (name_skeleton);
            CREATE INDEX players_by_look ON players (name_look);
            """),
        (6, "a board a day: each player's best at the day's daily run, the players on each of its scores; a run ranks once a board", """
            CREATE TABLE daily_best (
                day INTEGER NOT NULL,
                player_id BIGINT NOT NULL REFERENCES players (id),
                score INTEGER NOT NULL,
                achieved_ms BIGINT NOT NULL,
                submission_id BIGINT NOT NULL,
                PRIMARY KEY (day, player_id));
            CREATE INDEX daily_best_ranked ON daily_best (day, score DESC, achieved_ms, player_id);
            CREATE TABLE daily_counts (
                day INTEGER NOT NULL,
                score INTEGER NOT NULL,
                players BIGINT NOT NULL,
                PRIMARY KEY (day, score));
            ALTER TABLE submissions ADD COLUMN board TEXT NOT NULL DEFAULT '';
            ALTER TABLE check_jobs ADD COLUMN board TEXT NOT NULL DEFAULT '';
            DROP INDEX submissions_one_accepted_replay;
            CREATE UNIQUE INDEX submissions_one_accepted_run_a_board ON submissions (board, replay_hash) WHERE accepted = 1;
            """),
        (7, "a player's accepted runs, newest first, for their public page", """
            CREATE INDEX submissions_accepted_by_player ON submissions (player_id, id) WHERE accepted = 1;
            """),
        (8, "a log of raised bests on the game's board that every server's ranking in memory follows", """
            CREATE TABLE best_log (
                id {id},
                player_id BIGINT NOT NULL,
                score INTEGER NOT NULL,
                achieved_ms BIGINT NOT NULL);
            CREATE INDEX best_log_by_time ON best_log (achieved_ms);
            """),
    ];

    /// <summary>What a step needs done in code after its SQL: the names' keys and skeletons, from the server's own Unicode tables.</summary>
    private static readonly Dictionary<int, Func<DbConnection, DbTransaction, ILogger, Task>> Afterwards = new() { [5] = NamesAgain };

    /// <summary>
    /// Taken from the end of the list, not by searching it, so it is right only while the highest
    /// version stands last. With the steps above it is 8.
    /// </summary>
    public static int Latest => Steps[^1].Version;

    /// <summary>Applies the steps not yet applied; returns how many it applied.</summary>
    public static async Task<int> RunAsync(Database db, ILogger log, CancellationToken cancel = default)
    {
        await using var connection = await db.OpenAsync(cancel);
        // One transaction covers the whole run, not one for each step: if step 7 fails after step
        // 6 went through, disposing the uncommitted transaction undoes both, and the next start
        // begins again from the versions recorded before.
        await using var transaction = await connection.BeginTransactionAsync(cancel); // SQLite: taken at once, so one migrator at a time
        // Waits until no other migrator holds the lock, which ends by itself with the transaction,
        // on commit or rollback. It comes before the versions are read, so a server that waited
        // sees the rows the first one committed and skips those steps.
        if (db.IsPostgres) await Run(connection, transaction, "SELECT pg_advisory_xact_lock(@key)", ("@key", LockKey));
        // Made outside the numbered steps because the applied versions are read next, and on a new
        // database that must give no rows, not an error.
        await Run(connection, transaction, "CREATE TABLE IF NOT EXISTS schema_migrations (version INTEGER PRIMARY KEY, what TEXT NOT NULL, applied_ms BIGINT NOT NULL)");
        var applied = new HashSet<int>();
        // The reader is closed before any step runs, as the PostgreSQL driver allows only one open
        // reader on a connection. Convert takes the version as either engine hands it over: SQLite
        // gives a 64-bit integer, PostgreSQL a 32-bit one.
        await using (var read = connection.Command(transaction, "SELECT version FROM schema_migrations"))
        await using (var rows = await read.ExecuteReaderAsync(cancel))
            while (await rows.ReadAsync(cancel)) applied.Add(Convert.ToInt32(rows.GetValue(0)));
        // Max throws on an empty set, so a new database counts as version 0.
        int newer = applied.Count == 0 ? 0 : applied.Max();
        // Checked before any step, so a server whose last step is 8 changes nothing in a database
        // at 9. An equal version passes.
        if (newer > Latest)
            throw new InvalidOperationException($"the database has schema version {newer}, newer than this server's {Latest}: run a newer server");
        int count = 0;
        foreach (var (version, what, sql) in Steps)
        {
            // Looks up each version by itself, not against the highest: with 1 to 5 recorded,
            // steps 6, 7 and 8 run and the method returns 3.
            if (applied.Contains(version)) continue;
            await Run(connection, transaction, db.Sql(sql));
            // Comes after the step's SQL because it fills columns that SQL has just added, and
            // before the record, so step 5 is not recorded with its names undone.
            if (Afterwards.TryGetValue(version, out var more)) await more(connection, transaction, log);
            await Run(connection, transaction, "INSERT INTO schema_migrations (version, what, applied_ms) VALUES (@v, @w, @t)",
                      ("@v", version), ("@w", what), ("@t", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
            log.LogInformation("Schema step {Version} applied: {What}", version, what);
            count++;
        }
        await transaction.CommitAsync(cancel);
        return count;
    }

    /// <summary>
    /// Gives each player already in the table the key, skeleton and look their stored name has
    /// under the current rules. It goes in order of id, so when two names move to the same free
    /// key, the lower id gets it.
    /// </summary>
    private static async Task NamesAgain(DbConnection connection, DbTransaction transaction, ILogger log)
    {
        // Read whole into memory first: the updates need the connection free of an open reader,
        // and a clash can be seen only once all the old keys are known.
        var players = new List<(long Id, string Name, string Key)>();
        await using (var read = connection.Command(transaction, "SELECT id, name, name_key FROM players ORDER BY id"))
        await using (var rows = await read.ExecuteReaderAsync())
            while (await rows.ReadAsync()) players.Add((Convert.ToInt64(rows.GetValue(0)), rows.GetString(1), rows.GetString(2)));
        // Starts with every old key and only grows, so a key one player gives up stays taken for
        // this run. Each update therefore keeps to the UNIQUE rule on name_key, whichever players
        // have been rewritten so far.
        var keys = players.Select(p => p.Key).ToHashSet();
        foreach (var (id, name, oldKey) in players)
        {
            var (checkedName, _) = Players.PlayerNames.Check(name);
            // A name the check gives no result for keeps its old key, and its skeleton and look
            // are written as NULL.
            string key = checkedName?.Key ?? oldKey;
            // The comparison comes first because an unchanged key is already in the set, and Add
            // would report it as a clash. If ids 3 and 7 both move to the free key "x", 3 adds it,
            // and 7 finds it there, logs and keeps its old key.
            if (key != oldKey && !keys.Add(key))
            {
                log.LogWarning("Player {Id}'s name {Name} keeps its old key: another player's name is the same under the new rules", id, name);
                key = oldKey;
            }
            // Skeleton and look follow the current rules even for a player whose key could not
            // move. Neither column is unique, so players may share them.
            await Run(connection, transaction, "UPDATE players SET name_key = @k, name_skeleton = @s, name_look = @l WHERE id = @id",
                      ("@k", key), ("@s", checkedName?.Skeleton), ("@l", checkedName?.Look), ("@id", id));
        }
    }

    /// <summary>
    /// Hands the transaction to each command, which SQLite's provider demands while one is open on
    /// the connection. The count of rows is dropped, so a failure shows only as an exception, which
    /// ends the run.
    /// </summary>
    private static async Task Run(DbConnection connection, DbTransaction transaction, string sql, params (string, object?)[] values)
    {
        await using var command = connection.Command(transaction, sql, values);
        await command.ExecuteNonQueryAsync();
    }
}
