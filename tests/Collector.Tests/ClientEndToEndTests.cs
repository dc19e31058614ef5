/*
 * Drives the analytics client over HTTP against a running collector, then reads the collector's
 * SQLite file to see which rows are stored. Client builds a client for one device, key and data
 * folder; LogEvent queues an event, and Flush is awaited before rows are counted. Rows and Types
 * open the database through their own read-only connection, so the assertions rest on stored data
 * as well as on what the client reports. A collector and a temporary folder are made anew in each
 * test, so device names can repeat between tests.
 */
using Brimble.Analytics;
using Microsoft.Data.Sqlite;

namespace Collector.Tests;

/// <summary>
/// The analytics client alone against the real collector: a deletion takes the device's rows (and
/// only those) with a receipt saying how many, and events the collector refuses never silence a device.
/// </summary>
public sealed class ClientEndToEndTests
{
    /// <summary>
    /// Sent by the clients unless a test passes another key. Deletions succeed only against a
    /// collector started with this same value.
    /// </summary>
    private const string Key = "deletion-key";

    /// <summary>
    /// Folder and key vary independently of the device, so two clients can claim the same device
    /// with different keys.
    /// </summary>
    private static AnalyticsClient Client(RunningCollector collector, string device, string folder, string? key = Key) => new(new Settings
    {
        ApiEndpoint = new Uri(collector.App.Address, "eventv").ToString(),
        IngestionKey = key,
        DataFolder = folder,
        BundleIdentifier = "com.example.deletion",
        BundleVersion = "1.0.0",
        DeviceIdentifier = device,
    });

    [Fact]
    public async Task A_device_asks_for_its_deletion_and_only_its_rows_go_with_a_receipt_saying_how_many()
    {
        // Declared first and therefore disposed last, after the clients and the collector have let
        // go of their files.
        using var work = new TempDir();
        await using var collector = await RunningCollector.StartAsync(s => s with { IngestionKey = Key });
        using var a = Client(collector, "device-a", Directory.CreateDirectory(Path.Combine(work.Path, "a")).FullName);
        using var b = Client(collector, "device-b", Directory.CreateDirectory(Path.Combine(work.Path, "b")).FullName);
        a.LogEvent("a_event");
        b.LogEvent("b_event");
        Assert.True((await a.Flush()).Succeeded);
        Assert.True((await b.Flush()).Succeeded);
        long rowsOfA = Rows(collector, "device-a");
        // One event logged above plus install and session_start, which the client adds by itself:
        // 1 + 2 = 3.
        Assert.Equal(3, rowsOfA);

        // Same device as client a, which is still open, so this one gets a folder of its own.
        using var wrongKey = Client(collector, "device-a", Directory.CreateDirectory(Path.Combine(work.Path, "a2")).FullName, key: "wrong");
        var refused = await wrongKey.RequestDeletion();
        Assert.False(refused.Succeeded);
        Assert.Equal(401, refused.StatusCode);
        Assert.Equal(rowsOfA, Rows(collector, "device-a")); // nothing deleted

        // The receipt's time comes in whole seconds and can lie slightly before the request, hence
        // the margin on both sides.
        var before = DateTimeOffset.UtcNow.AddSeconds(-5);
        var receipt = await a.RequestDeletion();
        Assert.True(receipt.Succeeded, receipt.ToString());
        Assert.Equal("device-a", receipt.DeviceId);
        Assert.Equal(rowsOfA, receipt.DeletedEvents);
        Assert.InRange(receipt.DeletedAt!.Value, before, DateTimeOffset.UtcNow.AddSeconds(5));
        Assert.Equal(0, Rows(collector, "device-a"));
        Assert.Equal(3, Rows(collector, "device-b"));
    }

    [Fact]
    public async Task A_collector_without_an_ingestion_key_takes_no_deletion()
    {
        using var work = new TempDir();
        // With no key in the settings, the upload passes although the client sends one, while the
        // deletion gets 403 and not the 401 of a wrong key.
        await using var collector = await RunningCollector.StartAsync();
        using var a = Client(collector, "device-a", work.Path);
        Assert.True((await a.Flush()).Succeeded);
        var refused = await a.RequestDeletion();
        Assert.Equal(403, refused.StatusCode);
        // Nothing was logged by the test, so these are the client's own install and session_start.
        Assert.Equal(2, Rows(collector, "device-a"));
    }

    [Fact]
    public async Task After_events_the_collector_refuses_the_devices_later_events_still_arrive()
    {
        using var work = new TempDir();
        await using var collector = await RunningCollector.StartAsync(s => s with { IngestionKey = Key });
        using var client = Client(collector, "device-r", work.Path);
        client.LogEvent("");                                                            // no name
        client.LogEvent("bad\ud800name");                                               // not valid UTF-16
        client.LogEvent("nul", new Dictionary<string, object> { ["v"] = "a\0b" });      // a NUL
        client.LogEvent("later");
        // The unacceptable events are queued ahead of "later", so success here shows that they do
        // not block what follows them.
        var first = await client.Flush();
        Assert.True(first.Succeeded, first.ToString());
        client.LogEvent("after");
        var second = await client.Flush();
        Assert.True(second.Succeeded, second.ToString());
        var types = Types(collector, "device-r");
        Assert.Contains("install", types);
        Assert.Contains("session_start", types);
        Assert.Contains("later", types);
        Assert.Contains("after", types);
        // Zero means the refused events were dropped from the queue too, not kept for another
        // attempt.
        Assert.Equal(0, client.QueuedEventCount);
    }

    /// <summary>
    /// Duplicates are kept and the order is unspecified, so callers should only test for
    /// membership.
    /// </summary>
    private static List<string> Types(RunningCollector collector, string udid)
    {
        // Without pooling, disposing the connection closes the file, which would otherwise stay
        // open and could hinder removal of the folder.
        using var connection = new SqliteConnection($"Data Source={collector.Settings.DatabasePath};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT type FROM events WHERE udid = $udid";
        command.Parameters.AddWithValue("$udid", udid);
        using var reader = command.ExecuteReader();
        var types = new List<string>();
        while (reader.Read()) types.Add(reader.GetString(0));
        return types;
    }

    private static long Rows(RunningCollector collector, string udid)
    {
        using var connection = new SqliteConnection($"Data Source={collector.Settings.DatabasePath};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM events WHERE udid = $udid";
        command.Parameters.AddWithValue("$udid", udid);
        // COUNT(*) yields a row even when nothing matches, and SQLite integers arrive as boxed
        // long, so unboxing to int would throw.
        return (long)command.ExecuteScalar()!;
    }
}
