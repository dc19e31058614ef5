using Brimble.Analytics.Json;

namespace Brimble.Analytics;

public sealed partial class AnalyticsClient
{
    private const string ReservedForSystem = ", RESERVED FOR SYSTEM USAGE";
    private const string ReservedForAbTests = ", RESERVED FOR AB TESTS";

    // Each thread builds its texts in its own builder; a message logged while an event is being
    // built (a failing key-value store, say) may record another event, which gets a new one.
    [ThreadStatic] private static EventTextBuilder? threadText;
    [ThreadStatic] private static int threadRecordingDepth;

    /// <summary>Records an event without parameters.</summary>
    public void LogEvent(string eventName) => LogEventInternal(eventName, null);

    /// <summary>Records an event; reserved keys are reported and left out (the caller's map is not changed).</summary>
    public void LogEvent(string eventName, Dictionary<string, object> parameters) =>
        LogEventInternal(eventName, FilterForRecording(parameters, "LogEvent", eventName));

    /// <summary>Stores the user property "user_id" (no reserved-key check) and saves the user properties.</summary>
    public void SetUserID(string userID)
    {
        if (userID is null)
        {
            ReportNull("SetUserID: the user id is null; nothing is stored");
            return;
        }
        StoreUserProperty("user_id", userID);
    }

    /// <summary>Stores a user property, sent with every later event, and saves the user properties; a reserved key changes nothing.</summary>
    public void SetUserProperty<T>(string key, T value)
    {
        if (key is null)
        {
            ReportNull("SetUserProperty: the key is null; nothing is stored");
            return;
        }
        if (value is null)
        {
            ReportNull("SetUserProperty: the value of '" + key + "' is null; nothing is stored");
            return;
        }
        if (isReservedKey(key)) return;
        StoreUserProperty(key, value);
    }

    private void StoreUserProperty(string key, object value)
    {
        var state = this;
        lock (state.gate)
        {
            state.userProperties[key] = value;
            state.PublishUserProperties();
        }
        SaveUserProperties();
    }

    /// <summary>The one path of every event: defaults, A/B members, user properties, parameters, in this order.</summary>
    internal void LogEventInternal(string eventName, Dictionary<string, object>? parameters)
    {
        var state = this;
        var settings = state.ActiveSettings;
        if (eventName is null)
        {
            ReportNull("LogEvent: the event name is null; the event is not recorded");
            return;
        }
        if (!state.collectionEnabled) return;
        if (!state.HasLiveHost && settings.LogLevel <= LogLevel.ERROR) UnhandledDebugLogError("Please initialise Analytics first");

        var json = BuildEventText(eventName, parameters, settings);
        Enqueue(json, settings);
        if (settings.LogLevel == LogLevel.DEBUG) UnhandledDebugLog(json);
    }

    /// <summary>The event's text: defaults, A/B members, user properties, parameters, in this order.</summary>
    private string BuildEventText(string eventName, Dictionary<string, object>? parameters, Settings settings)
    {
        var state = this;
        var text = threadRecordingDepth == 0 ? threadText ??= new EventTextBuilder() : new EventTextBuilder();
        threadRecordingDepth++;
        string json;
        try
        {
            text.Clear();
            text.BeginGroup(mayRepeatWithin: false);
            AddDefaultParameters(state, settings, eventName, text);
            text.BeginGroup(mayRepeatWithin: true); // a test listed twice gives the same key twice
            var tests = settings.ABTests;
            for (int i = 0; i < tests.Count; i++) text.AddInteger(tests[i].EventMemberKey, tests[i].GroupFor(this));
            text.BeginGroup(mayRepeatWithin: false);
            var properties = Volatile.Read(ref state.userPropertySnapshot);
            for (int i = 0; i < properties.Length; i++) AddMember(text, properties[i].Key, properties[i].Value, reportNull: false);
            if (parameters is not null)
            {
                text.BeginGroup(mayRepeatWithin: false);
                foreach (var (key, value) in parameters) AddMember(text, key, value, reportNull: true);
            }
            json = text.Finish();
            text.Clear();
        }
        finally
        {
            threadRecordingDepth--;
        }
        return json;
    }

    /// <summary>
    /// Adds a text to the waiting events. At the cap the oldest are dropped, a thousandth of the
    /// cap at a time (so that a long offline spell does not move the whole list for every event),
    /// and counted for the "events_dropped" event of the next upload.
    /// </summary>
    private void Enqueue(string json, Settings settings)
    {
        lock (gate)
        {
            if (!collectionEnabled) return; // turned off while the text was built
            eventLog.Add(json);
            gate.changes++;
            DropOverCap(settings);
        }
    }

