using Brimble.Analytics;

namespace SkyVolley.Scene;

/// <summary>The application services. Built with every scene; a reloaded copy removes itself at
/// creation and the first one, kept across reloads, goes on.</summary>
public static class ServicesBuilder
{
    public static void Build(LaunchSettings settings)
    {
        new GameObject("ApplicationController").AddComponent<ApplicationController>();

        var config = new GameObject("ConfigManager", null, active: false);
        config.AddComponent<ConfigManager>().configUrl = settings.ConfigUrl;
        config.SetActive(true);

        var analytics = new GameObject("AnalyticsController", null, active: false);
        var controller = analytics.AddComponent<AnalyticsController>();
        controller.apiEndpoint = settings.AnalyticsEndpoint;
        controller.abTestSeed = settings.AbTestSeed;
        if (settings.AnalyticsEndpoint is { } endpoint && settings.AnalyticsKey is { } key)
            EngineContext.Current.Http.SetRequestHeader(endpoint, "Authorization", "Bearer " + key);
        controller.logLevel = Enum.Parse<LogLevel>(settings.AnalyticsLogLevel);
        analytics.SetActive(true);
    }
}
