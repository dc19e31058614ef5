namespace Brimble.Analytics;

/// <summary>
/// The analytics client inside our engine: one per engine context, reached through static calls
/// that forward to its <see cref="AnalyticsClient"/>. Initialisation puts the client's behaviour
/// on a "BrimbleAnalytics" object kept across scene reloads, so that the client gets a call every
/// frame and on pause and quit, and forwards the application log.
/// </summary>
public static partial class Analytics
{
    public const string USER_PROPERTIES_FILE = AnalyticsClient.USER_PROPERTIES_FILE;
    public const string EVENT_LOG_FILE = AnalyticsClient.EVENT_LOG_FILE;
    public const string DEBUG_PREFIX = AnalyticsClient.DEBUG_PREFIX;
    public const int API_VERSION = AnalyticsClient.API_VERSION;
    public const float debugLogMaxTokens = AnalyticsClient.debugLogMaxTokens;
    public const float debugLogTokensPerSecond = AnalyticsClient.debugLogTokensPerSecond;

    /// <summary>The name of the scene object that carries the client's behaviour.</summary>
    public const string HostObjectName = "BrimbleAnalytics";

    internal const string INSTALL_LOGGED = AnalyticsClient.INSTALL_LOGGED;

    private static EngineAnalytics Engine => EngineAnalytics.Current;

    /// <summary>The running context's client.</summary>
    internal static AnalyticsClient State => EngineAnalytics.Current.Client;

    /// <summary>The running context's client, for what the static calls do not cover.</summary>
    public static AnalyticsClient Client => State;

    /// <summary>The shared builder: set what the application needs, then <see cref="AnalyticsBuilder.Build"/>.</summary>
    public static AnalyticsBuilder Builder => Engine.Builder;

    /// <summary>This process's session identifier: a random GUID as 32 lower-case hex digits.</summary>
    public static string SESSION_ID => State.SESSION_ID;

    /// <summary>Whether the client has a live host (initialised and not destroyed).</summary>
    public static bool IsInitialised => State.HasLiveHost;

    /// <summary>
    /// Initialises the client: host object, files, the initial events, the advertising identifier
    /// and the log subscription. Does nothing while a live host exists.
    /// </summary>
    public static void Init(Settings settings)
    {
        var engine = Engine;
        if (settings is null)
        {
            engine.Client.UnhandledDebugLogError("Init: the settings are null; the client is not initialised");
            return;
        }
        if (engine.HasLiveHost) return;
        engine.UseEngineServices(settings);

        var hostObject = new GameObject(HostObjectName);
        var host = hostObject.AddComponent<AnalyticsHost>();
        host.client = engine.Client;
        engine.instance = host;
        GameObject.DontDestroyOnLoad(hostObject);

        engine.Client.Initialise(settings);
        engine.SubscribeToApplicationLog();
    }

    /// <summary>The host went away with an upload running: its answer will not be handled, so the batch returns to the list.</summary>
    internal static void OnHostDestroyed(AnalyticsHost host)
    {
        var engine = Engine;
        if (!ReferenceEquals(engine.instance, host)) return;
        engine.Client.AbandonUpload();
    }

    /// <summary>Called once per answer of the platform with the advertising identifier as received (possibly empty or missing).</summary>
    public static event Action<string?> AdvertisingIDReceived
    {
        add => State.AdvertisingIDReceived += value;
        remove => State.AdvertisingIDReceived -= value;
    }

    /// <inheritdoc cref="AnalyticsClient.LogEvent(string)"/>
    public static void LogEvent(string eventName) => State.LogEvent(eventName);

    /// <inheritdoc cref="AnalyticsClient.LogEvent(string, Dictionary{string, object})"/>
    public static void LogEvent(string eventName, Dictionary<string, object> parameters) => State.LogEvent(eventName, parameters);

    /// <inheritdoc cref="AnalyticsClient.SetUserID(string)"/>
    public static void SetUserID(string userID) => State.SetUserID(userID);

    /// <inheritdoc cref="AnalyticsClient.SetUserProperty{T}(string, T)"/>
    public static void SetUserProperty<T>(string key, T value) => State.SetUserProperty(key, value);

    /// <inheritdoc cref="AnalyticsClient.GetGroupForABTest(string)"/>
    public static int GetGroupForABTest(string abTestName) => State.GetGroupForABTest(abTestName);

    /// <inheritdoc cref="AnalyticsClient.SetCollectionEnabled(bool)"/>
    public static void SetCollectionEnabled(bool enabled) => State.SetCollectionEnabled(enabled);

