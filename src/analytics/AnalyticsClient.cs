using System.Runtime.InteropServices;
using Brimble.Analytics.Files;

namespace Brimble.Analytics;

/// <summary>
/// The analytics client. It turns each event into a flat JSON text stamped with session,
/// application and device members, the player's A/B groups and the stored user properties,
/// keeps the texts in a bounded queue that is saved in the data folder, and posts them in batches
/// to the collector with a back-off. Build one from <see cref="Settings"/> and either call
/// <see cref="Update(float)"/> once a frame or let it run on its own timer
/// (<see cref="StartTimer(TimeSpan?)"/>).
/// </summary>
/// <remarks>
/// Events, user properties, A/B reads, <see cref="SetCollectionEnabled(bool)"/>,
/// <see cref="Flush"/> and <see cref="RequestDeletion"/> may come from any thread. The per-frame
/// work (<see cref="Update(float)"/>: the upload timer, the request, the save tick, the log
/// tokens) runs on the thread that drives the client; <see cref="gate"/> guards the waiting
/// events, the batch in flight and the user-property map, and is held only to add, take or copy,
/// never while a text is built or a file is written.
/// </remarks>
public sealed partial class AnalyticsClient : IDisposable
{
    public const string USER_PROPERTIES_FILE = "kq_an_us";
    public const string EVENT_LOG_FILE = "kq_an_el";
    public const string DEBUG_PREFIX = "KQ_ANALYTICS: ";
    public const int API_VERSION = 5;
    public const float debugLogMaxTokens = 50f;
    public const float debugLogTokensPerSecond = 0.3f;

    /// <summary>The file of the default key-value store (<see cref="FileAnalyticsStore"/>) in the data folder.</summary>
    public const string STORE_FILE = "kq_an_kv";

    internal const string INSTALL_LOGGED = "INSTALL_LOGGED";
    internal const string COLLECTION_ENABLED = "ANALYTICS_COLLECTION_ENABLED";

    /// <summary>
    /// Builds the client and initialises it: reads its files, records "install" on a first
    /// launch and "session_start", asks for the advertising identifier. What the settings leave
    /// out (application id and version, device id, data folder, clock, transport, store,
    /// diagnostics) gets its default.
    /// </summary>
    public AnalyticsClient(Settings settings) : this(settings ?? throw new ArgumentNullException(nameof(settings)), hostCheck: null)
    {
        CompleteSettings(settings);
        Initialise(settings);
    }

    /// <summary>
    /// A client that is not yet initialised: it records (with the "Please initialise" message)
    /// against <paramref name="fallbackSettings"/> until <see cref="Initialise"/> runs. The engine
    /// adapter makes one per engine context and initialises it when the game builds the client.
    /// </summary>
    internal AnalyticsClient(Settings fallbackSettings, Func<bool>? hostCheck)
    {
        this.fallbackSettings = fallbackSettings;
        this.hostCheck = hostCheck;
        backgroundWriter = new BackgroundEventLogWriter(this);
        ResolveServices(fallbackSettings);
    }

    private readonly Settings fallbackSettings;
    /// <summary>Whether the host that drives the client is still there (the engine's host object); null: always.</summary>
    internal Func<bool>? hostCheck;

    internal Settings? settings;
    /// <summary>Whether initialisation has run once (the files have been read).</summary>
    internal bool initialised;
    internal bool disposed;

    internal IAnalyticsClock clock = null!;
    internal IAnalyticsTransport transport = null!;
    internal IAnalyticsStore store = null!;
    internal IAnalyticsDiagnostics diagnostics = null!;
    internal string dataFolder = "";
    /// <summary>The transport the client made itself (and disposes).</summary>
    private HttpClientTransport? defaultTransport;

    internal readonly EventListGate gate = new();
    internal readonly object eventFileGate = new();
    internal readonly object userFileGate = new();
    /// <summary>Serialises the per-frame work with <see cref="Flush"/>, deletion, consent and the timer.</summary>
    internal readonly object tickGate = new();

    internal DefaultParameters? defaultParameters;
    /// <summary>Changed under <see cref="gate"/>, followed by <see cref="PublishUserProperties"/>.</summary>
    internal Dictionary<string, object> userProperties = new(StringComparer.Ordinal);
    internal KeyValuePair<string, object>[] userPropertySnapshot = [];
    internal List<string> eventLog = new();
    internal List<string> reservedKeywords = new();
    /// <summary>Fresh for each client: two runs are two sessions.</summary>
    public string SESSION_ID { get; } = Guid.NewGuid().ToString("N");

    internal float lastPush;
    internal bool isRequestRunning;
    internal float initialPushInterval;
    /// <summary>The batch of the running upload: kept on disk (after the waiting events) until it is delivered.</summary>
    internal List<string>? batchInFlight;
    internal PendingRequest? requestInFlight;
    /// <summary>The most events of one upload: the setting, halved each time a server refuses a batch.</summary>
    internal int batchEventLimit = int.MaxValue;
    /// <summary>The limit before a server's refusal started the halving: restored once the refused event is found.</summary>
    internal int limitBeforeRefusal = int.MaxValue;
    /// <summary>Whether the batches are being halved to find an event a server refuses.</summary>
    internal bool refusalSearch;
    /// <summary>The upload address, checked when the endpoint text is first used; null when uploads are off.</summary>
    internal string? uploadUrl;
    /// <summary>The endpoint text <see cref="uploadUrl"/> was made from (settings can change at run time).</summary>
    internal string? checkedEndpoint = "\0unchecked";

