namespace Brimble.Collector.Storage;

/// <summary>
/// Running totals kept beside the events, in the same transaction, so that the dashboard reads a
/// few thousand rows instead of every event. Only events that were new count (a duplicate was
/// counted when it first came); a deletion subtracts what its events added (<paramref name="sign"/> -1).
/// Every list comes in key order, so that concurrent writers lock rows in the same order.
/// </summary>
public static class Rollups
{
    /// <summary>Stands for "absent" in key columns, which may not hold NULL.</summary>
    public const int None = int.MinValue;
    public const string NoVersion = "";
    /// <summary>The level rollup's row of the plain count, beside the rows per detail value.</summary>
    public const string NoDetail = "";
    /// <summary>Log messages are grouped by their first characters.</summary>
    public const int LogMessageChars = 300;

    public static readonly string[] LevelTypes = ["level_start", "level_success", "level_failed"];

    /// <summary>
    /// The whole-number members of level events that the level charts count per value, by event
    /// type: read from the event's JSON, so the tables have no column for them and another game's
    /// level events simply have none of these rows.
    /// </summary>
    public static readonly (string Type, string Member)[] LevelDetails = [("level_success", "Stars"), ("level_failed", "Stage")];
    public static readonly string[] LevelDetailNames = [.. LevelDetails.Select(d => d.Member).Distinct()];

    public static IReadOnlyList<KeyValuePair<string, int>> DetailsFor(string type, List<KeyValuePair<string, int>> candidates)
    {
        List<KeyValuePair<string, int>>? kept = null;
        foreach (var c in candidates)
            if (Array.IndexOf(LevelDetails, (type, c.Key)) >= 0) (kept ??= []).Add(c);
        return kept ?? (IReadOnlyList<KeyValuePair<string, int>>)[];
    }

    public readonly record struct DayKey(int Day, string App, string Version, string Type);
    public sealed record DayCount(DayKey Key, long Count);
    public readonly record struct LevelKey(int Day, string App, string Version, string Type, string LevelId, string Detail, int Value);
    public sealed record LevelCount(LevelKey Key, int? LevelNumber, long Count);
    public readonly record struct LogKey(int Day, string App, string Version, string LogType, string Message);
    public sealed record LogCount(LogKey Key, long Count, long? LastTime);
    public sealed record Session(string Sid, string App, string Udid, string? Version, int Day, long? FirstTime, long? LastTime, long Events, long Passes, long Failures, int? Reached);
    public sealed record Player(string App, string Udid, int FirstDay, int? InstallDay, string Version);
    public readonly record struct PlayerVersion(string App, string Version, string Udid, int Day);
    public readonly record struct PlayerGroup(string App, string Test, int Group, string Udid, int Day, string Version);
    public readonly record struct GroupKey(int Day, string App, string Version, string Test, int Group);
    public sealed record GroupCount(GroupKey Key, long Sessions, long Players, long Passes, long Failures);
    public readonly record struct PlayerDay(string App, int Day, string Udid, string Version);
    public readonly record struct PlayerLevel(string App, string Udid, string LevelId, int? LevelNumber, int Day, string Version);
    public readonly record struct LevelPlayersKey(int Day, string App, string Version, string LevelId);
    public sealed record LevelPlayers(LevelPlayersKey Key, int? LevelNumber, long Count);

    public static bool IsLevelEvent(IncomingEvent e) => e.LevelId is not null && Array.IndexOf(LevelTypes, e.Type) >= 0;

    /// <summary>Events per day, application, version and type: every type, also one never seen before.</summary>
    public static List<DayCount> DayCounts(IEnumerable<IncomingEvent> events, int sign = 1)
    {
        var counts = new Dictionary<DayKey, long>();
        foreach (var e in events)
        {
            var key = new DayKey(e.Day, e.App, e.Version ?? NoVersion, e.Type);
            counts[key] = counts.GetValueOrDefault(key) + sign;
        }
        return counts.OrderBy(p => p.Key.Day).ThenBy(p => p.Key.App, StringComparer.Ordinal).ThenBy(p => p.Key.Version, StringComparer.Ordinal)
            .ThenBy(p => p.Key.Type, StringComparer.Ordinal).Select(p => new DayCount(p.Key, p.Value)).ToList();
    }

