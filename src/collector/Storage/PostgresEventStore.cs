/*
 * Stores uploaded events in PostgreSQL and keeps the rollup tables in step with them inside the
 * same transaction. WriteAsync inserts the events, learns from the returned keys which were new,
 * credits those to their uploads and passes them to AddRollupsAsync, which turns the lists built
 * by Rollups into one batch of upserts. OpenAsync feeds stored events through the same method when
 * rollups are rebuilt, and DeleteDeviceAsync runs the counter statements with a sign of -1. The
 * SQL texts join table names and unnest calls with the column lists and conflict clauses of
 * RollupSql. The connection pool is the only state the methods share.
 */
using System.Data.Common;
using Npgsql;
using NpgsqlTypes;

namespace Brimble.Collector.Storage;

/// <summary>
/// A PostgreSQL shared by one or more collectors. A commit takes two round trips: one INSERT of
/// column arrays (unnest) for all its uploads, which returns the keys of the events that were new,
/// then the rollups of those events; the commit waits for the server's flush (synchronous_commit
/// as the server has it, on by default). Several commits run at once (<see cref="ConcurrentWrites"/>),
/// each on a connection of its own: while one waits for its flush or for rows another holds,
/// the next one's events go in. Every table is written by one statement of a commit, its rows in
/// key order, so that commits (of this collector or another) updating the same rows lock them in
/// the same order; the unique keys decide, whichever commit or collector a resent upload reaches,
/// that an event is stored and counted once.
/// </summary>
public sealed class PostgresEventStore(string connectionString) : IEventStore
{
    /// <summary>
    /// The arguments of unnest are matched to the columns by position, so their order must follow
    /// RollupSql.EventColumns after received, which is one scalar for the whole statement. DO
    /// NOTHING skips a row whose key exists, and RETURNING then leaves it out: three events sent,
    /// one of them already stored, give two keys back.
    /// </summary>
    private static readonly string InsertEvents = $"""
        INSERT INTO events ({RollupSql.EventColumns})
        SELECT @received, * FROM unnest(@day, @type, @time, @sid, @udid, @app_id, @version, @os, @level_id, @level_num, @dedup_key, @params)
        {RollupSql.EventInsert}
        RETURNING dedup_key
        """;
    // A group's sessions and players count the rows that were new; with the passes and failures
    // of its level events they go into group_counts in one statement, so that its rows are
    // locked in one pass in key order.
    private static readonly string UpsertGroups = $"""
        WITH fresh_sessions AS (
            INSERT INTO session_groups ({RollupSql.GroupColumns})
            SELECT * FROM unnest(@s_sid, @s_test, @s_grp, @s_udid, @s_version, @s_day, @s_app_id)
            {RollupSql.GroupInsert}
            RETURNING day, app_id, COALESCE(version, '') AS version, test, grp),
        fresh_players AS (
            INSERT INTO player_groups ({RollupSql.PlayerGroupColumns})
            SELECT * FROM unnest(@p_app_id, @p_test, @p_grp, @p_udid, @p_day, @p_version)
            {RollupSql.PlayerGroupInsert}
            RETURNING day, app_id, version, test, grp),
        deltas (day, app_id, version, test, grp, sessions, players, passes, failures) AS (
            SELECT day, app_id, version, test, grp, 1::bigint, 0::bigint, 0::bigint, 0::bigint FROM fresh_sessions
            UNION ALL SELECT day, app_id, version, test, grp, 0, 1, 0, 0 FROM fresh_players
            UNION ALL SELECT * FROM unnest(@day, @app_id, @version, @test, @grp, @sessions, @players, @passes, @failures))
        INSERT INTO group_counts ({RollupSql.GroupCountColumns})
        SELECT day, app_id, version, test, grp, SUM(sessions)::bigint, SUM(players)::bigint, SUM(passes)::bigint, SUM(failures)::bigint FROM deltas
        GROUP BY day, app_id, version, test, grp ORDER BY day, app_id, version, test, grp
        {RollupSql.GroupCountUpsert}
        """;
    /// <summary>
    /// A device's row for a version is written once and then left alone, so its day is the one in
    /// the first commit that brought the pair, even if an earlier day arrives later.
    /// </summary>
    private static readonly string InsertPlayerVersions = $"""
        INSERT INTO player_versions ({RollupSql.PlayerVersionColumns})
        SELECT * FROM unnest(@app_id, @version, @udid, @day)
        {RollupSql.PlayerVersionInsert}
        """;
    /// <summary>
    /// PostgreSQL rejects an ON CONFLICT DO UPDATE that meets the same row twice in one statement,
    /// so the arrays must hold each key once. The dictionaries in Rollups see to that here and in
    /// the other upserts.
    /// </summary>
    private static readonly string UpsertDays = $"""
        INSERT INTO day_counts ({RollupSql.DayColumns})
        SELECT * FROM unnest(@day, @app_id, @version, @type, @n)
        {RollupSql.DayUpsert}
        """;
    /// <summary>
    /// One level event can feed several rows here: the plain count, and one for each counted detail
    /// value.
    /// </summary>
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
    /// <summary>
    /// Each row carries what this commit adds to a session, not its totals; the conflict clause
    /// merges it with the stored row, so a session may be spread over many commits.
    /// </summary>
    private static readonly string UpsertSessions = $"""
        INSERT INTO sessions ({RollupSql.SessionColumns})
        SELECT * FROM unnest(@sid, @app_id, @udid, @version, @day, @first_time, @last_time, @events, @passes, @failures, @reached)
        {RollupSql.SessionUpsert}
        """;
    /// <summary>
    /// A device sends a row here with each commit that has new events of it; the clause only lets
    /// the first day and the install day move back.
    /// </summary>
    private static readonly string UpsertPlayers = $"""
        INSERT INTO players ({RollupSql.PlayerColumns})
        SELECT * FROM unnest(@app_id, @udid, @first_day, @install_day, @version)
        {RollupSql.PlayerUpsert}
        """;
    /// <summary>
    /// One row per device, application and day: a second commit on the same day changes nothing,
    /// and the version stays that of the first.
    /// </summary>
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
    /// <summary>
    /// The reasons arrive already reduced by Rollups.RefusalKind, which keeps this table to one row
    /// per day and kind instead of one per refusal.
    /// </summary>
    private static readonly string UpsertRefusals = $"""
        INSERT INTO refusals ({RollupSql.RefusalColumns})
        SELECT * FROM unnest(@day, @reason, @n)
        {RollupSql.RefusalUpsert}
        """;

