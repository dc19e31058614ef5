using System.Globalization;
using System.Text;
using static System.Net.WebUtility;

namespace Brimble.Collector.Dashboard;

/// <summary>
/// The dashboard as one HTML page with its charts drawn in, no script: the filter form reloads
/// the page with the new query, and every chart links to the JSON it was drawn from. Everything
/// that came from a client is HTML-encoded (log messages are written by whoever sends events).
/// </summary>
public static class DashboardPage
{
    public sealed record Content(DashboardFilter Filter, IReadOnlyList<string> Versions, DailyCounts Daily, Funnel Funnel, AbTests AbTests, LatestLogs Logs);

    public static string Render(Content c)
    {
        var query = c.Filter.QueryString();
        var html = new StringBuilder();
        html.Append("<!DOCTYPE html><html lang=\"en\"><head><meta charset=\"utf-8\"><title>Analytics dashboard</title>");
        html.Append("<link rel=\"stylesheet\" href=\"/dashboard.css\"></head><body><h1>Analytics dashboard</h1>");
        FilterForm(html, c);
        html.Append("<main>");

        Section(html, "daily", "Installs and sessions per day", "/api/daily" + query);
        html.Append(SvgBarChart.Render("chart-daily", "Installs and sessions per day",
            c.Daily.Days.Select(d => d.Day).ToList(),
            [new("installs", c.Daily.Days.Select(d => (double)d.Installs).ToList()), new("sessions", c.Daily.Days.Select(d => (double)d.Sessions).ToList())]));
        html.Append("</section>");

        var levels = c.Funnel.Levels;
        Section(html, "funnel", "Level funnel", "/api/funnel" + query);
        html.Append(SvgBarChart.Render("chart-funnel", "Starts, passes and failures per level",
            levels.Select(l => l.Level).ToList(),
            [new("starts", levels.Select(l => (double)l.Starts).ToList()), new("passes", levels.Select(l => (double)l.Passes).ToList()), new("failures", levels.Select(l => (double)l.Failures).ToList())]));
        FunnelTable(html, levels);
        html.Append("</section>");

        Section(html, "stars", "Stars per level", "/api/funnel" + query);
        html.Append(SvgBarChart.Render("chart-stars", "Passes by stars per level",
            levels.Select(l => l.Level).ToList(),
            new[] { 1, 2, 3 }.Select(s => new SvgBarChart.Series($"{s} star{(s == 1 ? "" : "s")}", levels.Select(l => (double)l.Stars.GetValueOrDefault(Key(s))).ToList())).ToList()));
        html.Append("</section>");

        var failedAt = levels.SelectMany(l => l.FailedAtStage.Select(p => (Label: $"{l.Level}/{p.Key}", Count: (double)p.Value))).ToList();
        Section(html, "stages", "Where levels are failed (level/stage)", "/api/funnel" + query);
        html.Append(SvgBarChart.Render("chart-stages", "Failures per level and stage", failedAt.Select(f => f.Label).ToList(), [new("failures", failedAt.Select(f => f.Count).ToList())]));
        html.Append("</section>");

        Section(html, "abtests", "A/B tests", "/api/abtests" + query);
        AbTests(html, c.AbTests);
        html.Append("</section>");

        Section(html, "logs", $"Latest log events (up to {DashboardQueries.LatestLogCount})", "/api/logs" + query);
        Logs(html, c.Logs);
        html.Append("</section></main></body></html>");
        return html.ToString();
    }

    private static void FilterForm(StringBuilder html, Content c)
    {
        html.Append("<form id=\"filters\" method=\"get\" action=\"/\"><label>Version <select name=\"version\"><option value=\"\">all</option>");
        foreach (var v in c.Versions)
            html.Append($"<option value=\"{HtmlEncode(v)}\"{(v == c.Filter.Version ? " selected" : "")}>{HtmlEncode(v)}</option>");
        html.Append("</select></label>");
        html.Append($"<label>From <input type=\"date\" name=\"from\" value=\"{Date(c.Filter.From)}\"></label>");
        html.Append($"<label>To <input type=\"date\" name=\"to\" value=\"{Date(c.Filter.To)}\"></label>");
        html.Append("<button type=\"submit\">Show</button> <a href=\"/\">clear</a></form>");
    }

    private static void Section(StringBuilder html, string id, string title, string json) =>
        html.Append($"<section id=\"{id}\"><h2>{HtmlEncode(title)} <a class=\"json\" href=\"{HtmlEncode(json)}\">JSON</a></h2>");

