using System.Data.Common;
using System.Text.Json;

namespace Brimble.Collector.Dashboard;

/// <summary>The dashboard's questions, in SQL that both databases speak; every value goes in as a parameter.</summary>
public sealed class DashboardQueries(IEventStore store)
{
    public const int LatestLogCount = 50;

    public async Task<DailyCounts> DailyAsync(DashboardFilter filter, CancellationToken cancel)
    {
        await using var connection = await store.OpenReaderAsync(cancel);
        await using var command = connection.CreateCommand();
        command.CommandText = $"""
            SELECT day,
                   SUM(CASE WHEN type = 'install' THEN n ELSE 0 END),
                   SUM(CASE WHEN type = 'session_start' THEN n ELSE 0 END)
            FROM day_counts WHERE 1 = 1{filter.Sql()}
            GROUP BY day ORDER BY day
            """;
        filter.Bind(command);
        var days = new List<DayCount>();
        await using var reader = await command.ExecuteReaderAsync(cancel);
        while (await reader.ReadAsync(cancel))
            days.Add(new DayCount(DashboardFilter.Date(reader.GetInt32(0)).ToString("yyyy-MM-dd"), Convert.ToInt64(reader.GetValue(1)), Convert.ToInt64(reader.GetValue(2))));
        return new DailyCounts(days);
    }

    /// <summary>From the level rollup: a few rows per level, day and version, however many events there are.</summary>
    public async Task<Funnel> FunnelAsync(DashboardFilter filter, CancellationToken cancel)
    {
        await using var connection = await store.OpenReaderAsync(cancel);
        await using var command = connection.CreateCommand();
        command.CommandText = $"""
            SELECT type, level_num, level_id, stars, stage, SUM(n)
            FROM level_counts WHERE 1 = 1{filter.Sql()}
            GROUP BY type, level_num, level_id, stars, stage
            """;
        filter.Bind(command);
        var levels = new Dictionary<string, LevelTally>(StringComparer.Ordinal);
        await using (var reader = await command.ExecuteReaderAsync(cancel))
        {
            while (await reader.ReadAsync(cancel))
            {
                var type = reader.GetString(0);
                int? number = reader.IsDBNull(1) ? null : reader.GetInt32(1);
                var id = reader.GetString(2);
                int stars = reader.GetInt32(3), stage = reader.GetInt32(4);
                long count = Convert.ToInt64(reader.GetValue(5));
                if (!levels.TryGetValue(id, out var tally)) levels[id] = tally = new LevelTally(id, number);
                tally.Add(type, stars == Rollups.None ? null : stars, stage == Rollups.None ? null : stage, count);
            }
        }
        var ordered = levels.Values.OrderBy(t => t.Number ?? int.MaxValue).ThenBy(t => t.Id, StringComparer.Ordinal);
        return new Funnel(ordered.Select(t => t.ToFunnel()).ToList());
    }

    /// <summary>Per test and group: the sessions in it, their passes and failures, and the highest level they reached on average.</summary>
    public async Task<AbTests> AbTestsAsync(DashboardFilter filter, CancellationToken cancel)
    {
        await using var connection = await store.OpenReaderAsync(cancel);
        await using var command = connection.CreateCommand();
        command.CommandText = $"""
            SELECT g.test, g.grp, COUNT(*), SUM(COALESCE(p.passes, 0)), SUM(COALESCE(p.failures, 0)), AVG(p.reached)
            FROM session_groups g LEFT JOIN session_progress p ON p.sid = g.sid
            WHERE 1 = 1{filter.Sql("g")}
            GROUP BY g.test, g.grp ORDER BY g.test, g.grp
            """;
        filter.Bind(command);
        var tests = new List<AbTest>();
        await using var reader = await command.ExecuteReaderAsync(cancel);
        string? current = null;
        List<AbGroup>? groups = null;
        while (await reader.ReadAsync(cancel))
        {
            var test = reader.GetString(0);
            if (test != current)
            {
                current = test;
                groups = [];
                tests.Add(new AbTest(test, groups));
            }
            long passes = Convert.ToInt64(reader.GetValue(3)), failures = Convert.ToInt64(reader.GetValue(4));
            double? reached = reader.IsDBNull(5) ? null : Math.Round(Convert.ToDouble(reader.GetValue(5)), 2);
            double? rate = passes + failures == 0 ? null : Math.Round(passes / (double)(passes + failures), 4);
            groups!.Add(new AbGroup(reader.GetInt32(1), Convert.ToInt64(reader.GetValue(2)), passes, failures, rate, reached));
        }
        return new AbTests(tests);
    }

    public async Task<LatestLogs> LogsAsync(DashboardFilter filter, CancellationToken cancel)
    {
        await using var connection = await store.OpenReaderAsync(cancel);
        await using var command = connection.CreateCommand();
        command.CommandText = $"""
            SELECT time, version, body FROM events WHERE type = 'log'{filter.Sql()}
            ORDER BY day DESC, time DESC LIMIT {LatestLogCount}
            """;
        filter.Bind(command);
        var logs = new List<LogEntry>();
        await using var reader = await command.ExecuteReaderAsync(cancel);
        while (await reader.ReadAsync(cancel))
        {
            long? time = reader.IsDBNull(0) ? null : reader.GetInt64(0);
            string? version = reader.IsDBNull(1) ? null : reader.GetString(1);
            var (type, message) = LogFields(reader.GetString(2));
            logs.Add(new LogEntry(time, version, type, message));
        }
        return new LatestLogs(logs);
    }

    /// <summary>The versions seen in sessions, newest text last, for the filter's choice.</summary>
    public async Task<IReadOnlyList<string>> VersionsAsync(CancellationToken cancel)
    {
        await using var connection = await store.OpenReaderAsync(cancel);
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT DISTINCT version FROM day_counts WHERE type = 'session_start' AND version <> '' ORDER BY version";
        var versions = new List<string>();
        await using var reader = await command.ExecuteReaderAsync(cancel);
        while (await reader.ReadAsync(cancel)) versions.Add(reader.GetString(0));
        return versions;
    }

    private static (string?, string?) LogFields(string body)
    {
        try
        {
            using var doc = JsonDocument.Parse(body);
            return (Member(doc.RootElement, "log_type"), Member(doc.RootElement, "log_message"));
        }
        catch (JsonException)
        {
            return (null, null);
        }
    }

    private static string? Member(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) ? (v.ValueKind == JsonValueKind.String ? v.GetString() : v.GetRawText()) : null;

    private sealed class LevelTally(string id, int? number)
    {
        public string Id { get; } = id;
        public int? Number { get; } = number;
        private long starts, passes, failures;
        private readonly SortedDictionary<int, long> stages = new();
        private readonly SortedDictionary<int, long> stars = new();

        public void Add(string type, int? star, int? stage, long count)
        {
            switch (type)
            {
                case "level_start": starts += count; break;
                case "level_success":
                    passes += count;
                    if (star is int s) stars[s] = stars.GetValueOrDefault(s) + count;
                    break;
                case "level_failed":
                    failures += count;
                    if (stage is int st) stages[st] = stages.GetValueOrDefault(st) + count;
                    break;
            }
        }

        public LevelFunnel ToFunnel() => new(Id, starts, passes, failures,
            stages.ToDictionary(p => p.Key.ToString(System.Globalization.CultureInfo.InvariantCulture), p => p.Value),
            stars.ToDictionary(p => p.Key.ToString(System.Globalization.CultureInfo.InvariantCulture), p => p.Value));
    }
}
