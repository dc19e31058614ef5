using System.Data.Common;
using static Brimble.Collector.Dashboard.ReportTable;

namespace Brimble.Collector.Dashboard;

/// <summary>
/// The dashboard's tables, read from the rollups (a few rows per day, level, session or player,
/// however many events there are) in SQL that both databases speak; every value goes in as a parameter.
/// </summary>
public sealed class DashboardQueries(IEventStore store)
{
    public const int LogGroups = 200;
    private const string SessionLength = "CASE WHEN last_time >= first_time THEN last_time - first_time END";

    private static Column C(string key, string label) => new(key, label);

    /// <summary>The applications seen, the one with the most events first.</summary>
    public async Task<IReadOnlyList<string>> AppsAsync(CancellationToken cancel) =>
        await ListAsync("SELECT app_id FROM day_counts GROUP BY app_id ORDER BY SUM(n) DESC, app_id", DashboardFilter.None, false, r => Safe(r.GetString(0), 200), cancel);

    public async Task<IReadOnlyList<string>> VersionsAsync(DashboardFilter filter, CancellationToken cancel) =>
        await ListAsync($"SELECT DISTINCT version FROM day_counts WHERE version <> ''{(filter with { Version = null, From = null, To = null }).Sql()} ORDER BY version",
            filter with { Version = null, From = null, To = null }, false, r => Safe(r.GetString(0), 200), cancel);

    public async Task<ReportTable> DailyAsync(DashboardFilter f, CancellationToken cancel)
    {
        var days = new SortedDictionary<long, long[]>();
        long[] Row(long day) => days.TryGetValue(day, out var r) ? r : days[day] = new long[5];
        var lengths = new Dictionary<long, double?>();
        await EachAsync($"SELECT day, COUNT(*) FROM player_days WHERE 1 = 1{f.Sql()} GROUP BY day", f, true, r => Row(Long(r, 0))[0] = Long(r, 1), cancel);
        await EachAsync($"SELECT first_day, COUNT(*) FROM players WHERE 1 = 1{f.Sql(day: "first_day")} GROUP BY first_day", f, true, r => Row(Long(r, 0))[1] = Long(r, 1), cancel);
        await EachAsync($"SELECT day, COUNT(*), AVG({SessionLength}) FROM sessions WHERE 1 = 1{f.Sql()} GROUP BY day", f, true, r =>
        {
            Row(Long(r, 0))[2] = Long(r, 1);
            lengths[Long(r, 0)] = Double(r, 2) / 1000;
        }, cancel);
        await EachAsync($"SELECT day, SUM(n) FROM day_counts WHERE type = 'install'{f.Sql()} GROUP BY day", f, true, r => Row(Long(r, 0))[3] = Long(r, 1), cancel);
        return new ReportTable("daily", "Players, new players and sessions per day",
            [C("day", "Day"), C("players", "Players"), C("newPlayers", "New players"), C("sessions", "Sessions"), C("meanSessionSeconds", "Mean session (s)"), C("installs", "Installs")],
            days.Select(p => new object?[] { Day(p.Key), p.Value[0], p.Value[1], p.Value[2], Round(lengths.GetValueOrDefault(p.Key), 1), p.Value[3] }).ToList());
    }

    /// <summary>Every kind of event, also one no chart knows.</summary>
    public async Task<ReportTable> EventsAsync(DashboardFilter f, CancellationToken cancel)
    {
        var rows = await ListAsync($"SELECT type, SUM(n) FROM day_counts WHERE 1 = 1{f.Sql()} GROUP BY type ORDER BY SUM(n) DESC, type", f, true,
            r => new object?[] { Safe(r.GetString(0), 200), Long(r, 1) }, cancel);
        return new ReportTable("events", "Events by kind", [C("type", "Event"), C("events", "Events")], rows);
    }

    /// <summary>Refused events by reason (of every application: a refused event may not even name its own).</summary>
    public async Task<ReportTable> RefusalsAsync(DashboardFilter f, CancellationToken cancel)
    {
        var days = f with { App = null, Version = null };
        var rows = await ListAsync($"SELECT reason, SUM(n) FROM refusals WHERE 1 = 1{days.Sql()} GROUP BY reason ORDER BY SUM(n) DESC, reason", days, false,
            r => new object?[] { Safe(r.GetString(0), 300), Long(r, 1) }, cancel);
        return new ReportTable("refusals", "Refused events by reason", [C("reason", "Reason"), C("events", "Events")], rows);
    }

