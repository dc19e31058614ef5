/*
 * Gathers the launch settings in fields that start at their defaults and are overwritten by each
 * source that names them. The order of calls alone decides which source wins, so the caller runs
 * ReadFile, ReadEnvironment and ReadOptions from weakest to strongest and then Build. The readers
 * hand raw text to Apply, which trims it and passes it to the parser for that key. A parser
 * returns the checked value or throws a LaunchSettingsException that opens with the source. Empty
 * text gives the default again, which lets a stronger source undo a weaker one.
 */
using System.Globalization;
using System.Text.Json;
using Engine.Desktop;

namespace SkyVolley.Services;

/// <summary>Collects the settings source by source (file, environment, options); a later source wins.</summary>
internal sealed class LaunchSettingValues
{
    /// <summary>
    /// Kept in upper case because Level converts its input to upper case before searching here.
    /// </summary>
    private static readonly string[] LogLevels = ["DEBUG", "WARNING", "ERROR", "FATAL"];

    private string? analyticsEndpoint;
    private string? analyticsKey;
    private string? configUrl;
    /// <summary>
    /// Level returns this same default for empty text; change both together.
    /// </summary>
    private string logLevel = "WARNING";
    private int width = LaunchSettings.DefaultWindowWidth;
    private int height = LaunchSettings.DefaultWindowHeight;
    private bool fullScreen;
    private int replaysKept = LaunchSettings.DefaultReplaysKept;
    private Antialiasing antialias = Antialiasing.Auto;

    /// <summary>A few settings; a larger file is not a settings file.</summary>
    public const long MaxFileBytes = 64 * 1024;