    /// <summary>Level events per level, with one more row per counted detail value (stars of a pass, stage of a failure).</summary>
    public static List<LevelCount> LevelCounts(IEnumerable<IncomingEvent> events, int sign = 1)
    {
        var counts = new Dictionary<LevelKey, (int? Number, long Count)>();
        void Add(LevelKey key, int? number)
        {
            var (n, c) = counts.GetValueOrDefault(key);
            counts[key] = (n ?? number, c + sign);
        }
        foreach (var e in events)
        {
            if (!IsLevelEvent(e)) continue;
            var key = new LevelKey(e.Day, e.App, e.Version ?? NoVersion, e.Type, e.LevelId!, NoDetail, None);
            Add(key, e.LevelNumber);
            foreach (var (name, value) in e.Details) Add(key with { Detail = name, Value = value }, e.LevelNumber);
        }
        return counts.OrderBy(p => p.Key.Day).ThenBy(p => p.Key.App, StringComparer.Ordinal).ThenBy(p => p.Key.Version, StringComparer.Ordinal)
            .ThenBy(p => p.Key.Type, StringComparer.Ordinal).ThenBy(p => p.Key.LevelId, StringComparer.Ordinal)
            .ThenBy(p => p.Key.Detail, StringComparer.Ordinal).ThenBy(p => p.Key.Value)
            .Select(p => new LevelCount(p.Key, p.Value.Number, p.Value.Count)).ToList();
    }

    public static List<LogCount> LogCounts(IEnumerable<IncomingEvent> events, int sign = 1)
    {
        var counts = new Dictionary<LogKey, (long Count, long? Last)>();
        foreach (var e in events)
        {
            if (e.Type != "log") continue;
            var message = e.LogMessage ?? "";
            if (message.Length > LogMessageChars) message = message[..LogMessageChars];
            if (message.Length > 0 && char.IsHighSurrogate(message[^1])) message = message[..^1];
            var key = new LogKey(e.Day, e.App, e.Version ?? NoVersion, e.LogType ?? "", message);
            var (c, last) = counts.GetValueOrDefault(key);
            counts[key] = (c + sign, e.Time is long t && (last is null || t > last) ? t : last);
        }
        return counts.OrderBy(p => p.Key.Day).ThenBy(p => p.Key.App, StringComparer.Ordinal).ThenBy(p => p.Key.Version, StringComparer.Ordinal)
            .ThenBy(p => p.Key.LogType, StringComparer.Ordinal).ThenBy(p => p.Key.Message, StringComparer.Ordinal)
            .Select(p => new LogCount(p.Key, p.Value.Count, p.Value.Last)).ToList();
    }

    /// <summary>Per session: its span of time, events, passes, failures and the highest level started or passed.</summary>
    public static List<Session> Sessions(IEnumerable<IncomingEvent> added)
    {
        var sessions = new Dictionary<string, Session>(StringComparer.Ordinal);
        foreach (var e in added)
        {
            if (e.Sid.Length == 0) continue;
            var s = sessions.GetValueOrDefault(e.Sid) ?? new Session(e.Sid, e.App, e.Udid, e.Version, e.Day, null, null, 0, 0, 0, null);
            bool level = IsLevelEvent(e);
            sessions[e.Sid] = s with
            {
                FirstTime = Min(s.FirstTime, e.Time),
                LastTime = Max(s.LastTime, e.Time),
                Day = Math.Min(s.Day, e.Day),
                Events = s.Events + 1,
                Passes = s.Passes + (level && e.Type == "level_success" ? 1 : 0),
                Failures = s.Failures + (level && e.Type == "level_failed" ? 1 : 0),
                Reached = !level || e.Type == "level_failed" || e.LevelNumber is null ? s.Reached : Math.Max(s.Reached ?? int.MinValue, e.LevelNumber.Value),
            };
        }
        return sessions.Values.OrderBy(s => s.Sid, StringComparer.Ordinal).ToList();
    }

