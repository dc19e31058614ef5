namespace Brimble.Collector.Storage;

/// <summary>
/// Running totals kept beside the events, in the same transaction, so that the dashboard reads a
/// few thousand rows instead of every event: level counts per day and version, and each session's
/// progress. Only events that were new count (a duplicate was counted when it first came).
/// </summary>
public static class Rollups
{
    /// <summary>Stands for "absent" in key columns, which may not hold NULL.</summary>
    public const int None = int.MinValue;
    public const string NoVersion = "";

    public static readonly string[] LevelTypes = ["level_start", "level_success", "level_failed"];
    /// <summary>Counted per day and version for the installs-and-sessions chart.</summary>
    public static readonly string[] DayTypes = ["install", "session_start"];

    public readonly record struct LevelKey(int Day, string Version, string Type, string LevelId, int Stars, int Stage);
    public sealed record LevelCount(LevelKey Key, int? LevelNumber, long Count);
    public readonly record struct DayKey(int Day, string Version, string Type);
    public sealed record DayCount(DayKey Key, long Count);
    public sealed record SessionProgress(string Sid, string? Version, int Day, long Passes, long Failures, int? Reached);

    public static bool IsLevelEvent(IncomingEvent e) => e.LevelId is not null && Array.IndexOf(LevelTypes, e.Type) >= 0;

    /// <summary>Count deltas, in key order so that concurrent writers lock rows in the same order.</summary>
    public static List<LevelCount> LevelCounts(IEnumerable<IncomingEvent> added)
    {
        var counts = new Dictionary<LevelKey, (int? Number, long Count)>();
        foreach (var e in added)
        {
            if (!IsLevelEvent(e)) continue;
            var key = new LevelKey(e.Day, e.Version ?? NoVersion, e.Type, e.LevelId!,
                e.Type == "level_success" ? e.Stars ?? None : None,
                e.Type == "level_failed" ? e.Stage ?? None : None);
            var (number, count) = counts.GetValueOrDefault(key);
            counts[key] = (number ?? e.LevelNumber, count + 1);
        }
        return counts
            .OrderBy(p => p.Key.Day).ThenBy(p => p.Key.Version, StringComparer.Ordinal).ThenBy(p => p.Key.Type, StringComparer.Ordinal)
            .ThenBy(p => p.Key.LevelId, StringComparer.Ordinal).ThenBy(p => p.Key.Stars).ThenBy(p => p.Key.Stage)
            .Select(p => new LevelCount(p.Key, p.Value.Number, p.Value.Count))
            .ToList();
    }

    /// <summary>Installs and session starts per day and version, in key order.</summary>
    public static List<DayCount> DayCounts(IEnumerable<IncomingEvent> added)
    {
        var counts = new Dictionary<DayKey, long>();
        foreach (var e in added)
        {
            if (Array.IndexOf(DayTypes, e.Type) < 0) continue;
            var key = new DayKey(e.Day, e.Version ?? NoVersion, e.Type);
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        return counts
            .OrderBy(p => p.Key.Day).ThenBy(p => p.Key.Version, StringComparer.Ordinal).ThenBy(p => p.Key.Type, StringComparer.Ordinal)
            .Select(p => new DayCount(p.Key, p.Value))
            .ToList();
    }

    /// <summary>Per session: passes, failures and the highest level started or passed, in session order.</summary>
    public static List<SessionProgress> Sessions(IEnumerable<IncomingEvent> added)
    {
        var sessions = new Dictionary<string, SessionProgress>(StringComparer.Ordinal);
        foreach (var e in added)
        {
            if (!IsLevelEvent(e)) continue;
            var p = sessions.GetValueOrDefault(e.Sid) ?? new SessionProgress(e.Sid, e.Version, e.Day, 0, 0, null);
            sessions[e.Sid] = p with
            {
                Passes = p.Passes + (e.Type == "level_success" ? 1 : 0),
                Failures = p.Failures + (e.Type == "level_failed" ? 1 : 0),
                Reached = e.Type == "level_failed" || e.LevelNumber is null ? p.Reached : Math.Max(p.Reached ?? int.MinValue, e.LevelNumber.Value),
            };
        }
        return sessions.Values.OrderBy(s => s.Sid, StringComparer.Ordinal).ToList();
    }
}
