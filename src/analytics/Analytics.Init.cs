using System.Globalization;

namespace Brimble.Analytics;

public static partial class Analytics
{
    /// <summary>
    /// Initialises the client: host object, files, the initial events, the advertising identifier
    /// and the log subscription. Does nothing while a live host exists.
    /// </summary>
    public static void Init(Settings settings)
    {
        var state = State;
        if (settings is null)
        {
            UnhandledDebugLogError("Init: the settings are null; the client is not initialised");
            return;
        }
        if (state.HasLiveHost) return;

        state.settings = settings;
        state.initialPushInterval = settings.PushInterval;

        var hostObject = new GameObject(HostObjectName);
        state.instance = hostObject.AddComponent<AnalyticsHost>();
        GameObject.DontDestroyOnLoad(hostObject);

        UseDotDecimalSeparator();

        // A second initialisation (after the host was destroyed) keeps what is in memory: it is newer than the files.
        bool firstTime = !state.initialised;
        state.initialised = true;
        if (firstTime) LoadUserProperties();
        if (settings.InitProperties.Count > 0)
        {
            lock (state.gate)
            {
                foreach (var (key, value) in settings.InitProperties) state.userProperties[key] = value;
                state.PublishUserProperties();
            }
            SaveUserProperties();
        }
        if (firstTime) LoadEventLog();

        LogInitialEvents(settings);

        // A new list, not a cleared one: other threads may be checking keys against the old one.
        state.reservedKeywords = new List<string>(AnalyticsReservedFields.Names);

        CollectAdvertisingIdentifier();
        SubscribeToApplicationLog();
    }

    private static void UseDotDecimalSeparator()
    {
        var culture = (CultureInfo)CultureInfo.CurrentCulture.Clone();
        culture.NumberFormat.NumberDecimalSeparator = ".";
        CultureInfo.CurrentCulture = culture;
    }

    private static void LogInitialEvents(Settings settings)
    {
        bool firstLaunch = Prefs.GetInt(INSTALL_LOGGED, 0) == 0;
        if (firstLaunch)
        {
            var parameters = new Dictionary<string, object>(StringComparer.Ordinal);
            if (settings.InstallerSource.InstallerName is { } installer) parameters["installer"] = installer;
            LogEventInternal("install", parameters);
        }
        LogEventInternal("session_start", null);
        // Saved at once, and before the install marker, so that a process killed in its first
        // seconds still reports its install (at worst twice, never not at all).
        SaveEventLog();
        if (firstLaunch) Prefs.SetInt(INSTALL_LOGGED, 1);
    }
}