    /// <summary>Players by install day (their first day when no install came), and how many came back 1, 7 and 30 days later.</summary>
    public async Task<ReportTable> RetentionAsync(DashboardFilter f, CancellationToken cancel)
    {
        const string cohort = "COALESCE(p.install_day, p.first_day)";
        string Back(int days) => $"CASE WHEN EXISTS (SELECT 1 FROM player_days d WHERE d.app_id = p.app_id AND d.day = CAST({cohort} AS BIGINT) + {days} AND d.udid = p.udid) THEN 1 ELSE 0 END";
        var players = f with { Version = null };
        int today = (int)(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 86_400_000);
        // SQLite looks each day up in the key of player_days; PostgreSQL does better joining the two tables once.
        string On(int days) => $"MAX(CASE WHEN d.day = CAST({cohort} AS BIGINT) + {days} THEN 1 ELSE 0 END)";
        var sql = store.Dialect == SqlDialect.Sqlite
            ? $"""
                SELECT {cohort}, COUNT(*), SUM({Back(1)}), SUM({Back(7)}), SUM({Back(30)})
                FROM players p WHERE 1 = 1{players.Sql("p", version: false, day: "__")}
                GROUP BY {cohort} ORDER BY {cohort}
                """
            : $"""
                SELECT c, COUNT(*), SUM(d1), SUM(d7), SUM(d30) FROM (
                    SELECT {cohort} AS c, {On(1)} AS d1, {On(7)} AS d7, {On(30)} AS d30
                    FROM players p LEFT JOIN player_days d ON d.udid = p.udid AND d.app_id = p.app_id
                        AND d.day IN (CAST({cohort} AS BIGINT) + 1, CAST({cohort} AS BIGINT) + 7, CAST({cohort} AS BIGINT) + 30)
                    WHERE 1 = 1{players.Sql("p", version: false, day: "__")}
                    GROUP BY p.udid, p.app_id, {cohort}) x
                GROUP BY c ORDER BY c
                """;
        var rows = await ListAsync(sql.Replace("p.__", cohort), players, false, r =>
        {
            long day = Long(r, 0), n = Long(r, 1);
            object? Rate(long back, int after) => day + after > today || n == 0 ? null : Math.Round(back / (double)n, 4);
            return new object?[] { Day(day), n, Long(r, 2), Rate(Long(r, 2), 1), Long(r, 3), Rate(Long(r, 3), 7), Long(r, 4), Rate(Long(r, 4), 30) };
        }, cancel);
        return new ReportTable("retention", "Retention by install day (all versions)",
            [C("installDay", "Install day"), C("players", "Players"), C("day1", "Day 1"), C("day1Rate", "Day 1 rate"), C("day7", "Day 7"), C("day7Rate", "Day 7 rate"), C("day30", "Day 30"), C("day30Rate", "Day 30 rate")],
            rows);
    }

    private sealed class LevelTally(string id, int? number)
    {
        public string Id { get; } = id;
        public int? Number { get; set; } = number;
        public long Players, Starts, Passes, Failures;
        public readonly SortedDictionary<int, long> Stars = new();
        public readonly SortedDictionary<int, long> Stages = new();
    }

    private async Task<List<LevelTally>> LevelsAsync(DashboardFilter f, CancellationToken cancel)
    {
        var levels = new Dictionary<string, LevelTally>(StringComparer.Ordinal);
        LevelTally Tally(string id, int? number)
        {
            if (!levels.TryGetValue(id, out var t)) levels[id] = t = new LevelTally(id, number);
            t.Number ??= number;
            return t;
        }
        await EachAsync($"SELECT level_id, MIN(level_num), SUM(n) FROM level_players WHERE 1 = 1{f.Sql()} GROUP BY level_id", f, true,
            r => Tally(r.GetString(0), IntOrNull(r, 1)).Players = Long(r, 2), cancel);
        await EachAsync($"SELECT type, level_id, MIN(level_num), detail, value, SUM(n) FROM level_counts WHERE 1 = 1{f.Sql()} GROUP BY type, level_id, detail, value", f, true, r =>
        {
            var t = Tally(r.GetString(1), IntOrNull(r, 2));
            string type = r.GetString(0), detail = r.GetString(3);
            int value = r.GetInt32(4);
            long n = Long(r, 5);
            if (detail.Length == 0)
            {
                if (type == "level_start") t.Starts += n;
                else if (type == "level_success") t.Passes += n;
                else if (type == "level_failed") t.Failures += n;
            }
            else if (detail == "Stars") t.Stars[value] = t.Stars.GetValueOrDefault(value) + n;
            else if (detail == "Stage") t.Stages[value] = t.Stages.GetValueOrDefault(value) + n;
        }, cancel);
        return levels.Values.Where(t => t.Players + t.Starts + t.Passes + t.Failures > 0)
            .OrderBy(t => t.Number ?? int.MaxValue).ThenBy(t => t.Id, StringComparer.Ordinal).ToList();
    }