    /// <summary>
    /// A pool of connections that lives as long as the store. Methods borrow one and give it back
    /// by disposing it; DisposeAsync ends the pool, so it must come after the last call.
    /// </summary>
    private readonly NpgsqlDataSource source = NpgsqlDataSource.Create(connectionString);

    /// <summary>
    /// Picks host, port and database out of the connection string, so that the user name and
    /// password do not appear in the text.
    /// </summary>
    public string Description
    {
        get
        {
            var b = new NpgsqlConnectionStringBuilder(connectionString);
            return $"PostgreSQL {b.Host}:{b.Port}/{b.Database}";
        }
    }

    public SqlDialect Dialect => SqlDialect.Postgres;

    /// <summary>Three measured best: more split the waiting uploads into smaller commits that queue for the same counter rows.</summary>
    public int ConcurrentWrites => 3;

    public async Task OpenAsync(CancellationToken cancel)
    {
        await using var connection = await source.OpenConnectionAsync(cancel);
        // The casts hold because the connection comes from the Npgsql data source. A rebuild runs
        // the statements of a normal write, so both count alike; as these add to what a row holds,
        // each stored event must pass through once.
        await Schema.UpgradeAsync(connection, SqlDialect.Postgres,
            (c, t) => StoredEvents.RebuildAsync(c, t, events => AddRollupsAsync((NpgsqlConnection)c, (NpgsqlTransaction)t, events, cancel), cancel), cancel);
    }

