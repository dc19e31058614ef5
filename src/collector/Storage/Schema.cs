using System.Data.Common;

namespace Brimble.Collector.Storage;

/// <summary>
/// The tables and indexes, as numbered steps. A database records the last step applied; the
/// collector applies the missing ones at start (under a lock, since several collectors may share
/// one PostgreSQL) and refuses a database written by a newer collector.
/// </summary>
public static class Schema
{
    private const string VersionTable = "collector_schema";
    /// <summary>Held by the collector that upgrades a shared PostgreSQL, so that two never do it at once.</summary>
    private const long PostgresUpgradeLock = 0x42_72_69_6d_62_6c_65;

    /// <summary>Step n upgrades a database from version n to n + 1. {id} and {blob} differ per dialect.</summary>
    private static readonly string[][] Steps =
    [
        [
            """
            CREATE TABLE events (
                id {id},
                received BIGINT NOT NULL,
                day INTEGER NOT NULL,
                type TEXT NOT NULL,
                time BIGINT,
                sid TEXT NOT NULL,
                udid TEXT NOT NULL,
                app_id TEXT,
                version TEXT,
                os TEXT,
                level_id TEXT,
                level_num INTEGER,
                stars INTEGER,
                stage INTEGER,
                dedup_key {blob} NOT NULL,
                body TEXT NOT NULL
            )
            """,
            // The client delivers at least once: the same text from the same session and device is one event.
            "CREATE UNIQUE INDEX ux_events_once ON events (dedup_key)",
            // The latest log events; only those pay for it.
            "CREATE INDEX ix_events_logs ON events (day, time) WHERE type = 'log'",
            """
            CREATE TABLE session_groups (
                sid TEXT NOT NULL,
                test TEXT NOT NULL,
                grp INTEGER NOT NULL,
                udid TEXT NOT NULL,
                version TEXT,
                day INTEGER NOT NULL,
                PRIMARY KEY (sid, test)
            )
            """,
            // Running totals of the level events (see Rollups): the funnel reads these, not the events.
            """
            CREATE TABLE level_counts (
                day INTEGER NOT NULL,
                version TEXT NOT NULL,
                type TEXT NOT NULL,
                level_id TEXT NOT NULL,
                level_num INTEGER,
                stars INTEGER NOT NULL,
                stage INTEGER NOT NULL,
                n BIGINT NOT NULL,
                PRIMARY KEY (day, version, type, level_id, stars, stage)
            )
            """,
            """
            CREATE TABLE day_counts (
                day INTEGER NOT NULL,
                version TEXT NOT NULL,
                type TEXT NOT NULL,
                n BIGINT NOT NULL,
                PRIMARY KEY (day, version, type)
            )
            """,
            """
            CREATE TABLE session_progress (
                sid TEXT NOT NULL PRIMARY KEY,
                version TEXT,
                day INTEGER NOT NULL,
                passes BIGINT NOT NULL,
                failures BIGINT NOT NULL,
                reached INTEGER
            )
            """,
        ],
        // 2: the rest of each event as JSON, no column named after one game's members, the
        // application in every rollup, and the player tables; the rollups are rebuilt from the events.
        [
            "ALTER TABLE events RENAME COLUMN body TO params",
            "{params-type}",
            "ALTER TABLE events DROP COLUMN stars",
            "ALTER TABLE events DROP COLUMN stage",
            "DROP INDEX ix_events_logs",
            // Retention deletes by day, a deletion request by device.
            "CREATE INDEX ix_events_day ON events (day)",
            "CREATE INDEX ix_events_udid ON events (udid)",
            "DROP TABLE level_counts",
            "DROP TABLE day_counts",
            "DROP TABLE session_progress",
            "DROP TABLE session_groups",
            """
            CREATE TABLE day_counts (
                day INTEGER NOT NULL, app_id TEXT NOT NULL, version TEXT NOT NULL, type TEXT NOT NULL, n BIGINT NOT NULL,
                PRIMARY KEY (day, app_id, version, type)
            )
            """,
            """
            CREATE TABLE level_counts (
                day INTEGER NOT NULL, app_id TEXT NOT NULL, version TEXT NOT NULL, type TEXT NOT NULL,
                level_id TEXT NOT NULL, level_num INTEGER, detail TEXT NOT NULL, value INTEGER NOT NULL, n BIGINT NOT NULL,
                PRIMARY KEY (day, app_id, version, type, level_id, detail, value)
            )
            """,
            """
            CREATE TABLE log_counts (
                day INTEGER NOT NULL, app_id TEXT NOT NULL, version TEXT NOT NULL, log_type TEXT NOT NULL, message TEXT NOT NULL,
                n BIGINT NOT NULL, last_time BIGINT,
                PRIMARY KEY (day, app_id, version, log_type, message)
            )
            """,
            """
            CREATE TABLE sessions (
                sid TEXT NOT NULL PRIMARY KEY, app_id TEXT NOT NULL, udid TEXT NOT NULL, version TEXT, day INTEGER NOT NULL,
                first_time BIGINT, last_time BIGINT, events BIGINT NOT NULL, passes BIGINT NOT NULL, failures BIGINT NOT NULL, reached INTEGER
            )
            """,
            // Covers the sessions per day and per version with their length: the index alone is read.
            "CREATE INDEX ix_sessions_day ON sessions (app_id, day, version, first_time, last_time)",
            "CREATE INDEX ix_sessions_udid ON sessions (udid)",
            """
            CREATE TABLE session_groups (
                sid TEXT NOT NULL, test TEXT NOT NULL, grp INTEGER NOT NULL, udid TEXT NOT NULL, version TEXT, day INTEGER NOT NULL, app_id TEXT NOT NULL,
                PRIMARY KEY (sid, test)
            )
            """,
            "CREATE INDEX ix_session_groups_udid ON session_groups (udid)",
            """
            CREATE TABLE players (
                udid TEXT NOT NULL, app_id TEXT NOT NULL, first_day INTEGER NOT NULL, install_day INTEGER, version TEXT NOT NULL,
                PRIMARY KEY (udid, app_id)
            )
            """,
            "CREATE INDEX ix_players_first ON players (app_id, first_day, version)",
            """
            CREATE TABLE player_versions (
                app_id TEXT NOT NULL, version TEXT NOT NULL, udid TEXT NOT NULL, day INTEGER NOT NULL,
                PRIMARY KEY (app_id, version, udid)
            )
            """,
            "CREATE INDEX ix_player_versions_udid ON player_versions (udid)",
            """
            CREATE TABLE player_groups (
                app_id TEXT NOT NULL, test TEXT NOT NULL, grp INTEGER NOT NULL, udid TEXT NOT NULL, day INTEGER NOT NULL, version TEXT NOT NULL,
                PRIMARY KEY (app_id, test, grp, udid)
            )
            """,
            "CREATE INDEX ix_player_groups_udid ON player_groups (udid)",
            """
            CREATE TABLE group_counts (
                day INTEGER NOT NULL, app_id TEXT NOT NULL, version TEXT NOT NULL, test TEXT NOT NULL, grp INTEGER NOT NULL,
                sessions BIGINT NOT NULL, players BIGINT NOT NULL, passes BIGINT NOT NULL, failures BIGINT NOT NULL,
                PRIMARY KEY (day, app_id, version, test, grp)
            )
            """,
            """
            CREATE TABLE player_days (
                app_id TEXT NOT NULL, day INTEGER NOT NULL, udid TEXT NOT NULL, version TEXT NOT NULL,
                PRIMARY KEY (app_id, day, udid)
            )
            """,
            "CREATE INDEX ix_player_days_udid ON player_days (udid)",
            """
            CREATE TABLE player_levels (
                udid TEXT NOT NULL, app_id TEXT NOT NULL, level_id TEXT NOT NULL, level_num INTEGER, day INTEGER NOT NULL, version TEXT NOT NULL,
                PRIMARY KEY (udid, app_id, level_id)
            )
            """,
            """
            CREATE TABLE level_players (
                day INTEGER NOT NULL, app_id TEXT NOT NULL, version TEXT NOT NULL, level_id TEXT NOT NULL, level_num INTEGER, n BIGINT NOT NULL,
                PRIMARY KEY (day, app_id, version, level_id)
            )
            """,
            """
            CREATE TABLE refusals (
                day INTEGER NOT NULL, reason TEXT NOT NULL, n BIGINT NOT NULL,
                PRIMARY KEY (day, reason)
            )
            """,
        ],
        // 3: the duplicate key led by device and session. A hash alone scatters every event of an
        // upload over the whole index, so each commit rewrote a page of it per event; in this order
        // an upload's events sit side by side. The key already holds device and session, so the
        // index refuses exactly what the old one did, and it serves a deletion by device as well.
        [
            "CREATE UNIQUE INDEX ux_events_device_once ON events (udid, sid, dedup_key)",
            "DROP INDEX ux_events_once",
            "DROP INDEX ix_events_udid",
        ],
    ];

