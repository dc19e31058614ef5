using Brimble.Analytics.Platform;

namespace Brimble.Analytics;

/// <summary>
/// The client's options, given to <see cref="AnalyticsClient(Settings)"/> (or, in our engine, to
/// the builder). Every member has a default; the services (clock, transport, store, diagnostics)
/// are small interfaces whose defaults need nothing but the data folder.
/// </summary>
public sealed class Settings
{
    /// <summary>Minimum game seconds between two uploads; the upload back-off changes it at run time.</summary>
    public float PushInterval { get; set; } = 3f;

    /// <summary>Sent as "app_id"; the platform's application identifier (the entry assembly's name outside our engine) when not set.</summary>
    public string? BundleIdentifier { get; set; }

    /// <summary>Sent as "version"; the application's version when not set.</summary>
    public string? BundleVersion { get; set; }

    /// <summary>Sent as "udid"; when not set, a hash of this machine's id and the application id (the raw machine id never leaves it).</summary>
    public string? DeviceIdentifier { get; set; }

    public LogLevel LogLevel { get; set; } = LogLevel.WARNING;

    public List<ABTest> ABTests { get; set; } = new();

    /// <summary>User properties written into the stored ones at initialisation; add entries before it.</summary>
    public Dictionary<string, object> InitProperties { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// The analytics endpoint, an https address whose path ends in "/eventv" (the API version is
    /// appended). Plain http is accepted only for this machine (tests). Null: nothing is uploaded
    /// and the events stay queued on disk.
    /// </summary>
    public string? ApiEndpoint { get; set; }

    /// <summary>The collector's ingestion key, sent as "Authorization: Bearer KEY" with every upload and deletion; null: none.</summary>
    public string? IngestionKey { get; set; }

    /// <summary>Where the client keeps its files (waiting events, user properties, the default store); null: a folder of the application under the user's local data.</summary>
    public string? DataFolder { get; set; }

    /// <summary>Real seconds an upload may take before it counts as failed.</summary>
    public float UploadTimeout { get; set; } = 30f;

    /// <summary>
    /// The most events one upload carries; the rest wait for the next upload. After a long time
    /// offline the waiting events go out in several requests instead of one without bound.
    /// </summary>
    public int MaxBatchEvents { get; set; } = 1000;

    /// <summary>The most bytes of one upload's request body (the form-encoded "datas" field); one event always goes, however long.</summary>
    public long MaxBatchBytes { get; set; } = 512 * 1024;

    /// <summary>
    /// The most events that wait (in memory and in the file); beyond it the oldest are dropped
    /// and the next upload carries an "events_dropped" event with their count.
    /// </summary>
    public int MaxQueuedEvents { get; set; } = 100_000;

    /// <summary>
    /// Whether a fresh install collects before the host decides (<see cref="AnalyticsClient.SetCollectionEnabled(bool)"/>,
    /// whose answer is kept in the store); false starts a fresh install with collection off.
    /// </summary>
    public bool CollectionEnabledByDefault { get; set; } = true;

    /// <summary>
    /// Null (the default): a fresh install's A/B numbers come from an unseeded source, so seeded
    /// runs do not all land in the same groups. A seed makes the draws repeatable (tests).
    /// </summary>
    public int? ABTestSeed { get; set; }

    /// <summary>The game clock (upload timer) and real clock (save tick, timeouts); null: a stopwatch for both.</summary>
    public IAnalyticsClock? Clock { get; set; }

    /// <summary>How requests reach the collector; null: <see cref="HttpClientTransport"/>.</summary>
    public IAnalyticsTransport? Transport { get; set; }

    /// <summary>Where the A/B numbers, the install flag and the consent are kept; null: <see cref="FileAnalyticsStore"/> in the data folder.</summary>
    public IAnalyticsStore? Store { get; set; }

    /// <summary>Where the client's own messages go; null: <see cref="ConsoleDiagnostics"/> (standard error).</summary>
    public IAnalyticsDiagnostics? Diagnostics { get; set; }

    /// <summary>Where the advertising identifier comes from; the desktop has none.</summary>
    public IAdvertisingIdSource AdvertisingIdSource { get; set; } = new DesktopAdvertisingIdSource();

    /// <summary>Who installed the application ("installer" of the "install" event); null: not known, sent as "".</summary>
    public IInstallerSource? InstallerSource { get; set; }

    /// <summary>The "os" and "os_version" pair.</summary>
    public IOperatingSystemInfo OperatingSystem { get; set; } = new DesktopOperatingSystemInfo();
}
