using System.Data.Common;
using Npgsql;
using NpgsqlTypes;

namespace Brimble.Collector.Storage;

/// <summary>
/// A PostgreSQL shared by one or more collectors. A commit takes two round trips: one INSERT of
/// column arrays (unnest) per upload, which returns the keys of the events that were new, then the
/// rollups of those events; the commit waits for the server's flush (synchronous_commit as the
/// server has it, on by default). Rollup rows are written in key order, so that two collectors
/// updating the same rows lock them in the same order.
/// </summary>
public sealed class PostgresEventStore(string connectionString) : IEventStore
{
    private static readonly string InsertEvents = $"""
        INSERT INTO events ({RollupSql.EventColumns})
        SELECT @received, * FROM unnest(@day, @type, @time, @sid, @udid, @app_id, @version, @os, @level_id, @level_num, @stars, @stage, @dedup_key, @body)
        {RollupSql.EventInsert}
        RETURNING dedup_key
        """;
    private static readonly string InsertGroups = $"""
        INSERT INTO session_groups ({RollupSql.GroupColumns})
        SELECT * FROM unnest(@sid, @test, @grp, @udid, @version, @day)
        {RollupSql.GroupInsert}
        """;
    private static readonly string UpsertLevels = $"""
        INSERT INTO level_counts ({RollupSql.LevelColumns})
        SELECT * FROM unnest(@day, @version, @type, @level_id, @level_num, @stars, @stage, @n)
        {RollupSql.LevelUpsert}
        """;
    private static readonly string UpsertDays = $"""
        INSERT INTO day_counts ({RollupSql.DayColumns})
        SELECT * FROM unnest(@day, @version, @type, @n)
        {RollupSql.DayUpsert}
        """;
    private static readonly string UpsertSessions = $"""
        INSERT INTO session_progress ({RollupSql.SessionColumns})
        SELECT * FROM unnest(@sid, @version, @day, @passes, @failures, @reached)
        {RollupSql.SessionUpsert}
        """;

    private readonly NpgsqlDataSource source = NpgsqlDataSource.Create(connectionString);

    public string Description
    {
        get
        {
            var b = new NpgsqlConnectionStringBuilder(connectionString);
            return $"PostgreSQL {b.Host}:{b.Port}/{b.Database}";
        }
    }

    public async Task OpenAsync(CancellationToken cancel)
    {
        await using var connection = await source.OpenConnectionAsync(cancel);
        await Schema.UpgradeAsync(connection, SqlDialect.Postgres, cancel);
    }

    public async Task<int[]> WriteAsync(IReadOnlyList<IReadOnlyList<IncomingEvent>> uploads, DateTimeOffset received, CancellationToken cancel)
    {
        await using var connection = await source.OpenConnectionAsync(cancel);
        await using var transaction = await connection.BeginTransactionAsync(cancel);

        var newKeys = new HashSet<byte[]>(ByteArrayComparer.Instance);
        var stored = new int[uploads.Count];
        await using (var batch = new NpgsqlBatch(connection, transaction))
        {
            long stamp = received.ToUnixTimeMilliseconds();
            foreach (var upload in uploads) batch.BatchCommands.Add(EventsCommand(upload, stamp));
            await using var reader = await batch.ExecuteReaderAsync(cancel);
            for (int u = 0; u < uploads.Count; u++)
            {
                if (u > 0) await reader.NextResultAsync(cancel);
                while (await reader.ReadAsync(cancel))
                {
                    newKeys.Add((byte[])reader.GetValue(0));
                    stored[u]++;
                }
            }
        }

        var added = uploads.SelectMany(u => u).Where(e => newKeys.Remove(e.DedupKey)).ToList();
        await using (var rollups = new NpgsqlBatch(connection, transaction))
        {
            var groups = SessionGroup.Of(added);
            if (groups.Count > 0) rollups.BatchCommands.Add(GroupsCommand(groups));
            var levels = Rollups.LevelCounts(added);
            if (levels.Count > 0) rollups.BatchCommands.Add(LevelsCommand(levels));
            var days = Rollups.DayCounts(added);
            if (days.Count > 0) rollups.BatchCommands.Add(DaysCommand(days));
            var sessions = Rollups.Sessions(added);
            if (sessions.Count > 0) rollups.BatchCommands.Add(SessionsCommand(sessions));
            if (rollups.BatchCommands.Count > 0) await rollups.ExecuteNonQueryAsync(cancel);
        }
        await transaction.CommitAsync(cancel);
        return stored;
    }

    public async Task<DbConnection> OpenReaderAsync(CancellationToken cancel) => await source.OpenConnectionAsync(cancel);

    public ValueTask DisposeAsync() => source.DisposeAsync();

