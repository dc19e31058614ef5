using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Brimble.Collector.Storage;

/// <summary>
/// One SQLite file in WAL mode: one writer connection (the batch writer is its only user) and
/// pooled reader connections, which WAL lets read while the writer commits. synchronous=FULL
/// flushes the log on every commit, so an acknowledged upload survives a crash of the machine,
/// not only of the process. The log is copied back into the database file by a checkpointer of
/// its own, beside the writer, so that no commit waits for that copy and its flush.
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
    private static readonly TimeSpan CheckpointInterval = TimeSpan.FromSeconds(1);
    private SqliteConnection? writer;
    private readonly CancellationTokenSource stopping = new();
    private Task? checkpointer;

    public string Description => $"SQLite {path}";

    public async Task OpenAsync(CancellationToken cancel)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        writer = await Connect(cancel);
        await Pragma(writer, "PRAGMA journal_mode=WAL", cancel);
        // The duplicate key is a hash, so its index takes inserts all over: keep its pages in memory.
        await Pragma(writer, $"PRAGMA cache_size=-{WriterCacheKiB}", cancel);
        await Schema.UpgradeAsync(writer, SqlDialect.Sqlite, cancel);
        await Pragma(writer, "PRAGMA wal_autocheckpoint=0", cancel);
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
        await Pragma(connection, "PRAGMA wal_checkpoint(TRUNCATE)", CancellationToken.None);
    }

    public async Task<int[]> WriteAsync(IReadOnlyList<IReadOnlyList<IncomingEvent>> uploads, DateTimeOffset received, CancellationToken cancel)
    {
        var connection = writer ?? throw new InvalidOperationException("The store is not open.");
        var stored = new int[uploads.Count];
        var added = new List<IncomingEvent>();
        await using var transaction = (SqliteTransaction)await connection.BeginTransactionAsync(cancel);

        using (var insert = new SqliteEventInsert(connection, received.ToUnixTimeMilliseconds()))
        {
            for (int u = 0; u < uploads.Count; u++)
                foreach (var e in uploads[u])
                {
                    if (!insert.Insert(e)) continue;
                    stored[u]++;
                    added.Add(e);
                }
        }
        using (var groups = new Statement(connection, transaction, $"INSERT INTO session_groups ({RollupSql.GroupColumns}) VALUES ({{0}}) {RollupSql.GroupInsert}", 6))
            foreach (var g in SessionGroup.Of(added))
            {
                groups.Set(0, g.Sid, g.Test, g.Group, g.Udid, g.Version, g.Day);
                groups.Run();
            }
        using (var levels = new Statement(connection, transaction, $"INSERT INTO level_counts ({RollupSql.LevelColumns}) VALUES ({{0}}) {RollupSql.LevelUpsert}", 8))
            foreach (var c in Rollups.LevelCounts(added))
            {
                levels.Set(0, c.Key.Day, c.Key.Version, c.Key.Type, c.Key.LevelId, c.LevelNumber, c.Key.Stars, c.Key.Stage, c.Count);
                levels.Run();
            }
        using (var days = new Statement(connection, transaction, $"INSERT INTO day_counts ({RollupSql.DayColumns}) VALUES ({{0}}) {RollupSql.DayUpsert}", 4))
            foreach (var d in Rollups.DayCounts(added))
            {
                days.Set(0, d.Key.Day, d.Key.Version, d.Key.Type, d.Count);
                days.Run();
            }
        using (var sessions = new Statement(connection, transaction, $"INSERT INTO session_progress ({RollupSql.SessionColumns}) VALUES ({{0}}) {RollupSql.SessionUpsert}", 6))
            foreach (var p in Rollups.Sessions(added))
            {
                sessions.Set(0, p.Sid, p.Version, p.Day, p.Passes, p.Failures, p.Reached);
                sessions.Run();
            }
        await transaction.CommitAsync(cancel);
        return stored;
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

        public SqliteParameter this[int index] => parameters[index];

        public void Set(int first, params object?[] values)
        {
            for (int i = 0; i < values.Length; i++) parameters[first + i].Value = values[i] ?? DBNull.Value;
        }

        public int Run() => command.ExecuteNonQuery();

        public void Dispose() => command.Dispose();
    }
}
