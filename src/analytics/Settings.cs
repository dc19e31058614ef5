using Brimble.Analytics.Platform;

namespace Brimble.Analytics;

/// <summary>The client's configuration, given to <see cref="Analytics.Init"/> (normally through the builder).</summary>
public sealed class Settings
{
    /// <summary>Minimum game seconds between two uploads; the upload back-off changes it at run time.</summary>
    public float PushInterval { get; set; } = 3f;

    /// <summary>Sent as "app_id"; the platform's application identifier when not set.</summary>
    public string? BundleIdentifier { get; set; }

    /// <summary>Sent as "version"; the application's version when not set.</summary>
    public string? BundleVersion { get; set; }

    /// <summary>Sent as "udid"; the platform's device identifier when not set.</summary>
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
    /// Null (the default): a fresh install's A/B numbers come from an unseeded source, whatever
    /// the engine's seed, so seeded runs do not all land in the same groups. A seed makes the
    /// draws repeatable (tests).
    /// </summary>
    public int? ABTestSeed { get; set; }

    /// <summary>Where the advertising identifier comes from; the desktop has none.</summary>
    public IAdvertisingIdSource AdvertisingIdSource { get; set; } = new DesktopAdvertisingIdSource();

    /// <summary>Who installed the application ("installer" of the "install" event).</summary>
    public IInstallerSource InstallerSource { get; set; } = new EngineInstallerSource();

    /// <summary>The "os" and "os_version" pair.</summary>
    public IOperatingSystemInfo OperatingSystem { get; set; } = new DesktopOperatingSystemInfo();
}