    /// <summary>The value of <see cref="EventListGate.changes"/> that the last save wrote.</summary>
    internal long savedEventLogChanges;
    /// <summary>Real time of the last save tick.</summary>
    internal float lastSaveTick;
    /// <summary>Kept from save to save of the event list (under <see cref="eventFileGate"/>), so that a save makes no garbage.</summary>
    internal readonly EventLogSaveBuffers eventLogSave = new();

    /// <summary>Events dropped at the queue's cap since the last upload took the count (under <see cref="gate"/>).</summary>
    internal long droppedEvents;
    internal volatile bool collectionEnabled = true;
    /// <summary>The initial events a launch with collection off did not record, recorded when it is turned on.</summary>
    internal bool initialEventsWithheld;
    /// <summary>A deletion is being asked: no upload starts meanwhile.</summary>
    internal bool deletionRunning;

    /// <summary>The source of fresh A/B numbers (under <see cref="gate"/>), made at the first draw.</summary>
    internal Random? abTestRandom;

    /// <summary>Double, not float, so that whole tokens come back after whole multiples of 1 / 0.3 s.</summary>
    internal double debugLogTokens = debugLogMaxTokens;
    internal Action<string?>? advertisingIDReceived;
    internal int androidVersion = -1;

    /// <summary>The three members of a forwarded log, made with room for them (a first log during play then grows nothing).</summary>
    internal readonly Dictionary<string, object> logParameters = new(3, StringComparer.Ordinal);
    internal bool logParametersInUse;

    internal bool HasLiveHost => initialised && !disposed && (hostCheck?.Invoke() ?? true);

    /// <summary>The live settings, or the fallback ones before initialisation.</summary>
    internal Settings ActiveSettings => settings ?? fallbackSettings;

    /// <summary>Whether the client has been initialised and is not disposed.</summary>
    public bool IsInitialised => HasLiveHost;

    /// <summary>The settings the client runs with; changes to them (log level, A/B tests, endpoint) take effect at once.</summary>
    public Settings Settings => ActiveSettings;

    /// <summary>How many events wait, those of a running upload included.</summary>
    public int QueuedEventCount
    {
        get
        {
            lock (gate) return eventLog.Count + (batchInFlight?.Count ?? 0);
        }
    }

    /// <summary>Under <see cref="gate"/>: the map's content for recorders, in its order.</summary>
    internal void PublishUserProperties() => Volatile.Write(ref userPropertySnapshot, userProperties.ToArray());

    /// <summary>The services the settings name, the defaults for the rest (kept when a later settings record names none).</summary>
    private void ResolveServices(Settings s)
    {
        dataFolder = s.DataFolder ?? (dataFolder.Length > 0 ? dataFolder : DefaultDataFolder(s.BundleIdentifier));
        clock = s.Clock ?? clock ?? new StopwatchClock();
        diagnostics = s.Diagnostics ?? diagnostics ?? new ConsoleDiagnostics();
        transport = s.Transport ?? transport ?? (defaultTransport = new HttpClientTransport());
        store = s.Store ?? store ?? new FileAnalyticsStore(Path.Combine(dataFolder, STORE_FILE), diagnostics);
    }

    private static string DefaultDataFolder(string? applicationId)
    {
        var baseFolder = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(baseFolder)) baseFolder = Path.GetTempPath();
        var name = string.IsNullOrWhiteSpace(applicationId) ? "default" : string.Concat(applicationId.Split(Path.GetInvalidFileNameChars()));
        return Path.Combine(baseFolder, "brimbleanalytics", name);
    }

    /// <summary>What a host that is not our engine leaves out: the entry assembly's name and version, a device id of this machine.</summary>
    private static void CompleteSettings(Settings settings)
    {
        var entry = System.Reflection.Assembly.GetEntryAssembly()?.GetName();
        settings.BundleIdentifier ??= entry?.Name ?? "application";
        settings.BundleVersion ??= entry?.Version?.ToString() ?? "0";
        settings.DeviceIdentifier ??= DeviceIdentity.For(settings.BundleIdentifier);
    }
}

/// <summary>
/// The lock of the event list, holding the count of its changes. Every recording thread writes
/// both (the lock word and the count), so they sit in an object of their own, padded, where
/// those writes do not evict the fields every event reads (settings, user properties).
/// </summary>
[StructLayout(LayoutKind.Explicit, Size = 256)]
internal sealed class EventListGate
{
    /// <summary>Counts changes of the waiting events (under this lock); the save tick compares it with the last saved count.</summary>
    [FieldOffset(128)] public long changes;
}
