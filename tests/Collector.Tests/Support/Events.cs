/*
 * Builds the JSON text of events and batches for the tests by plain string formatting. Start, Pass
 * and Fail add their own members and hand the rest to Event, and Batch joins finished texts into
 * an array. Equal arguments give equal text, which tests rely on when they send an event again and
 * expect a duplicate.
 */
using System.Globalization;

namespace Collector.Tests;

/// <summary>Event texts shaped like the analytics client's: flat, compact, the common members first.</summary>
public static class Events
{
    public const long Noon = 1_766_664_000_000; // 2025-12-25 12:00 UTC
    public const long Day = 86_400_000;

    public const string App = "com.example.game";

    /// <summary>
    /// The extra text goes in unchanged before the closing brace, so it must be empty or begin with
    /// a comma, as in ,"level_id":"1".
    /// </summary>
    public static string Event(string type, string sid = "s1", string udid = "u1", string version = "1.0.0", long time = Noon,
        int curveGroup = 1, string extra = "", string app = App) =>
        $"{{\"type\":\"{type}\",\"time\":{time.ToString(CultureInfo.InvariantCulture)},\"sid\":\"{sid}\",\"app_id\":\"{app}\",\"version\":\"{version}\",\"os\":\"linux\",\"os_version\":6,\"udid\":\"{udid}\",\"ab_CurveVisibility\":{curveGroup}{extra}}}";

    public static string Start(int level, string sid = "s1", string udid = "u1", string version = "1.0.0", long time = Noon, int curveGroup = 1) =>
        Event("level_start", sid, udid, version: version, time: time, curveGroup: curveGroup, extra: $",\"level_id\":\"{level}\"");

    public static string Pass(int level, int stars, string sid = "s1", string udid = "u1", string version = "1.0.0", long time = Noon, int curveGroup = 1) =>
        Event("level_success", sid, udid, version: version, time: time, curveGroup: curveGroup, extra: $",\"Stars\":{stars},\"level_id\":\"{level}\"");

    public static string Fail(int level, int stage, string sid = "s1", string udid = "u1", string version = "1.0.0", long time = Noon, int curveGroup = 1) =>
        Event("level_failed", sid, udid, version: version, time: time, curveGroup: curveGroup, extra: $",\"Stage\":{stage},\"level_id\":\"{level}\"");

    /// <summary>
    /// Without arguments the result is the empty array [].
    /// </summary>
    public static string Batch(params string[] events) => "[" + string.Join(",", events) + "]";
}
