using System.Data.Common;
using System.Globalization;
using System.Text;

namespace Brimble.Collector.Dashboard;

/// <summary>
/// The dashboard's filters: one application (each is shown apart; the one with the most events
/// when none is chosen), one version, and a range of days (UTC, both ends included).
/// </summary>
public sealed record DashboardFilter(string? App, string? Version, DateOnly? From, DateOnly? To)
{
    public static readonly DashboardFilter None = new(null, null, null, null);
    private static readonly DateOnly Epoch = new(1970, 1, 1);

    /// <summary>Reads ?app=&amp;version=&amp;from=YYYY-MM-DD&amp;to=YYYY-MM-DD; null and a reason when a date is not one.</summary>
    public static DashboardFilter? Parse(string? app, string? version, string? from, string? to, out string? error)
    {
        error = null;
        DateOnly? f = null, t = null;
        if (!string.IsNullOrWhiteSpace(from))
        {
            if (!DateOnly.TryParseExact(from.Trim(), "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var d)) { error = "from is not a date (YYYY-MM-DD)."; return null; }
            f = d;
        }
        if (!string.IsNullOrWhiteSpace(to))
        {
            if (!DateOnly.TryParseExact(to.Trim(), "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var d)) { error = "to is not a date (YYYY-MM-DD)."; return null; }
            t = d;
        }
        return new DashboardFilter(app, string.IsNullOrWhiteSpace(version) ? null : version.Trim(), f, t);
    }

    public static int DayNumber(DateOnly date) => date.DayNumber - Epoch.DayNumber;

    /// <summary>" AND ..." conditions on the given table alias; <see cref="Bind"/> adds their parameters.</summary>
    public string Sql(string alias = "", bool version = true, string day = "day")
    {
        var sql = new StringBuilder();
        var prefix = alias.Length > 0 ? alias + "." : "";
        if (App is not null) sql.Append($" AND {prefix}app_id = @f_app");
        if (version && Version is not null) sql.Append($" AND {prefix}version = @f_version");
        if (From is not null) sql.Append($" AND {prefix}{day} >= @f_from");
        if (To is not null) sql.Append($" AND {prefix}{day} <= @f_to");
        return sql.ToString();
    }

    /// <summary>Adds the parameters of <see cref="Sql"/> to the command (once, however often the conditions appear).</summary>
    public void Bind(DbCommand command, bool version = true)
    {
        if (App is not null) Add(command, "@f_app", App);
        if (version && Version is not null) Add(command, "@f_version", Version);
        if (From is { } from) Add(command, "@f_from", DayNumber(from));
        if (To is { } to) Add(command, "@f_to", DayNumber(to));
    }

    /// <summary>The query string that gives this filter (for the page's links and the JSON addresses).</summary>
    public string QueryString()
    {
        var parts = new List<string>();
        if (App is not null) parts.Add("app=" + Uri.EscapeDataString(ReportTable.Safe(App)));
        if (Version is not null) parts.Add("version=" + Uri.EscapeDataString(ReportTable.Safe(Version)));
        if (From is { } f) parts.Add("from=" + f.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
        if (To is { } t) parts.Add("to=" + t.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
        return parts.Count == 0 ? "" : "?" + string.Join("&", parts);
    }

    internal static void Add(DbCommand command, string name, object value)
    {
        var p = command.CreateParameter();
        p.ParameterName = name;
        p.Value = value;
        command.Parameters.Add(p);
    }
}
