using System.Data.Common;
using Npgsql;
using NpgsqlTypes;

namespace Brimble.Collector;

/// <summary>
/// A PostgreSQL shared by one or more collectors. Each upload is one INSERT of column arrays
/// (unnest), and all uploads of a commit go in one round trip; the commit waits for the server's
/// flush (synchronous_commit as the server has it, on by default).
/// </summary>
public sealed class PostgresEventStore(string connectionString) : IEventStore
{
    private const string InsertEvents = """
        INSERT INTO events (received, day, type, time, sid, udid, app_id, version, os, level_id, level_num, stars, stage, text_hash, body)
        SELECT @received, * FROM unnest(@day, @type, @time, @sid, @udid, @app_id, @version, @os, @level_id, @level_num, @stars, @stage, @text_hash, @body)
        ON CONFLICT (sid, udid, text_hash) DO NOTHING
        """;
    private const string InsertGroups = """
        INSERT INTO session_groups (sid, test, grp, udid, version, day)
        SELECT * FROM unnest(@sid, @test, @grp, @udid, @version, @day)
        ON CONFLICT (sid, test) DO NOTHING
        """;

    private readonly NpgsqlDataSource source = NpgsqlDataSource.Create(connectionString);

    public SqlDialect Dialect => SqlDialect.Postgres;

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
        await using var batch = new NpgsqlBatch(connection, transaction);
        long stamp = received.ToUnixTimeMilliseconds();
        foreach (var upload in uploads) batch.BatchCommands.Add(EventsCommand(upload, stamp));
        var groups = SessionGroup.Of(uploads);
        if (groups.Count > 0) batch.BatchCommands.Add(GroupsCommand(groups));
        await batch.ExecuteNonQueryAsync(cancel);
        await transaction.CommitAsync(cancel);

        var stored = new int[uploads.Count];
        for (int u = 0; u < uploads.Count; u++) stored[u] = batch.BatchCommands[u].RecordsAffected;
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
        c.Parameters.Add(Array("text_hash", NpgsqlDbType.Bytea, events, e => e.TextHash));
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

    private static NpgsqlParameter Array<TItem, TValue>(string name, NpgsqlDbType type, IReadOnlyList<TItem> items, Func<TItem, TValue> pick)
    {
        var values = new TValue[items.Count];
        for (int i = 0; i < values.Length; i++) values[i] = pick(items[i]);
        return new NpgsqlParameter(name, NpgsqlDbType.Array | type) { Value = values };
    }
}