    /// <summary>
    /// Returns, at the index of each upload, how many of its events were new. If anything throws or
    /// is cancelled before the commit, events, rollups and refusals are all rolled back together,
    /// and the same uploads can be sent again.
    /// </summary>
    public async Task<int[]> WriteAsync(IReadOnlyList<Upload> uploads, DateTimeOffset received, CancellationToken cancel)
    {
        await using var connection = await source.OpenConnectionAsync(cancel);
        // Disposing a transaction that was not committed rolls it back, which is how each early
        // exit from this method undoes its work.
        await using var transaction = await connection.BeginTransactionAsync(cancel);

        // A list of its own, because the sort below would otherwise lose the upload order that the
        // counting afterwards relies on.
        var all = new List<IncomingEvent>();
        foreach (var upload in uploads) all.AddRange(upload.Events);
        var newKeys = new HashSet<byte[]>(ByteArrayComparer.Instance);
        // Uploads may hold refusals and no events; the insert is then skipped, and the refusals
        // are still written further down.
        if (all.Count > 0)
        {
            // One statement in key order: commits that share events (a resend racing its first
            // delivery) wait for each other's rows in the same order, never in a circle.
            all.Sort(KeyOrder);
            await using var command = EventsCommand(connection, transaction, all, received.ToUnixTimeMilliseconds());
            // Reader and command are disposed at the end of this block. That has to happen before
            // the rollups run, since a connection serves one command at a time.
            await using var reader = await command.ExecuteReaderAsync(cancel);
            while (await reader.ReadAsync(cancel)) newKeys.Add((byte[])reader.GetValue(0));
        }
        // An event twice in one commit is new only the first time, in upload order.
        var stored = new int[uploads.Count];
        var added = new List<IncomingEvent>(newKeys.Count);
        // Remove succeeds once per key, so it both tests and uses up the key. With uploads [k1,
        // k2] and [k2, k3] and k3 stored earlier, newKeys starts as {k1, k2}; the result is stored
        // = [2, 0] and added = [k1, k2].
        for (int u = 0; u < uploads.Count; u++)
            foreach (var e in uploads[u].Events)
                if (newKeys.Remove(e.DedupKey))
                {
                    stored[u]++;
                    added.Add(e);
                }
        // Only the new events go in, as the counters simply add: passing a duplicate would count
        // it a second time.
        await AddRollupsAsync(connection, transaction, added, cancel);
        var refusals = uploads.SelectMany(u => u.Refusals).GroupBy(Rollups.RefusalKind).OrderBy(g => g.Key, StringComparer.Ordinal).ToList();
        if (refusals.Count > 0)
        {
            // Whole days since the Unix epoch in UTC, whatever offset received carries:
            // 1,000,000,000,000 ms / 86,400,000 = 11574, the rest dropped. Refusals are dated by
            // arrival, unlike events, which bring their own Day.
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

    /// <summary>
    /// Runs in one transaction, so the events and their counts disappear together. The callback
    /// receives events from StoredEvents and subtracts them from day_counts, level_counts and
    /// log_counts; it reaches no other rollup table.
    /// </summary>
    public async Task<long> DeleteDeviceAsync(string udid, CancellationToken cancel)
    {
        await using var connection = await source.OpenConnectionAsync(cancel);
        await using var transaction = await connection.BeginTransactionAsync(cancel);
        long deleted = await StoredEvents.DeleteDeviceAsync(connection, transaction, udid, events => AddCountsAsync(connection, transaction, events, -1, cancel), cancel);
        await transaction.CommitAsync(cancel);
        return deleted;
    }

    /// <summary>
    /// No counting callback is passed here, so unlike DeleteDeviceAsync this method runs none of
    /// the counter statements above; day and limit go to StoredEvents unchanged.
    /// </summary>
    public async Task<long> DeleteBeforeAsync(int day, int limit, CancellationToken cancel)
    {
        await using var connection = await source.OpenConnectionAsync(cancel);
        await using var transaction = await connection.BeginTransactionAsync(cancel);
        long deleted = await StoredEvents.DeleteBeforeAsync(connection, transaction, day, limit, cancel);
        await transaction.CommitAsync(cancel);
        return deleted;
    }

    /// <summary>
    /// Collects the statements in one batch, hence one round trip. They are added in the same table
    /// order for each commit, which matters as much as the row order within a table: two commits
    /// taking the tables in opposite orders could wait for each other. Lists that are empty add no
    /// statement.
    /// </summary>
    private static async Task AddRollupsAsync(NpgsqlConnection connection, NpgsqlTransaction transaction, IReadOnlyList<IncomingEvent> added, CancellationToken cancel)
    {
        await using var rollups = new NpgsqlBatch(connection, transaction);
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
        // Events with an empty Sid are left out of this list, and those with an empty Udid out of
        // the player lists, yet both still count in day_counts.
        var sessions = Rollups.Sessions(added);
        if (sessions.Count > 0) rollups.BatchCommands.Add(SessionsCommand(sessions));
        var players = Rollups.Players(added);
        if (players.Count > 0) rollups.BatchCommands.Add(PlayersCommand(players));
        var days = Rollups.PlayerDays(added);
        if (days.Count > 0) rollups.BatchCommands.Add(PlayerDaysCommand(days));
        // Only level_start events that have a LevelId and a Udid give rows. The statement also
        // updates level_players, because only the database can tell which of these rows are new.
        var levels = Rollups.PlayerLevels(added);
        if (levels.Count > 0) rollups.BatchCommands.Add(PlayerLevelsCommand(levels));
        // The counters every commit shares come last: their rows stay locked until the commit ends.
        var groups = SessionGroup.Of(added);
        var playerGroups = Rollups.PlayerGroups(added);
        // The two empty lists leave Sessions and Players at 0. UpsertGroups counts those itself
        // from the rows its inserts return; filling them in here too would count them twice.
        var outcomes = Rollups.GroupCounts(added, [], []);
        // One non-empty list is enough to need the statement; the others go as empty arrays, which
        // unnest turns into no rows.
        if (groups.Count + playerGroups.Count + outcomes.Count > 0) rollups.BatchCommands.Add(GroupsCommand(groups, playerGroups, outcomes));
        AddCountCommands(rollups, added, 1);
        // Each event yields at least a day count, so the batch is empty only when no event was
        // new, and the round trip is then saved.
        if (rollups.BatchCommands.Count > 0) await rollups.ExecuteNonQueryAsync(cancel);
    }

    /// <summary>
    /// The counters alone, without the session, player and group rows, in a batch of their own. A
    /// sign of -1 takes the events out again.
    /// </summary>
    private static async Task AddCountsAsync(NpgsqlConnection connection, NpgsqlTransaction transaction, IReadOnlyList<IncomingEvent> events, int sign, CancellationToken cancel)
    {
        await using var batch = new NpgsqlBatch(connection, transaction);
        AddCountCommands(batch, events, sign);
        if (batch.BatchCommands.Count > 0) await batch.ExecuteNonQueryAsync(cancel);
    }

    /// <summary>
    /// Shared by writing and deleting, so that a deletion builds the same keys the write did and
    /// hits the same rows. Four alike events give a delta of 4 with sign 1 and of -4 with sign -1.
    /// </summary>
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
        // A level_success whose Details hold Stars = 3 gives two rows of n = 1: one with NoDetail
        // and None, and one with detail "Stars" and value 3. Summing n over both kinds would count
        // the event twice.
        var levels = Rollups.LevelCounts(events, sign);
        if (levels.Count > 0)
        {
            var c = new NpgsqlBatchCommand(UpsertLevels);
            c.Parameters.Add(Array("day", NpgsqlDbType.Integer, levels, l => l.Key.Day));
            c.Parameters.Add(Array("app_id", NpgsqlDbType.Text, levels, l => l.Key.App));
            c.Parameters.Add(Array("version", NpgsqlDbType.Text, levels, l => l.Key.Version));
            c.Parameters.Add(Array("type", NpgsqlDbType.Text, levels, l => l.Key.Type));
            c.Parameters.Add(Array("level_id", NpgsqlDbType.Text, levels, l => l.Key.LevelId));
            // Not part of the key: it is the first number found among the events of the key, or
            // NULL if none has one.
            c.Parameters.Add(Array("level_num", NpgsqlDbType.Integer, levels, l => l.LevelNumber));
            c.Parameters.Add(Array("detail", NpgsqlDbType.Text, levels, l => l.Key.Detail));
            c.Parameters.Add(Array("value", NpgsqlDbType.Integer, levels, l => l.Key.Value));
            c.Parameters.Add(Array("n", NpgsqlDbType.Bigint, levels, l => l.Count));
            batch.BatchCommands.Add(c);
        }
        // Messages are cut to Rollups.LogMessageChars, and half a surrogate pair left at the end
        // is dropped, since it has no UTF-8 form to be stored in.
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

    /// <summary>
    /// The caller owns the connection and must dispose it, or it never returns to the pool that the
    /// writes draw from.
    /// </summary>
    public async Task<DbConnection> OpenReaderAsync(CancellationToken cancel) => await source.OpenConnectionAsync(cancel);

    public ValueTask DisposeAsync() => source.DisposeAsync();

    /// <summary>The order of the unique index: device, session, key.</summary>
    private static int KeyOrder(IncomingEvent a, IncomingEvent b)
    {
        // Ordinal comparison does not depend on culture, so collectors on different machines sort
        // alike. The device decides first: ("d1", "s9") comes before ("d2", "s1").
        int c = string.CompareOrdinal(a.Udid, b.Udid);
        if (c == 0) c = string.CompareOrdinal(a.Sid, b.Sid);
        return c != 0 ? c : a.DedupKey.AsSpan().SequenceCompareTo(b.DedupKey);
    }

    /// <summary>
    /// Turns the list of events into parallel arrays, where index i belongs to the same event in
    /// each. The caller disposes the command.
    /// </summary>
    private static NpgsqlCommand EventsCommand(NpgsqlConnection connection, NpgsqlTransaction transaction, IReadOnlyList<IncomingEvent> events, long received)
    {
        var c = new NpgsqlCommand(InsertEvents, connection, transaction);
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
        // The server parses this as JSON during the insert; one value it cannot parse fails the
        // statement and with it the whole commit.
        c.Parameters.Add(Array("params", NpgsqlDbType.Jsonb, events, e => e.Params));
        return c;
    }

    /// <summary>
    /// Fills three independent sets of arrays: s_ for sessions, p_ for players and no prefix for
    /// outcomes. Lengths must agree within a set but may differ between sets, as each has an unnest
    /// of its own.
    /// </summary>
    private static NpgsqlBatchCommand GroupsCommand(List<SessionGroup> groups, List<Rollups.PlayerGroup> players, List<Rollups.GroupCount> outcomes)
    {
        var c = new NpgsqlBatchCommand(UpsertGroups);
        c.Parameters.Add(Array("s_sid", NpgsqlDbType.Text, groups, g => g.Sid));
        c.Parameters.Add(Array("s_test", NpgsqlDbType.Text, groups, g => g.Test));
        c.Parameters.Add(Array("s_grp", NpgsqlDbType.Integer, groups, g => g.Group));
        c.Parameters.Add(Array("s_udid", NpgsqlDbType.Text, groups, g => g.Udid));
        // May be NULL, which session_groups stores as it is; the statement replaces it by COALESCE
        // before counting, because group_counts has the version in its key.
        c.Parameters.Add(Array("s_version", NpgsqlDbType.Text, groups, g => g.Version));
        c.Parameters.Add(Array("s_day", NpgsqlDbType.Integer, groups, g => g.Day));
        c.Parameters.Add(Array("s_app_id", NpgsqlDbType.Text, groups, g => g.App));
        c.Parameters.Add(Array("p_app_id", NpgsqlDbType.Text, players, g => g.App));
        c.Parameters.Add(Array("p_test", NpgsqlDbType.Text, players, g => g.Test));
        c.Parameters.Add(Array("p_grp", NpgsqlDbType.Integer, players, g => g.Group));
        c.Parameters.Add(Array("p_udid", NpgsqlDbType.Text, players, g => g.Udid));
        c.Parameters.Add(Array("p_day", NpgsqlDbType.Integer, players, g => g.Day));
        c.Parameters.Add(Array("p_version", NpgsqlDbType.Text, players, g => g.Version));
        c.Parameters.Add(Array("day", NpgsqlDbType.Integer, outcomes, g => g.Key.Day));
        c.Parameters.Add(Array("app_id", NpgsqlDbType.Text, outcomes, g => g.Key.App));
        c.Parameters.Add(Array("version", NpgsqlDbType.Text, outcomes, g => g.Key.Version));
        c.Parameters.Add(Array("test", NpgsqlDbType.Text, outcomes, g => g.Key.Test));
        c.Parameters.Add(Array("grp", NpgsqlDbType.Integer, outcomes, g => g.Key.Group));
        c.Parameters.Add(Array("sessions", NpgsqlDbType.Bigint, outcomes, g => g.Sessions));
        c.Parameters.Add(Array("players", NpgsqlDbType.Bigint, outcomes, g => g.Players));
        c.Parameters.Add(Array("passes", NpgsqlDbType.Bigint, outcomes, g => g.Passes));
        c.Parameters.Add(Array("failures", NpgsqlDbType.Bigint, outcomes, g => g.Failures));
        return c;
    }

    /// <summary>
    /// Events, Passes and Failures are amounts to add, while the day, the times and Reached are
    /// candidates that replace the stored value only if they are lower or higher.
    /// </summary>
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

    /// <summary>
    /// InstallDay is NULL unless the commit holds an install event of the device; the upsert then
    /// keeps the day it knows.
    /// </summary>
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

    /// <summary>
    /// A device that reached the level before meets its old row, nothing is returned for it, and
    /// level_players stays as it is.
    /// </summary>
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

    /// <summary>
    /// Copies one member of each item into an array parameter. Arrays of one unnest must come from
    /// the same list, since the server pairs them by position. A nullable TValue passes null on as
    /// NULL, and an empty list gives an empty array.
    /// </summary>
    private static NpgsqlParameter Array<TItem, TValue>(string name, NpgsqlDbType type, IReadOnlyList<TItem> items, Func<TItem, TValue> pick)
    {
        var values = new TValue[items.Count];
        for (int i = 0; i < values.Length; i++) values[i] = pick(items[i]);
        // The element type is stated because the .NET type does not settle it: a string array
        // could be meant as text or as jsonb.
        return new NpgsqlParameter(name, NpgsqlDbType.Array | type) { Value = values };
    }

    /// <summary>
    /// Byte arrays compare by reference by default, so the keys read back from the server would
    /// never match those of the events.
    /// </summary>
    private sealed class ByteArrayComparer : IEqualityComparer<byte[]>
    {
        public static readonly ByteArrayComparer Instance = new();
        /// <summary>
        /// A null array becomes an empty span, so null equals null and also an empty array.
        /// </summary>
        public bool Equals(byte[]? x, byte[]? y) => x.AsSpan().SequenceEqual(y);
        /// <summary>
        /// Hashes the first four bytes only, and Equals settles collisions. Keys must have at least
        /// four bytes, or ToInt32 throws.
        /// </summary>
        public int GetHashCode(byte[] key) => BitConverter.ToInt32(key, 0);
    }
}
