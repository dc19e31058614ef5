/*
 * Exercises the SQLite side of the collector across restarts: reopening a file, upgrading an early
 * table layout, answering over strange values, deleting old events and keeping the write-ahead log
 * small. Where a test needs contents that no upload would produce, Sql writes them straight into
 * the database file while no collector is running on it. A collector is then started on the same
 * TempDir and judged by its HTTP answers or by the rows left in the file. Preparing the file
 * therefore comes before the start that is under test.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;
using static Collector.Tests.Events;

namespace Collector.Tests;

public sealed class SchemaTests
{
    [Fact]
    public async Task A_collector_reopens_its_database_with_the_events_and_refuses_one_written_by_a_newer_collector()
    {
        using var dir = new TempDir();
        var settings = new CollectorSettings { Port = 0, DataDirectory = dir.Path };
        // The block disposes the first collector before the second start, so the second one finds
        // only what reached the file.
        await using (var first = await CollectorApp.StartAsync(settings))
        {
            using var http = new HttpClient { BaseAddress = first.Address };
            using var _ = await http.PostAsync("eventv5", new FormUrlEncodedContent([new("datas", Batch(Start(1)))]));
        }
        await using (var again = await CollectorApp.StartAsync(settings))
        {
            using var http = new HttpClient { BaseAddress = again.Address };
            // Nothing was posted to this second collector, so a count of 1 can only come from the
            // reopened database.
            Assert.Contains("\"starts\":1", await http.GetStringAsync("api/funnel"));
        }

        // Taking Schema.Latest + 1 keeps the row exactly one version ahead, however many schema
        // versions are added later.
        Sql(settings.DatabasePath, $"INSERT INTO collector_schema (version) VALUES ({Schema.Latest + 1})");
        var e = await Assert.ThrowsAsync<InvalidOperationException>(() => CollectorApp.StartAsync(settings));
        Assert.Contains("newer than this collector", e.Message);
    }

    /// <summary>A database of the first schema, as collectors wrote it before the events' own members went into JSON.</summary>
    private static readonly string[] FirstSchema =
    [
        "CREATE TABLE collector_schema (version INTEGER NOT NULL)",
        "INSERT INTO collector_schema VALUES (1)",
        "CREATE TABLE events (id INTEGER PRIMARY KEY, received BIGINT NOT NULL, day INTEGER NOT NULL, type TEXT NOT NULL, time BIGINT, sid TEXT NOT NULL, udid TEXT NOT NULL, app_id TEXT, version TEXT, os TEXT, level_id TEXT, level_num INTEGER, stars INTEGER, stage INTEGER, dedup_key BLOB NOT NULL, body TEXT NOT NULL)",
        "CREATE UNIQUE INDEX ux_events_once ON events (dedup_key)",
        "CREATE INDEX ix_events_logs ON events (day, time) WHERE type = 'log'",
        "CREATE TABLE session_groups (sid TEXT NOT NULL, test TEXT NOT NULL, grp INTEGER NOT NULL, udid TEXT NOT NULL, version TEXT, day INTEGER NOT NULL, PRIMARY KEY (sid, test))",
        "CREATE TABLE level_counts (day INTEGER NOT NULL, version TEXT NOT NULL, type TEXT NOT NULL, level_id TEXT NOT NULL, level_num INTEGER, stars INTEGER NOT NULL, stage INTEGER NOT NULL, n BIGINT NOT NULL, PRIMARY KEY (day, version, type, level_id, stars, stage))",
        "CREATE TABLE day_counts (day INTEGER NOT NULL, version TEXT NOT NULL, type TEXT NOT NULL, n BIGINT NOT NULL, PRIMARY KEY (day, version, type))",
        "CREATE TABLE session_progress (sid TEXT NOT NULL PRIMARY KEY, version TEXT, day INTEGER NOT NULL, passes BIGINT NOT NULL, failures BIGINT NOT NULL, reached INTEGER)",
    ];

    /// <summary>
    /// The old events are inserted by hand and the count tables of FirstSchema stay empty, so each
    /// number asserted at the end must have been recounted from the events table during the
    /// upgrade.
    /// </summary>
    [Fact]
    public async Task A_database_of_the_first_schema_is_upgraded_and_its_events_counted_again()
    {
        using var dir = new TempDir();
        var settings = new CollectorSettings { Port = 0, DataDirectory = dir.Path };
        // No collector has run yet: opening the connection creates the file, and the array is
        // passed as the list of statements.
        Sql(settings.DatabasePath, FirstSchema);
        // Player d1 starts and passes level 1 with 3 stars, then starts level 2 and fails it at
        // stage 4. Those figures return in the expected JSON below.
        string[] old = [Event("install", sid: "a", udid: "d1"), Event("session_start", sid: "a", udid: "d1"), Start(1, sid: "a", udid: "d1"), Pass(1, 3, sid: "a", udid: "d1"),
            Start(2, sid: "a", udid: "d1"), Fail(2, 4, sid: "a", udid: "d1"), Event("log", sid: "a", udid: "d1", extra: ",\"log_message\":\"old\",\"log_type\":\"Error\""),
            // A time no calendar holds, as the first collectors took it.
            Event("session_start", sid: "b", udid: "d2", time: 253_402_300_800_000_000)];
        int id = 0;
        foreach (var text in old)
        {
            var e = BatchParser.ParseStored(text, DateTimeOffset.UtcNow)!;
            // Whole days since 1970, rounded down: Noon / 86,400,000 is 20447.5, so day 20447. The
            // odd time of session b gives 2,932,897,000, which is above int.MaxValue and is
            // clamped to it.
            long day = Math.Clamp((long)Math.Floor(System.Text.Json.JsonDocument.Parse(text).RootElement.GetProperty("time").GetInt64() / 86_400_000.0), int.MinValue, int.MaxValue);
            // The columns time, level_num, stars and stage are left NULL, so the upgrade has to
            // take stars and stage from the JSON in body. The key is computed by BatchParser
            // itself, which lets the resend at the end match it.
            Sql(settings.DatabasePath, $"INSERT INTO events VALUES ({++id}, 0, {day}, '{e.Type}', NULL, '{e.Sid}', '{e.Udid}', '{App}', '1.0.0', 'linux', {(e.LevelId is null ? "NULL" : $"'{e.LevelId}'")}, NULL, NULL, NULL, X'{Convert.ToHexString(BatchParser.DedupKey(e.Sid, e.Udid, text))}', '{text}')");
        }

        // RunningCollector makes a folder of its own; the adjustment points it at the prepared one
        // instead.
        await using var collector = await RunningCollector.StartAsync(s => s with { DataDirectory = dir.Path });
        Assert.Equal("""[{"level":"1","players":1,"drop":null,"starts":1,"passes":1,"failures":0,"passRate":1,"stars3":1,"meanStars":3},{"level":"2","players":1,"drop":0,"starts":1,"passes":0,"failures":1,"passRate":0,"stars3":0,"meanStars":null}]""",
            (await collector.RowsAsync("funnel")).GetRawText());
        Assert.Equal("""[{"level":"2","stage":4,"failures":1}]""", (await collector.RowsAsync("stages")).GetRawText());
        Assert.Equal(1, (await collector.RowsAsync("logs"))[0].GetProperty("count").GetInt32());
        // Both d1 and d2 carry the same curve group, so 2 players shows that the session with the
        // impossible time was kept.
        Assert.Equal(2, (await collector.RowsAsync("abtests"))[0].GetProperty("players").GetInt32());
        Assert.Empty(await collector.BrokenPagesAsync());
        // A resent old event is still recognised as stored.
        using var again = await collector.PostAsync(Batch(old[2]));
        Assert.Equal("""{"stored":0,"duplicates":1,"refused":[]}""", await again.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Fills the tables with extremes and malformed text, then requests the whole dashboard. A
    /// value that a reader or the JSON writer cannot handle would show up as a broken address or a
    /// parse exception.
    /// </summary>
    [Fact]
    public async Task Whatever_odd_value_is_in_the_tables_every_page_and_table_still_answers()
    {
        using var dir = new TempDir();
        var settings = new CollectorSettings { Port = 0, DataDirectory = dir.Path };
        // Starting and stopping once creates the tables in their current layout, ready for the
        // inserts.
        await (await CollectorApp.StartAsync(settings)).DisposeAsync();
        // Casting a blob to TEXT keeps its bytes unchanged, which puts text into a column that an
        // ordinary SQL literal in a C# string could not carry.
        const string nul = "CAST(X'61006200' AS TEXT)", notUtf8 = "CAST(X'C0AFFF' AS TEXT)", surrogate = "CAST(X'EDA080' AS TEXT)";
        long max = long.MaxValue, min = long.MinValue;
        // These inserts name no columns, so their values must follow the number and order of
        // columns in the current schema. A change to one of these tables needs a matching change
        // here.
        Sql(settings.DatabasePath,
            $"INSERT INTO day_counts VALUES ({int.MaxValue}, '{App}', {nul}, {notUtf8}, 5), ({int.MinValue}, '{App}', '', 'install', 2), (0, {surrogate}, '', 'x', 1)",
            $"INSERT INTO level_counts VALUES ({int.MaxValue}, '{App}', '', 'level_success', {notUtf8}, NULL, 'Stars', {int.MinValue + 1}, 3), (0, '{App}', '', 'level_failed', {nul}, {int.MaxValue}, 'Stage', {int.MaxValue}, 1)",
            $"INSERT INTO log_counts VALUES (0, '{App}', '', {nul}, {surrogate}, 3, {max}), (1, '{App}', '', 'Error', {notUtf8}, 1, {min})",
            $"INSERT INTO sessions VALUES ('s', '{App}', 'u', {nul}, {int.MinValue}, {max}, {min}, 1, 0, 0, {int.MaxValue}), ('t', '{App}', 'u', NULL, 0, {min}, {max}, 1, 1, 1, NULL)",
            $"INSERT INTO session_groups VALUES ('s', {surrogate}, {int.MaxValue}, 'u', NULL, 0, '{App}'), ('t', 'T', {int.MinValue}, 'u', NULL, 0, '{App}')",
            $"INSERT INTO players VALUES ('u', '{App}', {int.MaxValue}, NULL, {nul}), ('v', '{App}', {int.MinValue}, {int.MaxValue}, '')",
            $"INSERT INTO player_versions VALUES ('{App}', {surrogate}, 'u', {int.MinValue})",
            $"INSERT INTO group_counts VALUES ({int.MaxValue}, '{App}', '', {notUtf8}, {int.MinValue}, 1, -5, 0, {int.MaxValue}), (0, '{App}', '', 'T', 1, 0, 0, -3, -4)",
            $"INSERT INTO player_days VALUES ('{App}', {int.MaxValue}, 'u', {notUtf8})",
            $"INSERT INTO level_players VALUES ({int.MinValue}, '{App}', '', {nul}, NULL, 4)",
            $"INSERT INTO refusals VALUES ({int.MaxValue}, {surrogate}, 9)");

        await using var collector = await RunningCollector.StartAsync(s => s with { DataDirectory = dir.Path });
        Assert.Empty(await collector.BrokenPagesAsync());
        // The second round adds a date range and a version, so the filtered queries meet the same
        // rows.
        Assert.Empty(await collector.BrokenPagesAsync("?from=2025-01-01&to=2025-12-31&version=x"));
    }

    [Fact]
    public async Task Retention_deletes_the_events_of_older_days_and_the_counts_stay()
    {
        // Event times are set relative to the present, since retention counts back from it. 40
        // days and 1 day lie well to either side of the 30-day limit, so a run across midnight
        // changes nothing.
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        await using var collector = await RunningCollector.StartAsync(s => s with { RetentionDays = 30 });
        using var _ = await collector.PostAsync(Batch(Start(1, sid: "old", time: now - 40 * Day), Start(1, sid: "new", time: now - Day)));

        Assert.Equal(1, await collector.App.DeleteOlderThanAsync(30, CancellationToken.None));
        Assert.Equal(1, collector.StoredEvents());
        // Both starts are still counted although one event row is gone: the funnel is answered
        // from the counts, not from the events.
        Assert.Equal(2, (await collector.RowsAsync("funnel"))[0].GetProperty("starts").GetInt32());
    }

    [Fact]
    public async Task A_collector_with_a_retention_setting_deletes_old_events_when_it_starts()
    {
        using var dir = new TempDir();
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // No retention is set for this first run, so the 10-day-old event is still in the file
        // when the second collector starts with a limit of 7 days.
        await using (var first = await RunningCollector.StartAsync(s => s with { DataDirectory = dir.Path }))
        {
            using var _ = await first.PostAsync(Batch(Start(1, sid: "old", time: now - 10 * Day), Start(1, sid: "new", time: now)));
        }
        await using var collector = await RunningCollector.StartAsync(s => s with { DataDirectory = dir.Path, RetentionDays = 7 });
        // The deletion may still be under way when StartAsync returns, so the test polls for up to
        // 30 seconds. Running out of time only ends the loop; the assertion after it decides.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (collector.StoredEvents() > 1 && DateTime.UtcNow < deadline) await Task.Delay(50);
        Assert.Equal(1, collector.StoredEvents());
    }

    /// <summary>
    /// Writes 150 commits of 2000 events, 300,000 in all, directly through the store without HTTP,
    /// and records the largest size the log file ever had.
    /// </summary>
    [Fact]
    public async Task The_sqlite_log_stays_bounded_while_events_keep_coming()
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, CollectorSettings.DatabaseFileName);
        await using var store = new SqliteEventStore(path);
        await store.OpenAsync(CancellationToken.None);
        long largest = 0;
        var received = DateTimeOffset.UtcNow;
        for (int commit = 0; commit < 150; commit++)
        {
            var events = new List<IncomingEvent>();
            for (int i = 0; i < 2000; i++)
            {
                // A new session begins every 50 events, giving 40 sessions per commit; the commit
                // number keeps them apart between commits.
                var sid = $"w{commit}-{i / 50}";
                // The added member n numbers the events across all commits, for example 1 * 2000 +
                // 0 = 2000 for the first of the second commit, so no two texts are equal.
                var text = Start(1 + i % 30, sid: sid, udid: "d" + (i % 500).ToString(CultureInfo.InvariantCulture)).Replace("\"time\"", $"\"n\":{commit * 2000 + i},\"time\"");
                events.Add(BatchParser.ParseStored(text, received)!);
            }
            await store.WriteAsync([new Upload(events)], received, CancellationToken.None);
            // SQLite keeps its write-ahead log beside the database under the suffix -wal. It is
            // measured after each commit because a size read only at the end would miss an earlier
            // peak.
            largest = Math.Max(largest, new FileInfo(path + "-wal").Length);
        }
        Assert.True(largest < 64L * 1024 * 1024, $"the log reached {largest / 1048576.0:0.0} MB");
    }

    /// <summary>
    /// Runs each statement in turn on its own connection. Pooling is off so that disposing the
    /// connection really closes the file before a collector opens it.
    /// </summary>
    private static void Sql(string database, params string[] statements)
    {
        using var connection = new SqliteConnection($"Data Source={database};Pooling=False");
        connection.Open();
        foreach (var sql in statements)
        {
            using var command = connection.CreateCommand();
            command.CommandText = sql;
            command.ExecuteNonQuery();
        }
    }
}
