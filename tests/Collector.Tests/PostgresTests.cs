/*
 * Runs the collector on a PostgreSQL server that each test starts for itself. The first test
 * uploads good, bad and repeated events, replaces the collector with a second one on the same
 * database and compares the dashboard's JSON with exact text. The second sends copies of the same
 * batches at the same moment and in opposite orders, then checks that the events and the summary
 * tables kept beside them agree on every total.
 */
using System.Net;
using System.Text.Json;
using Npgsql;
using static Collector.Tests.Events;

namespace Collector.Tests;

/// <summary>The same ingestion against a real PostgreSQL server that the test starts.</summary>
public sealed class PostgresTests
{
    [Fact]
    public async Task Uploads_land_once_in_postgres_and_the_dashboard_reads_them_back()
    {
        // Declared first and so disposed last: the server outlives the collectors that hold
        // connections to it.
        using var postgres = TemporaryPostgres.Start();
        // Six events of one session: an install, a session start, level 1 started and passed with
        // three stars, level 2 started and failed. All figures expected below follow from these
        // and the start of level 3.
        var batch = Batch(Event("install", sid: "a"), Event("session_start", sid: "a"), Start(1, sid: "a"), Pass(1, 3, sid: "a"),
            Start(2, sid: "a"), Fail(2, 2, sid: "a"));

        // The block ends the first collector before the second one starts, so whatever the second
        // one answers was read from the database and not from memory.
        await using (var collector = await RunningCollector.StartAsync(s => s with { PostgresConnection = postgres.ConnectionString }))
        {
            using var first = await collector.PostAsync(batch);
            using var bad = await collector.PostAsync(Batch(Start(3, sid: "a"), "{\"time\":1}"));
            // What PostgreSQL would refuse in the whole commit is refused event by event before.
            using var hostile = await collector.PostAsync(Batch("{\"type\":\"x\",\"n\":1e400000}", "{\"type\":\"x\",\"m\":\"a\\u0000\"}", "{\"type\":\"x\",\"a\\u0000\":1}", "{\"type\":\"x\",\"s\":\"\\udc00\"}"));
            Assert.Equal(HttpStatusCode.OK, hostile.StatusCode);
            // All four events are refused and the upload still gets 200, as a batch with nothing
            // to store is not an error.
            Assert.Equal(4, JsonDocument.Parse(await hostile.Content.ReadAsStringAsync()).RootElement.GetProperty("refused").GetArrayLength());
            Assert.Equal(HttpStatusCode.OK, first.StatusCode);
            // One event without a type is refused alone; the other is stored.
            Assert.Equal(HttpStatusCode.OK, bad.StatusCode);
            Assert.Contains("\"refused\":[{\"index\":1,", await bad.Content.ReadAsStringAsync());
        }
        // A second collector on the same database (as behind a load balancer): schema already there, duplicates still refused.
        await using var second = await RunningCollector.StartAsync(s => s with { PostgresConnection = postgres.ConnectionString });
        using var again = await second.PostAsync(batch);
        Assert.Equal("""{"stored":0,"duplicates":6,"refused":[]}""", await again.Content.ReadAsStringAsync());

        // The text is compared whole, so member order counts too. Replace changes the only
        // "starts":2 in it, that of level 1, to 1. Level 1 has no drop because no level comes
        // before it; the others have 0 because the one player reached them. Level 3 was started
        // but neither passed nor failed, so its pass rate is null and not 0.
        Assert.Equal("""[{"level":"1","players":1,"drop":null,"starts":2,"passes":1,"failures":0,"passRate":1,"stars3":1,"meanStars":3},{"level":"2","players":1,"drop":0,"starts":1,"passes":0,"failures":1,"passRate":0,"stars3":0,"meanStars":null},{"level":"3","players":1,"drop":0,"starts":1,"passes":0,"failures":0,"passRate":null,"stars3":0,"meanStars":null}]""".Replace("\"starts\":2", "\"starts\":1"),
            (await second.RowsAsync("funnel")).GetRawText());
        Assert.Equal("""[{"level":"2","stage":2,"failures":1}]""", (await second.RowsAsync("stages")).GetRawText());
        Assert.Equal("""[{"day":"2025-12-25","players":1,"newPlayers":1,"sessions":1,"meanSessionSeconds":0,"installs":1}]""", (await second.RowsAsync("daily")).GetRawText());
        // One pass and one failure give a pass rate of 1 / 2 = 0.5. With a single group there is
        // nothing to compare it with, and the p-value is null.
        Assert.Equal("""[{"test":"CurveVisibility","group":1,"players":1,"sessions":1,"passes":1,"failures":1,"passRate":0.5,"pValue":null}]""",
            (await second.RowsAsync("abtests")).GetRawText());
        Assert.Equal(1, (await second.RowsAsync("funnel", "?version=1.0.0&from=2025-12-25&to=2025-12-25"))[0].GetProperty("starts").GetInt32());
        Assert.Equal("""[{"installDay":"2025-12-25","players":1,"day1":0,"day1Rate":0,"day7":0,"day7Rate":0,"day30":0,"day30Rate":0}]""", (await second.RowsAsync("retention")).GetRawText());
        Assert.Empty(await second.BrokenPagesAsync());
    }

