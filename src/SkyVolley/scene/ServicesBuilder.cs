namespace SkyVolley;

/// <summary>The application services. Built with every scene; a reloaded copy removes itself and
/// the first one, kept across reloads, goes on.</summary>
public static class ServicesBuilder
{
    public static void Build(LaunchSettings settings)
    {
        new GameObject("ApplicationController").AddComponent<ApplicationController>();
        var config = new GameObject("ConfigManager", null, active: false);
        config.AddComponent<ConfigManager>().configUrl = settings.ConfigUrl;
        config.SetActive(true);
        new GameObject("AnalyticsController").AddComponent<AnalyticsController>();
    }
}