    /// <summary>
    /// Applies the members in file order, so a key written twice keeps its last value. Bad content
    /// of any kind ends the launch settings with an exception instead of being skipped.
    /// </summary>
    public void ReadFile(string path)
    {
        string? text;
        try
        {
            text = DataFile.ReadTextIfPresent(path, MaxFileBytes);
        }
        catch (DataFileException e)
        {
            throw new LaunchSettingsException($"The settings file {e.Message}.");
        }
        // No file is a normal case: the defaults stand.
        if (text is null) return;
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text);
        }
        catch (JsonException e)
        {
            throw new LaunchSettingsException($"The settings file {OneLine.Quote(path)} is not valid JSON: {OneLine.Escape(e.Message)}");
        }
        // The members read their text from the document, so it must stay undisposed until the loop
        // is done.
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new LaunchSettingsException($"The settings file {OneLine.Quote(path)} must hold one JSON object.");
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                // The data directory is absent from FileKeys, so "data-dir" is refused here as an
                // unknown key.
                if (Array.IndexOf(LaunchSettingKeys.FileKeys, member.Name) < 0)
                    throw new LaunchSettingsException($"The settings file {OneLine.Quote(path)} has an unknown key \"{OneLine.Value(member.Name)}\"; the keys are {string.Join(", ", LaunchSettingKeys.FileKeys)}.");
                // Every accepted kind becomes text so that file values go through the same parsers
                // as the other sources. Numbers are refused: replays-kept must be written "20",
                // not 20. A JSON null acts as empty text and restores the default.
                var value = member.Value.ValueKind switch
                {
                    JsonValueKind.String => member.Value.GetString(),
                    JsonValueKind.True => "true",
                    JsonValueKind.False => "false",
                    JsonValueKind.Null => "",
                    _ => throw new LaunchSettingsException($"The settings file {OneLine.Quote(path)}: \"{member.Name}\" must be a string or a boolean, not {OneLine.Value(member.Value.GetRawText())}."),
                };
                Apply(member.Name, value ?? "", $"\"{member.Name}\" in {OneLine.Quote(path)}");
            }
        }
    }

    public void ReadEnvironment(Func<string, string?> environment)
    {
        foreach (var key in LaunchSettingKeys.All)
        {
            // The directory had to be known before the settings file could be found, so it reaches
            // Build as an argument instead.
            if (key == LaunchSettingKeys.DataDirectory) continue;
            var name = LaunchSettingKeys.EnvironmentName(key);
            var value = environment(name);
            // A variable that is set but empty is still applied, and resets what the file gave;
            // only null leaves the field alone.
            if (value is not null) Apply(key, value, $"environment variable {name}");
        }
    }

    public void ReadOptions(LaunchOptions options)
    {
        // Walks the keys, not the arguments; LaunchOptions.Parse has already refused unknown names
        // and settled repeats.
        foreach (var key in LaunchSettingKeys.All)
        {
            if (key == LaunchSettingKeys.DataDirectory) continue;
            var value = options.Get(key);
            if (value is not null) Apply(key, value, $"option --{key}");
        }
    }

    public LaunchSettings Build(string dataDirectory) => new()
    {
        AnalyticsEndpoint = analyticsEndpoint,
        AnalyticsKey = analyticsKey,
        ConfigUrl = configUrl,
        AnalyticsLogLevel = logLevel,
        DataDirectory = dataDirectory,
        WindowWidth = width,
        WindowHeight = height,
        FullScreen = fullScreen,
        ReplaysKept = replaysKept,
        Antialias = antialias,
    };

    private void Apply(string key, string value, string source)
    {
        // Trimming first makes a value of only spaces count as empty in every parser below.
        value = value.Trim();
        switch (key)
        {
            case LaunchSettingKeys.AnalyticsEndpoint: analyticsEndpoint = Address(value, source); break;
            case LaunchSettingKeys.AnalyticsKey: analyticsKey = Key(value, source); break;
            case LaunchSettingKeys.ConfigUrl: configUrl = Address(value, source); break;
            case LaunchSettingKeys.AnalyticsLogLevel: logLevel = Level(value, source); break;
            // Both sides are assigned from one parsed pair, so a size never mixes the width of one
            // source with the height of another.
            case LaunchSettingKeys.WindowSize: (width, height) = Size(value, source); break;
            case LaunchSettingKeys.FullScreen: fullScreen = Switch(value, source); break;
            case LaunchSettingKeys.ReplaysKept: replaysKept = Count(value, source); break;
            case LaunchSettingKeys.Antialias: antialias = Smoothing(value, source); break;
        }
    }

    /// <summary>An absolute http or https address; empty unsets it.</summary>
    private static string? Address(string value, string source)
    {
        if (value.Length == 0) return null;
        if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new LaunchSettingsException($"{source}: {OneLine.Quote(value)} is not an http or https address.");
        // The text is returned as written, not in the normalised form Uri would give.
        return value;
    }

    /// <summary>A key travels in an HTTP header: printable ASCII without spaces. A secret: the message never repeats it.</summary>
    private static string? Key(string value, string source)
    {
        if (value.Length == 0) return null;
        foreach (char c in value)
            if (c < 0x21 || c > 0x7e) throw new LaunchSettingsException($"{source}: the key may hold only printable ASCII without spaces (the value is not shown).");
        return value;
    }

    private static string Level(string value, string source)
    {
        // Any letter case is accepted, and later readers see only the upper-case form: "debug" is
        // stored as "DEBUG".
        var upper = value.ToUpperInvariant();
        if (upper.Length == 0) return "WARNING";
        if (Array.IndexOf(LogLevels, upper) < 0)
            throw new LaunchSettingsException($"{source}: {OneLine.Quote(value)} is not a log level; use {string.Join(", ", LogLevels)}.");
        return upper;
    }

    private static (int, int) Size(string value, string source)
    {
        if (value.Length == 0) return (LaunchSettings.DefaultWindowWidth, LaunchSettings.DefaultWindowHeight);
        var parts = value.Split('x', 'X');
        // NumberStyles.None admits digits only, so "540x960" and "540X960" pass while "540 x 960",
        // "+540x960" and "540x960x2" fail. Each side must be 1 to 16384.
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            && w is > 0 and <= 16384 && h is > 0 and <= 16384)
            return (w, h);
        throw new LaunchSettingsException($"{source}: {OneLine.Quote(value)} is not a window size; write WIDTHxHEIGHT, for example 540x960.");
    }

    /// <summary>How many replays are kept: a whole number from 0; empty is the default.</summary>
    private static int Count(string value, string source)
    {
        if (value.Length == 0) return LaunchSettings.DefaultReplaysKept;
        // No check for negatives is needed: without a sign allowed "-1" does not parse, nor does a
        // number too large for an int. 0 is valid and differs from empty, which gives the default.
        if (int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n <= 100_000) return n;
        throw new LaunchSettingsException($"{source}: '{value}' is not a number of replays; give a whole number from 0 to 100000.");
    }

    private static Antialiasing Smoothing(string value, string source) => value.ToLowerInvariant() switch
    {
        "" or "auto" => Antialiasing.Auto,
        "off" => Antialiasing.Off,
        "msaa2" => Antialiasing.Msaa2,
        "msaa4" => Antialiasing.Msaa4,
        "fxaa" => Antialiasing.Fxaa,
        _ => throw new LaunchSettingsException($"{source}: '{value}' is not an antialiasing; use auto, off, msaa2, msaa4 or fxaa."),
    };

    /// <summary>
    /// The words "true" and "false" must stay accepted, since JSON booleans and the bare
    /// --fullscreen and --windowed options arrive as them.
    /// </summary>
    private static bool Switch(string value, string source) => value.ToLowerInvariant() switch
    {
        "" or "0" or "false" or "no" or "off" => false,
        "1" or "true" or "yes" or "on" => true,
        _ => throw new LaunchSettingsException($"{source}: {OneLine.Quote(value)} is not a switch; use true or false."),
    };
}
