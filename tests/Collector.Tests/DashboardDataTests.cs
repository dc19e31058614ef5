/*
 * Checks what the dashboard's JSON endpoints and its HTML page give back for uploads whose numbers
 * are known. Each test starts its own collector, posts batches made with the Events helpers, and
 * then reads the figures over HTTP, so nothing carries over between tests. Expected JSON is mostly
 * compared as raw text, which also pins the order and spelling of the members. The last test turns
 * to access and shows that the dashboard password and the upload key are separate.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using static Collector.Tests.Events;

namespace Collector.Tests;

public sealed class DashboardDataTests
{
    [Fact]
    public async Task The_funnel_counts_starts_passes_failures_stars_and_failed_stages_and_the_filters_narrow_it()
    {
        await using var collector = await RunningCollector.StartAsync();
        // Session a lies three days back, on 2025-12-22, and has the older version, so the version
        // filter and the day filter can each separate it from session b.
        using var old = await collector.PostAsync(Batch(Start(1, sid: "a", version: "1.0.0", time: Noon - 3 * Day), Fail(1, 2, sid: "a", version: "1.0.0", time: Noon - 3 * Day)));
        using var now = await collector.PostAsync(Batch(
            Start(1, sid: "b", version: "1.1.0"), Pass(1, 2, sid: "b", version: "1.1.0"),
            Start(10, sid: "b", version: "1.1.0"), Fail(10, 3, sid: "b", version: "1.1.0"),
            Start(2, sid: "b", version: "1.1.0"), Pass(2, 3, sid: "b", version: "1.1.0")));

        var all = (await collector.JsonAsync("api/funnel")).GetProperty("levels");
        // Levels in number order (10 after 2), each with its counts.
        Assert.Equal(["1", "2", "10"], all.EnumerateArray().Select(l => l.GetProperty("level").GetString()));
        // Level 1 sums both sessions: two starts, the pass of b with 2 stars, and the failure of a
        // at stage 2.
        Assert.Equal("""{"level":"1","starts":2,"passes":1,"failures":1,"failedAtStage":{"2":1},"stars":{"2":1}}""", all[0].GetRawText());
        Assert.Equal("""{"level":"10","starts":1,"passes":0,"failures":1,"failedAtStage":{"3":1},"stars":{}}""", all[2].GetRawText());

        var byVersion = (await collector.JsonAsync("api/funnel?version=1.0.0")).GetProperty("levels");
        // Only session a has version 1.0.0, so levels 2 and 10 drop out altogether instead of
        // staying with zeros.
        Assert.Equal("""[{"level":"1","starts":1,"passes":0,"failures":1,"failedAtStage":{"2":1},"stars":{}}]""", byVersion.GetRawText());
        var byDay = (await collector.JsonAsync("api/funnel?from=2025-12-25&to=2025-12-25")).GetProperty("levels");
        // The same day as from and to still covers its noon events, so the end day is included.
        // Level 1 falls from two starts to one because session a is outside the range.
        Assert.Equal(3, byDay.GetArrayLength());
        Assert.Equal(1, byDay[0].GetProperty("starts").GetInt32());

        // A date in another format is answered with 400, not ignored as if no filter were given.
        using var badDate = await collector.Http.GetAsync("api/funnel?from=25.12.2025");
        Assert.Equal(HttpStatusCode.BadRequest, badDate.StatusCode);
    }

    [Fact]
    public async Task Days_ab_groups_and_logs_are_counted_from_the_events()
    {
        await using var collector = await RunningCollector.StartAsync();
        // Device d1 has two sessions, a on the 24th and b on the 25th, but one install, so the
        // second day shows 0 installs and 2 sessions (b and c).
        using var _ = await collector.PostAsync(Batch(
            Event("install", sid: "a", udid: "d1", time: Noon - Day), Event("session_start", sid: "a", udid: "d1", time: Noon - Day),
            Event("session_start", sid: "b", udid: "d1", curveGroup: 1), Start(1, sid: "b", curveGroup: 1), Pass(1, 3, sid: "b", curveGroup: 1),
            Event("session_start", sid: "c", udid: "d2", curveGroup: 2), Start(1, sid: "c", curveGroup: 2), Fail(1, 1, sid: "c", curveGroup: 2),
            Event("log", sid: "c", udid: "d2", curveGroup: 2, extra: ",\"log_message\":\"<script>alert(1)</script>\",\"log_stack\":\"\",\"log_type\":\"Error\"")));

        var days = (await collector.JsonAsync("api/daily")).GetProperty("days");
        Assert.Equal("""[{"day":"2025-12-24","installs":1,"sessions":1},{"day":"2025-12-25","installs":0,"sessions":2}]""", days.GetRawText());

        var groups = (await collector.JsonAsync("api/abtests")).GetProperty("tests")[0];
        Assert.Equal("CurveVisibility", groups.GetProperty("test").GetString());
        // Session a sets no group and gets the default 1 from Event, hence two sessions in group
        // 1. The pass rate is passes over passes plus failures: 1/(1+0) = 1 and 0/(0+1) = 0.
        Assert.Equal("""[{"group":1,"sessions":2,"passes":1,"failures":0,"passRate":1,"levelReached":1},{"group":2,"sessions":1,"passes":0,"failures":1,"passRate":0,"levelReached":1}]""",
            groups.GetProperty("groups").GetRawText());

        var log = (await collector.JsonAsync("api/logs")).GetProperty("logs")[0];
        Assert.Equal("Error", log.GetProperty("logType").GetString());
        // On the page a client's text is shown, never run.
        var page = await collector.Http.GetStringAsync("/");
        Assert.Contains("&lt;script&gt;alert(1)&lt;/script&gt;", page);
        // This covers the whole page, so a plain script tag in the page's own markup would fail it
        // too.
        Assert.DoesNotContain("<script>", page);
    }

    [Fact]
    public async Task With_a_password_the_page_and_its_json_need_it()
    {
        await using var collector = await RunningCollector.StartAsync(s => s with { DashboardPassword = "open-sesame" });
        using var page = await collector.Http.GetAsync("/");
        using var json = await collector.Http.GetAsync("api/funnel");
        Assert.Equal(HttpStatusCode.Unauthorized, page.StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, json.StatusCode);

        // The wrong password is the right one without its last letter, so a match on a prefix
        // would be caught.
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
    }
}
