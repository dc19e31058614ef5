namespace SkyVolley.Services;

/// <summary>The names of the settings: keys of the settings file, options (--name) and environment variables (SKYVOLLEY_NAME).</summary>
public static class LaunchSettingKeys
{
    public const string AnalyticsEndpoint = "analytics-endpoint";
    public const string AnalyticsKey = "analytics-key";
    public const string ConfigUrl = "config-url";
    public const string AnalyticsLogLevel = "analytics-log-level";
    public const string DataDirectory = "data-dir";
    public const string WindowSize = "window-size";
    public const string FullScreen = "fullscreen";
    public const string ReplaysKept = "replays-kept";

    /// <summary>Every key the settings file may hold (the data directory cannot be set from inside itself).</summary>
    public static readonly string[] FileKeys = [AnalyticsEndpoint, AnalyticsKey, ConfigUrl, AnalyticsLogLevel, WindowSize, FullScreen, ReplaysKept];

    public static readonly string[] All = [AnalyticsEndpoint, AnalyticsKey, ConfigUrl, AnalyticsLogLevel, DataDirectory, WindowSize, FullScreen, ReplaysKept];

    public static string EnvironmentName(string key) => "SKYVOLLEY_" + key.Replace('-', '_').ToUpperInvariant();
}