    /// <summary>Per level: players who reached it (started it), the share lost since the level before, attempts, passes, failures and stars.</summary>
    public async Task<ReportTable> FunnelAsync(DashboardFilter f, CancellationToken cancel) => Funnel(await LevelsAsync(f, cancel));

    public async Task<ReportTable> FailedStagesAsync(DashboardFilter f, CancellationToken cancel) => Stages(await LevelsAsync(f, cancel));

    /// <summary>Both level tables from one reading of the rollups, for the page that shows both.</summary>
    public async Task<(ReportTable Funnel, ReportTable Stages)> LevelTablesAsync(DashboardFilter f, CancellationToken cancel)
    {
        var levels = await LevelsAsync(f, cancel);
        return (Funnel(levels), Stages(levels));
    }

    private static ReportTable Funnel(List<LevelTally> levels)
    {
        var stars = levels.SelectMany(l => l.Stars.Keys).Distinct().Order().ToList();
        var columns = new List<Column> { C("level", "Level"), C("players", "Players"), C("drop", "Drop"), C("starts", "Starts"), C("passes", "Passes"), C("failures", "Failures"), C("passRate", "Pass rate") };
        columns.AddRange(stars.Select(s => C($"stars{s}", $"{s} star{(s == 1 ? "" : "s")}")));
        columns.Add(C("meanStars", "Mean stars"));
        var rows = new List<object?[]>();
        long? before = null;
        foreach (var l in levels)
        {
            var row = new List<object?>
            {
                Safe(l.Id, 200), l.Players, before is long b && b > 0 ? Math.Round(1 - l.Players / (double)b, 4) : null,
                l.Starts, l.Passes, l.Failures, l.Passes + l.Failures == 0 ? null : Math.Round(l.Passes / (double)(l.Passes + l.Failures), 4),
            };
            row.AddRange(stars.Select(s => (object?)l.Stars.GetValueOrDefault(s)));
            long starred = l.Stars.Values.Sum();
            row.Add(starred == 0 ? null : Math.Round(l.Stars.Sum(p => (double)p.Key * p.Value) / starred, 2));
            rows.Add([.. row]);
            before = l.Players;
        }
        return new ReportTable("funnel", "Level funnel", columns, rows);
    }

    private static ReportTable Stages(List<LevelTally> levels)
    {
        var rows = levels.SelectMany(l => l.Stages.Select(s => new object?[] { Safe(l.Id, 200), (long)s.Key, s.Value })).ToList();
        return new ReportTable("stages", "Failures per level and stage", [C("level", "Level"), C("stage", "Stage"), C("failures", "Failures")], rows);
    }

    /// <summary>Per test and group: players, sessions, the passes and failures of level events in the group, and the test's p-value.</summary>
    public async Task<ReportTable> AbTestsAsync(DashboardFilter f, CancellationToken cancel)
    {
        var raw = await ListAsync($"""
            SELECT test, grp, SUM(players), SUM(sessions), SUM(passes), SUM(failures) FROM group_counts
            WHERE 1 = 1{f.Sql()} GROUP BY test, grp ORDER BY test, grp
            """, f, true, r => (Test: Safe(r.GetString(0), 200), Group: r.GetInt32(1), Players: Long(r, 2), Sessions: Long(r, 3), Passes: Long(r, 4), Failures: Long(r, 5)), cancel);
        var p = raw.GroupBy(g => g.Test).ToDictionary(t => t.Key, t => Significance.PValue(t.Select(g => (g.Passes, g.Failures)).ToList()));
        var rows = raw.Select(g => new object?[]
        {
            g.Test, (long)g.Group, g.Players, g.Sessions, g.Passes, g.Failures,
            g.Passes + g.Failures == 0 ? null : Math.Round(g.Passes / (double)(g.Passes + g.Failures), 4), p[g.Test],
        }).ToList();
        return new ReportTable("abtests", "A/B tests",
            [C("test", "Test"), C("group", "Group"), C("players", "Players"), C("sessions", "Sessions"), C("passes", "Passes"), C("failures", "Failures"), C("passRate", "Pass rate"), C("pValue", "p-value")],
            rows);
    }

