namespace Brimble.Collector.Storage;

/// <summary>A session's A/B groups, once per session and test: every event of a session carries the same ones.</summary>
public readonly record struct SessionGroup(string Sid, string Test, int Group, string Udid, string? Version, int Day, string App)
{
    /// <summary>In (session, test) order, so that concurrent writers lock rows in the same order.</summary>
    public static List<SessionGroup> Of(IEnumerable<IncomingEvent> events)
    {
        var seen = new HashSet<(string, string)>();
        var groups = new List<SessionGroup>();
        foreach (var e in events)
            foreach (var (test, group) in e.AbGroups)
                if (seen.Add((e.Sid, test)))
                    groups.Add(new SessionGroup(e.Sid, test, group, e.Udid, e.Version, e.Day, e.App));
        groups.Sort((a, b) => a.Sid != b.Sid ? string.CompareOrdinal(a.Sid, b.Sid) : string.CompareOrdinal(a.Test, b.Test));
        return groups;
    }
}
