/*
 * Supplies the column lists and ON CONFLICT clauses from which the event store builds its INSERT
 * statements. Each list goes with the clause after it, and its order must match the values
 * selected, which are paired by position. In a clause, excluded is the row that was to be inserted
 * and the table name is the row already there, so an INSERT must use that very table name. Clauses
 * with DO NOTHING keep the first row and make RETURNING report only new ones; the others merge the
 * two rows.
 */
namespace Brimble.Collector.Storage;

/// <summary>The upsert clauses of the rollups, the same in both databases: a new row, or the delta added to the old one.</summary>
public static class RollupSql
{
    public const string EventColumns = "received, day, type, time, sid, udid, app_id, version, os, level_id, level_num, dedup_key, params";
    /// <summary>
    /// An ON CONFLICT target needs a unique index on these same columns. A resent event leaves the
    /// stored row untouched, including its received time.
    /// </summary>
    public const string EventInsert = "ON CONFLICT (udid, sid, dedup_key) DO NOTHING";

    public const string DayColumns = "day, app_id, version, type, n";
    /// <summary>
    /// Adds whatever sign the delta has: 40 stored and -3 proposed leave 37. A row that comes down
    /// to 0 is not removed by this clause.
    /// </summary>
    public const string DayUpsert = "ON CONFLICT (day, app_id, version, type) DO UPDATE SET n = day_counts.n + excluded.n";

    public const string LevelColumns = "day, app_id, version, type, level_id, level_num, detail, value, n";
    /// <summary>
    /// level_num is neither in the key nor updated, so the number of the first insert stays.
    /// </summary>
    public const string LevelUpsert = "ON CONFLICT (day, app_id, version, type, level_id, detail, value) DO UPDATE SET n = level_counts.n + excluded.n";

    public const string LogColumns = "day, app_id, version, log_type, message, n, last_time";
    /// <summary>
    /// A proposed last_time of NULL makes the comparison unknown, so ELSE keeps the stored time.
    /// </summary>
    public const string LogUpsert = """
        ON CONFLICT (day, app_id, version, log_type, message) DO UPDATE SET
            n = log_counts.n + excluded.n,
            last_time = CASE WHEN log_counts.last_time IS NULL OR excluded.last_time > log_counts.last_time THEN excluded.last_time ELSE log_counts.last_time END
        """;

    public const string SessionColumns = "sid, app_id, udid, version, day, first_time, last_time, events, passes, failures, reached";
    /// <summary>
    /// Application, device and version stay as first stored. With first_time 100 stored, a proposed
    /// 80 gives 80, while 120 or NULL leaves 100.
    /// </summary>
    public const string SessionUpsert = """
        ON CONFLICT (sid) DO UPDATE SET
            day = CASE WHEN excluded.day < sessions.day THEN excluded.day ELSE sessions.day END,
            first_time = CASE WHEN sessions.first_time IS NULL OR excluded.first_time < sessions.first_time THEN COALESCE(excluded.first_time, sessions.first_time) ELSE sessions.first_time END,
            last_time = CASE WHEN sessions.last_time IS NULL OR excluded.last_time > sessions.last_time THEN COALESCE(excluded.last_time, sessions.last_time) ELSE sessions.last_time END,
            events = sessions.events + excluded.events,
            passes = sessions.passes + excluded.passes,
            failures = sessions.failures + excluded.failures,
            reached = CASE WHEN sessions.reached IS NULL OR excluded.reached > sessions.reached
                           THEN COALESCE(excluded.reached, sessions.reached) ELSE sessions.reached END
        """;

    public const string GroupColumns = "sid, test, grp, udid, version, day, app_id";
    /// <summary>
    /// The key has no grp, so a session keeps the first group stored for a test.
    /// </summary>
    public const string GroupInsert = "ON CONFLICT (sid, test) DO NOTHING";

    public const string PlayerColumns = "app_id, udid, first_day, install_day, version";
    /// <summary>
    /// The right-hand sides read the row as it was before the update, so version and first_day
    /// change together: day 20 with version B, met by day 18 with version A, becomes 18 and A.
    /// </summary>
    public const string PlayerUpsert = """
        ON CONFLICT (udid, app_id) DO UPDATE SET
            version = CASE WHEN excluded.first_day < players.first_day THEN excluded.version ELSE players.version END,
            first_day = CASE WHEN excluded.first_day < players.first_day THEN excluded.first_day ELSE players.first_day END,
            install_day = CASE WHEN players.install_day IS NULL OR excluded.install_day < players.install_day
                               THEN COALESCE(excluded.install_day, players.install_day) ELSE players.install_day END
        """;

    public const string PlayerDayColumns = "app_id, day, udid, version";
    public const string PlayerDayInsert = "ON CONFLICT (app_id, day, udid) DO NOTHING";

    public const string PlayerLevelColumns = "app_id, udid, level_id, level_num, day, version";
    /// <summary>
    /// Without the day in the key, a device counts once per level, on the day first stored.
    /// </summary>
    public const string PlayerLevelInsert = "ON CONFLICT (udid, app_id, level_id) DO NOTHING";

    public const string LevelPlayersColumns = "day, app_id, version, level_id, level_num, n";
    public const string LevelPlayersUpsert = "ON CONFLICT (day, app_id, version, level_id) DO UPDATE SET n = level_players.n + excluded.n";

    public const string PlayerVersionColumns = "app_id, version, udid, day";
    public const string PlayerVersionInsert = "ON CONFLICT (app_id, version, udid) DO NOTHING";

    public const string PlayerGroupColumns = "app_id, test, grp, udid, day, version";
    /// <summary>
    /// Here grp is in the key, so a device seen in two groups of a test counts in both.
    /// </summary>
    public const string PlayerGroupInsert = "ON CONFLICT (app_id, test, grp, udid) DO NOTHING";

    public const string GroupCountColumns = "day, app_id, version, test, grp, sessions, players, passes, failures";
    /// <summary>
    /// All four totals move in one update, so a row that gains only passes gets 0 added to the
    /// rest.
    /// </summary>
    public const string GroupCountUpsert = """
        ON CONFLICT (day, app_id, version, test, grp) DO UPDATE SET
            sessions = group_counts.sessions + excluded.sessions, players = group_counts.players + excluded.players,
            passes = group_counts.passes + excluded.passes, failures = group_counts.failures + excluded.failures
        """;

    public const string RefusalColumns = "day, reason, n";
    public const string RefusalUpsert = "ON CONFLICT (day, reason) DO UPDATE SET n = refusals.n + excluded.n";
}