    /// <summary>Every version side by side (the version filter does not apply here).</summary>
    public async Task<ReportTable> VersionsTableAsync(DashboardFilter f, CancellationToken cancel)
    {
        var all = f with { Version = null };
        var versions = new SortedDictionary<string, (long Players, long Sessions, double? Length, Dictionary<string, long> Counts)>(StringComparer.Ordinal);
        await EachAsync($"SELECT COALESCE(version, ''), COUNT(*), AVG({SessionLength}) FROM sessions WHERE 1 = 1{all.Sql()} GROUP BY COALESCE(version, '')", all, false,
            r => versions[Safe(r.GetString(0), 200)] = (0, Long(r, 1), Double(r, 2) / 1000, new()), cancel);
        await EachAsync($"SELECT version, COUNT(*) FROM player_versions WHERE 1 = 1{all.Sql()} GROUP BY version", all, false, r =>
        {
            var v = Safe(r.GetString(0), 200);
            var row = versions.GetValueOrDefault(v, (0, 0, null, new()));
            versions[v] = row with { Players = Long(r, 1) };
        }, cancel);
        await EachAsync($"SELECT version, type, SUM(n) FROM day_counts WHERE type IN ('install', 'log', 'level_start', 'level_success', 'level_failed'){all.Sql()} GROUP BY version, type", all, false, r =>
        {
            var v = Safe(r.GetString(0), 200);
            if (!versions.TryGetValue(v, out var row)) versions[v] = row = (0, 0, null, new());
            row.Counts[r.GetString(1)] = Long(r, 2);
        }, cancel);
        var rows = versions.Select(p =>
        {
            var c = p.Value.Counts;
            long passes = c.GetValueOrDefault("level_success"), failures = c.GetValueOrDefault("level_failed");
            return new object?[]
            {
                p.Key.Length == 0 ? "(none)" : p.Key, p.Value.Players, p.Value.Sessions, Round(p.Value.Length, 1), c.GetValueOrDefault("install"),
                c.GetValueOrDefault("level_start"), passes, failures, passes + failures == 0 ? null : Math.Round(passes / (double)(passes + failures), 4), c.GetValueOrDefault("log"),
            };
        }).ToList();
        return new ReportTable("versions", "Versions side by side",
            [C("version", "Version"), C("players", "Players"), C("sessions", "Sessions"), C("meanSessionSeconds", "Mean session (s)"), C("installs", "Installs"),
             C("levelStarts", "Level starts"), C("passes", "Passes"), C("failures", "Failures"), C("passRate", "Pass rate"), C("logs", "Log events")],
            rows);
    }

    /// <summary>Log events grouped by type and message, the most frequent first.</summary>
    public async Task<ReportTable> LogsAsync(DashboardFilter f, CancellationToken cancel)
    {
        var rows = await ListAsync($"""
            SELECT log_type, message, SUM(n), MAX(last_time) FROM log_counts WHERE 1 = 1{f.Sql()}
            GROUP BY log_type, message HAVING SUM(n) > 0 ORDER BY SUM(n) DESC, log_type, message LIMIT {LogGroups}
            """, f, true, r => new object?[] { Safe(r.GetString(0), 100), Safe(r.GetString(1), Rollups.LogMessageChars), Long(r, 2), Time(r.IsDBNull(3) ? null : Long(r, 3)) }, cancel);
        return new ReportTable("logs", $"Log messages (the {LogGroups} most frequent)", [C("logType", "Type"), C("message", "Message"), C("count", "Count"), C("lastSeen", "Last seen (UTC)")], rows);
    }

    private async Task EachAsync(string sql, DashboardFilter filter, bool version, Action<DbDataReader> row, CancellationToken cancel)
    {
        await using var connection = await store.OpenReaderAsync(cancel);
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        filter.Bind(command, version);
        await using var reader = await command.ExecuteReaderAsync(cancel);
        while (await reader.ReadAsync(cancel)) row(reader);
    }

    private async Task<List<T>> ListAsync<T>(string sql, DashboardFilter filter, bool version, Func<DbDataReader, T> row, CancellationToken cancel)
    {
        var list = new List<T>();
        await EachAsync(sql, filter, version, r => list.Add(row(r)), cancel);
        return list;
    }

    private static long Long(DbDataReader r, int i) => r.IsDBNull(i) ? 0 : Convert.ToInt64(r.GetValue(i), System.Globalization.CultureInfo.InvariantCulture);
    private static int? IntOrNull(DbDataReader r, int i) => r.IsDBNull(i) ? null : Convert.ToInt32(r.GetValue(i), System.Globalization.CultureInfo.InvariantCulture);
    private static double? Double(DbDataReader r, int i)
    {
        if (r.IsDBNull(i)) return null;
        double d = Convert.ToDouble(r.GetValue(i), System.Globalization.CultureInfo.InvariantCulture);
        return double.IsFinite(d) ? d : null;
    }
    private static double? Round(double? d, int digits) => d is double v ? Math.Round(v, digits) : null;
}