    private static NpgsqlBatchCommand EventsCommand(IReadOnlyList<IncomingEvent> events, long received)
    {
        var c = new NpgsqlBatchCommand(InsertEvents);
        c.Parameters.AddWithValue("received", received);
        c.Parameters.Add(Array("day", NpgsqlDbType.Integer, events, e => e.Day));
        c.Parameters.Add(Array("type", NpgsqlDbType.Text, events, e => e.Type));
        c.Parameters.Add(Array("time", NpgsqlDbType.Bigint, events, e => e.Time));
        c.Parameters.Add(Array("sid", NpgsqlDbType.Text, events, e => e.Sid));
        c.Parameters.Add(Array("udid", NpgsqlDbType.Text, events, e => e.Udid));
        c.Parameters.Add(Array("app_id", NpgsqlDbType.Text, events, e => e.AppId));
        c.Parameters.Add(Array("version", NpgsqlDbType.Text, events, e => e.Version));
        c.Parameters.Add(Array("os", NpgsqlDbType.Text, events, e => e.Os));
        c.Parameters.Add(Array("level_id", NpgsqlDbType.Text, events, e => e.LevelId));
        c.Parameters.Add(Array("level_num", NpgsqlDbType.Integer, events, e => e.LevelNumber));
        c.Parameters.Add(Array("stars", NpgsqlDbType.Integer, events, e => e.Stars));
        c.Parameters.Add(Array("stage", NpgsqlDbType.Integer, events, e => e.Stage));
        c.Parameters.Add(Array("dedup_key", NpgsqlDbType.Bytea, events, e => e.DedupKey));
        c.Parameters.Add(Array("body", NpgsqlDbType.Text, events, e => e.Text));
        return c;
    }

    private static NpgsqlBatchCommand GroupsCommand(List<SessionGroup> groups)
    {
        var c = new NpgsqlBatchCommand(InsertGroups);
        c.Parameters.Add(Array("sid", NpgsqlDbType.Text, groups, g => g.Sid));
        c.Parameters.Add(Array("test", NpgsqlDbType.Text, groups, g => g.Test));
        c.Parameters.Add(Array("grp", NpgsqlDbType.Integer, groups, g => g.Group));
        c.Parameters.Add(Array("udid", NpgsqlDbType.Text, groups, g => g.Udid));
        c.Parameters.Add(Array("version", NpgsqlDbType.Text, groups, g => g.Version));
        c.Parameters.Add(Array("day", NpgsqlDbType.Integer, groups, g => g.Day));
        return c;
    }

    private static NpgsqlBatchCommand LevelsCommand(List<Rollups.LevelCount> counts)
    {
        var c = new NpgsqlBatchCommand(UpsertLevels);
        c.Parameters.Add(Array("day", NpgsqlDbType.Integer, counts, l => l.Key.Day));
        c.Parameters.Add(Array("version", NpgsqlDbType.Text, counts, l => l.Key.Version));
        c.Parameters.Add(Array("type", NpgsqlDbType.Text, counts, l => l.Key.Type));
        c.Parameters.Add(Array("level_id", NpgsqlDbType.Text, counts, l => l.Key.LevelId));
        c.Parameters.Add(Array("level_num", NpgsqlDbType.Integer, counts, l => l.LevelNumber));
        c.Parameters.Add(Array("stars", NpgsqlDbType.Integer, counts, l => l.Key.Stars));
        c.Parameters.Add(Array("stage", NpgsqlDbType.Integer, counts, l => l.Key.Stage));
        c.Parameters.Add(Array("n", NpgsqlDbType.Bigint, counts, l => l.Count));
        return c;
    }

    private static NpgsqlBatchCommand DaysCommand(List<Rollups.DayCount> counts)
    {
        var c = new NpgsqlBatchCommand(UpsertDays);
        c.Parameters.Add(Array("day", NpgsqlDbType.Integer, counts, d => d.Key.Day));
        c.Parameters.Add(Array("version", NpgsqlDbType.Text, counts, d => d.Key.Version));
        c.Parameters.Add(Array("type", NpgsqlDbType.Text, counts, d => d.Key.Type));
        c.Parameters.Add(Array("n", NpgsqlDbType.Bigint, counts, d => d.Count));
        return c;
    }

    private static NpgsqlBatchCommand SessionsCommand(List<Rollups.SessionProgress> sessions)
    {
        var c = new NpgsqlBatchCommand(UpsertSessions);
        c.Parameters.Add(Array("sid", NpgsqlDbType.Text, sessions, s => s.Sid));
        c.Parameters.Add(Array("version", NpgsqlDbType.Text, sessions, s => s.Version));
        c.Parameters.Add(Array("day", NpgsqlDbType.Integer, sessions, s => s.Day));
        c.Parameters.Add(Array("passes", NpgsqlDbType.Bigint, sessions, s => s.Passes));
        c.Parameters.Add(Array("failures", NpgsqlDbType.Bigint, sessions, s => s.Failures));
        c.Parameters.Add(Array("reached", NpgsqlDbType.Integer, sessions, s => s.Reached));
        return c;
    }

    private static NpgsqlParameter Array<TItem, TValue>(string name, NpgsqlDbType type, IReadOnlyList<TItem> items, Func<TItem, TValue> pick)
    {
        var values = new TValue[items.Count];
        for (int i = 0; i < values.Length; i++) values[i] = pick(items[i]);
        return new NpgsqlParameter(name, NpgsqlDbType.Array | type) { Value = values };
    }

    private sealed class ByteArrayComparer : IEqualityComparer<byte[]>
    {
        public static readonly ByteArrayComparer Instance = new();
        public bool Equals(byte[]? x, byte[]? y) => x.AsSpan().SequenceEqual(y);
        public int GetHashCode(byte[] key) => BitConverter.ToInt32(key, 0);
    }
}
