/*
 * Repeats the main ingestion and dashboard checks with PostgreSQL as the store. A first collector
 * takes a good and a bad batch and is shut down; a second one then starts on the same database,
 * gets the good batch again, and answers the dashboard queries. What the second one reports can
 * therefore only come from the database, not from memory.
 */
using System.Net;
using static Collector.Tests.Events;

namespace Collector.Tests;

/// <summary>The same ingestion against a real PostgreSQL server that the test starts.</summary>
public sealed class PostgresTests
{
    [Fact]
    public async Task Uploads_land_once_in_postgres_and_the_dashboard_reads_them_back()
    {
        // Declared first and so disposed last: the collectors are stopped before the server goes
        // away.
        using var postgres = TemporaryPostgres.Start();
        var batch = Batch(Event("install", sid: "a"), Event("session_start", sid: "a"), Start(1, sid: "a"), Pass(1, 3, sid: "a"),
            Start(2, sid: "a"), Fail(2, 2, sid: "a"));

        await using (var collector = await RunningCollector.StartAsync(s => s with { PostgresConnection = postgres.ConnectionString }))
        {
            using var first = await collector.PostAsync(batch);
            // The valid start of level 3 shares its batch with an event without a type. Level 3
            // must be missing from the funnel below, which shows that the whole batch was refused.
            using var bad = await collector.PostAsync(Batch(Start(3, sid: "a"), "{\"time\":1}"));
            Assert.Equal(HttpStatusCode.OK, first.StatusCode);
            Assert.Equal(HttpStatusCode.BadRequest, bad.StatusCode);
        }
        // A second collector on the same database (as behind a load balancer): schema already there, duplicates still refused.
        await using var second = await RunningCollector.StartAsync(s => s with { PostgresConnection = postgres.ConnectionString });
        using var again = await second.PostAsync(batch);
        Assert.StartsWith("stored 0 of 6", await again.Content.ReadAsStringAsync());

        var levels = (await second.JsonAsync("api/funnel")).GetProperty("levels");
        Assert.Equal("""[{"level":"1","starts":1,"passes":1,"failures":0,"failedAtStage":{},"stars":{"3":1}},{"level":"2","starts":1,"passes":0,"failures":1,"failedAtStage":{"2":1},"stars":{}}]""",
            levels.GetRawText());
        Assert.Equal("""[{"day":"2025-12-25","installs":1,"sessions":1}]""", (await second.JsonAsync("api/daily")).GetProperty("days").GetRawText());
        // One pass and one failure give 1/(1+1) = 0.5. Level 2 counts as reached although it was
        // failed.
        Assert.Equal("""[{"group":1,"sessions":1,"passes":1,"failures":1,"passRate":0.5,"levelReached":2}]""",
            (await second.JsonAsync("api/abtests")).GetProperty("tests")[0].GetProperty("groups").GetRawText());
        Assert.Equal("""{"level":"1","starts":1,"passes":1,"failures":0,"failedAtStage":{},"stars":{"3":1}}""",
            (await second.JsonAsync("api/funnel?version=1.0.0&from=2025-12-25&to=2025-12-25")).GetProperty("levels")[0].GetRawText());
    }
}
