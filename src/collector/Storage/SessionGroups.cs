namespace Brimble.Collector;

/// <summary>A session's A/B groups, once per session and test: every event of a session carries the same ones.</summary>
public readonly record struct SessionGroup(string Sid, string Test, int Group, string Udid, string? Version, int Day)
{
    public static List<SessionGroup> Of(IReadOnlyList<IReadOnlyList<IncomingEvent>> uploads)
    {
        var seen = new HashSet<(string, string)>();
        var groups = new List<SessionGroup>();
        foreach (var upload in uploads)
            foreach (var e in upload)
                foreach (var (test, group) in e.AbGroups)
                    if (seen.Add((e.Sid, test)))
                        groups.Add(new SessionGroup(e.Sid, test, group, e.Udid, e.Version, e.Day));
        return groups;
    }
}
