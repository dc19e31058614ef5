namespace SkyVolley;

/// <summary>The game's bridge to the analytics client: its A/B groups and one method per game event.</summary>
public sealed class AnalyticsController : Behaviour
{
    private static readonly ContextLocal<AnalyticsController?> current = new();

    public static AnalyticsController instance => current.Value ?? throw new InvalidOperationException("There is no AnalyticsController.");
    public static bool HasInstance => current.Value is { IsAlive: true };

    public int curveVisibilityGroup;
    public int startingThemeGroup;
    public int callToActionButtonColorGroup;

    protected override void Awake() => current.Value = this;

    public void LogLevelStarted(int level) { }
    public void LogLevelSucceeded(int level, int stars) { }
    public void LogLevelFailed(int level, int stage) { }
    public void LogGameContinued(int level, float progress) { }
    public void LogSfxChanged(bool isOn) { }
    public void LogVibrationToggled(bool isOn) { }
    public void LogSoundToggled(bool isOn) { }
    public void LogSettingsClicked() { }
    public void LogAdRequested(string name) { }
    public void LogInterstitialStarted(string levelId) { }
    public void LogRewardedAdStarted(string levelId) { }
    public void LogInterstitialFinished() { }
    public void LogRewardedAdFinished(bool success) { }
    public void LogBannerDisplayed(bool show) { }
    public void LogBannerClicked() { }
    public void LogAttributionData(IReadOnlyDictionary<string, string> data) { }
    public void LogAttribution() { }
}
