namespace Brimble.Collector.Dashboard;

/// <summary>The page at / and the JSON behind each of its charts, all under the dashboard password when one is set.</summary>
public static class DashboardEndpoints
{
    private const string SecurityPolicy = "default-src 'none'; style-src 'self'; img-src 'self'; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";

    public static RouteGroupBuilder Map(WebApplication app, DashboardQueries queries, DashboardAuth auth)
    {
        var group = app.MapGroup("");
        group.AddEndpointFilter(async (context, next) =>
        {
            var http = context.HttpContext;
            http.Response.Headers.ContentSecurityPolicy = SecurityPolicy;
            http.Response.Headers.XContentTypeOptions = "nosniff";
            http.Response.Headers.CacheControl = "no-store";
            return auth.Allows(http.Request) ? await next(context) : DashboardAuth.Challenge(http);
        });

        Get(group, "/", async http => await WithFilter(http, async (filter, cancel) =>
        {
            var content = new DashboardPage.Content(filter,
                await queries.VersionsAsync(cancel),
                await queries.DailyAsync(filter, cancel),
                await queries.FunnelAsync(filter, cancel),
                await queries.AbTestsAsync(filter, cancel),
                await queries.LogsAsync(filter, cancel));
            return Results.Content(DashboardPage.Render(content), "text/html; charset=utf-8");
        }));
        group.MapGet("/dashboard.css", () => Results.Content(DashboardPage.Css, "text/css; charset=utf-8"));
        Get(group, "/api/versions", async http => Results.Json(new { versions = await queries.VersionsAsync(http.RequestAborted) }));
        Get(group, "/api/daily", async http => await WithFilter(http, async (f, c) => Results.Json(await queries.DailyAsync(f, c))));
        Get(group, "/api/funnel", async http => await WithFilter(http, async (f, c) => Results.Json(await queries.FunnelAsync(f, c))));
        Get(group, "/api/abtests", async http => await WithFilter(http, async (f, c) => Results.Json(await queries.AbTestsAsync(f, c))));
        Get(group, "/api/logs", async http => await WithFilter(http, async (f, c) => Results.Json(await queries.LogsAsync(f, c))));
        return group;
    }

    /// <summary>Maps a handler whose result is written (a lambda taking only the context would bind as a plain request delegate and drop it).</summary>
    private static void Get(RouteGroupBuilder group, string path, Func<HttpContext, Task<IResult>> handler) => group.MapGet(path, (Delegate)handler);

    private static async Task<IResult> WithFilter(HttpContext http, Func<DashboardFilter, CancellationToken, Task<IResult>> answer)
    {
        var q = http.Request.Query;
        var filter = DashboardFilter.Parse(q["version"], q["from"], q["to"], out var error);
        if (filter is null) return Results.Text(error + "\n", statusCode: StatusCodes.Status400BadRequest);
        return await answer(filter, http.RequestAborted);
    }
}
