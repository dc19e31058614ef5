/*
 * Covers what the collector accepts on its upload endpoint, what it refuses, and what ends up in
 * the database. Each test starts its own collector with the one setting it needs, sends uploads,
 * and checks the HTTP status together with the number of rows in the SQLite file. Looking at both
 * matters, because a refused upload must leave no event behind and an accepted one must not store
 * duplicates.
 */
using System.Net;
using System.Text;
using static Collector.Tests.Events;

namespace Collector.Tests;

public sealed class IngestionTests
{
    private static readonly string Good = Start(1);

    /// <summary>
    /// Several bodies put a valid event in front of the faulty one. A collector that stored events
    /// while still reading the batch would leave that first event behind, and the row count would
    /// show it. The last row repeats Good 200 times: at over 150 characters each that is more than
    /// 30,000 bytes even before percent-encoding, well above the 16,384 the test allows.
    /// </summary>
    public static TheoryData<string, string, string, HttpStatusCode> BadBodies => new()
    {
        // name, content type, body, expected status
        { "json instead of a form", "application/json", Batch(Good), HttpStatusCode.BadRequest },
        { "no content type", "", "datas=" + Uri.EscapeDataString(Batch(Good)), HttpStatusCode.BadRequest },
        { "multipart form", "multipart/form-data; boundary=x", "--x\r\nContent-Disposition: form-data; name=\"datas\"\r\n\r\n" + Batch(Good) + "\r\n--x--\r\n", HttpStatusCode.BadRequest },
        { "no datas field", "application/x-www-form-urlencoded", "data=" + Uri.EscapeDataString(Batch(Good)), HttpStatusCode.BadRequest },
        { "datas twice", "application/x-www-form-urlencoded", "datas=" + Uri.EscapeDataString(Batch(Good)) + "&datas=" + Uri.EscapeDataString(Batch(Good)), HttpStatusCode.BadRequest },
        { "not JSON", "application/x-www-form-urlencoded", "datas=" + Uri.EscapeDataString("[" + Good + ",{\"type\":"), HttpStatusCode.BadRequest },
        { "an object, not an array", "application/x-www-form-urlencoded", "datas=" + Uri.EscapeDataString(Good), HttpStatusCode.BadRequest },
        { "an element that is not an object", "application/x-www-form-urlencoded", "datas=" + Uri.EscapeDataString(Batch(Good, "\"level_start\"")), HttpStatusCode.BadRequest },
        { "an event without type", "application/x-www-form-urlencoded", "datas=" + Uri.EscapeDataString(Batch(Good, "{\"time\":1,\"sid\":\"s\"}")), HttpStatusCode.BadRequest },
        { "a type that is a number", "application/x-www-form-urlencoded", "datas=" + Uri.EscapeDataString(Batch(Good, "{\"type\":7}")), HttpStatusCode.BadRequest },
        { "a nested member", "application/x-www-form-urlencoded", "datas=" + Uri.EscapeDataString(Batch(Good, "{\"type\":\"x\",\"p\":{\"q\":1}}")), HttpStatusCode.BadRequest },
        { "broken percent-encoding", "application/x-www-form-urlencoded", "datas=%ZZ%", HttpStatusCode.BadRequest },
        { "over the size limit", "application/x-www-form-urlencoded", "datas=" + Uri.EscapeDataString(Batch(Enumerable.Repeat(Good, 200).ToArray())), HttpStatusCode.RequestEntityTooLarge },
    };

