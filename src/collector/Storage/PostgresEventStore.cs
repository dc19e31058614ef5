using System.Data.Common;
using Npgsql;
using NpgsqlTypes;

namespace Brimble.Collector.Storage;

/// <summary>
/// A PostgreSQL shared by one or more collectors. A commit takes two round trips: one INSERT of
/// column arrays (unnest) per upload, which returns the keys of the events that were new, then the
/// rollups of those events; the commit waits for the server's flush (synchronous_commit as the
/// server has it, on by default). Rollup rows are written in key order, so that two collectors
/// updating the same rows lock them in the same order; the unique keys decide, whichever
/// collector a resent upload reaches, that an event is stored and counted once.
/// </summary>
public sealed class PostgresEventStore(string connectionString) : IEventStore
{
    private static readonly string InsertEvents = $"""
        INSERT INTO events ({RollupSql.EventColumns})
        SELECT @received, * FROM unnest(@day, @type, @time, @sid, @udid, @app_id, @version, @os, @level_id, @level_num, @dedup_key, @params)
        {RollupSql.EventInsert}
        RETURNING dedup_key
        """;
    // A group's sessions and players count the rows that were new.
    private static readonly string InsertGroups = $"""
        WITH fresh AS (
            INSERT INTO session_groups ({RollupSql.GroupColumns})
            SELECT * FROM unnest(@sid, @test, @grp, @udid, @version, @day, @app_id)
            {RollupSql.GroupInsert}
            RETURNING day, app_id, COALESCE(version, '') AS version, test, grp)
        INSERT INTO group_counts ({RollupSql.GroupCountColumns})
        SELECT day, app_id, version, test, grp, COUNT(*), 0, 0, 0 FROM fresh
        GROUP BY day, app_id, version, test, grp ORDER BY day, app_id, version, test, grp
        {RollupSql.GroupCountUpsert}
        """;
    private static readonly string InsertPlayerGroups = $"""
        WITH fresh AS (
            INSERT INTO player_groups ({RollupSql.PlayerGroupColumns})
            SELECT * FROM unnest(@app_id, @test, @grp, @udid, @day, @version)
            {RollupSql.PlayerGroupInsert}
            RETURNING day, app_id, version, test, grp)
        INSERT INTO group_counts ({RollupSql.GroupCountColumns})
        SELECT day, app_id, version, test, grp, 0, COUNT(*), 0, 0 FROM fresh
        GROUP BY day, app_id, version, test, grp ORDER BY day, app_id, version, test, grp
        {RollupSql.GroupCountUpsert}
        """;
    private static readonly string UpsertGroupCounts = $"""
        INSERT INTO group_counts ({RollupSql.GroupCountColumns})
        SELECT * FROM unnest(@day, @app_id, @version, @test, @grp, @sessions, @players, @passes, @failures)
        {RollupSql.GroupCountUpsert}
        """;
    private static readonly string InsertPlayerVersions = $"""
        INSERT INTO player_versions ({RollupSql.PlayerVersionColumns})
        SELECT * FROM unnest(@app_id, @version, @udid, @day)
        {RollupSql.PlayerVersionInsert}
        """;
    private static readonly string UpsertDays = $"""
        INSERT INTO day_counts ({RollupSql.DayColumns})
        SELECT * FROM unnest(@day, @app_id, @version, @type, @n)
        {RollupSql.DayUpsert}
        """;
    private static readonly string UpsertLevels = $"""
        INSERT INTO level_counts ({RollupSql.LevelColumns})
        SELECT * FROM unnest(@day, @app_id, @version, @type, @level_id, @level_num, @detail, @value, @n)
        {RollupSql.LevelUpsert}
        """;
    private static readonly string UpsertLogs = $"""
        INSERT INTO log_counts ({RollupSql.LogColumns})
        SELECT * FROM unnest(@day, @app_id, @version, @log_type, @message, @n, @last_time)
        {RollupSql.LogUpsert}
        """;
    private static readonly string UpsertSessions = $"""
        INSERT INTO sessions ({RollupSql.SessionColumns})
        SELECT * FROM unnest(@sid, @app_id, @udid, @version, @day, @first_time, @last_time, @events, @passes, @failures, @reached)
        {RollupSql.SessionUpsert}
        """;
    private static readonly string UpsertPlayers = $"""
        INSERT INTO players ({RollupSql.PlayerColumns})
        SELECT * FROM unnest(@app_id, @udid, @first_day, @install_day, @version)
        {RollupSql.PlayerUpsert}
        """;
    private static readonly string InsertPlayerDays = $"""
        INSERT INTO player_days ({RollupSql.PlayerDayColumns})
        SELECT * FROM unnest(@app_id, @day, @udid, @version)
        {RollupSql.PlayerDayInsert}
        """;
    // The players of a level count the devices whose row for it was new.
    private static readonly string InsertPlayerLevels = $"""
        WITH reached AS (
            INSERT INTO player_levels ({RollupSql.PlayerLevelColumns})
            SELECT * FROM unnest(@app_id, @udid, @level_id, @level_num, @day, @version)
            {RollupSql.PlayerLevelInsert}
            RETURNING day, app_id, version, level_id, level_num)
        INSERT INTO level_players ({RollupSql.LevelPlayersColumns})
        SELECT day, app_id, version, level_id, MIN(level_num), COUNT(*) FROM reached
        GROUP BY day, app_id, version, level_id ORDER BY day, app_id, version, level_id
        {RollupSql.LevelPlayersUpsert}
        """;
    private static readonly string UpsertRefusals = $"""
        INSERT INTO refusals ({RollupSql.RefusalColumns})
        SELECT * FROM unnest(@day, @reason, @n)
        {RollupSql.RefusalUpsert}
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

    public SqlDialect Dialect => SqlDialect.Postgres;

    public async Task OpenAsync(CancellationToken cancel)
    {
        await using var connection = await source.OpenConnectionAsync(cancel);
        await Schema.UpgradeAsync(connection, SqlDialect.Postgres,
            (c, t) => StoredEvents.RebuildAsync(c, t, events => AddRollupsAsync((NpgsqlConnection)c, (NpgsqlTransaction)t, events, cancel), cancel), cancel);
    }

    public async Task<int[]> WriteAsync(IReadOnlyList<Upload> uploads, DateTimeOffset received, CancellationToken cancel)
    {
        await using var connection = await source.OpenConnectionAsync(cancel);
        await using var transaction = await connection.BeginTransactionAsync(cancel);

        var newKeys = new HashSet<byte[]>(ByteArrayComparer.Instance);
        var stored = new int[uploads.Count];
        await using (var batch = new NpgsqlBatch(connection, transaction))
        {
            long stamp = received.ToUnixTimeMilliseconds();
            var withEvents = new List<int>();
            for (int u = 0; u < uploads.Count; u++)
            {
                if (uploads[u].Events.Count == 0) continue;
                batch.BatchCommands.Add(EventsCommand(uploads[u].Events, stamp));
                withEvents.Add(u);
            }
            if (withEvents.Count > 0)
            {
                await using var reader = await batch.ExecuteReaderAsync(cancel);
                for (int i = 0; i < withEvents.Count; i++)
                {
                    if (i > 0) await reader.NextResultAsync(cancel);
                    while (await reader.ReadAsync(cancel))
                    {
                        newKeys.Add((byte[])reader.GetValue(0));
                        stored[withEvents[i]]++;
                    }
                }
            }
        }

        var added = uploads.SelectMany(u => u.Events).Where(e => newKeys.Remove(e.DedupKey)).ToList();
        await AddRollupsAsync(connection, transaction, added, cancel);
        var refusals = uploads.SelectMany(u => u.Refusals).GroupBy(Rollups.RefusalKind).OrderBy(g => g.Key, StringComparer.Ordinal).ToList();
        if (refusals.Count > 0)
        {
            int day = (int)(received.ToUnixTimeMilliseconds() / 86_400_000);
            await using var command = new NpgsqlCommand(UpsertRefusals, connection, transaction);
            command.Parameters.Add(Array("day", NpgsqlDbType.Integer, refusals, _ => day));
            command.Parameters.Add(Array("reason", NpgsqlDbType.Text, refusals, g => g.Key));
            command.Parameters.Add(Array("n", NpgsqlDbType.Bigint, refusals, g => (long)g.Count()));
            await command.ExecuteNonQueryAsync(cancel);
        }
        await transaction.CommitAsync(cancel);
        return stored;
    }

    public async Task<long> DeleteDeviceAsync(string udid, CancellationToken cancel)
    {
        await using var connection = await source.OpenConnectionAsync(cancel);
        await using var transaction = await connection.BeginTransactionAsync(cancel);
        long deleted = await StoredEvents.DeleteDeviceAsync(connection, transaction, udid, events => AddCountsAsync(connection, transaction, events, -1, cancel), cancel);
        await transaction.CommitAsync(cancel);
        return deleted;
    }

    public async Task<long> DeleteBeforeAsync(int day, int limit, CancellationToken cancel)
    {
        await using var connection = await source.OpenConnectionAsync(cancel);
        await using var transaction = await connection.BeginTransactionAsync(cancel);
        long deleted = await StoredEvents.DeleteBeforeAsync(connection, transaction, day, limit, cancel);
        await transaction.CommitAsync(cancel);
        return deleted;
    }

    private static async Task AddRollupsAsync(NpgsqlConnection connection, NpgsqlTransaction transaction, IReadOnlyList<IncomingEvent> added, CancellationToken cancel)
    {
        await using var rollups = new NpgsqlBatch(connection, transaction);
        AddCountCommands(rollups, added, 1);
        var groups = SessionGroup.Of(added);
        if (groups.Count > 0) rollups.BatchCommands.Add(GroupsCommand(groups));
        var playerGroups = Rollups.PlayerGroups(added);
        if (playerGroups.Count > 0)
        {
            var c = new NpgsqlBatchCommand(InsertPlayerGroups);
            c.Parameters.Add(Array("app_id", NpgsqlDbType.Text, playerGroups, g => g.App));
            c.Parameters.Add(Array("test", NpgsqlDbType.Text, playerGroups, g => g.Test));
            c.Parameters.Add(Array("grp", NpgsqlDbType.Integer, playerGroups, g => g.Group));
            c.Parameters.Add(Array("udid", NpgsqlDbType.Text, playerGroups, g => g.Udid));
            c.Parameters.Add(Array("day", NpgsqlDbType.Integer, playerGroups, g => g.Day));
            c.Parameters.Add(Array("version", NpgsqlDbType.Text, playerGroups, g => g.Version));
            rollups.BatchCommands.Add(c);
        }
        var outcomes = Rollups.GroupCounts(added, [], []);
        if (outcomes.Count > 0)
        {
            var c = new NpgsqlBatchCommand(UpsertGroupCounts);
            c.Parameters.Add(Array("day", NpgsqlDbType.Integer, outcomes, g => g.Key.Day));
            c.Parameters.Add(Array("app_id", NpgsqlDbType.Text, outcomes, g => g.Key.App));
            c.Parameters.Add(Array("version", NpgsqlDbType.Text, outcomes, g => g.Key.Version));
            c.Parameters.Add(Array("test", NpgsqlDbType.Text, outcomes, g => g.Key.Test));
            c.Parameters.Add(Array("grp", NpgsqlDbType.Integer, outcomes, g => g.Key.Group));
            c.Parameters.Add(Array("sessions", NpgsqlDbType.Bigint, outcomes, g => g.Sessions));
            c.Parameters.Add(Array("players", NpgsqlDbType.Bigint, outcomes, g => g.Players));
            c.Parameters.Add(Array("passes", NpgsqlDbType.Bigint, outcomes, g => g.Passes));
            c.Parameters.Add(Array("failures", NpgsqlDbType.Bigint, outcomes, g => g.Failures));
            rollups.BatchCommands.Add(c);
        }
        var versions = Rollups.PlayerVersions(added);
        if (versions.Count > 0)
        {
            var c = new NpgsqlBatchCommand(InsertPlayerVersions);
            c.Parameters.Add(Array("app_id", NpgsqlDbType.Text, versions, v => v.App));
            c.Parameters.Add(Array("version", NpgsqlDbType.Text, versions, v => v.Version));
            c.Parameters.Add(Array("udid", NpgsqlDbType.Text, versions, v => v.Udid));
            c.Parameters.Add(Array("day", NpgsqlDbType.Integer, versions, v => v.Day));
            rollups.BatchCommands.Add(c);
        }
        var sessions = Rollups.Sessions(added);
        if (sessions.Count > 0) rollups.BatchCommands.Add(SessionsCommand(sessions));
        var players = Rollups.Players(added);
        if (players.Count > 0) rollups.BatchCommands.Add(PlayersCommand(players));
        var days = Rollups.PlayerDays(added);
        if (days.Count > 0) rollups.BatchCommands.Add(PlayerDaysCommand(days));
        var levels = Rollups.PlayerLevels(added);
        if (levels.Count > 0) rollups.BatchCommands.Add(PlayerLevelsCommand(levels));
        if (rollups.BatchCommands.Count > 0) await rollups.ExecuteNonQueryAsync(cancel);
    }

    private static async Task AddCountsAsync(NpgsqlConnection connection, NpgsqlTransaction transaction, IReadOnlyList<IncomingEvent> events, int sign, CancellationToken cancel)
    {
        await using var batch = new NpgsqlBatch(connection, transaction);
        AddCountCommands(batch, events, sign);
        if (batch.BatchCommands.Count > 0) await batch.ExecuteNonQueryAsync(cancel);
    }

    private static void AddCountCommands(NpgsqlBatch batch, IReadOnlyList<IncomingEvent> events, int sign)
    {
        var days = Rollups.DayCounts(events, sign);
        if (days.Count > 0)
        {
            var c = new NpgsqlBatchCommand(UpsertDays);
            c.Parameters.Add(Array("day", NpgsqlDbType.Integer, days, d => d.Key.Day));
            c.Parameters.Add(Array("app_id", NpgsqlDbType.Text, days, d => d.Key.App));
            c.Parameters.Add(Array("version", NpgsqlDbType.Text, days, d => d.Key.Version));
            c.Parameters.Add(Array("type", NpgsqlDbType.Text, days, d => d.Key.Type));
            c.Parameters.Add(Array("n", NpgsqlDbType.Bigint, days, d => d.Count));
            batch.BatchCommands.Add(c);
        }
        var levels = Rollups.LevelCounts(events, sign);
        if (levels.Count > 0)
        {
            var c = new NpgsqlBatchCommand(UpsertLevels);
            c.Parameters.Add(Array("day", NpgsqlDbType.Integer, levels, l => l.Key.Day));
            c.Parameters.Add(Array("app_id", NpgsqlDbType.Text, levels, l => l.Key.App));
            c.Parameters.Add(Array("version", NpgsqlDbType.Text, levels, l => l.Key.Version));
            c.Parameters.Add(Array("type", NpgsqlDbType.Text, levels, l => l.Key.Type));
            c.Parameters.Add(Array("level_id", NpgsqlDbType.Text, levels, l => l.Key.LevelId));
            c.Parameters.Add(Array("level_num", NpgsqlDbType.Integer, levels, l => l.LevelNumber));
            c.Parameters.Add(Array("detail", NpgsqlDbType.Text, levels, l => l.Key.Detail));
            c.Parameters.Add(Array("value", NpgsqlDbType.Integer, levels, l => l.Key.Value));
            c.Parameters.Add(Array("n", NpgsqlDbType.Bigint, levels, l => l.Count));
            batch.BatchCommands.Add(c);
        }
        var logs = Rollups.LogCounts(events, sign);
        if (logs.Count > 0)
        {
            var c = new NpgsqlBatchCommand(UpsertLogs);
            c.Parameters.Add(Array("day", NpgsqlDbType.Integer, logs, l => l.Key.Day));
            c.Parameters.Add(Array("app_id", NpgsqlDbType.Text, logs, l => l.Key.App));
            c.Parameters.Add(Array("version", NpgsqlDbType.Text, logs, l => l.Key.Version));
            c.Parameters.Add(Array("log_type", NpgsqlDbType.Text, logs, l => l.Key.LogType));
            c.Parameters.Add(Array("message", NpgsqlDbType.Text, logs, l => l.Key.Message));
            c.Parameters.Add(Array("n", NpgsqlDbType.Bigint, logs, l => l.Count));
            c.Parameters.Add(Array("last_time", NpgsqlDbType.Bigint, logs, l => l.LastTime));
            batch.BatchCommands.Add(c);
        }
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
        c.Parameters.Add(Array("dedup_key", NpgsqlDbType.Bytea, events, e => e.DedupKey));
        c.Parameters.Add(Array("params", NpgsqlDbType.Jsonb, events, e => e.Params));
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
        c.Parameters.Add(Array("app_id", NpgsqlDbType.Text, groups, g => g.App));
        return c;
    }

    private static NpgsqlBatchCommand SessionsCommand(List<Rollups.Session> sessions)
    {
        var c = new NpgsqlBatchCommand(UpsertSessions);
        c.Parameters.Add(Array("sid", NpgsqlDbType.Text, sessions, s => s.Sid));
        c.Parameters.Add(Array("app_id", NpgsqlDbType.Text, sessions, s => s.App));
        c.Parameters.Add(Array("udid", NpgsqlDbType.Text, sessions, s => s.Udid));
        c.Parameters.Add(Array("version", NpgsqlDbType.Text, sessions, s => s.Version));
        c.Parameters.Add(Array("day", NpgsqlDbType.Integer, sessions, s => s.Day));
        c.Parameters.Add(Array("first_time", NpgsqlDbType.Bigint, sessions, s => s.FirstTime));
        c.Parameters.Add(Array("last_time", NpgsqlDbType.Bigint, sessions, s => s.LastTime));
        c.Parameters.Add(Array("events", NpgsqlDbType.Bigint, sessions, s => s.Events));
        c.Parameters.Add(Array("passes", NpgsqlDbType.Bigint, sessions, s => s.Passes));
        c.Parameters.Add(Array("failures", NpgsqlDbType.Bigint, sessions, s => s.Failures));
        c.Parameters.Add(Array("reached", NpgsqlDbType.Integer, sessions, s => s.Reached));
        return c;
    }

    private static NpgsqlBatchCommand PlayersCommand(List<Rollups.Player> players)
    {
        var c = new NpgsqlBatchCommand(UpsertPlayers);
        c.Parameters.Add(Array("app_id", NpgsqlDbType.Text, players, p => p.App));
        c.Parameters.Add(Array("udid", NpgsqlDbType.Text, players, p => p.Udid));
        c.Parameters.Add(Array("first_day", NpgsqlDbType.Integer, players, p => p.FirstDay));
        c.Parameters.Add(Array("install_day", NpgsqlDbType.Integer, players, p => p.InstallDay));
        c.Parameters.Add(Array("version", NpgsqlDbType.Text, players, p => p.Version));
        return c;
    }

    private static NpgsqlBatchCommand PlayerDaysCommand(List<Rollups.PlayerDay> days)
    {
        var c = new NpgsqlBatchCommand(InsertPlayerDays);
        c.Parameters.Add(Array("app_id", NpgsqlDbType.Text, days, d => d.App));
        c.Parameters.Add(Array("day", NpgsqlDbType.Integer, days, d => d.Day));
        c.Parameters.Add(Array("udid", NpgsqlDbType.Text, days, d => d.Udid));
        c.Parameters.Add(Array("version", NpgsqlDbType.Text, days, d => d.Version));
        return c;
    }

    private static NpgsqlBatchCommand PlayerLevelsCommand(List<Rollups.PlayerLevel> levels)
    {
        var c = new NpgsqlBatchCommand(InsertPlayerLevels);
        c.Parameters.Add(Array("app_id", NpgsqlDbType.Text, levels, l => l.App));
        c.Parameters.Add(Array("udid", NpgsqlDbType.Text, levels, l => l.Udid));
        c.Parameters.Add(Array("level_id", NpgsqlDbType.Text, levels, l => l.LevelId));
        c.Parameters.Add(Array("level_num", NpgsqlDbType.Integer, levels, l => l.LevelNumber));
        c.Parameters.Add(Array("day", NpgsqlDbType.Integer, levels, l => l.Day));
        c.Parameters.Add(Array("version", NpgsqlDbType.Text, levels, l => l.Version));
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
