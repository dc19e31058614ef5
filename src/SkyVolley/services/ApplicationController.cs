namespace SkyVolley.Services;

/// <summary>
/// The player's persistent settings and the application-wide controls. Lives from the first
/// scene load to the end of the process; a copy that comes with a reloaded scene removes itself.
/// Every property reads and writes the key-value store directly, so no copy can go stale.
/// </summary>
public sealed class ApplicationController : Behaviour
{
    public const string LastUnlockedLevelKey = "lastUnlockedLevel";
    public const string VibrationEnabledKey = "vibrationEnabled";
    public const string SoundEnabledKey = "soundEnabled";
    /// <summary>The player's "reduce motion" switch: no camera shake, flashes or slow-motion vignette; off when absent.</summary>
    public const string ReduceMotionKey = "reduceMotion";

    private static readonly ContextLocal<ApplicationController?> current = new();

    public static ApplicationController instance => current.Value ?? throw new InvalidOperationException("There is no ApplicationController.");
    public static bool HasInstance => current.Value is { IsAlive: true };

    public int lastUnlockedLevel
    {
        get => Prefs.GetInt(LastUnlockedLevelKey, 1);
        set => Prefs.SetInt(LastUnlockedLevelKey, value);
    }

    public bool vibrationEnabled
    {
        get => Prefs.GetInt(VibrationEnabledKey, 1) == 1;
        set => Prefs.SetInt(VibrationEnabledKey, value ? 1 : 0);
    }

    public bool soundEnabled
    {
        get => Prefs.GetInt(SoundEnabledKey, 1) == 1;
        set => Prefs.SetInt(SoundEnabledKey, value ? 1 : 0);
    }

    public bool reduceMotion
    {
        get => Prefs.GetInt(ReduceMotionKey, 0) == 1;
        set => Prefs.SetInt(ReduceMotionKey, value ? 1 : 0);
    }

    protected override void Awake()
    {
        if (HasInstance && current.Value != this)
        {
            GameObject.Destroy(this);
            return;
        }
        GameObject.DontDestroyOnLoad(gameObject);
        current.Value = this;
        // The effects are synthesized once, now, so that the first shot does not pay for it.
        GameSounds.Prepare();
        // Only a manager that already exists is subscribed; the listener changes nothing either way.
        if (ConfigManager.HasInstance) ConfigManager.instance.OnConfigLoaded += ApplyConfigData;
    }

    protected override void Update()
    {
        if (Input.GetButtonDown("Cancel")) Application.Quit();
    }

    /// <summary>No application setting depends on the remote configuration; the record is accepted.</summary>
    public void ApplyConfigData(ConfigData data) { }
}
