namespace SkyVolley;

/// <summary>The player's persistent settings and the application-wide controls; survives scene reloads.</summary>
public sealed class ApplicationController : Behaviour
{
    private static readonly ContextLocal<ApplicationController?> current = new();

    public static ApplicationController instance => current.Value ?? throw new InvalidOperationException("There is no ApplicationController.");
    public static bool HasInstance => current.Value is { IsAlive: true };

    public int lastUnlockedLevel { get => 1; set { } }
    public bool vibrationEnabled { get => true; set { } }
    public bool soundEnabled { get => true; set { } }

    protected override void Awake() => current.Value = this;

    public void ApplyConfigData(ConfigData data) { }
}
