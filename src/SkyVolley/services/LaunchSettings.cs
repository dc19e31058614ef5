namespace SkyVolley.Services;

/// <summary>
/// What the game starts with. Each value comes from the settings file in the data directory,
/// overridden by an environment variable, overridden by a command-line option (see the README's
/// "Settings"). An empty value unsets what a weaker source set.
/// </summary>
public sealed record LaunchSettings
{
    public const string ApplicationName = "skyvolley";
    public const string FileName = "settings.json";
    public const int DefaultWindowWidth = 540;
    public const int DefaultWindowHeight = 960;
    public const int DefaultReplaysKept = 50;

    /// <summary>Where analytics events are posted; null: nothing is uploaded and events stay queued on disk.</summary>
    public string? AnalyticsEndpoint { get; init; }
    /// <summary>The collector's ingestion key, sent as "Authorization: Bearer KEY" with every upload; null: none.</summary>
    public string? AnalyticsKey { get; init; }
    /// <summary>
    /// Seeds the draw of a fresh install's A/B numbers so that a seeded run plays the same groups every
    /// time; null (players): an unseeded draw. Set by code only, never read from a file or the environment.
    /// </summary>
    public int? AbTestSeed { get; init; }
    /// <summary>Where the remote configuration is read; null: no download.</summary>
    public string? ConfigUrl { get; init; }
    /// <summary>The analytics client's diagnostics threshold: DEBUG, WARNING, ERROR or FATAL.</summary>
    public string AnalyticsLogLevel { get; init; } = "WARNING";
    /// <summary>The data directory; null: the engine's default for the application.</summary>
    public string? DataDirectory { get; init; }
    public int WindowWidth { get; init; } = DefaultWindowWidth;
    public int WindowHeight { get; init; } = DefaultWindowHeight;
    public bool FullScreen { get; init; }
    /// <summary>The latest tries whose replays are kept (the passed three-star ones are kept besides); 0 keeps only those.</summary>
    public int ReplaysKept { get; init; } = DefaultReplaysKept;

    /// <summary>The settings for a launch: command-line options over the environment over the settings file.</summary>
    /// <exception cref="LaunchSettingsException">A value is malformed; the message names its source and the value.</exception>
    public static LaunchSettings Resolve(IReadOnlyList<string> args, Func<string, string?> environment)
    {
        var options = LaunchOptions.Parse(args);
        // An option given empty unsets the environment's directory, as an empty value does for every setting.
        var option = options.Get(LaunchSettingKeys.DataDirectory);
        var dataDirectory = (option is not null ? Blank(option) : Blank(environment(LaunchSettingKeys.EnvironmentName(LaunchSettingKeys.DataDirectory))))
            ?? DataPaths.ResolveDataDirectory(ApplicationName, null);
        dataDirectory = Path.GetFullPath(dataDirectory);
        try
        {
            DataPaths.EnsureUsable(dataDirectory);
        }
        catch (DataDirectoryException e)
        {
            throw new LaunchSettingsException(e.Message);
        }

        var values = new LaunchSettingValues();
        values.ReadFile(Path.Combine(dataDirectory, FileName));
        values.ReadEnvironment(environment);
        values.ReadOptions(options);
        return values.Build(dataDirectory);
    }

    /// <summary>The settings of an engine context that already has its data directory (file and environment only).</summary>
    public static LaunchSettings ForDataDirectory(string dataDirectory, Func<string, string?> environment)
    {
        var values = new LaunchSettingValues();
        values.ReadFile(Path.Combine(dataDirectory, FileName));
        values.ReadEnvironment(environment);
        return values.Build(dataDirectory);
    }

    internal static string? Blank(string? value) => string.IsNullOrWhiteSpace(value) ? null : value;
}