    [Theory]
    [MemberData(nameof(BadBodies))]
    public async Task A_bad_body_is_refused_with_one_line_and_nothing_of_it_is_stored(string name, string contentType, string body, HttpStatusCode expected)
    {
        await using var collector = await RunningCollector.StartAsync(s => s with { MaxBodyBytes = 16 * 1024 });
        // Raw bytes carry no content type of their own, so the case with an empty type really
        // sends no such header. The others are added without validation, so the client sends the
        // text as it stands.
        var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
        if (contentType.Length > 0) content.Headers.TryAddWithoutValidation("Content-Type", contentType);

        using var response = await collector.SendAsync(content);
        var reason = await response.Content.ReadAsStringAsync();

        Assert.True(response.StatusCode == expected, $"{name}: {(int)response.StatusCode} {reason}");
        // One closing newline is allowed; after it is trimmed, the reason must be a single line.
        Assert.Single(reason.TrimEnd('\n').Split('\n'));
        Assert.Equal(0, collector.StoredEvents());
        // The collector goes on taking good uploads.
        using var good = await collector.PostAsync(Batch(Good));
        Assert.Equal(HttpStatusCode.OK, good.StatusCode);
    }

    [Fact]
    public async Task The_same_event_text_from_the_same_session_and_device_is_stored_once()
    {
        await using var collector = await RunningCollector.StartAsync();
        // The three texts differ from each other, in type or level, so the first upload stores all
        // three.
        var batch = Batch(Start(1), Pass(1, 3), Start(2));

        using var first = await collector.PostAsync(batch);
        using var again = await collector.PostAsync(batch);
        // The same texts from another session are other events; a batch may repeat an event within itself.
        using var otherSession = await collector.PostAsync(Batch(Start(1, sid: "s2"), Start(1, sid: "s2")));

        Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        Assert.Equal(HttpStatusCode.OK, again.StatusCode);
        Assert.StartsWith("stored 0 of 3", await again.Content.ReadAsStringAsync());
        // Both events of this batch have the same text, session and device, so the second is
        // dropped although it arrives in the same upload.
        Assert.StartsWith("stored 1 of 2", await otherSession.Content.ReadAsStringAsync());
        // 3 from the first upload, 0 from the repeat and 1 from session s2 make 4.
        Assert.Equal(4, collector.StoredEvents());
        var funnel = await collector.JsonAsync("api/funnel");
        // Level 1 was started once by s1 and once by s2; the repeats do not inflate the funnel.
        Assert.Equal(2, funnel.GetProperty("levels")[0].GetProperty("starts").GetInt32());
    }

    [Fact]
    public async Task With_an_ingestion_key_uploads_without_it_get_401_and_are_not_stored()
    {
        await using var collector = await RunningCollector.StartAsync(s => s with { IngestionKey = "k3y-for-tests" });

        using var none = await collector.PostAsync(Batch(Start(1)));
        // One character short of the real key, so comparing only the beginning would let it
        // through.
        using var wrong = await collector.PostAsync(Batch(Start(1)), key: "k3y-for-test");
        using var right = await collector.PostAsync(Batch(Start(2)), key: "k3y-for-tests");

        Assert.Equal(HttpStatusCode.Unauthorized, none.StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, wrong.StatusCode);
        Assert.Equal(HttpStatusCode.OK, right.StatusCode);
        // The single row is the upload with the right key; the two refused ones left nothing.
        Assert.Equal(1, collector.StoredEvents());
    }

    [Fact]
    public async Task Uploads_beyond_the_rate_of_one_address_get_429_and_are_not_stored()
    {
        // RunningCollector otherwise sets the rate to 0, so the limit has to be set here for the
        // test to meet it.
        await using var collector = await RunningCollector.StartAsync(s => s with { RateLimit = 1 });
        var statuses = new List<HttpStatusCode>();
        for (int i = 0; i < 6; i++)
        {
            // Each upload has another level, so none is dropped as a duplicate and each accepted
            // upload adds exactly one row.
            using var response = await collector.PostAsync(Batch(Start(i + 1)));
            statuses.Add(response.StatusCode);
        }
        // A burst of twice the rate passes; then the bucket refills at one upload a second.
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK], statuses.Take(2));
        Assert.Contains(HttpStatusCode.TooManyRequests, statuses);
        // Compared with the number of accepted uploads and not with 2, because on a slow machine
        // the bucket may refill during the loop and let a further one through.
        Assert.Equal(statuses.Count(s => s == HttpStatusCode.OK), collector.StoredEvents());
    }
}
