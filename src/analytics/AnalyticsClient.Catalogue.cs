namespace Brimble.Analytics;

/// <summary>
/// Ready-made calls for the events most games report. A call with a caller's map records the
/// map after the reserved-key filter (a new map) followed by its own entries; the caller's map is
/// not changed.
/// </summary>
public sealed partial class AnalyticsClient
{
    public void LogScreen(string screenName) =>
        LogEventInternal("screen", Map(("screen_name", screenName)));

    public void LogButton(string screenName, string buttonName) =>
        LogEventInternal("button", Map(("screen_name", screenName), ("button", buttonName)));

    public void LogAdDisplayed(AdType adType, string source) =>
        LogEventInternal("ad_displayed", Map(("ad_type", adType.ToString()), ("ad_source", source)));

    public void LogAdDisplayed(AdType adType, string source, string levelID) =>
        LogEventInternal("ad_displayed", Map(("ad_type", adType.ToString()), ("ad_source", source), ("level_id", levelID)));

    public void LogLevelStarted(string levelID) => LogLevelStarted(levelID, NoParameters);

    public void LogLevelStarted(string levelID, Dictionary<string, object> parameters) =>
        LogLevelEvent(nameof(LogLevelStarted), "level_start", levelID, null, parameters);

    public void LogLevelSucceeded(string levelID) => LogLevelSucceeded(levelID, NoParameters);

    public void LogLevelSucceeded(string levelID, Dictionary<string, object> parameters) =>
        LogLevelEvent(nameof(LogLevelSucceeded), "level_success", levelID, null, parameters);

    public void LogLevelSucceeded(string levelID, int seconds) => LogLevelSucceeded(levelID, seconds, NoParameters);

    public void LogLevelSucceeded(string levelID, int seconds, Dictionary<string, object> parameters) =>
        LogLevelEvent(nameof(LogLevelSucceeded), "level_success", levelID, seconds, parameters);

    public void LogLevelFailed(string levelID) => LogLevelFailed(levelID, NoParameters);

    public void LogLevelFailed(string levelID, Dictionary<string, object> parameters) =>
        LogLevelEvent(nameof(LogLevelFailed), "level_failed", levelID, null, parameters);

    public void LogLevelFailed(string levelID, int seconds) => LogLevelFailed(levelID, seconds, NoParameters);

    public void LogLevelFailed(string levelID, int seconds, Dictionary<string, object> parameters) =>
        LogLevelEvent(nameof(LogLevelFailed), "level_failed", levelID, seconds, parameters);

    public void LogLevelResumed(string levelID) => LogLevelResumed(levelID, NoParameters);

    public void LogLevelResumed(string levelID, Dictionary<string, object> parameters) =>
        LogLevelEvent(nameof(LogLevelResumed), "level_resumed", levelID, null, parameters);

    public void LogPurchase(string sku, double price, string currency, string receipt) =>
        LogPurchase(sku, price, currency, receipt, Empty());

    /// <summary>The four purchase members first; a caller's entry with one of their keys replaces that value in place.</summary>
    public void LogPurchase(string sku, double price, string currency, string receipt, Dictionary<string, object> parameters)
    {
        var map = Map(("sku", sku), ("price", price), ("currency", currency), ("receipt", receipt));
        foreach (var (key, value) in CallerMap(parameters, nameof(LogPurchase), "purchase")) map[key] = value;
        LogEventInternal("purchase", map);
    }

    /// <summary>The eight attribution values in this order, each only when it is neither empty nor missing.</summary>
    public void LogAdjustAttribution(string? adid, string? network, string? adgroup, string? campaign, string? creative,
        string? clickLabel, string? trackerName, string? trackerToken)
    {
        var map = Empty();
        AddIfPresent(map, "adid", adid);
        AddIfPresent(map, "network", network);
        AddIfPresent(map, "adgroup", adgroup);
        AddIfPresent(map, "campaign", campaign);
        AddIfPresent(map, "creative", creative);
        AddIfPresent(map, "clickLabel", clickLabel);
        AddIfPresent(map, "trackerName", trackerName);
        AddIfPresent(map, "trackerToken", trackerToken);
        LogEventInternal("attribution", map);
    }

    /// <summary>
    /// The filtered caller's map, then "level_id" (and "level_duration"). A caller's map that
    /// already holds one of these keys gets the call's value in that entry's place.
    /// </summary>
    private void LogLevelEvent(string call, string eventName, string levelID, int? seconds, Dictionary<string, object>? parameters)
    {
        // Level events come during play: the thread's own map is filled rather than a new one,
        // unless a level event is recorded while another is (a forwarded log, say).
        bool reuse = !threadLevelMapInUse;
        var map = reuse ? threadLevelMap ??= new Dictionary<string, object>(StringComparer.Ordinal) : new Dictionary<string, object>(StringComparer.Ordinal);
        threadLevelMapInUse = true;
        try
        {
            map.Clear();
            if (parameters is null) ReportNull(call + ": the parameters of \"" + eventName + "\" are null; recorded without them");
            else
                foreach (var (key, value) in parameters)
                    if (!isReservedKey(key)) map[key] = value;
            map["level_id"] = levelID;
            if (seconds is { } s) map["level_duration"] = s;
            LogEventInternal(eventName, map);
        }
        finally
        {
            if (reuse)
            {
                map.Clear(); // holds none of the caller's values between events
                threadLevelMapInUse = false;
            }
        }
    }

    [ThreadStatic] private static Dictionary<string, object>? threadLevelMap;
    [ThreadStatic] private static bool threadLevelMapInUse;

    private void AddIfPresent(Dictionary<string, object> map, string key, string? value)
    {
        if (!string.IsNullOrEmpty(value)) map[key] = value;
    }

    private Dictionary<string, object> Empty() => new(StringComparer.Ordinal);

    /// <summary>The parameters of a level event called without any: only ever read.</summary>
    private static readonly Dictionary<string, object> NoParameters = new(StringComparer.Ordinal);

    private Dictionary<string, object> Map(params (string Key, object Value)[] entries)
    {
        var map = new Dictionary<string, object>(entries.Length, StringComparer.Ordinal);
        foreach (var (key, value) in entries) map[key] = value;
        return map;
    }
}