    public static int Latest => Steps.Length;
    /// <summary>A database older than this has its rollups rebuilt from its events.</summary>
    private const int RollupsRebuiltAt = 2;

    /// <summary>
    /// Applies the missing steps in one transaction; <paramref name="rebuildRollups"/> runs in it
    /// when a step changed the rollups of a database that already had events.
    /// </summary>
    public static async Task UpgradeAsync(DbConnection connection, SqlDialect dialect, Func<DbConnection, DbTransaction, Task> rebuildRollups, CancellationToken cancel)
    {
        await using var transaction = await connection.BeginTransactionAsync(cancel);
        if (dialect == SqlDialect.Postgres)
            await Execute(connection, transaction, $"SELECT pg_advisory_xact_lock({PostgresUpgradeLock})", cancel);
        await Execute(connection, transaction, $"CREATE TABLE IF NOT EXISTS {VersionTable} (version INTEGER NOT NULL)", cancel);

        await using var read = Command(connection, transaction, $"SELECT COALESCE(MAX(version), 0) FROM {VersionTable}");
        int current = Convert.ToInt32(await read.ExecuteScalarAsync(cancel));
        if (current > Latest)
            throw new InvalidOperationException($"the database is at schema version {current}, newer than this collector's {Latest}: run a newer collector.");

        for (int step = current; step < Latest; step++)
        {
            foreach (var statement in Steps[step])
                await Execute(connection, transaction, Dialect(statement, dialect), cancel);
            await Execute(connection, transaction, $"INSERT INTO {VersionTable} (version) VALUES ({step + 1})", cancel);
        }
        if (current is > 0 and < RollupsRebuiltAt) await rebuildRollups(connection, transaction);
        await transaction.CommitAsync(cancel);
    }

    private static string Dialect(string statement, SqlDialect dialect) => dialect == SqlDialect.Sqlite
        ? statement.Replace("{id}", "INTEGER PRIMARY KEY").Replace("{blob}", "BLOB")
            // SQLite keeps JSON as text and reads it with its JSON functions.
            .Replace("{params-type}", "SELECT 1")
        : statement.Replace("{id}", "BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY").Replace("{blob}", "BYTEA")
            .Replace("{params-type}", "ALTER TABLE events ALTER COLUMN params TYPE jsonb USING params::jsonb");

    private static DbCommand Command(DbConnection connection, DbTransaction transaction, string sql)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        return command;
    }

    private static async Task Execute(DbConnection connection, DbTransaction transaction, string sql, CancellationToken cancel)
    {
        await using var command = Command(connection, transaction, sql);
        await command.ExecuteNonQueryAsync(cancel);
    }
}
