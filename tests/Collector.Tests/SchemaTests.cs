/*
 * Follows one SQLite database through three starts of the collector with the same settings. The
 * first start stores an event, the second must still find it, and the third must refuse to run
 * because the test has meanwhile written a higher schema version into the file. Each collector is
 * disposed before the next step touches the database.
 */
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
        await using (var first = await CollectorApp.StartAsync(settings))
        {
            using var http = new HttpClient { BaseAddress = first.Address };
            using var _ = await http.PostAsync("eventv5", new FormUrlEncodedContent([new("datas", Batch(Start(1)))]));
        }
        await using (var again = await CollectorApp.StartAsync(settings))
        {
            using var http = new HttpClient { BaseAddress = again.Address };
            Assert.Contains("\"starts\":1", await http.GetStringAsync("api/funnel"));
        }

        // Without pooling, disposing the connection really closes the file, so no handle is left
        // when the folder is deleted.
        using (var connection = new SqliteConnection($"Data Source={settings.DatabasePath};Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            // One above the latest version this build knows, so the test stays valid when the
            // schema moves on.
            command.CommandText = $"INSERT INTO collector_schema (version) VALUES ({Schema.Latest + 1})";
            command.ExecuteNonQuery();
        }
        var e = await Assert.ThrowsAsync<InvalidOperationException>(() => CollectorApp.StartAsync(settings));
        Assert.Contains("newer than this collector", e.Message);
    }
}