    private static void FunnelTable(StringBuilder html, IReadOnlyList<LevelFunnel> levels)
    {
        html.Append("<table id=\"funnel-table\"><thead><tr><th>Level</th><th>Starts</th><th>Passes</th><th>Failures</th><th>1 star</th><th>2 stars</th><th>3 stars</th><th>Failed at stage</th></tr></thead><tbody>");
        foreach (var l in levels)
        {
            var stages = string.Join(", ", l.FailedAtStage.Select(p => $"{p.Key}: {p.Value}"));
            html.Append($"<tr data-level=\"{HtmlEncode(l.Level)}\"><td>{HtmlEncode(l.Level)}</td><td class=\"starts\">{l.Starts}</td><td class=\"passes\">{l.Passes}</td><td class=\"failures\">{l.Failures}</td>");
            foreach (var s in (int[])[1, 2, 3]) html.Append($"<td class=\"stars{s}\">{l.Stars.GetValueOrDefault(Key(s))}</td>");
            html.Append($"<td class=\"stages\">{HtmlEncode(stages)}</td></tr>");
        }
        html.Append("</tbody></table>");
    }

    private static void AbTests(StringBuilder html, AbTests tests)
    {
        if (tests.Tests.Count == 0) html.Append("<p class=\"empty\">no A/B groups seen</p>");
        foreach (var test in tests.Tests)
        {
            var groups = test.Groups.Select(g => "group " + g.Group.ToString(CultureInfo.InvariantCulture)).ToList();
            html.Append($"<div class=\"abtest\" data-test=\"{HtmlEncode(test.Test)}\"><h3>{HtmlEncode(test.Test)}</h3>");
            html.Append("<div class=\"pair\">");
            html.Append(SvgBarChart.Render("chart-ab-rate-" + test.Test, test.Test + ": pass rate per group", groups,
                [new("pass rate %", test.Groups.Select(g => (g.PassRate ?? 0) * 100).ToList())], "0.#"));
            html.Append(SvgBarChart.Render("chart-ab-reached-" + test.Test, test.Test + ": level reached per group", groups,
                [new("level reached (mean)", test.Groups.Select(g => g.LevelReached ?? 0).ToList())], "0.##"));
            html.Append("</div>");
            html.Append("<table><thead><tr><th>Group</th><th>Sessions</th><th>Passes</th><th>Failures</th><th>Pass rate</th><th>Level reached</th></tr></thead><tbody>");
            foreach (var g in test.Groups)
                html.Append($"<tr><td>{g.Group}</td><td>{g.Sessions}</td><td>{g.Passes}</td><td>{g.Failures}</td><td>{(g.PassRate is { } r ? (r * 100).ToString("0.#", CultureInfo.InvariantCulture) + " %" : "-")}</td><td>{(g.LevelReached is { } l ? l.ToString("0.##", CultureInfo.InvariantCulture) : "-")}</td></tr>");
            html.Append("</tbody></table></div>");
        }
    }

    private static void Logs(StringBuilder html, LatestLogs logs)
    {
        if (logs.Logs.Count == 0)
        {
            html.Append("<p class=\"empty\">no log events</p>");
            return;
        }
        html.Append("<table id=\"logs-table\"><thead><tr><th>Time (UTC)</th><th>Version</th><th>Type</th><th>Message</th></tr></thead><tbody>");
        foreach (var l in logs.Logs)
        {
            var time = l.Time is { } t ? DateTimeOffset.FromUnixTimeMilliseconds(Math.Clamp(t, -62135596800000, 253402300799999)).ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) : "-";
            html.Append($"<tr><td>{time}</td><td>{HtmlEncode(l.Version ?? "-")}</td><td>{HtmlEncode(l.LogType ?? "-")}</td><td class=\"message\">{HtmlEncode(l.Message ?? "")}</td></tr>");
        }
        html.Append("</tbody></table>");
    }

    private static string Date(DateOnly? d) => d?.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) ?? "";

    private static string Key(int n) => n.ToString(CultureInfo.InvariantCulture);

    public const string Css = """
        body { font-family: sans-serif; margin: 24px; color: #222; background: #fafafa; }
        h1 { font-size: 22px; } h2 { font-size: 17px; margin-top: 28px; } h3 { font-size: 15px; }
        form label { margin-right: 14px; }
        main { display: grid; grid-template-columns: repeat(auto-fit, minmax(460px, 1fr)); gap: 16px; }
        section { background: #fff; border: 1px solid #ddd; border-radius: 6px; padding: 4px 16px 16px; overflow-x: auto; }
        section#abtests, section#logs { grid-column: 1 / -1; }
        .abtest { display: inline-block; vertical-align: top; margin-right: 24px; }
        .pair { display: flex; gap: 8px; }
        a.json { font-size: 12px; font-weight: normal; margin-left: 8px; }
        table { border-collapse: collapse; margin-top: 8px; font-size: 13px; }
        th, td { border: 1px solid #ddd; padding: 3px 8px; text-align: right; }
        td.message { text-align: left; max-width: 640px; overflow-wrap: anywhere; }
        .chart text { font-size: 11px; fill: #333; }
        .chart .axis { stroke: #888; }
        .bar.s0 { fill: #4e79a7; } .bar.s1 { fill: #59a14f; } .bar.s2 { fill: #e15759; } .bar.s3 { fill: #f28e2b; }
        .empty { color: #888; }
        """;
}