    /// <summary>Under <see cref="gate"/>: the oldest waiting events beyond the cap go.</summary>
    private void DropOverCap(Settings settings)
    {
        int cap = Math.Max(1, settings.MaxQueuedEvents);
        int over = eventLog.Count + (batchInFlight?.Count ?? 0) - cap;
        if (over <= 0) return;
        int drop = Math.Min(eventLog.Count, Math.Max(over, cap / 1000));
        if (drop <= 0) return;
        eventLog.RemoveRange(0, drop);
        droppedEvents += drop;
        gate.changes++;
    }

    private void AddDefaultParameters(AnalyticsClient state, Settings settings, string eventName, EventTextBuilder text)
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
            // An event before initialisation must not fix members that initialisation completes;
            // of two threads making the first set, one set wins for both.
            if (state.initialised) d = Interlocked.CompareExchange(ref state.defaultParameters, d, null) ?? d;
        }

        text.AddString("type", eventName);
        text.AddInteger("time", clock.UtcNow.ToUnixTimeMilliseconds());
        text.AddString("sid", d.sid);
        if (d.app_id is not null) text.AddString("app_id", d.app_id);
        if (d.version is not null) text.AddString("version", d.version);
        text.AddString("os", d.os);
        text.AddInteger("os_version", d.os_version);
        if (d.udid is not null) text.AddString("udid", d.udid);
    }

    /// <summary>Read from the platform once, and again only while the kept value is 0 or less.</summary>
    private int OperatingSystemVersion(AnalyticsClient state, Settings settings)
    {
        if (state.androidVersion <= 0) state.androidVersion = settings.OperatingSystem.Version;
        return state.androidVersion;
    }

    private void AddMember(EventTextBuilder text, string key, object? value, bool reportNull)
    {
        var result = text.AddValue(key, value);
        if (result == EventTextBuilder.ValueResult.Added || !LevelAtMost(LogLevel.ERROR)) return;
        if (result == EventTextBuilder.ValueResult.NoJsonForm)
            UnhandledDebugLogError("Analytics property : " + key + " has invalid type of: " + TypeName(value!.GetType()));
        else if (reportNull)
            UnhandledDebugLogError("Analytics property : " + key + " is null; left out");
    }

    /// <summary>A caller's null (name, map, key or value): reported like a refused key, never thrown.</summary>
    private void ReportNull(string message)
    {
        if (LevelAtMost(LogLevel.ERROR)) UnhandledDebugLogError(message);
    }

    /// <summary>Whether a caller may not use the key; a refused key is reported at the level ERROR or lower.</summary>
    internal bool isReservedKey(string key)
    {
        string? suffix = null;
        if (this.reservedKeywords.Contains(key)) suffix = ReservedForSystem;
        else if (key.StartsWith(ABTest.EventMemberPrefix, StringComparison.Ordinal)) suffix = ReservedForAbTests;
        if (suffix is null) return false;
        if (LevelAtMost(LogLevel.ERROR)) UnhandledDebugLogError("PROHIBITED ANALYTICS KEY: " + key + suffix);
        return true;
    }

    /// <summary>A new map with the entries whose keys pass the check, in the given order.</summary>
    internal Dictionary<string, object> RemoveReservedKeys(Dictionary<string, object> parameters)
    {
        var allowed = new Dictionary<string, object>(parameters.Count, StringComparer.Ordinal);
        foreach (var (key, value) in parameters)
            if (!isReservedKey(key)) allowed[key] = value;
        return allowed;
    }

    /// <summary>The filter of a caller's map; a null map counts as none and is reported.</summary>
    private Dictionary<string, object> CallerMap(Dictionary<string, object>? parameters, string call, string? eventName)
    {
        if (parameters is not null) return RemoveReservedKeys(parameters);
        ReportNull(call + ": the parameters of \"" + eventName + "\" are null; recorded without them");
        return new Dictionary<string, object>(StringComparer.Ordinal);
    }

    /// <summary>The filter for a map that is only read: the caller's own map when every key passes.</summary>
    private Dictionary<string, object>? FilterForRecording(Dictionary<string, object>? parameters, string call, string? eventName)
    {
        if (parameters is null)
        {
            if (eventName is not null) ReportNull(call + ": the parameters of \"" + eventName + "\" are null; recorded without them");
            return null;
        }
        var reserved = this.reservedKeywords;
        foreach (var key in parameters.Keys)
            if (key.StartsWith(ABTest.EventMemberPrefix, StringComparison.Ordinal) || (reserved.Count > 0 && reserved.Contains(key)))
                return RemoveReservedKeys(parameters);
        return parameters;
    }
}
