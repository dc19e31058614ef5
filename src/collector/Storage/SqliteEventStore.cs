using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Brimble.Collector.Storage;

/// <summary>
/// One SQLite file in WAL mode: one writer connection (the batch writer is its only user) and
/// pooled reader connections, which WAL lets read while the writer commits. synchronous=FULL
/// flushes the log on every commit, so an acknowledged upload survives a crash of the machine,
/// not only of the process. A checkpointer beside the writer copies the log back into the
/// database file so that commits rarely wait for it; the writer itself checkpoints once the log
/// passes <see cref="WalCheckpointPages"/> (between commits, so that the copy catches up and the
/// log starts over from its beginning), and the file is cut back to <see cref="WalKeptBytes"/>.
/// </summary>
public sealed class SqliteEventStore(string path) : IEventStore
{
    private readonly string connectionString = new SqliteConnectionStringBuilder
    {
        DataSource = path,
        Mode = SqliteOpenMode.ReadWriteCreate,
        Pooling = true,
        DefaultTimeout = 30,
    }.ToString();
    private const int WriterCacheKiB = 128 * 1024;
    public const int WalCheckpointPages = 4096;
    public const long WalKeptBytes = 16L * 1024 * 1024;
    private static readonly TimeSpan CheckpointInterval = TimeSpan.FromSeconds(1);
    private SqliteConnection? writer;
    private readonly CancellationTokenSource stopping = new();
    private Task? checkpointer;

    public string Description => $"SQLite {path}";
    public SqlDialect Dialect => SqlDialect.Sqlite;

