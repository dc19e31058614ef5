/*
 * Turns stored event rows back into IncomingEvent records, so that rollup code written for
 * incoming batches can also subtract or rebuild counts. A row is rewritten as one JSON object by
 * Rejoin, parsed by BatchParser, and given its stored day. Deleting a device reads its rows first,
 * subtracts what they contributed, sweeps emptied counters and only then removes the rows. The
 * rebuild pages through the table by id and hands the chunks to the caller's writer. The methods
 * work in the caller's transaction and never commit it themselves.
 */
using System.Buffers;
using System.Data.Common;
using System.Text;
using System.Text.Json;

namespace Brimble.Collector.Storage;

/// <summary>
/// Events read back from the table as the ingestion would have parsed them, for what must undo or
/// redo their rollups: a deletion, and the rebuild after an upgrade. Shared by both databases.
/// </summary>
public static class StoredEvents
{
    /// <summary>
    /// Readers address these columns by position: 0 is id, 1 is day, 6 to 9 are the optional texts
    /// and 10 is params. A column inserted in the middle shifts the ordinals in Rejoin, ReadAsync
    /// and RebuildAsync.
    /// </summary>
    private const string Columns = "id, day, type, time, sid, udid, app_id, version, os, level_id, params";

    /// <summary>
    /// The where text goes into the SQL as it stands, so values belong in placeholders that bind
    /// fills. The matching rows are held in one list, in no promised order.
    /// </summary>
    public static async Task<List<IncomingEvent>> ReadAsync(DbConnection connection, DbTransaction transaction, string where, Action<DbCommand> bind, CancellationToken cancel)
    {
        await using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = $"SELECT {Columns} FROM events WHERE {where}";
        bind(command);
        var events = new List<IncomingEvent>();
        await using var reader = await command.ExecuteReaderAsync(cancel);
        var received = DateTimeOffset.UtcNow;
        while (await reader.ReadAsync(cancel))
        {
            // Null means the row gave no event, and it is skipped. Otherwise the day column
            // replaces the parsed Day, since the rollups are keyed by day and must be changed
            // under the day that was stored.
            var e = BatchParser.ParseStored(Rejoin(reader), received);
            if (e is not null) events.Add(e with { Day = reader.GetInt32(1) });
        }
        return events;
    }

