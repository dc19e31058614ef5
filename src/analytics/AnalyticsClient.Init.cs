using System.Globalization;

namespace Brimble.Analytics;

public sealed partial class AnalyticsClient
{
    /// <summary>
    /// Initialises the client: files, the initial events, the advertising identifier. A second
    /// call (our engine's host was destroyed and built again) keeps what is in memory, which is
    /// newer than the files.
    /// </summary>
    internal void Initialise(Settings settings)
    {
        var state = this;
        this.settings = settings;
        ResolveServices(settings);
        state.initialPushInterval = settings.PushInterval;

        UseDotDecimalSeparator();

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

        collectionEnabled = store.GetInt(COLLECTION_ENABLED, settings.CollectionEnabledByDefault ? 1 : 0) != 0;
        if (collectionEnabled) LogInitialEvents(settings);
        else initialEventsWithheld = true;

        // A new list, not a cleared one: other threads may be checking keys against the old one.
        state.reservedKeywords = new List<string>(AnalyticsReservedFields.Names);

        CollectAdvertisingIdentifier();
    }

    private static void UseDotDecimalSeparator()
    {
        var culture = (CultureInfo)CultureInfo.CurrentCulture.Clone();
        culture.NumberFormat.NumberDecimalSeparator = ".";
        CultureInfo.CurrentCulture = culture;
    }

    private void LogInitialEvents(Settings settings)
    {
        bool firstLaunch = store.GetInt(INSTALL_LOGGED, 0) == 0;
        if (firstLaunch)
        {
            var parameters = new Dictionary<string, object>(StringComparer.Ordinal);
            // No source: not known, as a desktop build started by hand reports it.
            var installer = settings.InstallerSource is { } source ? source.InstallerName : "";
            if (installer is not null) parameters["installer"] = installer;
            LogEventInternal("install", parameters);
        }
        LogEventInternal("session_start", null);
        // Saved at once, and before the install marker, so that a process killed in its first
        // seconds still reports its install (at worst twice, never not at all).
        SaveEventLog();
        if (firstLaunch) store.SetInt(INSTALL_LOGGED, 1);
    }
}
