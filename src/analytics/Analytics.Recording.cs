using Brimble.Analytics.Json;

namespace Brimble.Analytics;

public static partial class Analytics
{
    private const string ReservedForSystem = ", RESERVED FOR SYSTEM USAGE";
    private const string ReservedForAbTests = ", RESERVED FOR AB TESTS";

    /// <summary>Records an event without parameters.</summary>
    public static void LogEvent(string eventName) => LogEventInternal(eventName, null);

    /// <summary>Records an event; reserved keys are reported and left out (the caller's map is not changed).</summary>
    public static void LogEvent(string eventName, Dictionary<string, object> parameters) =>
        LogEventInternal(eventName, FilterForRecording(parameters));

    /// <summary>Stores the user property "user_id" (no reserved-key check) and saves the user properties.</summary>
    public static void SetUserID(string userID)
    {
        State.userProperties["user_id"] = userID;
        SaveUserProperties();
    }

    /// <summary>Stores a user property, sent with every later event, and saves the user properties; a reserved key changes nothing.</summary>
    public static void SetUserProperty<T>(string key, T value)
    {
        if (isReservedKey(key)) return;
        State.userProperties[key] = value!;
        SaveUserProperties();
    }

    /// <summary>The one path of every event: defaults, A/B members, user properties, parameters, in this order.</summary>
    internal static void LogEventInternal(string eventName, Dictionary<string, object>? parameters)
    {
        var state = State;
        var settings = state.ActiveSettings;
        if (!state.HasLiveHost && settings.LogLevel <= LogLevel.ERROR) UnhandledDebugLogError("Please initialise Analytics first");

        // A message logged while an event is being built (a failing key-value store, say) may record another event.
        var text = state.recordingDepth == 0 ? state.eventText : new EventTextBuilder();
        state.recordingDepth++;
        string json;
        try
        {
            text.Clear();
            text.BeginGroup(mayRepeatWithin: false);
            AddDefaultParameters(state, settings, eventName, text);
            text.BeginGroup(mayRepeatWithin: true); // a test listed twice gives the same key twice
            var tests = settings.ABTests;
            for (int i = 0; i < tests.Count; i++) text.AddInteger(tests[i].EventMemberKey, tests[i].GroupID);
            text.BeginGroup(mayRepeatWithin: false);
            foreach (var (key, value) in state.userProperties) AddMember(text, key, value);
            if (parameters is not null)
            {
                text.BeginGroup(mayRepeatWithin: false);
                foreach (var (key, value) in parameters) AddMember(text, key, value);
            }
            json = text.Finish();
            text.Clear();
        }
        finally
        {
            state.recordingDepth--;
        }
        state.eventLog.Add(json);
        if (settings.LogLevel == LogLevel.DEBUG) UnhandledDebugLog(json);
    }

    private static void AddDefaultParameters(AnalyticsState state, Settings settings, string eventName, EventTextBuilder text)
    {
        var d = state.defaultParameters;
        if (d is null)
        {
            d = new DefaultParameters
            {
                sid = state.SESSION_ID,
                app_id = settings.BundleIdentifier,
                version = settings.BundleVersion,
                os = settings.OperatingSystem.Name,
                os_version = OperatingSystemVersion(state, settings),
                udid = settings.DeviceIdentifier,
            };
            // An event before initialisation must not fix members that initialisation completes.
            if (state.initialised) state.defaultParameters = d;
        }
        d.type = eventName;
        d.time = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

        text.AddString("type", d.type);
        text.AddInteger("time", d.time);
        text.AddString("sid", d.sid);
        if (d.app_id is not null) text.AddString("app_id", d.app_id);
        if (d.version is not null) text.AddString("version", d.version);
        text.AddString("os", d.os);
        text.AddInteger("os_version", d.os_version);
        if (d.udid is not null) text.AddString("udid", d.udid);
    }

    /// <summary>Read from the platform once, and again only while the kept value is 0 or less.</summary>
    private static int OperatingSystemVersion(AnalyticsState state, Settings settings)
    {
        if (state.androidVersion <= 0) state.androidVersion = settings.OperatingSystem.Version;
        return state.androidVersion;
    }

    private static void AddMember(EventTextBuilder text, string key, object? value)
    {
        if (text.AddValue(key, value) == EventTextBuilder.ValueResult.NoJsonForm && LevelAtMost(LogLevel.ERROR))
            UnhandledDebugLogError("Analytics property : " + key + " has invalid type of: " + TypeName(value!.GetType()));
    }

    /// <summary>Whether a caller may not use the key; a refused key is reported at the level ERROR or lower.</summary>
    internal static bool isReservedKey(string key)
    {
        string? suffix = null;
        if (State.reservedKeywords.Contains(key)) suffix = ReservedForSystem;
        else if (key.StartsWith(ABTest.EventMemberPrefix, StringComparison.Ordinal)) suffix = ReservedForAbTests;
        if (suffix is null) return false;
        if (LevelAtMost(LogLevel.ERROR)) UnhandledDebugLogError("PROHIBITED ANALYTICS KEY: " + key + suffix);
        return true;
    }

    /// <summary>A new map with the entries whose keys pass the check, in the given order.</summary>
    internal static Dictionary<string, object> RemoveReservedKeys(Dictionary<string, object> parameters)
    {
        var allowed = new Dictionary<string, object>(parameters.Count, StringComparer.Ordinal);
        foreach (var (key, value) in parameters)
            if (!isReservedKey(key)) allowed[key] = value;
        return allowed;
    }

    /// <summary>The filter for a map that is only read: the caller's own map when every key passes.</summary>
    private static Dictionary<string, object> FilterForRecording(Dictionary<string, object> parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        var reserved = State.reservedKeywords;
        foreach (var key in parameters.Keys)
            if (key.StartsWith(ABTest.EventMemberPrefix, StringComparison.Ordinal) || (reserved.Count > 0 && reserved.Contains(key)))
                return RemoveReservedKeys(parameters);
        return parameters;
    }
}
