using System.Collections;
using System.Text;
using System.Text.Json;

namespace SkyVolley.Services;

/// <summary>
/// Fetches the remote configuration once per launch, keeps the last good copy in a cache file
/// in the data directory, and hands every record that comes into force to its listeners. Until
/// a download succeeds the cached copy (or the built-in record) is in force.
/// </summary>
public sealed class ConfigManager : Behaviour
{
    public const string DefaultCacheFileName = "config.json";
    private const float BuiltInInterstitialMinInterval = 120f;

    private static readonly ContextLocal<ConfigManager?> current = new();

    public static ConfigManager instance => current.Value ?? throw new InvalidOperationException("There is no ConfigManager.");
    public static bool HasInstance => current.Value is { IsAlive: true };

    public event Action<ConfigData>? OnConfigLoaded;
    public ConfigData config = BuiltIn();
    /// <summary>Where the configuration is read; null or empty: nothing is downloaded.</summary>
    public string? configUrl;
    public string configPath = DefaultCacheFileName;

    protected override void Awake()
    {
        if (HasInstance && current.Value != this)
        {
            GameObject.Destroy(this);
            return;
        }
        GameObject.DontDestroyOnLoad(gameObject);
        current.Value = this;
        configPath = Application.persistentDataPath + "/" + configPath;
    }

    protected override void Start()
    {
        config = GetDefaults();
        StartCoroutine(ReadConfig());
    }

    /// <summary>The cached record, or the built-in one; the listeners hear of it.</summary>
    public ConfigData GetDefaults()
    {
        var record = ReadCache() ?? BuiltIn();
        OnConfigLoaded?.Invoke(record);
        return record;
    }

    /// <summary>A configuration is a few numbers; anything larger is not one.</summary>
    public const long MaxConfigBytes = 256 * 1024;

    /// <summary>The one download of this launch.</summary>
    public IEnumerator ReadConfig()
    {
        if (string.IsNullOrWhiteSpace(configUrl)) yield break;
        var request = Http.Get(configUrl, new WebRequestOptions { MaxResponseBytes = MaxConfigBytes });
        yield return request;

        if (request.IsError)
        {
            Log.Info(request.Error ?? "Remote configuration: the request failed.");
            yield break;
        }
        try
        {
            // A larger answer fails as a request (MaxConfigBytes), so it is never used or cached.
            var text = request.Text;
            var downloaded = Parse(text, configUrl);
            config = downloaded;
            OnConfigLoaded?.Invoke(downloaded);
            // A cache that could not be read is not replaced: what it holds is unknown.
            if (cacheUnreadable) Log.Warning($"The configuration cache {OneLine.Quote(configPath)} is left as it is: it could not be read at start.");
            else DataPaths.WriteAllBytesAtomic(configPath, new UTF8Encoding(false).GetBytes(text));
        }
        catch (Exception e)
        {
            // One line, the error's own description: a stack trace says nothing about a bad answer.
            Log.Error($"Remote configuration from {OneLine.Quote(configUrl)}: {OneLine.Escape(e.Message)}");
        }
    }

    public static ConfigData BuiltIn() => new() { interstitialMinInterval = BuiltInInterstitialMinInterval };

    /// <summary>A configuration object; members other than "interstitialMinInterval" are ignored, a missing one reads as 0.</summary>
    /// <exception cref="FormatException">The text is not a JSON object or the member is not a finite number; the message names <paramref name="source"/>.</exception>
    public static ConfigData Parse(string json, string source)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new FormatException($"Configuration from {OneLine.Quote(source)} is not a JSON object.");
            var record = new ConfigData();
            if (doc.RootElement.TryGetProperty("interstitialMinInterval", out var interval))
            {
                if (interval.ValueKind != JsonValueKind.Number)
                    throw new FormatException($"Configuration from {OneLine.Quote(source)}: \"interstitialMinInterval\" is not a number ({OneLine.Value(interval.GetRawText())}).");
                // A number beyond the single range would read as infinity, which no later save can write.
                if (!interval.TryGetSingle(out var value) || !float.IsFinite(value))
                    throw new FormatException($"Configuration from {OneLine.Quote(source)}: \"interstitialMinInterval\" is not a finite number ({OneLine.Value(interval.GetRawText())}).");
                record.interstitialMinInterval = value;
            }
            return record;
        }
        catch (JsonException e)
        {
            throw new FormatException($"Configuration from {OneLine.Quote(source)} is not valid JSON: {OneLine.Escape(e.Message)}", e);
        }
    }

    /// <summary>The cache only ever holds text that parsed, so a cache that does not parse was damaged
    /// outside the game: it is ignored (the download may replace it), never fatal.</summary>
    private ConfigData? ReadCache()
    {
        try
        {
            // Read no more than a configuration may hold: a cache grown outside the game is not loaded whole.
            var text = DataFile.ReadTextIfPresent(configPath, MaxConfigBytes);
            return text is null ? null : Parse(text, configPath);
        }
        catch (DataFileException e) when (e.Problem == DataFileProblem.Unreadable)
        {
            cacheUnreadable = true;
            Log.Warning($"The configuration cache {e.Message}; the built-in configuration is in force, and the cache is not replaced in this run.");
            return null;
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The configuration cache {OneLine.Quote(configPath)} cannot be used ({OneLine.Escape(e.Message)}); the built-in configuration is in force.");
            return null;
        }
    }

    private bool cacheUnreadable;
}
