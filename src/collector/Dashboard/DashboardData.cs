/*
 * Immutable figures for daily activity, level funnels, A/B tests and logs, each set wrapped in a
 * record that holds one list.
 */
namespace Brimble.Collector.Dashboard;

// What the dashboard shows; each record is also the JSON its endpoint answers.

public sealed record DailyCounts(IReadOnlyList<DayCount> Days);
public sealed record DayCount(string Day, long Installs, long Sessions);

public sealed record Funnel(IReadOnlyList<LevelFunnel> Levels);
public sealed record LevelFunnel(string Level, long Starts, long Passes, long Failures,
    IReadOnlyDictionary<string, long> FailedAtStage, IReadOnlyDictionary<string, long> Stars);

public sealed record AbTests(IReadOnlyList<AbTest> Tests);
public sealed record AbTest(string Test, IReadOnlyList<AbGroup> Groups);
/// <summary>
/// A null PassRate or LevelReached means there is no figure, which a reader must keep apart from 0.
/// </summary>
public sealed record AbGroup(int Group, long Sessions, long Passes, long Failures, double? PassRate, double? LevelReached);

public sealed record LatestLogs(IReadOnlyList<LogEntry> Logs);
public sealed record LogEntry(long? Time, string? Version, string? LogType, string? Message);
