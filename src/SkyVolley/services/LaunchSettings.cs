namespace SkyVolley;

/// <summary>What the game is started with: a settings file in the data directory, overridden by
/// environment variables, overridden by command-line options.</summary>
public sealed class LaunchSettings
{
    /// <summary>Where analytics events are posted; null: nothing is uploaded, events stay queued on disk.</summary>
    public string? AnalyticsEndpoint { get; init; }
    /// <summary>Where the remote configuration is read; null: no download.</summary>
    public string? ConfigUrl { get; init; }

    public static LaunchSettings Resolve(string[] args, string dataDirectory) => new();
}
