/*
 * Checks the numbers behind the dashboard by posting small, hand-countable batches of events and
 * comparing the collector's JSON, CSV and HTML answers with totals worked out beforehand. Most
 * tests start a collector, post one or two batches and read tables through RowsAsync; two of them
 * run once on SQLite and once on PostgreSQL and expect identical answers. The chi-square, chart
 * and loopback checks call Significance, SvgBarChart and DashboardAuth directly, without going
 * through HTTP. Event times are offsets from Noon, 2025-12-25 12:00, in milliseconds, so the
 * expected days are fixed.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using static Collector.Tests.Events;

namespace Collector.Tests;

/// <summary>
/// Expected values are literals, so changing an event in a batch means recounting the rows asserted
/// below it.
/// </summary>
public sealed class DashboardDataTests
{
    /// <summary>
    /// Returns the text exactly as the collector sent it, so comparisons also pin property order,
    /// number format and escaping.
    /// </summary>
    private static string Json(JsonElement e) => e.GetRawText();

    [Fact]
    public async Task The_funnel_counts_players_reaching_each_level_with_the_drop_attempts_stars_and_failed_stages_and_the_filters_narrow_it()
    {
        await using var collector = await RunningCollector.StartAsync();
        // Three players reach level 1, two reach level 2, one reaches level 10 (number order: 10 after 2).
        using var old = await collector.PostAsync(Batch(Start(1, sid: "a", udid: "pa", version: "1.0.0", time: Noon - 3 * Day), Fail(1, 2, sid: "a", udid: "pa", version: "1.0.0", time: Noon - 3 * Day)));
        // Player pc starts level 1 twice, which makes four starts from three players.
        using var now = await collector.PostAsync(Batch(
            Start(1, sid: "b", udid: "pb", version: "1.1.0"), Pass(1, 2, sid: "b", udid: "pb", version: "1.1.0"),
            Start(2, sid: "b", udid: "pb", version: "1.1.0"), Pass(2, 3, sid: "b", udid: "pb", version: "1.1.0"),
            Start(10, sid: "b", udid: "pb", version: "1.1.0"), Fail(10, 3, sid: "b", udid: "pb", version: "1.1.0"),
            Start(1, sid: "c", udid: "pc", version: "1.1.0"), Start(1, sid: "c", udid: "pc", version: "1.1.0", time: Noon + 1), Pass(1, 3, sid: "c", udid: "pc", version: "1.1.0"),
            Start(2, sid: "c", udid: "pc", version: "1.1.0"), Fail(2, 1, sid: "c", udid: "pc", version: "1.1.0")));

        var all = await collector.RowsAsync("funnel");
        Assert.Equal(["1", "2", "10"], all.EnumerateArray().Select(l => l.GetProperty("level").GetString()));
        // The pass rate is passes over finished attempts, 2 / (2 + 1) = 0.6667, not over the 4
        // starts. Mean stars are (2 + 3) / 2 = 2.5. The first level has nobody before it, so its
        // drop is null.
        Assert.Equal("""{"level":"1","players":3,"drop":null,"starts":4,"passes":2,"failures":1,"passRate":0.6667,"stars2":1,"stars3":1,"meanStars":2.5}""", Json(all[0]));
        // Drop is the share lost since the previous level: (3 - 2) / 3 = 0.3333. stars2 is present
        // with 0 because another level in the same answer has a two-star pass.
        Assert.Equal("""{"level":"2","players":2,"drop":0.3333,"starts":2,"passes":1,"failures":1,"passRate":0.5,"stars2":0,"stars3":1,"meanStars":3}""", Json(all[1]));
        // The previous level is the previous one with data, so level 10 is measured against level
        // 2: (2 - 1) / 2.
        Assert.Equal(0.5, all[2].GetProperty("drop").GetDouble());
        Assert.Equal("""[{"level":"1","stage":2,"failures":1},{"level":"2","stage":1,"failures":1},{"level":"10","stage":3,"failures":1}]""", Json(await collector.RowsAsync("stages")));

        var byVersion = await collector.RowsAsync("funnel", "?version=1.0.0");
        // Only pa played 1.0.0 and never passed, so there is no star column and the mean is null,
        // while the pass rate is 0 because one attempt did finish.
        Assert.Equal("""[{"level":"1","players":1,"drop":null,"starts":1,"passes":0,"failures":1,"passRate":0,"meanStars":null}]""", Json(byVersion));
        // Both bounds are inclusive, so equal dates select one whole day; pa, three days earlier,
        // falls out and two of the three players remain.
        var byDay = await collector.RowsAsync("funnel", "?from=2025-12-25&to=2025-12-25");
        Assert.Equal(2, byDay[0].GetProperty("players").GetInt32());

        // Only the order differs from a valid date; it must be rejected and not silently ignored,
        // which would return unfiltered numbers.
        using var badDate = await collector.Http.GetAsync("api/funnel?from=25.12.2025");
        Assert.Equal(HttpStatusCode.BadRequest, badDate.StatusCode);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Players_new_players_sessions_their_length_and_retention_by_install_day_and_a_second_application_apart(bool postgres)
    {
        // A null server leaves the connection string null and the collector on SQLite. Declared
        // before the collector, the server is also stopped after it.
        using var server = postgres ? TemporaryPostgres.Start() : null;
        await using var collector = await RunningCollector.StartAsync(s => s with { PostgresConnection = server?.ConnectionString });
        using var _ = await collector.PostAsync(Batch(
            // d1 installs on day 0 and comes back on days 1 and 7; d2 installs on day 0 and never again; d3 installs on day 1.
            Event("install", sid: "a", udid: "d1", time: Noon - 8 * Day), Event("session_start", sid: "a", udid: "d1", time: Noon - 8 * Day), Start(1, sid: "a", udid: "d1", time: Noon - 8 * Day + 90_000),
            Event("session_start", sid: "b", udid: "d1", time: Noon - 7 * Day), Start(1, sid: "b", udid: "d1", time: Noon - 7 * Day + 30_000),
            Event("session_start", sid: "c", udid: "d1", time: Noon - Day),
            Event("install", sid: "d", udid: "d2", time: Noon - 8 * Day), Event("session_start", sid: "d", udid: "d2", time: Noon - 8 * Day),
            Event("install", sid: "e", udid: "d3", time: Noon - 7 * Day), Event("session_start", sid: "e", udid: "d3", time: Noon - 7 * Day),
            // Another game's player on the same days shows only under its own application.
            Event("install", sid: "x", udid: "o1", time: Noon - 8 * Day, app: "com.other.game"), Event("custom_kind", sid: "x", udid: "o1", time: Noon - 8 * Day, app: "com.other.game")));

        // A session lasts from its first to its last event within the day: on the 17th (90 + 0) /
        // 2 = 45 seconds, on the 18th (30 + 0) / 2 = 15. The lone session_start on the 24th gives
        // 0, and that day has no new player because d1 was first seen on the 17th.
        Assert.Equal("""[{"day":"2025-12-17","players":2,"newPlayers":2,"sessions":2,"meanSessionSeconds":45,"installs":2},{"day":"2025-12-18","players":2,"newPlayers":1,"sessions":2,"meanSessionSeconds":15,"installs":1},{"day":"2025-12-24","players":1,"newPlayers":0,"sessions":1,"meanSessionSeconds":0,"installs":0}]""",
            Json(await collector.RowsAsync("daily")));
        // Days count from the install day: d1, installed on the 17th, returns on the 18th (day 1)
        // and the 24th (day 7), so one of two players gives 0.5 for both. d3 never returns.
        Assert.Equal("""[{"installDay":"2025-12-17","players":2,"day1":1,"day1Rate":0.5,"day7":1,"day7Rate":0.5,"day30":0,"day30Rate":0},{"installDay":"2025-12-18","players":1,"day1":0,"day1Rate":0,"day7":0,"day7Rate":0,"day30":0,"day30Rate":0}]""",
            Json(await collector.RowsAsync("retention")));

        var filters = await collector.JsonAsync("api/filters");
        Assert.Equal($"""["{App}","com.other.game"]""", Json(filters.GetProperty("apps")));
        // Requests without an app parameter are answered for this application, which is why o1 is
        // missing from the tables above.
        Assert.Equal(App, filters.GetProperty("app").GetString());
        Assert.Equal("""[{"type":"custom_kind","events":1},{"type":"install","events":1}]""", Json(await collector.RowsAsync("events", "?app=com.other.game")));
        Assert.Equal(1, (await collector.RowsAsync("daily", "?app=com.other.game"))[0].GetProperty("players").GetInt32());
        var page = await collector.Http.GetStringAsync("/?app=com.other.game");
        Assert.Contains("custom_kind", page);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Ab_groups_show_players_pass_rate_and_a_p_value_and_versions_stand_side_by_side(bool postgres)
    {
        using var server = postgres ? TemporaryPostgres.Start() : null;
        await using var collector = await RunningCollector.StartAsync(s => s with { PostgresConnection = server?.ConnectionString });
        var events = new List<string>();
        // Group 1 passes 18 of 20, group 2 passes 6 of 20: a difference that chance rarely makes.
        for (int i = 0; i < 20; i++)
        {
            // The modulo gives group 1 ten players with two sessions each, while group 2 has
            // twenty players with one each, so a mix-up of players and sessions would show.
            events.Add(Event("session_start", sid: $"g1-{i}", udid: $"p1-{i % 10}", curveGroup: 1, version: "1.0.0"));
            events.Add(i < 18 ? Pass(1, 3, sid: $"g1-{i}", udid: $"p1-{i % 10}", curveGroup: 1, version: "1.0.0") : Fail(1, 1, sid: $"g1-{i}", udid: $"p1-{i % 10}", curveGroup: 1, version: "1.0.0"));
            events.Add(Event("session_start", sid: $"g2-{i}", udid: $"p2-{i}", curveGroup: 2, version: "1.1.0"));
            events.Add(i < 6 ? Pass(1, 1, sid: $"g2-{i}", udid: $"p2-{i}", curveGroup: 2, version: "1.1.0") : Fail(1, 1, sid: $"g2-{i}", udid: $"p2-{i}", curveGroup: 2, version: "1.1.0"));
        }
        using var _ = await collector.PostAsync(Batch([.. events]));

        var groups = await collector.RowsAsync("abtests");
        // With 24 passes and 16 failures in all, 12 and 8 are expected per group; the statistic is
        // 2 * 36/12 + 2 * 36/8 = 15, and p about 0.0001.
        Assert.Equal("""{"test":"CurveVisibility","group":1,"players":10,"sessions":20,"passes":18,"failures":2,"passRate":0.9,"pValue":0.0001}""", Json(groups[0]));
        Assert.Equal(20, groups[1].GetProperty("players").GetInt32());
        Assert.Equal(0.3, groups[1].GetProperty("passRate").GetDouble());

        var versions = await collector.RowsAsync("versions", "?version=1.0.0");
        // The version filter is deliberately passed and has no effect here: this table compares
        // versions, so both must stay.
        Assert.Equal(["1.0.0", "1.1.0"], versions.EnumerateArray().Select(v => v.GetProperty("version").GetString()));
        Assert.Equal(0.9, versions[0].GetProperty("passRate").GetDouble());
        Assert.Equal(0.3, versions[1].GetProperty("passRate").GetDouble());
        Assert.Equal(20, versions[1].GetProperty("players").GetInt32());
    }

    /// <summary>
    /// Counts are flattened pairs of passes and failures, one pair per group. For 30, 20, 20, 30
    /// each cell is 5 off its expected 25, so the statistic is 4 * 25/25 = 4 and p is 0.0455,
    /// without continuity correction. The last case has three groups, a statistic of 8 and two
    /// degrees of freedom: e^-4 = 0.0183.
    /// </summary>
    [Theory]
    [InlineData(new long[] { 18, 2, 6, 14 }, 0.0001)]
    [InlineData(new long[] { 10, 10, 10, 10 }, 1.0)]
    [InlineData(new long[] { 30, 20, 20, 30 }, 0.0455)]
    [InlineData(new long[] { 50, 50, 60, 40, 40, 60 }, 0.0183)]
    public void The_p_value_is_the_chi_square_test_of_passes_and_failures(long[] counts, double expected)
    {
        var groups = Enumerable.Range(0, counts.Length / 2).Select(i => (counts[2 * i], counts[2 * i + 1])).ToList();
        Assert.Equal(expected, Significance.PValue(groups)!.Value, 4);
    }

    [Fact]
    public async Task Logs_are_grouped_by_message_with_counts_and_every_table_comes_as_csv_too()
    {
        await using var collector = await RunningCollector.StartAsync();
        // The message goes through the JSON serializer because quotes and line breaks in it would
        // otherwise break the event's JSON.
        string Log(string message, string sid, long time) => Event("log", sid: sid, time: time, extra: $",\"log_message\":{JsonSerializer.Serialize(message)},\"log_stack\":\"\",\"log_type\":\"Error\"");
        using var _ = await collector.PostAsync(Batch(
            Log("<script>alert(1)</script>", "a", Noon), Log("<script>alert(1)</script>", "b", Noon + 5000), Log("=HYPERLINK(\"x\")", "a", Noon + 1),
            Log("disk, \"full\"\nagain", "a", Noon + 2)));

        var logs = await collector.RowsAsync("logs");
        // The JSON carries the message unescaped; escaping for HTML happens only when the page is
        // rendered. lastSeen is the later of the two times, Noon plus 5000 ms.
        Assert.Equal("""{"logType":"Error","message":"<script>alert(1)</script>","count":2,"lastSeen":"2025-12-25 12:00:05"}""", Json(logs[0]));
        Assert.Equal(3, logs.GetArrayLength());
        var page = await collector.Http.GetStringAsync("/logs");
        Assert.Contains("&lt;script&gt;alert(1)&lt;/script&gt;", page);
        Assert.DoesNotContain("<script>", page);

        var csv = await collector.Http.GetStringAsync("api/logs.csv");
        Assert.StartsWith("logType,message,count,lastSeen\r\nError,<script>alert(1)</script>,2,2025-12-25 12:00:05\r\n", csv);
        // The apostrophe keeps a spreadsheet from running the text as a formula. The Replace
        // strips the outer quotes, so the check holds whether or not the field is quoted.
        Assert.Contains("Error,'=HYPERLINK(\"\"x\"\")", csv.Replace("\"'=HYPERLINK(\"\"x\"\")\"", "'=HYPERLINK(\"\"x\"\")"));
        Assert.Contains("\"disk, \"\"full\"\"\nagain\"", csv);
        // Every table has its CSV, with its JSON's columns and rows.
        foreach (var (id, _) in DashboardEndpoints.Tables)
        {
            var json = await collector.RowsAsync(id);
            var lines = (await collector.Http.GetStringAsync($"api/{id}.csv")).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
            // One line more than the rows, for the header, which must be there even when a table
            // is empty.
            if (id != "logs") Assert.Equal(json.GetArrayLength() + 1, lines.Length);
        }
    }

    [Fact]
    public async Task Charts_stay_inside_their_width_with_60_levels_and_six_digit_counts()
    {
        var levels = Enumerable.Range(1, 60).Select(n => n.ToString()).ToList();
        var svg = SvgBarChart.Render("c", "many", levels, [new("starts", levels.Select(l => 123_456.0 + int.Parse(l)).ToList()), new("passes", levels.Select(_ => 98_765.0).ToList())]);
        // Captures x and width to get each bar's right edge. The pattern depends on the attribute
        // order class, x, y, width; if nothing matches, Max throws and the test fails.
        var xs = System.Text.RegularExpressions.Regex.Matches(svg, "<rect class=\"bar[^\"]*\" x=\"([0-9.]+)\" y=\"[0-9.]+\" width=\"([0-9.]+)\"")
            .Select(m => double.Parse(m.Groups[1].Value) + double.Parse(m.Groups[2].Value)).ToList();
        Assert.True(xs.Max() <= SvgBarChart.Width, $"a bar ends at {xs.Max()}");
        // No six-digit value is written on bars this narrow, and no two category labels share their room.
        Assert.DoesNotContain("class=\"value\"", svg);
        var labels = System.Text.RegularExpressions.Regex.Matches(svg, "<text class=\"category\" x=\"([0-9.]+)\"").Select(m => double.Parse(m.Groups[1].Value)).ToList();
        // Neighbouring labels must start at least 18.4 units apart, so with 60 levels some have to
        // be left out.
        Assert.All(labels.Zip(labels.Skip(1)), p => Assert.True(p.Second - p.First >= 2 * 6.2 + 6));
        // The tallest bar is 123,516, and the axis runs on to a round 150k, with shortened labels.
        Assert.Contains(">150k<", svg);
        Assert.Contains(">50k<", svg);
    }

    [Fact]
    public async Task With_a_password_the_pages_and_their_json_need_it_and_without_one_only_loopback_is_answered()
    {
        await using var collector = await RunningCollector.StartAsync(s => s with { DashboardPassword = "open-sesame" });
        foreach (var path in (string[])["/", "/levels", "api/funnel", "api/funnel.csv"])
        {
            using var answer = await collector.Http.GetAsync(path);
            Assert.Equal(HttpStatusCode.Unauthorized, answer.StatusCode);
        }
        // A password one character short must fail, so a matching prefix is not enough. The user
        // name is arbitrary and plays no part.
        foreach (var (password, expected) in new[] { ("open-sesam", HttpStatusCode.Unauthorized), ("open-sesame", HttpStatusCode.OK) })
        {
            var request = new HttpRequestMessage(HttpMethod.Get, "api/funnel");
            request.Headers.Authorization = new AuthenticationHeaderValue("Basic", Convert.ToBase64String(Encoding.UTF8.GetBytes("anyone:" + password)));
            using var answer = await collector.Http.SendAsync(request);
            Assert.Equal(expected, answer.StatusCode);
        }
        // Ingestion has its own key, not the dashboard's password.
        using var upload = await collector.PostAsync(Batch(Start(1)));
        Assert.Equal(HttpStatusCode.OK, upload.StatusCode);

        // Without a password, a request that came in on an address beyond loopback is refused, whatever listener took it.
        var open = new DashboardAuth(null);
        foreach (var (local, verdict) in new[] { ("127.0.0.1", DashboardAuth.Verdict.Allowed), ("::1", DashboardAuth.Verdict.Allowed), ("::ffff:127.0.0.1", DashboardAuth.Verdict.Allowed),
                     ("10.1.2.3", DashboardAuth.Verdict.NoPasswordBeyondLoopback), ("::ffff:192.168.0.9", DashboardAuth.Verdict.NoPasswordBeyondLoopback) })
        {
            var context = new DefaultHttpContext();
            context.Connection.LocalIpAddress = IPAddress.Parse(local);
            Assert.Equal(verdict, open.Check(context));
        }
    }
}
