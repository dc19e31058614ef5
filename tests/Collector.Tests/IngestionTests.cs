/*
 * Posts batches of events to a running collector and checks the status, the JSON answer and what
 * ends up in its database. Two levels of refusal are kept apart: a body that cannot be read is
 * refused whole, while a bad event inside a readable batch is refused alone and its neighbours are
 * stored. Further tests cover duplicates, the ingestion key, the rate limit and the memory budget
 * for bodies. Each test that needs a collector starts its own, so stored counts begin at zero and
 * depend on nothing another test sent.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using static Collector.Tests.Events;

namespace Collector.Tests;

public sealed class IngestionTests
{
    /// <summary>
    /// A valid event, so that when a body built around it is refused, the wrapping is the reason
    /// and not the event.
    /// </summary>
    private static readonly string Good = Start(1);
    private const string Form = "application/x-www-form-urlencoded";

    /// <summary>
    /// Most rows wrap the valid event in one kind of broken envelope. The "not JSON" row puts a
    /// whole valid event before the cut-off one, which shows that the readable beginning is not
    /// stored either. The row with eight nested arrays is refused whole, whereas five nested arrays
    /// in HostileEvents cost only that event. The size row repeats the event 200 times, which
    /// passes 16 KiB once each copy takes about 82 encoded bytes.
    /// </summary>
    public static TheoryData<string, string, byte[], HttpStatusCode> UnreadableBodies => new()
    {
        // name, content type, body, expected status: only what cannot be read at all is refused whole
        { "json instead of a form", "application/json", Bytes(Batch(Good)), HttpStatusCode.BadRequest },
        { "no content type", "", Bytes("datas=" + Uri.EscapeDataString(Batch(Good))), HttpStatusCode.BadRequest },
        { "multipart form", "multipart/form-data; boundary=x", Bytes("--x\r\nContent-Disposition: form-data; name=\"datas\"\r\n\r\n" + Batch(Good) + "\r\n--x--\r\n"), HttpStatusCode.BadRequest },
        { "no datas field", Form, Bytes("data=" + Uri.EscapeDataString(Batch(Good))), HttpStatusCode.BadRequest },
        { "datas twice", Form, Bytes("datas=" + Uri.EscapeDataString(Batch(Good)) + "&datas=" + Uri.EscapeDataString(Batch(Good))), HttpStatusCode.BadRequest },
        { "not JSON", Form, Bytes("datas=" + Uri.EscapeDataString("[" + Good + ",{\"type\":")), HttpStatusCode.BadRequest },
        { "an object, not an array", Form, Bytes("datas=" + Uri.EscapeDataString(Good)), HttpStatusCode.BadRequest },
        { "broken percent-encoding", Form, Bytes("datas=%ZZ%"), HttpStatusCode.BadRequest },
        { "percent-encoded bytes that are not UTF-8", Form, Bytes("datas=" + Uri.EscapeDataString("[{\"type\":\"log\",\"log_message\":\"") + "%C3%28%FF" + Uri.EscapeDataString("\"}]")), HttpStatusCode.BadRequest },
        { "raw bytes that are not UTF-8", Form, [.. Bytes("datas=[{\"type\":\"log\",\"log_message\":\""), 0xC0, 0xAF, .. Bytes("\"}]")], HttpStatusCode.BadRequest },
        { "nested deeper than any event", Form, Bytes("datas=" + Uri.EscapeDataString("[{\"type\":\"x\",\"p\":[[[[[[[[1]]]]]]]]}]")), HttpStatusCode.BadRequest },
        { "over the size limit", Form, Bytes("datas=" + Uri.EscapeDataString(Batch(Enumerable.Repeat(Good, 200).ToArray()))), HttpStatusCode.RequestEntityTooLarge },
    };

    [Theory]
    [MemberData(nameof(UnreadableBodies))]
    public async Task A_body_that_cannot_be_read_is_refused_with_one_line_and_nothing_of_it_is_stored(string name, string contentType, byte[] body, HttpStatusCode expected)
    {
        // This limit is what the "over the size limit" row must exceed; the other rows have to
        // stay below it, or they would get 413 in place of 400.
        await using var collector = await RunningCollector.StartAsync(s => s with { MaxBodyBytes = 16 * 1024 });
        var content = new ByteArrayContent(body);
        // ByteArrayContent sets no content type of its own, so an empty string here really sends a
        // request without the header. Adding without validation passes the text on as written.
        if (contentType.Length > 0) content.Headers.TryAddWithoutValidation("Content-Type", contentType);

        using var response = await collector.SendAsync(content);
        var reason = await response.Content.ReadAsStringAsync();

        Assert.True(response.StatusCode == expected, $"{name}: {(int)response.StatusCode} {reason}");
        // The final line break is trimmed first, since splitting would otherwise count an empty
        // second line.
        Assert.Single(reason.TrimEnd('\n').Split('\n'));
        Assert.Equal(0, collector.StoredEvents());
        // Sent after the count of zero was checked: the same collector must still take a good
        // batch once it has refused a bad one.
        using var good = await collector.PostAsync(Batch(Good));
        Assert.Equal(HttpStatusCode.OK, good.StatusCode);
    }

    /// <summary>Events that broke the dashboard or the upload before: each is refused alone, with its reason.</summary>
    public static TheoryData<string, string, string> HostileEvents => new()
    {
        // name, event text, words of the reason
        { "time in year 0", Event("install", time: -62_198_755_200_000), "\"time\"" },
        { "time after year 9999", Event("session_start", time: 253_402_300_800_000), "\"time\"" },
        { "time far in the future", Event("session_start", time: DateTimeOffset.UtcNow.AddDays(30).ToUnixTimeMilliseconds()), "\"time\"" },
        { "time as a huge double", "{\"type\":\"install\",\"time\":1e300,\"sid\":\"s9\"}", "\"time\"" },
        { "time as text", "{\"type\":\"install\",\"time\":\"yesterday\"}", "\"time\"" },
        { "lone surrogate in a log message", Event("log", extra: ",\"log_message\":\"\\ud800\",\"log_type\":\"Error\""), "lone surrogate" },
        { "lone surrogate in the type", "{\"type\":\"level_\\udc00start\",\"level_id\":\"1\"}", "lone surrogate" },
        { "lone surrogate in the session", Event("session_start", sid: "\\ud83d"), "lone surrogate" },
        { "lone surrogate in the version", Event("session_start", version: "1.\\ud800"), "lone surrogate" },
        { "lone surrogate in a member name", "{\"type\":\"x\",\"a\\ud800\":1}", "lone surrogate" },
        { "NUL in a log message", Event("log", extra: ",\"log_message\":\"a\\u0000b\""), "NUL" },
        { "NUL in the device", "{\"type\":\"x\",\"udid\":\"d\\u0000\"}", "NUL" },
        { "a tab in the device", "{\"type\":\"x\",\"udid\":\"d\\t\"}", "control character" },
        { "empty type (LogEvent(\"\"))", Event(""), "no \"type\"" },
        { "no type", "{\"time\":1766664000000,\"sid\":\"s\"}", "no \"type\"" },
        { "type that is a number", "{\"type\":7}", "\"type\" is not text" },
        { "type with a line break", "{\"type\":\"a\\nb\"}", "control character" },
        { "not an object", "\"level_start\"", "not a JSON object" },
        { "version longer than a column shows", Event("session_start", version: new string('9', 500)), "longer than" },
        { "session id that is an object", "{\"type\":\"x\",\"sid\":{\"a\":1}}", "\"sid\" is not text" },
        { "the same member twice", "{\"type\":\"x\",\"type\":\"y\"}", "twice" },
        { "an empty member name", "{\"type\":\"x\",\"\":1}", "member name" },
        { "too many members", "{\"type\":\"x\"" + string.Concat(Enumerable.Range(0, 120).Select(i => $",\"m{i}\":1")) + "}", "more than" },
        { "a number beyond any double", "{\"type\":\"x\",\"score\":1e400000}", "beyond the range" },
        { "a value nested too deep", "{\"type\":\"x\",\"p\":[[[[[1]]]]]}", "nests deeper" },
    };

    [Theory]
    [MemberData(nameof(HostileEvents))]
    public async Task A_hostile_event_is_refused_alone_with_its_index_and_reason_and_every_page_still_loads(string name, string hostile, string reason)
    {
        // Runs with the default test settings, so the limits the rows go over (length, members,
        // depth, time) are the collector's ordinary ones.
        await using var collector = await RunningCollector.StartAsync();
        // The hostile event sits between two good ones. That proves both that reading goes on
        // after a refusal and that the index counts from zero in the batch as sent: here it must
        // be 1.
        using var response = await collector.PostAsync(Batch(Event("install", sid: "a"), hostile, Start(1, sid: "a")));
        var body = await response.Content.ReadAsStringAsync();

        // The status stays 200 although an event was refused; the refusal is told only in the
        // body. The row's name goes into the message because several rows share the same expected
        // reason.
        Assert.True(response.StatusCode == HttpStatusCode.OK, $"{name}: {(int)response.StatusCode} {body}");
        using var answer = JsonDocument.Parse(body);
        Assert.Equal(2, answer.RootElement.GetProperty("stored").GetInt32());
        // Assert.Single also returns the one element, so a second refusal would fail here before
        // the index is looked at.
        var refused = Assert.Single(answer.RootElement.GetProperty("refused").EnumerateArray());
        Assert.Equal(1, refused.GetProperty("index").GetInt32());
        Assert.Contains(reason, refused.GetProperty("reason").GetString());
        Assert.Equal(2, collector.StoredEvents());
        // Asked after the two good events are stored, so the pages are loaded with data in the
        // database and a refusal behind them.
        Assert.Empty(await collector.BrokenPagesAsync());
        // The refusal is counted on the dashboard.
        Assert.Equal(1, (await collector.RowsAsync("refusals"))[0].GetProperty("events").GetInt32());
    }

    [Fact]
    public async Task Another_games_events_are_stored_with_their_own_members_and_an_unseen_kind_is_listed()
    {
        await using var collector = await RunningCollector.StartAsync();
        using var response = await collector.PostAsync(Batch(
            "{\"type\":\"boss_defeated\",\"time\":1766664000000,\"sid\":\"z1\",\"udid\":\"zd\",\"app_id\":\"com.other.game\",\"boss\":{\"name\":\"Kraken\",\"hp\":[1,2]},\"combo\":12.5,\"ok\":true}",
            Event("session_start", sid: "z2")));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);

        // The filter takes the app_id sent in the first event, so the unseen kind is looked up
        // under its own app.
        var kinds = await collector.RowsAsync("events", "?app=com.other.game");
        Assert.Equal("boss_defeated", kinds[0].GetProperty("type").GetString());
        // A second, read-only connection to the file the collector has open. Pooling is off so
        // that disposing it really closes the file, which a pooled connection would keep open.
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={collector.Settings.DatabasePath};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        // Members the collector has no column for are kept as JSON in params. A path can go into a
        // nested object, as $.boss.name does, and json_extract gives NULL for a path that does not
        // exist, which the check on $.type relies on.
        command.CommandText = "SELECT json_extract(params, '$.boss.name'), json_extract(params, '$.combo'), json_extract(params, '$.type') FROM events WHERE type = 'boss_defeated'";
        using var reader = command.ExecuteReader();
        Assert.True(reader.Read());
        Assert.Equal("Kraken", reader.GetString(0));
        Assert.Equal(12.5, reader.GetDouble(1));
        Assert.True(reader.IsDBNull(2)); // the common members are columns, not repeated in the JSON
    }

    [Fact]
    public async Task The_same_event_text_from_the_same_session_and_device_is_stored_once()
    {
        await using var collector = await RunningCollector.StartAsync();
        // Three different events of one session. The first upload stores all three and the second
        // must store none.
        var batch = Batch(Start(1), Pass(1, 3), Start(2));

        using var first = await collector.PostAsync(batch);
        using var again = await collector.PostAsync(batch);
        // The same texts from another session are other events; a batch may repeat an event within itself.
        using var otherSession = await collector.PostAsync(Batch(Start(1, sid: "s2"), Start(1, sid: "s2")));

        Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        Assert.Equal("""{"stored":0,"duplicates":3,"refused":[]}""", await again.Content.ReadAsStringAsync());
        // The two texts in this batch are equal, so the first is stored and the second is a
        // duplicate within the same upload.
        Assert.Equal("""{"stored":1,"duplicates":1,"refused":[]}""", await otherSession.Content.ReadAsStringAsync());
        // Three from the first upload, none from the repeat and one from session s2.
        Assert.Equal(4, collector.StoredEvents());
        // Row 0 is level 1, started once in each of the two sessions. The pass does not count as a
        // start, and the repeated upload must not have raised the figure.
        Assert.Equal(2, (await collector.RowsAsync("funnel"))[0].GetProperty("starts").GetInt32());
    }

    /// <summary>
    /// Texts that would change if they were parsed and written again: a raw accented letter beside
    /// the same letter as an escape, an emoji, blanks around the punctuation, and 2.50 with its
    /// last zero. A key taken from rewritten JSON would not match for them.
    /// </summary>
    public static TheoryData<string> EventTexts => new()
    {
        Start(1, sid: "k1"),
        Event("log", sid: "k2", extra: ",\"log_message\":\"caf\u00e9 \\\"quoted\\\" + 100% \\u00e9 \ud83d\ude80\",\"log_type\":\"Error\""),
        "{ \"type\" : \"spaced\" , \"sid\":\"k3\",\"udid\":\"\u00fc\", \"n\": [1, 2.50, {\"a\":null}] }",
    };

    /// <summary>The duplicate key is the hash of the event's text as sent: the same for every way it is read, or a resend of an older upload would be stored again.</summary>
    [Theory]
    [MemberData(nameof(EventTexts))]
    public async Task An_events_duplicate_key_is_the_hash_of_its_text_as_sent(string text)
    {
        await using var collector = await RunningCollector.StartAsync();
        using var response = await collector.PostAsync(Batch(text));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);

        // Parsed only to get the session and device as the collector reads them, including when
        // one is absent. The third part of the key is the untouched text, not anything from the
        // parsed event.
        var e = BatchParser.ParseStored(text, DateTimeOffset.UtcNow)!;
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={collector.Settings.DatabasePath};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT dedup_key FROM events";
        // One event was posted to a fresh database, so the first row is the only one. SQLite
        // returns the key as a byte array, which is compared byte by byte.
        Assert.Equal(BatchParser.DedupKey(e.Sid, e.Udid, text), (byte[])command.ExecuteScalar()!);
    }

    [Fact]
    public async Task With_an_ingestion_key_uploads_without_it_get_401_and_are_not_stored()
    {
        await using var collector = await RunningCollector.StartAsync(s => s with { IngestionKey = "k3y-for-tests" });

        using var none = await collector.PostAsync(Batch(Start(1)));
        // The right key without its last character, so a comparison that accepted a matching
        // beginning would be caught.
        using var wrong = await collector.PostAsync(Batch(Start(1)), key: "k3y-for-test");
        using var right = await collector.PostAsync(Batch(Start(2)), key: "k3y-for-tests");

        Assert.Equal(HttpStatusCode.Unauthorized, none.StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, wrong.StatusCode);
        Assert.Equal(HttpStatusCode.OK, right.StatusCode);
        // Only the upload with the right key counts. It carries another level than the refused
        // ones, so it could not pass for one of them as a duplicate.
        Assert.Equal(1, collector.StoredEvents());
    }

    [Fact]
    public async Task Uploads_beyond_the_rate_of_one_address_get_429_and_the_dashboard_is_not_held_to_it()
    {
        await using var collector = await RunningCollector.StartAsync(s => s with { RateLimit = 1 });
        var statuses = new List<HttpStatusCode>();
        for (int i = 0; i < 6; i++)
        {
            // Every upload starts another level, so none is a duplicate and each accepted upload
            // adds exactly one stored event. The count below depends on that.
            using var response = await collector.PostAsync(Batch(Start(i + 1)));
            statuses.Add(response.StatusCode);
        }
        // A burst of twice the rate passes; then the bucket refills at one upload a second.
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK], statuses.Take(2));
        // Only the first two answers are fixed. On a slow run the bucket may refill between
        // uploads and let a later one through, so the test asks for at least one 429 and not for a
        // certain number.
        Assert.Contains(HttpStatusCode.TooManyRequests, statuses);
        // Ties storage to the answers: an upload that got 429 must have left nothing behind,
        // however many were let through.
        Assert.Equal(statuses.Count(s => s == HttpStatusCode.OK), collector.StoredEvents());
        // A quick reload of the page, many times over, is always answered.
        for (int i = 0; i < 30; i++)
        {
            using var page = await collector.Http.GetAsync("/");
            Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        }
    }

    [Fact]
    public async Task Bodies_in_flight_share_a_bounded_budget_and_one_that_does_not_fit_waits_or_is_refused()
    {
        // Worked with small numbers: a total of 100, from which each successful take subtracts and
        // to which each give adds.
        var budget = new BodyBudget(100);
        Assert.True(await budget.TakeAsync(60, TimeSpan.Zero, CancellationToken.None));
        // 60 of 100 are taken and 40 are left, so another 60 does not fit. Nobody gives any back
        // within 30 milliseconds and the answer is false. The failed take must not keep a share,
        // or the next steps would not add up.
        Assert.False(await budget.TakeAsync(60, TimeSpan.FromMilliseconds(30), CancellationToken.None));
        // Not awaited yet: the take has to be pending when the next line gives 60 back, which is
        // what lets it finish long before its 30 seconds.
        var waiting = budget.TakeAsync(60, TimeSpan.FromSeconds(30), CancellationToken.None);
        budget.Give(60);
        Assert.True(await waiting);
        // A body larger than the whole budget still gets it all, alone.
        budget.Give(60);
        // The budget is full again here. A request for 500 could never fit into 100, so it is
        // granted once everything is free and takes the whole.
        Assert.True(await budget.TakeAsync(500, TimeSpan.Zero, CancellationToken.None));
        // Shows that the large body holds all of the budget: not even 1 is left for another.
        Assert.False(await budget.TakeAsync(1, TimeSpan.Zero, CancellationToken.None));
    }

    /// <summary>
    /// UTF-8 without a byte order mark. Bytes that are not valid UTF-8 cannot come from here, so
    /// the raw-bytes row puts them between two calls.
    /// </summary>
    private static byte[] Bytes(string text) => Encoding.UTF8.GetBytes(text);
}