    /// <summary>Each device's first day (and install day) per application.</summary>
    public static List<Player> Players(IEnumerable<IncomingEvent> added)
    {
        var players = new Dictionary<(string, string), Player>();
        foreach (var e in added)
        {
            if (e.Udid.Length == 0) continue;
            var key = (e.App, e.Udid);
            var p = players.GetValueOrDefault(key) ?? new Player(e.App, e.Udid, e.Day, null, e.Version ?? NoVersion);
            int? install = e.Type == "install" ? (int?)Math.Min(p.InstallDay ?? int.MaxValue, e.Day) : p.InstallDay;
            players[key] = p with { FirstDay = Math.Min(p.FirstDay, e.Day), InstallDay = install, Version = e.Day < p.FirstDay ? e.Version ?? NoVersion : p.Version };
        }
        return players.Values.OrderBy(p => p.App, StringComparer.Ordinal).ThenBy(p => p.Udid, StringComparer.Ordinal).ToList();
    }

    /// <summary>The days on which each device sent anything.</summary>
    public static List<PlayerDay> PlayerDays(IEnumerable<IncomingEvent> added)
    {
        var days = new Dictionary<(string, int, string), PlayerDay>();
        foreach (var e in added)
            if (e.Udid.Length > 0) days.TryAdd((e.App, e.Day, e.Udid), new PlayerDay(e.App, e.Day, e.Udid, e.Version ?? NoVersion));
        return days.Values.OrderBy(d => d.App, StringComparer.Ordinal).ThenBy(d => d.Day).ThenBy(d => d.Udid, StringComparer.Ordinal).ToList();
    }

    /// <summary>The versions each device played, once per device and version, with the first day seen.</summary>
    public static List<PlayerVersion> PlayerVersions(IEnumerable<IncomingEvent> added)
    {
        var versions = new Dictionary<(string, string, string), PlayerVersion>();
        foreach (var e in added)
        {
            if (e.Udid.Length == 0) continue;
            var key = (e.App, e.Version ?? NoVersion, e.Udid);
            if (!versions.TryGetValue(key, out var old) || e.Day < old.Day) versions[key] = new PlayerVersion(e.App, key.Item2, e.Udid, e.Day);
        }
        return versions.Values.OrderBy(v => v.App, StringComparer.Ordinal).ThenBy(v => v.Version, StringComparer.Ordinal).ThenBy(v => v.Udid, StringComparer.Ordinal).ToList();
    }

    /// <summary>The A/B groups each device was in, once per device, test and group.</summary>
    public static List<PlayerGroup> PlayerGroups(IEnumerable<IncomingEvent> added)
    {
        var groups = new Dictionary<(string, string, int, string), PlayerGroup>();
        foreach (var e in added)
        {
            if (e.Udid.Length == 0) continue;
            foreach (var (test, group) in e.AbGroups)
            {
                var key = (e.App, test, group, e.Udid);
                if (!groups.TryGetValue(key, out var old) || e.Day < old.Day) groups[key] = new PlayerGroup(e.App, test, group, e.Udid, e.Day, e.Version ?? NoVersion);
            }
        }
        return groups.Values.OrderBy(g => g.App, StringComparer.Ordinal).ThenBy(g => g.Test, StringComparer.Ordinal).ThenBy(g => g.Group).ThenBy(g => g.Udid, StringComparer.Ordinal).ToList();
    }

