namespace SkyVolley;

/// <summary>Fetches the remote configuration once per launch and keeps the last good copy in a cache file.</summary>
public sealed class ConfigManager : Behaviour
{
    private static readonly ContextLocal<ConfigManager?> current = new();

    public static ConfigManager instance => current.Value ?? throw new InvalidOperationException("There is no ConfigManager.");
    public static bool HasInstance => current.Value is { IsAlive: true };

    public event Action<ConfigData>? OnConfigLoaded;
    public ConfigData config = new();
    public string? configUrl;
    public string configPath = "config.json";

    protected override void Awake() => current.Value = this;

    public ConfigData GetDefaults()
    {
        OnConfigLoaded?.Invoke(config);
        return config;
    }
}
