namespace Brimble.Collector.Dashboard;

/// <summary>
/// The pages, and each table as JSON (/api/{table}) and CSV (/api/{table}.csv), all under the
/// dashboard password when one is set. No rate limit: the ingestion's does not reach the
/// dashboard, which is behind its password or on this machine only.
/// </summary>
public static class DashboardEndpoints
{
    /// <summary>
    /// Whatever is not listed is refused, so a script, an inline style or a file from another host
    /// stays blocked until a directive here admits it.
    /// </summary>
    private const string SecurityPolicy = "default-src 'none'; style-src 'self'; img-src 'self'; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";

    public delegate Task<ReportTable> TableQuery(DashboardQueries queries, DashboardFilter filter, CancellationToken cancel);

    /// <summary>Every table by its id, in the order the pages show them.</summary>
    public static readonly (string Id, TableQuery Query)[] Tables =
    [
        ("daily", (q, f, c) => q.DailyAsync(f, c)),
        ("events", (q, f, c) => q.EventsAsync(f, c)),
        ("refusals", (q, f, c) => q.RefusalsAsync(f, c)),
        ("retention", (q, f, c) => q.RetentionAsync(f, c)),
        ("funnel", (q, f, c) => q.FunnelAsync(f, c)),
        ("stages", (q, f, c) => q.FailedStagesAsync(f, c)),
        ("abtests", (q, f, c) => q.AbTestsAsync(f, c)),
        ("versions", (q, f, c) => q.VersionsTableAsync(f, c)),
        ("logs", (q, f, c) => q.LogsAsync(f, c)),
    ];

    public static void Map(WebApplication app, DashboardQueries queries, DashboardAuth auth)
    {
        var group = app.MapGroup("");
        group.AddEndpointFilter(async (context, next) =>
        {
            var http = context.HttpContext;
            http.Response.Headers.ContentSecurityPolicy = SecurityPolicy;
            http.Response.Headers.XContentTypeOptions = "nosniff";
            http.Response.Headers.CacheControl = "no-store";
            var verdict = auth.Check(http);
            return verdict == DashboardAuth.Verdict.Allowed ? await next(context) : DashboardAuth.Refuse(http, verdict);
        });

        foreach (var page in DashboardPage.Pages)
            Get(group, page.Path, http => WithFilter(http, queries, async (filter, cancel) =>
            {
                var tables = new List<ReportTable>();
                (ReportTable Funnel, ReportTable Stages)? levels = null;
                foreach (var id in page.Tables)
                {
                    if (id is "funnel" or "stages")
                    {
                        levels ??= await queries.LevelTablesAsync(filter, cancel);
                        tables.Add(id == "funnel" ? levels.Value.Funnel : levels.Value.Stages);
                    }
                    else tables.Add(await Query(id)(queries, filter, cancel));
                }
                var choices = new DashboardPage.Choices(await queries.AppsAsync(cancel), await queries.VersionsAsync(filter, cancel));
                return Results.Content(DashboardPage.Render(page, filter, choices, tables), "text/html; charset=utf-8");
            }));
        group.MapGet("/dashboard.css", () => Results.Content(DashboardPage.Css, "text/css; charset=utf-8"));
        Get(group, "/api/filters", http => WithFilter(http, queries, async (f, c) =>
            Results.Json(new { apps = await queries.AppsAsync(c), app = f.App, versions = await queries.VersionsAsync(f, c) })));
        foreach (var (id, query) in Tables)
        {
            Get(group, "/api/" + id, http => WithFilter(http, queries, async (f, c) => Results.Json((await query(queries, f, c)).ToJson())));
            Get(group, "/api/" + id + ".csv", http => WithFilter(http, queries, async (f, c) =>
            {
                http.Response.Headers.ContentDisposition = $"attachment; filename=\"{id}.csv\"";
                return Results.Content((await query(queries, f, c)).ToCsv(), "text/csv; charset=utf-8");
            }));
        }
    }

    private static TableQuery Query(string id) => Array.Find(Tables, t => t.Id == id).Query;

    /// <summary>Maps a handler whose result is written (a lambda taking only the context would bind as a plain request delegate and drop it).</summary>
    private static void Get(RouteGroupBuilder group, string path, Func<HttpContext, Task<IResult>> handler) => group.MapGet(path, (Delegate)handler);

    /// <summary>The filter of the query string; without an application, the one with the most events.</summary>
    private static async Task<IResult> WithFilter(HttpContext http, DashboardQueries queries, Func<DashboardFilter, CancellationToken, Task<IResult>> answer)
    {
        var q = http.Request.Query;
        var filter = DashboardFilter.Parse(q["app"], q["version"], q["from"], q["to"], out var error);
        if (filter is null) return Results.Text(error + "\n", statusCode: StatusCodes.Status400BadRequest);
        if (filter.App is null)
        {
            var apps = await queries.AppsAsync(http.RequestAborted);
            filter = filter with { App = apps.Count > 0 ? apps[0] : "" };
        }
        return await answer(filter, http.RequestAborted);
    }
}
