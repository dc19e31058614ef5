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
    private const int WriterCacheKiB = 8 * 1024;
    public const int WalCheckpointPages = 8192;
    public const long WalKeptBytes = 32L * 1024 * 1024;
    private static readonly TimeSpan CheckpointInterval = TimeSpan.FromSeconds(1);
    private SqliteConnection? writer;
    private SqliteStatements? statements;
    private readonly CancellationTokenSource stopping = new();
    private Task? checkpointer;

    public string Description => $"SQLite {path}";
    public SqlDialect Dialect => SqlDialect.Sqlite;
    public int ConcurrentWrites => 1;

    public async Task OpenAsync(CancellationToken cancel)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        writer = await Connect(cancel);
        // SQLite opens a file it may not write read-only without a word; uploads would fail one by one later.
        if (SQLitePCL.raw.sqlite3_db_readonly(writer.Handle, "main") == 1)
            throw new SqliteException($"attempt to write a readonly database: {path}", SQLitePCL.raw.SQLITE_READONLY);
        await Pragma(writer, "PRAGMA journal_mode=WAL", cancel);
        // Enough for the upper levels of the indexes and the pages an upload touches (they lie
        // together, device by device). Not more: the end of every commit walks the page cache
        // (SQLite's truncation of it), and with 128 MB that cost the writer more than the reads it saved.
        await Pragma(writer, $"PRAGMA cache_size=-{WriterCacheKiB}", cancel);
        statements = new SqliteStatements(writer);
        await Schema.UpgradeAsync(writer, SqlDialect.Sqlite, (c, t) => StoredEvents.RebuildAsync(c, t, events => { AddRollups(events); return Task.CompletedTask; }, cancel), cancel);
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
        AddRollups(added);
        if (refusals.Count > 0)
        {
            int day = (int)(received.ToUnixTimeMilliseconds() / 86_400_000);
            foreach (var kind in refusals.GroupBy(Rollups.RefusalKind).OrderBy(g => g.Key, StringComparer.Ordinal))
                Statements().Run(RefusalSql, day, kind.Key, (long)kind.Count());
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
            AddCounts(events, -1);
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

    private static string Insert(string table, string columns, int count, string conflict) => $"INSERT INTO {table} ({columns}) VALUES ({SqliteStatements.Values(count)}) {conflict}";

    private static readonly string GroupSql = Insert("session_groups", RollupSql.GroupColumns, 7, RollupSql.GroupInsert);
    private static readonly string PlayerGroupSql = Insert("player_groups", RollupSql.PlayerGroupColumns, 6, RollupSql.PlayerGroupInsert);
    private static readonly string GroupCountSql = Insert("group_counts", RollupSql.GroupCountColumns, 9, RollupSql.GroupCountUpsert);
    private static readonly string PlayerVersionSql = Insert("player_versions", RollupSql.PlayerVersionColumns, 4, RollupSql.PlayerVersionInsert);
    private static readonly string SessionSql = Insert("sessions", RollupSql.SessionColumns, 11, RollupSql.SessionUpsert);
    private static readonly string PlayerSql = Insert("players", RollupSql.PlayerColumns, 5, RollupSql.PlayerUpsert);
    private static readonly string PlayerDaySql = Insert("player_days", RollupSql.PlayerDayColumns, 4, RollupSql.PlayerDayInsert);
    private static readonly string PlayerLevelSql = Insert("player_levels", RollupSql.PlayerLevelColumns, 6, RollupSql.PlayerLevelInsert);
    private static readonly string LevelPlayersSql = Insert("level_players", RollupSql.LevelPlayersColumns, 6, RollupSql.LevelPlayersUpsert);
    private static readonly string DaySql = Insert("day_counts", RollupSql.DayColumns, 5, RollupSql.DayUpsert);
    private static readonly string LevelSql = Insert("level_counts", RollupSql.LevelColumns, 9, RollupSql.LevelUpsert);
    private static readonly string LogSql = Insert("log_counts", RollupSql.LogColumns, 7, RollupSql.LogUpsert);
    private static readonly string RefusalSql = Insert("refusals", RollupSql.RefusalColumns, 3, RollupSql.RefusalUpsert);

    /// <summary>Everything the new events add to the rollups.</summary>
    private void AddRollups(IReadOnlyList<IncomingEvent> added)
    {
        var run = Statements();
        AddCounts(added, 1);
        var newSessions = new List<SessionGroup>();
        foreach (var g in SessionGroup.Of(added))
            if (run.Run(GroupSql, g.Sid, g.Test, g.Group, g.Udid, g.Version, g.Day, g.App) > 0) newSessions.Add(g);
        var newPlayers = new List<Rollups.PlayerGroup>();
        foreach (var g in Rollups.PlayerGroups(added))
            if (run.Run(PlayerGroupSql, g.App, g.Test, g.Group, g.Udid, g.Day, g.Version) > 0) newPlayers.Add(g);
        foreach (var c in Rollups.GroupCounts(added, newSessions, newPlayers))
            run.Run(GroupCountSql, c.Key.Day, c.Key.App, c.Key.Version, c.Key.Test, c.Key.Group, c.Sessions, c.Players, c.Passes, c.Failures);
        foreach (var v in Rollups.PlayerVersions(added))
            run.Run(PlayerVersionSql, v.App, v.Version, v.Udid, v.Day);
        foreach (var x in Rollups.Sessions(added))
            run.Run(SessionSql, x.Sid, x.App, x.Udid, x.Version, x.Day, x.FirstTime, x.LastTime, x.Events, x.Passes, x.Failures, x.Reached);
        foreach (var p in Rollups.Players(added))
            run.Run(PlayerSql, p.App, p.Udid, p.FirstDay, p.InstallDay, p.Version);
        foreach (var d in Rollups.PlayerDays(added))
            run.Run(PlayerDaySql, d.App, d.Day, d.Udid, d.Version);
        var reached = new List<Rollups.PlayerLevel>();
        foreach (var l in Rollups.PlayerLevels(added))
            if (run.Run(PlayerLevelSql, l.App, l.Udid, l.LevelId, l.LevelNumber, l.Day, l.Version) > 0) reached.Add(l);
        foreach (var c in Rollups.LevelPlayerCounts(reached))
            run.Run(LevelPlayersSql, c.Key.Day, c.Key.App, c.Key.Version, c.Key.LevelId, c.LevelNumber, c.Count);
    }

    /// <summary>The counting rollups, which a deletion subtracts from (<paramref name="sign"/> -1).</summary>
    private void AddCounts(IReadOnlyList<IncomingEvent> events, int sign)
    {
        var run = Statements();
        foreach (var d in Rollups.DayCounts(events, sign))
            run.Run(DaySql, d.Key.Day, d.Key.App, d.Key.Version, d.Key.Type, d.Count);
        foreach (var c in Rollups.LevelCounts(events, sign))
            run.Run(LevelSql, c.Key.Day, c.Key.App, c.Key.Version, c.Key.Type, c.Key.LevelId, c.LevelNumber, c.Key.Detail, c.Key.Value, c.Count);
        foreach (var l in Rollups.LogCounts(events, sign))
            run.Run(LogSql, l.Key.Day, l.Key.App, l.Key.Version, l.Key.LogType, l.Key.Message, l.Count, l.LastTime);
    }

    private SqliteStatements Statements() => statements ?? throw new InvalidOperationException("The store is not open.");

    public async Task<DbConnection> OpenReaderAsync(CancellationToken cancel) => await Connect(cancel);

    public async ValueTask DisposeAsync()
    {
        stopping.Cancel();
        if (checkpointer is not null)
        {
            try { await checkpointer; } catch (SqliteException) { }
        }
        statements?.Dispose();
        statements = null;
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
}
