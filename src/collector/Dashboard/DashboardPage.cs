/*
 * Builds one dashboard page as an HTML string from a page entry, the active filter, the form's
 * choices and tables already queried. Render writes the head and navigation, then the filter form,
 * then one section per table with its charts followed by its rows. All the parts append to one
 * StringBuilder, so the order of calls is the order of the markup. Charts picks drawings by table
 * id and reads cells by column key or position, which ties it to the column layouts
 * DashboardQueries builds. Nothing here queries data or keeps state between calls.
 */
using System.Globalization;
using System.Text;
using static System.Net.WebUtility;

namespace Brimble.Collector.Dashboard;

/// <summary>
/// The dashboard as a few HTML pages with their charts drawn in, no script: the filter form
/// reloads the page with the new query, and every table links to its JSON and CSV. Everything
/// that came from a client is HTML-encoded (log messages are written by whoever sends events).
/// </summary>
public static class DashboardPage
{
    /// <summary>
    /// Tables holds table ids such as "daily". Render doesn't read it and draws whatever tables it
    /// is handed, in that order.
    /// </summary>
    public sealed record Page(string Path, string Title, string[] Tables);
    public sealed record Choices(IReadOnlyList<string> Apps, IReadOnlyList<string> Versions);

    /// <summary>
    /// The order here is the order of the navigation links.
    /// </summary>
    public static readonly Page[] Pages =
    [
        new("/", "Overview", ["daily", "events", "refusals"]),
        new("/retention", "Retention", ["retention"]),
        new("/levels", "Levels", ["funnel", "stages"]),
        new("/abtests", "A/B tests", ["abtests"]),
        new("/versions", "Versions", ["versions"]),
        new("/logs", "Logs", ["logs"]),
    ];