    public async Task OpenAsync(CancellationToken cancel)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        writer = await Connect(cancel);
        // SQLite opens a file it may not write read-only without a word; uploads would fail one by one later.
        if (SQLitePCL.raw.sqlite3_db_readonly(writer.Handle, "main") == 1)
            throw new SqliteException($"attempt to write a readonly database: {path}", SQLitePCL.raw.SQLITE_READONLY);
        await Pragma(writer, "PRAGMA journal_mode=WAL", cancel);
        // The duplicate key is a hash, so its index takes inserts all over: keep its pages in memory.
        await Pragma(writer, $"PRAGMA cache_size=-{WriterCacheKiB}", cancel);
        await Schema.UpgradeAsync(writer, SqlDialect.Sqlite, (c, t) => StoredEvents.RebuildAsync(c, t, events => { AddRollups((SqliteConnection)c, (SqliteTransaction)t, events); return Task.CompletedTask; }, cancel), cancel);
        await Pragma(writer, $"PRAGMA wal_autocheckpoint={WalCheckpointPages}", cancel);
        await Pragma(writer, $"PRAGMA journal_size_limit={WalKeptBytes}", cancel);
        checkpointer = Task.Run(CheckpointAsync);
    }

    /// <summary>Passive checkpoints never block the writer; they copy what no reader still needs.</summary>
    private async Task CheckpointAsync()
    {
        await using var connection = await Connect(CancellationToken.None);
        using var timer = new PeriodicTimer(CheckpointInterval);
        try
        {
            while (await timer.WaitForNextTickAsync(stopping.Token))
            {
                try
                {
                    await Pragma(connection, "PRAGMA wal_checkpoint(PASSIVE)", stopping.Token);
                }
                catch (SqliteException)
                {
                    // busy or locked: the next tick tries again
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
        try
        {
            await Pragma(connection, "PRAGMA wal_checkpoint(TRUNCATE)", CancellationToken.None);
        }
        catch (SqliteException)
        {
            // a reader still busy: the log is copied at the next start
        }
    }

    public async Task<int[]> WriteAsync(IReadOnlyList<Upload> uploads, DateTimeOffset received, CancellationToken cancel)
    {
        var connection = Writer();
        var stored = new int[uploads.Count];
        var added = new List<IncomingEvent>();
        var refusals = new List<string>();
        await using var transaction = (SqliteTransaction)await connection.BeginTransactionAsync(cancel);
        using (var insert = new SqliteEventInsert(connection, received.ToUnixTimeMilliseconds()))
        {
            for (int u = 0; u < uploads.Count; u++)
            {
                foreach (var e in uploads[u].Events)
                {
                    if (!insert.Insert(e)) continue;
                    stored[u]++;
                    added.Add(e);
                }
                refusals.AddRange(uploads[u].Refusals);
            }
        }
        AddRollups(connection, transaction, added);
        if (refusals.Count > 0)
        {
            int day = (int)(received.ToUnixTimeMilliseconds() / 86_400_000);
            using var statement = new Statement(connection, transaction, $"INSERT INTO refusals ({RollupSql.RefusalColumns}) VALUES ({{0}}) {RollupSql.RefusalUpsert}", 3);
            foreach (var kind in refusals.GroupBy(Rollups.RefusalKind).OrderBy(g => g.Key, StringComparer.Ordinal))
            {
                statement.Set(0, day, kind.Key, (long)kind.Count());
                statement.Run();
            }
        }
        await transaction.CommitAsync(cancel);
        return stored;
    }

    public async Task<long> DeleteDeviceAsync(string udid, CancellationToken cancel)
    {
        var connection = Writer();
        await using var transaction = (SqliteTransaction)await connection.BeginTransactionAsync(cancel);
        long deleted = await StoredEvents.DeleteDeviceAsync(connection, transaction, udid, events =>
        {
            AddCounts(connection, transaction, events, -1);
            return Task.CompletedTask;
        }, cancel);
        await transaction.CommitAsync(cancel);
        return deleted;
    }

    public async Task<long> DeleteBeforeAsync(int day, int limit, CancellationToken cancel)
    {
        var connection = Writer();
        await using var transaction = (SqliteTransaction)await connection.BeginTransactionAsync(cancel);
        long deleted = await StoredEvents.DeleteBeforeAsync(connection, transaction, day, limit, cancel);
        await transaction.CommitAsync(cancel);
        return deleted;
    }

    /// <summary>Everything the new events add to the rollups.</summary>
    private static void AddRollups(SqliteConnection connection, SqliteTransaction transaction, IReadOnlyList<IncomingEvent> added)
    {
        AddCounts(connection, transaction, added, 1);
        var newSessions = new List<SessionGroup>();
        using (var groups = new Statement(connection, transaction, $"INSERT INTO session_groups ({RollupSql.GroupColumns}) VALUES ({{0}}) {RollupSql.GroupInsert}", 7))
            foreach (var g in SessionGroup.Of(added))
            {
                groups.Set(0, g.Sid, g.Test, g.Group, g.Udid, g.Version, g.Day, g.App);
                if (groups.Run() > 0) newSessions.Add(g);
            }
        var newPlayers = new List<Rollups.PlayerGroup>();
        using (var groups = new Statement(connection, transaction, $"INSERT INTO player_groups ({RollupSql.PlayerGroupColumns}) VALUES ({{0}}) {RollupSql.PlayerGroupInsert}", 6))
            foreach (var g in Rollups.PlayerGroups(added))
            {
                groups.Set(0, g.App, g.Test, g.Group, g.Udid, g.Day, g.Version);
                if (groups.Run() > 0) newPlayers.Add(g);
            }
        using (var counts = new Statement(connection, transaction, $"INSERT INTO group_counts ({RollupSql.GroupCountColumns}) VALUES ({{0}}) {RollupSql.GroupCountUpsert}", 9))
            foreach (var c in Rollups.GroupCounts(added, newSessions, newPlayers))
            {
                counts.Set(0, c.Key.Day, c.Key.App, c.Key.Version, c.Key.Test, c.Key.Group, c.Sessions, c.Players, c.Passes, c.Failures);
                counts.Run();
            }
        using (var versions = new Statement(connection, transaction, $"INSERT INTO player_versions ({RollupSql.PlayerVersionColumns}) VALUES ({{0}}) {RollupSql.PlayerVersionInsert}", 4))
            foreach (var v in Rollups.PlayerVersions(added))
            {
                versions.Set(0, v.App, v.Version, v.Udid, v.Day);
                versions.Run();
            }
        using (var sessions = new Statement(connection, transaction, $"INSERT INTO sessions ({RollupSql.SessionColumns}) VALUES ({{0}}) {RollupSql.SessionUpsert}", 11))
            foreach (var s in Rollups.Sessions(added))
            {
                sessions.Set(0, s.Sid, s.App, s.Udid, s.Version, s.Day, s.FirstTime, s.LastTime, s.Events, s.Passes, s.Failures, s.Reached);
                sessions.Run();
            }
        using (var players = new Statement(connection, transaction, $"INSERT INTO players ({RollupSql.PlayerColumns}) VALUES ({{0}}) {RollupSql.PlayerUpsert}", 5))
            foreach (var p in Rollups.Players(added))
            {
                players.Set(0, p.App, p.Udid, p.FirstDay, p.InstallDay, p.Version);
                players.Run();
            }
        using (var days = new Statement(connection, transaction, $"INSERT INTO player_days ({RollupSql.PlayerDayColumns}) VALUES ({{0}}) {RollupSql.PlayerDayInsert}", 4))
            foreach (var d in Rollups.PlayerDays(added))
            {
                days.Set(0, d.App, d.Day, d.Udid, d.Version);
                days.Run();
            }
        var reached = new List<Rollups.PlayerLevel>();
        using (var levels = new Statement(connection, transaction, $"INSERT INTO player_levels ({RollupSql.PlayerLevelColumns}) VALUES ({{0}}) {RollupSql.PlayerLevelInsert}", 6))
            foreach (var l in Rollups.PlayerLevels(added))
            {
                levels.Set(0, l.App, l.Udid, l.LevelId, l.LevelNumber, l.Day, l.Version);
                if (levels.Run() > 0) reached.Add(l);
            }
        using (var counts = new Statement(connection, transaction, $"INSERT INTO level_players ({RollupSql.LevelPlayersColumns}) VALUES ({{0}}) {RollupSql.LevelPlayersUpsert}", 6))
            foreach (var c in Rollups.LevelPlayerCounts(reached))
            {
                counts.Set(0, c.Key.Day, c.Key.App, c.Key.Version, c.Key.LevelId, c.LevelNumber, c.Count);
                counts.Run();
            }
    }

    /// <summary>The counting rollups, which a deletion subtracts from (<paramref name="sign"/> -1).</summary>
    private static void AddCounts(SqliteConnection connection, SqliteTransaction transaction, IReadOnlyList<IncomingEvent> events, int sign)
    {
        using (var days = new Statement(connection, transaction, $"INSERT INTO day_counts ({RollupSql.DayColumns}) VALUES ({{0}}) {RollupSql.DayUpsert}", 5))
            foreach (var d in Rollups.DayCounts(events, sign))
            {
                days.Set(0, d.Key.Day, d.Key.App, d.Key.Version, d.Key.Type, d.Count);
                days.Run();
            }
        using (var levels = new Statement(connection, transaction, $"INSERT INTO level_counts ({RollupSql.LevelColumns}) VALUES ({{0}}) {RollupSql.LevelUpsert}", 9))
            foreach (var c in Rollups.LevelCounts(events, sign))
            {
                levels.Set(0, c.Key.Day, c.Key.App, c.Key.Version, c.Key.Type, c.Key.LevelId, c.LevelNumber, c.Key.Detail, c.Key.Value, c.Count);
                levels.Run();
            }
        using (var logs = new Statement(connection, transaction, $"INSERT INTO log_counts ({RollupSql.LogColumns}) VALUES ({{0}}) {RollupSql.LogUpsert}", 7))
            foreach (var l in Rollups.LogCounts(events, sign))
            {
                logs.Set(0, l.Key.Day, l.Key.App, l.Key.Version, l.Key.LogType, l.Key.Message, l.Count, l.LastTime);
                logs.Run();
            }
    }

    public async Task<DbConnection> OpenReaderAsync(CancellationToken cancel) => await Connect(cancel);

    public async ValueTask DisposeAsync()
    {
        stopping.Cancel();
        if (checkpointer is not null)
        {
            try { await checkpointer; } catch (SqliteException) { }
        }
        if (writer is not null) await writer.DisposeAsync();
        writer = null;
        stopping.Dispose();
    }

    private SqliteConnection Writer() => writer ?? throw new InvalidOperationException("The store is not open.");

    private async Task<SqliteConnection> Connect(CancellationToken cancel)
    {
        var connection = new SqliteConnection(connectionString);
        await connection.OpenAsync(cancel);
        await Pragma(connection, "PRAGMA synchronous=FULL", cancel);
        return connection;
    }

    private static async Task Pragma(SqliteConnection connection, string pragma, CancellationToken cancel)
    {
        await using var command = connection.CreateCommand();
        command.CommandText = pragma;
        await command.ExecuteNonQueryAsync(cancel);
    }

    /// <summary>A prepared statement with positional parameters held by reference (a lookup by name per value costs more than the insert).</summary>
    private sealed class Statement : IDisposable
    {
        private readonly SqliteCommand command;
        private readonly SqliteParameter[] parameters;

        public Statement(SqliteConnection connection, SqliteTransaction transaction, string sqlWithValues, int count)
        {
            command = connection.CreateCommand();
            command.Transaction = transaction;
            parameters = new SqliteParameter[count];
            var names = new string[count];
            for (int i = 0; i < count; i++)
            {
                names[i] = "@p" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
                parameters[i] = command.Parameters.Add(new SqliteParameter { ParameterName = names[i] });
            }
            command.CommandText = string.Format(System.Globalization.CultureInfo.InvariantCulture, sqlWithValues, string.Join(", ", names));
            command.Prepare();
        }

        public void Set(int first, params object?[] values)
        {
            for (int i = 0; i < values.Length; i++) parameters[first + i].Value = values[i] ?? DBNull.Value;
        }

        public int Run() => command.ExecuteNonQuery();

        public void Dispose() => command.Dispose();
    }
}
