/*
 * Exercises the deletion endpoint with hand-built requests, on SQLite and on PostgreSQL. The main
 * test uploads events of two devices in one batch, deletes one device and then reads the receipt
 * and the dashboard tables, where only the other device may still count. The second test covers
 * missing, wrong and unconfigured keys. Both go through Delete, which expects an id already
 * escaped for use in a path.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using static Collector.Tests.Events;

namespace Collector.Tests;

/// <summary>DELETE /eventv5/users/{device}: every event of one device goes, the rollups lose what it added, nothing else changes.</summary>
public sealed class DeletionTests
{
    private const string Key = "deletion-key";
    /// <summary>
    /// The slash, space, non-ASCII letter and plus each need escaping in a URL path. It has no
    /// apostrophe, which matters because it is pasted into an SQL condition below.
    /// </summary>
    private const string Device = "dev/ice ü+1";

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Deleting_a_device_removes_its_events_and_its_counts_and_answers_with_a_receipt(bool postgres)
    {
        using var server = postgres ? TemporaryPostgres.Start() : null;
        await using var collector = await RunningCollector.StartAsync(s => s with { IngestionKey = Key, PostgresConnection = server?.ConnectionString });
        // Five events for the device to be deleted and four for the other; the only log event
        // belongs to the first.
        using var upload = await collector.PostAsync(Batch(
            Event("install", sid: "gone", udid: Device), Event("session_start", sid: "gone", udid: Device), Start(1, sid: "gone", udid: Device), Pass(1, 3, sid: "gone", udid: Device),
            Event("log", sid: "gone", udid: Device, extra: ",\"log_message\":\"bye\",\"log_type\":\"Error\""),
            Event("install", sid: "kept", udid: "other"), Event("session_start", sid: "kept", udid: "other"), Start(1, sid: "kept", udid: "other"), Fail(1, 2, sid: "kept", udid: "other")), key: Key);
        Assert.Equal(HttpStatusCode.OK, upload.StatusCode);
        // The receipt drops fractions of a second, so its time can be up to a second before the
        // request.
        var before = DateTimeOffset.UtcNow.AddSeconds(-1);

        // Escaped, the id is dev%2Fice%20%C3%BC%2B1. A bare slash would split it into two path
        // segments, and the route would see a different id.
        using var response = await Delete(collector, Uri.EscapeDataString(Device), Key);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        using var receipt = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        Assert.Equal(Device, receipt.RootElement.GetProperty("deviceId").GetString());
        Assert.Equal(5, receipt.RootElement.GetProperty("deletedEvents").GetInt64());
        var at = receipt.RootElement.GetProperty("deletedAt").GetString()!;
        Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\dZ$", at);
        Assert.InRange(DateTimeOffset.Parse(at), before, DateTimeOffset.UtcNow.AddSeconds(1));

        // The other device's events and counts are all that is left.
        Assert.Equal("""[{"level":"1","players":1,"drop":null,"starts":1,"passes":0,"failures":1,"passRate":0,"meanStars":null}]""", (await collector.RowsAsync("funnel")).GetRawText());
        var day = (await collector.RowsAsync("daily"))[0];
        // Each count was 2 before, since both devices installed and opened one session on the same
        // day.
        Assert.Equal((1, 1, 1, 1), (day.GetProperty("players").GetInt32(), day.GetProperty("newPlayers").GetInt32(), day.GetProperty("sessions").GetInt32(), day.GetProperty("installs").GetInt32()));
        Assert.Equal(0, (await collector.RowsAsync("logs")).GetArrayLength());
        Assert.Equal(1, (await collector.RowsAsync("abtests"))[0].GetProperty("players").GetInt32());
        Assert.Equal(1, (await collector.RowsAsync("retention"))[0].GetProperty("players").GetInt32());
        // The stored rows are counted directly only on the SQLite run; on PostgreSQL the tables
        // above carry the proof.
        if (!postgres)
        {
            Assert.Equal(0, collector.StoredEvents($"udid = '{Device}'"));
            Assert.Equal(4, collector.StoredEvents("udid = 'other'"));
        }

        // Asked again: nothing left to delete.
        using var again = await Delete(collector, Uri.EscapeDataString(Device), Key);
        // Repeating a deletion is no error: it answers with a receipt for 0 events.
        Assert.Equal(0, JsonDocument.Parse(await again.Content.ReadAsStringAsync()).RootElement.GetProperty("deletedEvents").GetInt64());
    }

    [Fact]
    public async Task Without_the_key_a_deletion_gets_401_and_without_a_key_configured_403()
    {
        await using (var collector = await RunningCollector.StartAsync(s => s with { IngestionKey = Key }))
        {
            using var _ = await collector.PostAsync(Batch(Start(1, udid: "d")), key: Key);
            using var none = await Delete(collector, "d", null);
            // The wrong key begins with the right one, so a comparison that stopped at the key's
            // length would let it through.
            using var wrong = await Delete(collector, "d", Key + "x");
            Assert.Equal(HttpStatusCode.Unauthorized, none.StatusCode);
            Assert.Equal(HttpStatusCode.Unauthorized, wrong.StatusCode);
            // Neither refused request may have touched the one uploaded event.
            Assert.Equal(1, collector.StoredEvents());
        }
        await using var open = await RunningCollector.StartAsync();
        // The request does carry a key, yet a collector with none configured refuses deletion
        // outright with 403.
        using var forbidden = await Delete(open, "d", Key);
        Assert.Equal(HttpStatusCode.Forbidden, forbidden.StatusCode);
    }

    /// <summary>
    /// A null key sends no Authorization header at all, which differs from sending a wrong one.
    /// </summary>
    private static Task<HttpResponseMessage> Delete(RunningCollector collector, string escapedId, string? key)
    {
        var request = new HttpRequestMessage(HttpMethod.Delete, "eventv5/users/" + escapedId);
        if (key is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", key);
        return collector.Http.SendAsync(request);
    }
}