    public static string Render(Page page, DashboardFilter filter, Choices choices, IReadOnlyList<ReportTable> tables)
    {
        // The same query goes on every navigation, JSON and CSV link, so the filter survives a
        // change of page. It is HTML-encoded along with the path because its parts are joined by
        // &.
        var query = filter.QueryString();
        var html = new StringBuilder();
        html.Append(CultureInfo.InvariantCulture, $"<!DOCTYPE html><html lang=\"en\"><head><meta charset=\"utf-8\"><title>{HtmlEncode(page.Title)}: analytics dashboard</title>");
        html.Append("<link rel=\"stylesheet\" href=\"/dashboard.css\"></head><body><header><h1>Analytics dashboard</h1><nav>");
        // Record equality compares the Tables array by reference, so the current link is marked
        // only when the page passed in carries the array of an entry in Pages; an equal-looking
        // copy with a new array would match none.
        foreach (var p in Pages)
            html.Append(CultureInfo.InvariantCulture, $"<a href=\"{HtmlEncode(p.Path + query)}\"{(p == page ? " class=\"current\"" : "")}>{HtmlEncode(p.Title)}</a>");
        html.Append("</nav></header>");
        FilterForm(html, page, filter, choices);
        html.Append("<main>");
        foreach (var table in tables)
        {
            // The id names both the section and its data addresses: "events" with ?app=x gives
            // /api/events?app=x and /api/events.csv?app=x.
            html.Append(CultureInfo.InvariantCulture, $"<section id=\"{table.Id}\"><h2>{HtmlEncode(table.Title)} <a class=\"json\" href=\"{HtmlEncode("/api/" + table.Id + query)}\">JSON</a> <a class=\"json\" href=\"{HtmlEncode("/api/" + table.Id + ".csv" + query)}\">CSV</a></h2>");
            // Charts yields finished markup, so it is appended without encoding; encoding it would
            // show the tags as text.
            foreach (var chart in Charts(table)) html.Append(chart);
            Table(html, table);
            html.Append("</section>");
        }
        html.Append("</main></body></html>");
        return html.ToString();
    }

    /// <summary>The charts drawn from a table, by the table's id.</summary>
    private static IEnumerable<string> Charts(ReportTable t)
    {
        List<string> Labels(string key) => t.Values(key).Select(ReportTable.Text).ToList();
        // A null cell becomes 0 so that the series keeps one value per label. The scale turns
        // fractions into percentages: 0.25 with scale 100 is drawn as 25.
        SvgBarChart.Series S(string key, string name, double scale = 1) => new(name, t.Values(key).Select(v => v is null ? 0 : Convert.ToDouble(v, CultureInfo.InvariantCulture) * scale).ToList());
        // An id without a case, such as "events" or "logs", yields no chart and the section shows
        // just its table.
        switch (t.Id)
        {
            case "daily":
                yield return SvgBarChart.Render("chart-players", "Players and new players per day", Labels("day"), [S("players", "players"), S("newPlayers", "new players")]);
                yield return SvgBarChart.Render("chart-sessions", "Sessions per day", Labels("day"), [S("sessions", "sessions")]);
                yield return SvgBarChart.Render("chart-session-length", "Mean session length per day (s)", Labels("day"), [S("meanSessionSeconds", "mean session (s)")], "0.#");
                break;
            case "retention":
                // A rate is null until its day has come, so recent install days draw as 0 here,
                // just like days when nobody returned.
                yield return SvgBarChart.Render("chart-retention", "Players back after 1, 7 and 30 days (%)", Labels("installDay"),
                    [S("day1Rate", "day 1 %", 100), S("day7Rate", "day 7 %", 100), S("day30Rate", "day 30 %", 100)], "0.#");
                break;
            case "funnel":
                yield return SvgBarChart.Render("chart-funnel", "Players reaching each level", Labels("level"), [S("players", "players")]);
                yield return SvgBarChart.Render("chart-outcomes", "Passes and failures per level", Labels("level"), [S("passes", "passes"), S("failures", "failures")]);
                // The funnel has one such column per star count found in the data, so the series
                // are discovered by prefix. The ordinal match leaves out "meanStars"; with no star
                // columns the chart is skipped.
                var stars = t.Columns.Where(c => c.Key.StartsWith("stars", StringComparison.Ordinal)).ToList();
                if (stars.Count > 0)
                    yield return SvgBarChart.Render("chart-stars", "Passes by stars per level", Labels("level"), stars.Select(c => S(c.Key, c.Label)).ToList());
                break;
            case "stages":
                // A level has a row for each stage, so the label needs both: level 12 and stage 3
                // give "12/3".
                var labels = t.Rows.Select(r => $"{ReportTable.Text(r[0])}/{ReportTable.Text(r[1])}").ToList();
                yield return SvgBarChart.Render("chart-stages", "Failures per level and stage (level/stage)", labels, [S("failures", "failures")]);
                break;
            case "abtests":
                // Cells are read by position: 0 test, 1 group, 6 pass rate, 7 p-value. Reordering
                // the columns in AbTestsAsync breaks this without a compile error. The p-value is
                // computed per test and repeated in its rows, so the first row is enough.
                foreach (var test in t.Rows.GroupBy(r => (string)r[0]!))
                {
                    var groups = test.Select(r => "group " + ReportTable.Text(r[1])).ToList();
                    // 30 passes and 10 failures are stored as 0.75 and drawn as 75; a group with
                    // neither has a null rate and is drawn as 0.
                    var rate = test.Select(r => r[6] is double d ? d * 100 : 0).ToList();
                    yield return $"<h3>{HtmlEncode(test.Key)} <span class=\"p\">p = {HtmlEncode(ReportTable.Text(test.First()[7]))}</span></h3>";
                    yield return SvgBarChart.Render("chart-ab-" + test.Key, test.Key + ": pass rate per group (%)", groups, [new("pass rate %", rate)], "0.#");
                }
                break;
            case "versions":
                yield return SvgBarChart.Render("chart-versions", "Players and sessions per version", Labels("version"), [S("players", "players"), S("sessions", "sessions")]);
                yield return SvgBarChart.Render("chart-version-rate", "Pass rate per version (%)", Labels("version"), [S("passRate", "pass rate %", 100)], "0.#");
                break;
        }
    }

    private static void FilterForm(StringBuilder html, Page page, DashboardFilter filter, Choices choices)
    {
        // A GET form puts its fields in the address, under the names DashboardFilter.Parse takes:
        // app, version, from and to.
        html.Append(CultureInfo.InvariantCulture, $"<form id=\"filters\" method=\"get\" action=\"{HtmlEncode(page.Path)}\"><label>Application <select name=\"app\">");
        // With no application in the filter no option is marked, and a browser then shows the
        // first, which AppsAsync makes the one with the most events. An empty id is a real choice,
        // shown as "(none)".
        foreach (var a in choices.Apps)
            html.Append(CultureInfo.InvariantCulture, $"<option value=\"{HtmlEncode(a)}\"{(a == filter.App ? " selected" : "")}>{HtmlEncode(a.Length == 0 ? "(none)" : a)}</option>");
        // The empty value comes back from Parse as a null version, which adds no condition.
        html.Append("</select></label><label>Version <select name=\"version\"><option value=\"\">all</option>");
        foreach (var v in choices.Versions)
            html.Append(CultureInfo.InvariantCulture, $"<option value=\"{HtmlEncode(v)}\"{(v == filter.Version ? " selected" : "")}>{HtmlEncode(v)}</option>");
        html.Append("</select></label>");
        html.Append(CultureInfo.InvariantCulture, $"<label>From <input type=\"date\" name=\"from\" value=\"{Date(filter.From)}\"></label>");
        html.Append(CultureInfo.InvariantCulture, $"<label>To <input type=\"date\" name=\"to\" value=\"{Date(filter.To)}\"></label>");
        html.Append(CultureInfo.InvariantCulture, $"<button type=\"submit\">Show</button> <a href=\"{HtmlEncode(page.Path)}\">clear</a></form>");
    }

    private static void Table(StringBuilder html, ReportTable t)
    {
        if (t.Rows.Count == 0)
        {
            html.Append("<p class=\"empty\">nothing yet</p>");
            return;
        }
        html.Append(CultureInfo.InvariantCulture, $"<div class=\"scroll\"><table id=\"{t.Id}-table\"><thead><tr>");
        foreach (var c in t.Columns) html.Append(CultureInfo.InvariantCulture, $"<th>{HtmlEncode(c.Label)}</th>");
        html.Append("</tr></thead><tbody>");
        foreach (var row in t.Rows)
        {
            html.Append(CultureInfo.InvariantCulture, $"<tr data-key=\"{HtmlEncode(ReportTable.Text(row[0]))}\">");
            for (int i = 0; i < t.Columns.Count; i++)
            {
                var key = t.Columns[i].Key;
                // && binds before ||, so this covers numeric cells whose key ends in "Rate" and
                // every "drop" cell. 0.256 becomes "25.6 %", a negative drop (more players than
                // the level before) keeps its sign, and a null drop, as on the first level, is
                // left blank. A null rate goes through ReportTable.Text instead.
                var text = row[i] is double d && key.EndsWith("Rate", StringComparison.Ordinal) || key == "drop"
                    ? row[i] is double r ? (r * 100).ToString("0.#", CultureInfo.InvariantCulture) + " %" : ""
                    : ReportTable.Text(row[i]);
                // The column key doubles as the CSS class, and string cells also get "text", which
                // aligns them left.
                html.Append(CultureInfo.InvariantCulture, $"<td class=\"{key}{(row[i] is string ? " text" : "")}\">{HtmlEncode(text)}</td>");
            }
            html.Append("</tr>");
        }
        html.Append("</tbody></table></div>");
    }

    /// <summary>
    /// Date inputs accept just this format, and Parse reads the same one back; null leaves the
    /// field blank.
    /// </summary>
    private static string Date(DateOnly? d) => d?.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) ?? "";

    /// <summary>
    /// The td.message and td.reason rules match column keys from LogsAsync and RefusalsAsync, so
    /// renaming a key there loses the wrapping of long text. Bar colours are defined for s0 to s3.
    /// </summary>
    public const string Css = """
        body { font-family: sans-serif; margin: 20px; color: #222; background: #fafafa; }
        header { display: flex; align-items: baseline; gap: 24px; }
        h1 { font-size: 22px; margin: 0 0 8px; } h2 { font-size: 17px; } h3 { font-size: 15px; margin: 12px 0 0; }
        nav a { margin-right: 14px; } nav a.current { font-weight: bold; text-decoration: none; color: #222; }
        form label { margin-right: 14px; }
        main { display: flex; flex-direction: column; gap: 16px; margin-top: 12px; max-width: 960px; }
        section { background: #fff; border: 1px solid #ddd; border-radius: 6px; padding: 4px 16px 16px; }
        .scroll { max-height: 480px; overflow: auto; }
        a.json { font-size: 12px; font-weight: normal; margin-left: 8px; }
        .p { font-weight: normal; color: #555; font-size: 13px; }
        table { border-collapse: collapse; margin-top: 8px; font-size: 13px; }
        th, td { border: 1px solid #ddd; padding: 3px 8px; text-align: right; white-space: nowrap; }
        th { position: sticky; top: 0; background: #f4f4f4; }
        td.text { text-align: left; }
        td.message, td.reason { white-space: normal; max-width: 560px; overflow-wrap: anywhere; }
        .chart { display: block; margin-top: 8px; }
        .chart text { font-size: 11px; fill: #333; } .chart text.title { font-size: 13px; font-weight: bold; }
        .chart .axis { stroke: #888; } .chart .grid { stroke: #eee; }
        .bar.s0 { fill: #4e79a7; } .bar.s1 { fill: #59a14f; } .bar.s2 { fill: #e15759; } .bar.s3 { fill: #f28e2b; }
        .empty { color: #888; }
        """;
}
