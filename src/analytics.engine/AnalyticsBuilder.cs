namespace Brimble.Analytics;

/// <summary>Collects the settings and initialises the client; every setter returns the builder so calls chain.</summary>
public sealed class AnalyticsBuilder
{
    /// <summary>The settings being built; after <see cref="Build"/> they are the live settings.</summary>
    public Settings Settings { get; } = new();

    public AnalyticsBuilder SetLogLevel(LogLevel logLevel)
    {
        Settings.LogLevel = logLevel;
        return this;
    }

    public AnalyticsBuilder SetAbTests(List<ABTest> abTests)
    {
        if (abTests is null) Analytics.State.UnhandledDebugLogError("SetAbTests: the list is null; the tests stay as they were");
        else Settings.ABTests = abTests;
        return this;
    }

    public AnalyticsBuilder SetBundleIdentifier(string bundleIdentifier)
    {
        Settings.BundleIdentifier = bundleIdentifier;
        return this;
    }

    /// <summary>The analytics endpoint (see <see cref="Settings.ApiEndpoint"/>).</summary>
    public AnalyticsBuilder SetApiEndpoint(string? apiEndpoint)
    {
        Settings.ApiEndpoint = apiEndpoint;
        return this;
    }

    /// <summary>The collector's ingestion key (see <see cref="Settings.IngestionKey"/>).</summary>
    public AnalyticsBuilder SetIngestionKey(string? ingestionKey)
    {
        Settings.IngestionKey = ingestionKey;
        return this;
    }

    /// <summary>Fills what the application did not set from the platform, then initialises the client.</summary>
    public void Build()
    {
        var app = EngineContext.Current.App;
        Settings.BundleIdentifier ??= app.Identifier;
        Settings.BundleVersion ??= app.Version;
        Settings.DeviceIdentifier ??= app.DeviceId;
        Analytics.Init(Settings);
    }
}