    /// <summary>The columns and the params as one event object again (params of old rows hold the columns too: those are skipped).</summary>
    private static string Rejoin(DbDataReader row)
    {
        var buffer = new ArrayBufferWriter<byte>(512);
        // The writer needs its own scope: disposing it flushes the last bytes into the buffer,
        // which is read just after.
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteString("type", row.GetString(2));
            // A NULL column leaves its member out of the object instead of writing a JSON null.
            if (!row.IsDBNull(3)) writer.WriteNumber("time", row.GetInt64(3));
            writer.WriteString("sid", row.GetString(4));
            writer.WriteString("udid", row.GetString(5));
            // The order must match columns 6 to 9 of the select: i = 3 writes level_id from column
            // 9.
            string[] optional = ["app_id", "version", "os", "level_id"];
            for (int i = 0; i < optional.Length; i++)
                if (!row.IsDBNull(6 + i)) writer.WriteString(optional[i], row.GetString(6 + i));
            try
            {
                // Parse checks the whole text before returning, so malformed params throw before
                // any of their members is written.
                using var doc = JsonDocument.Parse(row.GetString(10));
                if (doc.RootElement.ValueKind == JsonValueKind.Object)
                    foreach (var m in doc.RootElement.EnumerateObject())
                    {
                        // Utf8JsonWriter does not refuse repeated names, so without this skip an
                        // old row's object would carry the same member twice.
                        if (Array.IndexOf(BatchParser.CommonMembers, m.Name) >= 0) continue;
                        m.WriteTo(writer);
                    }
            }
            catch (JsonException)
            {
                // the columns alone still count
            }
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>Deletes a device in the open transaction: its counts subtracted, its rows gone. Both databases speak this SQL.</summary>
    public static async Task<long> DeleteDeviceAsync(DbConnection connection, DbTransaction transaction, string udid,
        Func<IReadOnlyList<IncomingEvent>, Task> subtractCounts, CancellationToken cancel)
    {
        void Bind(DbCommand c) => Parameter(c, "@udid", udid);
        // This has to come before the deletes. The list is used twice, by the caller's subtraction
        // here and by GroupCounts below.
        var events = await ReadAsync(connection, transaction, "udid = @udid", Bind, cancel);
        await subtractCounts(events);

        var reached = new List<Rollups.PlayerLevel>();
        await using (var command = Command(connection, transaction, "SELECT app_id, level_id, level_num, day, version FROM player_levels WHERE udid = @udid"))
        {
            Bind(command);
            await using var reader = await command.ExecuteReaderAsync(cancel);
            while (await reader.ReadAsync(cancel))
                reached.Add(new Rollups.PlayerLevel(reader.GetString(0), udid, reader.GetString(1), reader.IsDBNull(2) ? null : reader.GetInt32(2), reader.GetInt32(3), reader.GetString(4)));
        }
        // The -1 makes the counts negative, which is why the update adds them: n = 5 with a Count
        // of -1 becomes 4. A key without a row in level_players changes nothing.
        foreach (var l in Rollups.LevelPlayerCounts(reached, -1))
        {
            await using var command = Command(connection, transaction, "UPDATE level_players SET n = n + @n WHERE day = @day AND app_id = @app AND version = @version AND level_id = @level");
            Parameter(command, "@n", l.Count);
            Parameter(command, "@day", l.Key.Day);
            Parameter(command, "@app", l.Key.App);
            Parameter(command, "@version", l.Key.Version);
            Parameter(command, "@level", l.Key.LevelId);
            await command.ExecuteNonQueryAsync(cancel);
        }

        var sessions = new List<SessionGroup>();
        await using (var command = Command(connection, transaction, "SELECT sid, test, grp, day, app_id, version FROM session_groups WHERE udid = @udid"))
        {
            Bind(command);
            await using var reader = await command.ExecuteReaderAsync(cancel);
            // The select order differs from the record's: version (5, may be NULL) is passed
            // before day (3) and app_id (4).
            while (await reader.ReadAsync(cancel))
                sessions.Add(new SessionGroup(reader.GetString(0), reader.GetString(1), reader.GetInt32(2), udid, reader.IsDBNull(5) ? null : reader.GetString(5), reader.GetInt32(3), reader.GetString(4)));
        }
        var players = new List<Rollups.PlayerGroup>();
        await using (var command = Command(connection, transaction, "SELECT app_id, test, grp, day, version FROM player_groups WHERE udid = @udid"))
        {
            Bind(command);
            await using var reader = await command.ExecuteReaderAsync(cancel);
            while (await reader.ReadAsync(cancel))
                players.Add(new Rollups.PlayerGroup(reader.GetString(0), reader.GetString(1), reader.GetInt32(2), udid, reader.GetInt32(3), reader.GetString(4)));
        }
        // The group counts are worked out from the events together with the device's session and
        // player rows, so the three reads must be complete before this point and the rows still
        // present.
        foreach (var g in Rollups.GroupCounts(events, sessions, players, -1))
        {
            await using var command = Command(connection, transaction,
                "UPDATE group_counts SET sessions = sessions + @s, players = players + @p, passes = passes + @a, failures = failures + @f " +
                "WHERE day = @day AND app_id = @app AND version = @version AND test = @test AND grp = @grp");
            Parameter(command, "@s", g.Sessions);
            Parameter(command, "@p", g.Players);
            Parameter(command, "@a", g.Passes);
            Parameter(command, "@f", g.Failures);
            Parameter(command, "@day", g.Key.Day);
            Parameter(command, "@app", g.Key.App);
            Parameter(command, "@version", g.Key.Version);
            Parameter(command, "@test", g.Key.Test);
            Parameter(command, "@grp", g.Key.Group);
            await command.ExecuteNonQueryAsync(cancel);
        }

        // Counts that came only from this device are gone, not left at zero.
        foreach (var (table, empty) in (ValueTuple<string, string>[])[("day_counts", "n <= 0"), ("level_counts", "n <= 0"), ("log_counts", "n <= 0"), ("level_players", "n <= 0"),
                     ("group_counts", "sessions <= 0 AND players <= 0 AND passes <= 0 AND failures <= 0")])
        {
            // This sweep is not limited to the device's keys, and it must follow the subtractions.
            // A group_counts row goes only when its four counters are all used up: sessions 0 with
            // passes 2 stays.
            await using var command = Command(connection, transaction, $"DELETE FROM {table} WHERE {empty}");
            await command.ExecuteNonQueryAsync(cancel);
        }
        long deleted = 0;
        // The source rows go last, as the counts above were derived from them. A table added here
        // needs a udid column; only the events rows make up the returned number.
        foreach (var table in (string[])["events", "sessions", "session_groups", "players", "player_days", "player_levels", "player_versions", "player_groups"])
        {
            await using var command = Command(connection, transaction, $"DELETE FROM {table} WHERE udid = @udid");
            Bind(command);
            int rows = await command.ExecuteNonQueryAsync(cancel);
            if (table == "events") deleted = rows;
        }
        return deleted;
    }

    /// <summary>
    /// Removes at most limit events from days before day, which is itself kept, and returns how
    /// many went. A result below limit means none were left to find. Only the events table is
    /// touched, so the rollups keep their counts.
    /// </summary>
    public static async Task<long> DeleteBeforeAsync(DbConnection connection, DbTransaction transaction, int day, int limit, CancellationToken cancel)
    {
        // The limit sits in a subquery because DELETE with its own LIMIT is not standard SQL, and
        // SQLite accepts it only in special builds.
        await using var command = Command(connection, transaction, "DELETE FROM events WHERE id IN (SELECT id FROM events WHERE day < @day LIMIT @limit)");
        Parameter(command, "@day", day);
        Parameter(command, "@limit", limit);
        return await command.ExecuteNonQueryAsync(cancel);
    }

    /// <summary>Every event in id order, a chunk at a time, through the store's own rollup writer.</summary>
    public static async Task RebuildAsync(DbConnection connection, DbTransaction transaction, Func<IReadOnlyList<IncomingEvent>, Task> addRollups, CancellationToken cancel)
    {
        const int chunk = 20_000;
        // The lowest long lets the first page begin at the smallest id, negative ones included.
        long after = long.MinValue;
        while (true)
        {
            long last = after;
            var events = new List<IncomingEvent>();
            // The block closes the reader before addRollups runs its own commands on the same
            // connection. Paging by the last id seen, not by offset, keeps late pages as cheap as
            // early ones.
            await using (var command = Command(connection, transaction, $"SELECT {Columns} FROM events WHERE id > @after ORDER BY id LIMIT {chunk}"))
            {
                Parameter(command, "@after", after);
                await using var reader = await command.ExecuteReaderAsync(cancel);
                var received = DateTimeOffset.UtcNow;
                while (await reader.ReadAsync(cancel))
                {
                    // Advanced even for a row that yields no event; otherwise a chunk of such rows
                    // would look like the end of the table.
                    last = reader.GetInt64(0);
                    var e = BatchParser.ParseStored(Rejoin(reader), received);
                    if (e is not null) events.Add(e with { Day = reader.GetInt32(1) });
                }
            }
            // Only an empty page leaves last unchanged. With 45,000 events the pages hold 20,000,
            // 20,000 and 5,000 rows, and a fourth, empty one ends the loop.
            if (last == after) return;
            await addRollups(events);
            after = last;
        }
    }

    /// <summary>
    /// The transaction is set on the command because ADO.NET providers commonly refuse one that
    /// lacks the connection's open transaction.
    /// </summary>
    private static DbCommand Command(DbConnection connection, DbTransaction transaction, string sql)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        return command;
    }

    /// <summary>
    /// A null value becomes DBNull, as ADO.NET providers tend to treat a plain null as a parameter
    /// that was never set.
    /// </summary>
    public static void Parameter(DbCommand command, string name, object? value)
    {
        var p = command.CreateParameter();
        p.ParameterName = name;
        p.Value = value ?? DBNull.Value;
        command.Parameters.Add(p);
    }
}