    /// <summary>
    /// Per group of each test: the passes and failures of events that carry it, and the sessions and
    /// players whose rows were new (<paramref name="newSessions"/>, <paramref name="newPlayers"/>).
    /// </summary>
    public static List<GroupCount> GroupCounts(IEnumerable<IncomingEvent> events, IEnumerable<SessionGroup> newSessions, IEnumerable<PlayerGroup> newPlayers, int sign = 1)
    {
        var counts = new Dictionary<GroupKey, (long Sessions, long Players, long Passes, long Failures)>();
        void Add(GroupKey key, long sessions, long players, long passes, long failures)
        {
            var c = counts.GetValueOrDefault(key);
            counts[key] = (c.Sessions + sessions * sign, c.Players + players * sign, c.Passes + passes * sign, c.Failures + failures * sign);
        }
        foreach (var e in events)
        {
            if (!IsLevelEvent(e) || e.Type == "level_start") continue;
            foreach (var (test, group) in e.AbGroups)
                Add(new GroupKey(e.Day, e.App, e.Version ?? NoVersion, test, group), 0, 0, e.Type == "level_success" ? 1 : 0, e.Type == "level_failed" ? 1 : 0);
        }
        foreach (var g in newSessions) Add(new GroupKey(g.Day, g.App, g.Version ?? NoVersion, g.Test, g.Group), 1, 0, 0, 0);
        foreach (var p in newPlayers) Add(new GroupKey(p.Day, p.App, p.Version, p.Test, p.Group), 0, 1, 0, 0);
        return counts.OrderBy(p => p.Key.Day).ThenBy(p => p.Key.App, StringComparer.Ordinal).ThenBy(p => p.Key.Version, StringComparer.Ordinal)
            .ThenBy(p => p.Key.Test, StringComparer.Ordinal).ThenBy(p => p.Key.Group)
            .Select(p => new GroupCount(p.Key, p.Value.Sessions, p.Value.Players, p.Value.Passes, p.Value.Failures)).ToList();
    }

    /// <summary>The levels each device started (a level reached), once per device and level.</summary>
    public static List<PlayerLevel> PlayerLevels(IEnumerable<IncomingEvent> added)
    {
        var levels = new Dictionary<(string, string, string), PlayerLevel>();
        foreach (var e in added)
        {
            if (e.Type != "level_start" || e.LevelId is null || e.Udid.Length == 0) continue;
            var key = (e.App, e.Udid, e.LevelId);
            if (!levels.TryGetValue(key, out var old) || e.Day < old.Day)
                levels[key] = new PlayerLevel(e.App, e.Udid, e.LevelId, e.LevelNumber, e.Day, e.Version ?? NoVersion);
        }
        return levels.Values.OrderBy(l => l.App, StringComparer.Ordinal).ThenBy(l => l.Udid, StringComparer.Ordinal).ThenBy(l => l.LevelId, StringComparer.Ordinal).ToList();
    }

    /// <summary>Players per level, from the device-level rows that were new (or are being deleted).</summary>
    public static List<LevelPlayers> LevelPlayerCounts(IEnumerable<PlayerLevel> reached, int sign = 1)
    {
        var counts = new Dictionary<LevelPlayersKey, (int? Number, long Count)>();
        foreach (var l in reached)
        {
            var key = new LevelPlayersKey(l.Day, l.App, l.Version, l.LevelId);
            var (n, c) = counts.GetValueOrDefault(key);
            counts[key] = (n ?? l.LevelNumber, c + sign);
        }
        return counts.OrderBy(p => p.Key.Day).ThenBy(p => p.Key.App, StringComparer.Ordinal).ThenBy(p => p.Key.Version, StringComparer.Ordinal)
            .ThenBy(p => p.Key.LevelId, StringComparer.Ordinal).Select(p => new LevelPlayers(p.Key, p.Value.Number, p.Value.Count)).ToList();
    }

    /// <summary>A refusal's reason without its numbers and clipped, so that alike refusals count together.</summary>
    public static string RefusalKind(string reason)
    {
        var b = new System.Text.StringBuilder(reason.Length);
        foreach (char c in reason)
        {
            if (char.IsAsciiDigit(c)) { if (b.Length == 0 || b[^1] != 'N') b.Append('N'); }
            else b.Append(c);
            if (b.Length >= 120) break;
        }
        return b.ToString();
    }

    private static long? Min(long? a, long? b) => a is null ? b : b is null ? a : Math.Min(a.Value, b.Value);
    private static long? Max(long? a, long? b) => a is null ? b : b is null ? a : Math.Max(a.Value, b.Value);
}