    /// <inheritdoc cref="AnalyticsClient.IsCollectionEnabled"/>
    public static bool IsCollectionEnabled => State.IsCollectionEnabled;

    /// <inheritdoc cref="AnalyticsClient.Flush"/>
    /// <remarks>Our engine completes requests in its frames: keep ticking the host while the task runs.</remarks>
    public static Task<FlushResult> Flush() => State.Flush();

    /// <inheritdoc cref="AnalyticsClient.RequestDeletion"/>
    /// <remarks>Our engine completes requests in its frames: keep ticking the host while the task runs.</remarks>
    public static Task<DeletionResult> RequestDeletion() => State.RequestDeletion();

    public static void LogScreen(string screenName) => State.LogScreen(screenName);
    public static void LogButton(string screenName, string buttonName) => State.LogButton(screenName, buttonName);
    public static void LogAdDisplayed(AdType adType, string source) => State.LogAdDisplayed(adType, source);
    public static void LogAdDisplayed(AdType adType, string source, string levelID) => State.LogAdDisplayed(adType, source, levelID);
    public static void LogLevelStarted(string levelID) => State.LogLevelStarted(levelID);
    public static void LogLevelStarted(string levelID, Dictionary<string, object> parameters) => State.LogLevelStarted(levelID, parameters);
    public static void LogLevelSucceeded(string levelID) => State.LogLevelSucceeded(levelID);
    public static void LogLevelSucceeded(string levelID, Dictionary<string, object> parameters) => State.LogLevelSucceeded(levelID, parameters);
    public static void LogLevelSucceeded(string levelID, int seconds) => State.LogLevelSucceeded(levelID, seconds);
    public static void LogLevelSucceeded(string levelID, int seconds, Dictionary<string, object> parameters) => State.LogLevelSucceeded(levelID, seconds, parameters);
    public static void LogLevelFailed(string levelID) => State.LogLevelFailed(levelID);
    public static void LogLevelFailed(string levelID, Dictionary<string, object> parameters) => State.LogLevelFailed(levelID, parameters);
    public static void LogLevelFailed(string levelID, int seconds) => State.LogLevelFailed(levelID, seconds);
    public static void LogLevelFailed(string levelID, int seconds, Dictionary<string, object> parameters) => State.LogLevelFailed(levelID, seconds, parameters);
    public static void LogLevelResumed(string levelID) => State.LogLevelResumed(levelID);
    public static void LogLevelResumed(string levelID, Dictionary<string, object> parameters) => State.LogLevelResumed(levelID, parameters);
    public static void LogPurchase(string sku, double price, string currency, string receipt) => State.LogPurchase(sku, price, currency, receipt);
    public static void LogPurchase(string sku, double price, string currency, string receipt, Dictionary<string, object> parameters) =>
        State.LogPurchase(sku, price, currency, receipt, parameters);
    public static void LogAdjustAttribution(string? adid, string? network, string? adgroup, string? campaign, string? creative,
        string? clickLabel, string? trackerName, string? trackerToken) =>
        State.LogAdjustAttribution(adid, network, adgroup, campaign, creative, clickLabel, trackerName, trackerToken);

    // What the tests and the bench reach inside the running client.
    internal static void LogEventInternal(string eventName, Dictionary<string, object>? parameters) => State.LogEventInternal(eventName, parameters);
    internal static void SaveEventLog() => State.Save();
    internal static void LoadEventLog() => State.LoadEventLog();
    internal static string EventLogPath => State.EventLogPath;
    internal static string UserPropertiesPath => State.UserPropertiesPath;
    internal static Dictionary<string, object> GetABTestParameters() => State.GetABTestParameters();
    internal static bool isReservedKey(string key) => State.isReservedKey(key);
    internal static Dictionary<string, object> RemoveReservedKeys(Dictionary<string, object> parameters) => State.RemoveReservedKeys(parameters);
    internal static void HandleApplicationLog(string condition, string stackTrace, LogType type) =>
        State.HandleApplicationLog(condition, stackTrace, type switch
        {
            LogType.Warning => ApplicationLogType.Warning,
            LogType.Error => ApplicationLogType.Error,
            LogType.Assert => ApplicationLogType.Assert,
            LogType.Exception => ApplicationLogType.Exception,
            _ => ApplicationLogType.Log,
        });
    internal static void RefillLogTokens(float realDeltaSeconds) => State.RefillLogTokens(realDeltaSeconds);
    internal static long FormEncodedLength(string text) => AnalyticsClient.FormEncodedLength(text);
}
