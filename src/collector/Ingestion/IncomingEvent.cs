namespace Brimble.Collector.Ingestion;

/// <summary>
/// One event of an upload: the members every game sends pulled out as columns, and the rest of the
/// event as a JSON object (<see cref="Params"/>).
/// </summary>
public sealed record IncomingEvent
{
    public required string Type { get; init; }
    /// <summary>Milliseconds since 1970 as the client stamped it; null when absent.</summary>
    public long? Time { get; init; }
    /// <summary>Days since 1970 (UTC) of <see cref="Time"/>, or of the moment it was received.</summary>
    public int Day { get; init; }
    /// <summary>Session and device; empty when absent, so that de-duplication still applies.</summary>
    public string Sid { get; init; } = "";
    public string Udid { get; init; } = "";
    public string? AppId { get; init; }
    public string? Version { get; init; }
    public string? Os { get; init; }
    public string? LevelId { get; init; }
    /// <summary>The level as a number when "level_id" is a whole number (for ordering and "level reached").</summary>
    public int? LevelNumber { get; init; }
    /// <summary>The "ab_" members: test name (without the prefix) and group.</summary>
    public IReadOnlyList<KeyValuePair<string, int>> AbGroups { get; init; } = [];
    /// <summary>Every member that has no column of its own, as one JSON object.</summary>
    public string Params { get; init; } = "{}";
    /// <summary>The small whole numbers of a level event that the level charts count (see <see cref="Rollups.LevelDetails"/>).</summary>
    public IReadOnlyList<KeyValuePair<string, int>> Details { get; init; } = [];
    /// <summary>For "log" events: the log's type and message, as the log tables group them.</summary>
    public string? LogType { get; init; }
    public string? LogMessage { get; init; }
    /// <summary>
    /// The first 16 bytes of the SHA-256 of session, device and text: equal keys are the same event
    /// delivered again. The unique index leads with device and session, so that an upload's events
    /// are neighbours in it.
    /// </summary>
    public required byte[] DedupKey { get; init; }

    public string App => AppId ?? "";
}