    [Fact]
    public async Task Uploads_committed_at_once_that_share_events_both_ways_round_store_and_count_each_event_once()
    {
        // 30 batches of 40 make 1200 different events. Each batch is sent 8 times, so 9600 events
        // arrive and 8400 of them must be recognised as duplicates.
        const int Batches = 30, Copies = 8, PerBatch = 40, Devices = 5;
        using var postgres = TemporaryPostgres.Start();
        await using var collector = await RunningCollector.StartAsync(s => s with { PostgresConnection = postgres.ConnectionString });
        int stored = 0;
        // Collects error answers instead of asserting inside the parallel uploads, so that all
        // failures are shown together at the end.
        var failed = new System.Collections.Concurrent.ConcurrentBag<string>();
        for (int b = 0; b < Batches; b++)
        {
            // The time makes each event unique. With 40 events over 30 levels, i = 0 and i = 30
            // both start level 1, and only Noon + i tells them apart. Each batch is a session of
            // its own, and the five devices take turns.
            var events = Enumerable.Range(0, PerBatch).Select(i => Start(i % 30 + 1, sid: $"x{b}", udid: $"d{b % Devices}", time: Noon + i)).ToArray();
            // The copies of a batch arrive together, half of them reversed, so commits under way at once hold the same events in both orders.
            await Task.WhenAll(Enumerable.Range(0, Copies).Select(async c =>
            {
                // Transactions that insert the same keys in opposite orders can each wait for the
                // other, which PostgreSQL ends by aborting one as a deadlock. If that reached the
                // client, the answer would not be 200 and would land in failed.
                using var response = await collector.PostAsync(Batch(c % 2 == 0 ? events : [.. events.Reverse()]));
                var body = await response.Content.ReadAsStringAsync();
                if (response.StatusCode != HttpStatusCode.OK) failed.Add($"{(int)response.StatusCode} {body}");
                else Interlocked.Add(ref stored, JsonDocument.Parse(body).RootElement.GetProperty("stored").GetInt32());
            }));
        }

        Assert.Empty(failed);
        // Adds up what the answers claimed: of the eight copies of an event just one may report it
        // as stored.
        Assert.Equal(Batches * PerBatch, stored);
        await using var connection = new NpgsqlConnection(postgres.ConnectionString);
        await connection.OpenAsync();
        // PostgreSQL can return a SUM as a decimal where COUNT gives a 64-bit integer, so the
        // value is converted and not cast. The calls share one connection and have to be awaited
        // one after another.
        async Task<long> Scalar(string sql)
        {
            await using var command = new NpgsqlCommand(sql, connection);
            return Convert.ToInt64(await command.ExecuteScalarAsync());
        }
        Assert.Equal(Batches * PerBatch, await Scalar("SELECT COUNT(*) FROM events"));
        Assert.Equal(Batches * PerBatch, await Scalar("SELECT SUM(n) FROM day_counts"));
        Assert.Equal(Batches * PerBatch, await Scalar("SELECT SUM(events) FROM sessions"));
        // One session per batch, so 30, although eight uploads tried to open each of them.
        Assert.Equal(Batches, await Scalar("SELECT SUM(sessions) FROM group_counts"));
        // Each device comes back in 6 of the 30 sessions and must still count as one player.
        Assert.Equal(Devices, await Scalar("SELECT SUM(players) FROM group_counts"));
        // Every batch covers levels 1 to 30, so 5 devices × 30 levels = 150 pairs. A level a
        // device starts again, in the same batch or a later one, adds nothing.
        Assert.Equal(Devices * 30, await Scalar("SELECT SUM(n) FROM level_players"));
    }
}
