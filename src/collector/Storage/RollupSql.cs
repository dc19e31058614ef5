namespace Brimble.Collector.Storage;

/// <summary>The upsert clauses of the rollups, the same in both databases: a new row, or the delta added to the old one.</summary>
public static class RollupSql
{
    public const string LevelColumns = "day, version, type, level_id, level_num, stars, stage, n";
    public const string LevelUpsert = """
        ON CONFLICT (day, version, type, level_id, stars, stage) DO UPDATE SET n = level_counts.n + excluded.n
        """;

    public const string DayColumns = "day, version, type, n";
    public const string DayUpsert = "ON CONFLICT (day, version, type) DO UPDATE SET n = day_counts.n + excluded.n";

    public const string SessionColumns = "sid, version, day, passes, failures, reached";
    public const string SessionUpsert = """
        ON CONFLICT (sid) DO UPDATE SET
            passes = session_progress.passes + excluded.passes,
            failures = session_progress.failures + excluded.failures,
            reached = CASE WHEN session_progress.reached IS NULL OR excluded.reached > session_progress.reached
                           THEN COALESCE(excluded.reached, session_progress.reached) ELSE session_progress.reached END
        """;

    public const string GroupColumns = "sid, test, grp, udid, version, day";
    public const string GroupInsert = "ON CONFLICT (sid, test) DO NOTHING";

    public const string EventColumns = "received, day, type, time, sid, udid, app_id, version, os, level_id, level_num, stars, stage, dedup_key, body";
    public const string EventInsert = "ON CONFLICT (dedup_key) DO NOTHING";
}
