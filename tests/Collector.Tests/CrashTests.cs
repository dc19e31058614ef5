/*
 * Kills a collector process while four clients upload, then reads its database to check that each
 * batch answered with 200 is stored in full. Clients note the sid of a batch only after the 200
 * arrives. The order matters: kill the process, wait for the clients to end, dispose the
 * collector, and only then open the database and compare.
 */
using System.Collections.Concurrent;
using System.Net;
using Microsoft.Data.Sqlite;
using static Collector.Tests.Events;

namespace Collector.Tests;

public sealed class CrashTests
{
    private const int Clients = 4;
    private const int EventsPerBatch = 50;

    [Fact]
    public async Task Killing_the_collector_during_ingestion_loses_no_acknowledged_event()
    {
        using var dir = new TempDir();
        var acknowledged = new ConcurrentBag<string>();
        using (var collector = CollectorProcess.Start(dir.Path, "--rate-limit", "0"))
        {
            using var http = new HttpClient { BaseAddress = collector.Address, Timeout = TimeSpan.FromSeconds(10) };
            using var stop = new CancellationTokenSource();
            var clients = Enumerable.Range(0, Clients).Select(c => Task.Run(async () =>
            {
                for (int n = 0; !stop.IsCancellationRequested; n++)
                {
                    // One sid per batch, such as "crash-2-17", so counting rows by sid shows
                    // whether that batch is complete.
                    var sid = $"crash-{c}-{n}";
                    var batch = Batch(Enumerable.Range(0, EventsPerBatch).Select(i => Start(i + 1, sid: sid)).ToArray());
                    try
                    {
                        using var response = await http.PostAsync("eventv5", new FormUrlEncodedContent([new("datas", batch)]));
                        if (response.StatusCode == HttpStatusCode.OK) acknowledged.Add(sid);
                    }
                    catch (HttpRequestException)
                    {
                        return; // the collector is gone
                    }
                    catch (TaskCanceledException)
                    {
                        // Reached when a request runs into the 10 s timeout; the batch was not
                        // acknowledged, so it makes no claim on the database.
                        return;
                    }
                }
            })).ToArray();

            // Forty acknowledged batches are 2,000 events, enough to compare, and the clients are
            // still sending when the kill comes.
            var deadline = DateTime.UtcNow.AddSeconds(60);
            while (acknowledged.Count < 40 && DateTime.UtcNow < deadline) await Task.Delay(10);
            Assert.True(acknowledged.Count >= 40, $"only {acknowledged.Count} uploads acknowledged in a minute");
            // The kill comes before the stop signal, so that it falls among running uploads.
            collector.Kill();
            stop.Cancel();
            await Task.WhenAll(clients);
        }

        // Without pooling, disposing the connection really closes the file, so the directory can
        // be removed afterwards.
        using var connection = new SqliteConnection($"Data Source={Path.Combine(dir.Path, CollectorSettings.DatabaseFileName)};Pooling=False");
        connection.Open();
        var stored = new Dictionary<string, long>();
        using (var command = connection.CreateCommand())
        {
            command.CommandText = "SELECT sid, COUNT(*) FROM events GROUP BY sid";
            using var reader = command.ExecuteReader();
            while (reader.Read()) stored[reader.GetString(0)] = reader.GetInt64(1);
        }
        // A sid with no rows gives 0, so a batch that is missing entirely counts as lost too. A
        // stored batch without an acknowledgement is allowed, since the kill can come before the
        // answer.
        var lost = acknowledged.Where(sid => stored.GetValueOrDefault(sid) != EventsPerBatch).ToList();
        Assert.True(lost.Count == 0, $"{lost.Count} of {acknowledged.Count} acknowledged batches incomplete after the kill: {string.Join(", ", lost.Take(5))}");
        // Nothing half-written either: a batch is there whole or not at all.
        Assert.All(stored, pair => Assert.Equal(EventsPerBatch, pair.Value));
    }
}
