using System.Globalization;
using Brimble.Analytics;

namespace SkyVolley.Services;

/// <summary>
/// The game's bridge to the analytics client: starts the client when the application starts,
/// declares the game's three A/B tests and keeps the player's group in each, and offers one
/// method per game event. Lives from the first scene load to the end of the process.
/// </summary>
public sealed class AnalyticsController : Behaviour
{
    public const string BundleIdentifier = "com.copperkite.skyvolley";
    public const string CurveVisibilityTest = "CurveVisibility";
    public const string StartingThemeTest = "StartingTheme";
    public const string CallToActionButtonColorTest = "CallToActionButtonColor";

    private static readonly ContextLocal<AnalyticsController?> current = new();

    public static AnalyticsController instance => current.Value ?? throw new InvalidOperationException("There is no AnalyticsController.");
    public static bool HasInstance => current.Value is { IsAlive: true };

    public int curveVisibilityGroup;
    public int startingThemeGroup;
    public int callToActionButtonColorGroup;

    /// <summary>Where events are posted (the client appends the API version); null: nothing is uploaded.</summary>
    public string? apiEndpoint;
    public LogLevel logLevel = LogLevel.WARNING;
    /// <summary>Seeds a fresh install's A/B draw (simulations); null: unseeded, as for players.</summary>
    public int? abTestSeed;
    /// <summary>The platform's install-attribution service.</summary>
    public IInstallAttribution installAttribution = new NoInstallAttribution();

    protected override void Awake()
    {
        if (HasInstance && current.Value != this)
        {
            GameObject.Destroy(this);
            return;
        }
        GameObject.DontDestroyOnLoad(gameObject);
        current.Value = this;

        var tests = new List<ABTest>
        {
            new(1f, CurveVisibilityTest, 2),
            new(1f, StartingThemeTest, 2),
            new(1f, CallToActionButtonColorTest, 2),
        };
        Analytics.Builder.SetAbTests(tests).SetBundleIdentifier(BundleIdentifier);
        Analytics.Builder.SetApiEndpoint(apiEndpoint).SetLogLevel(logLevel);
        Analytics.Builder.Settings.ABTestSeed = abTestSeed;
        Analytics.Builder.Build();

        // The first use of each test: a fresh install draws and stores its numbers here.
        curveVisibilityGroup = Analytics.GetGroupForABTest(CurveVisibilityTest);
        startingThemeGroup = Analytics.GetGroupForABTest(StartingThemeTest);
        callToActionButtonColorGroup = Analytics.GetGroupForABTest(CallToActionButtonColorTest);
    }

    public void LogLevelStarted(int level) => Analytics.LogLevelStarted(LevelId(level));

    public void LogLevelSucceeded(int level, int stars) => Analytics.LogLevelSucceeded(LevelId(level), Map("Stars", stars));

    public void LogLevelFailed(int level, int stage) => Analytics.LogLevelFailed(LevelId(level), Map("Stage", stage));

    public void LogGameContinued(int level, float progress) => Analytics.LogLevelResumed(LevelId(level), Map("Progress", progress));

    public void LogSfxChanged(bool isOn) => Analytics.LogEvent("SfxChanged", Map("IsOn", Flag(isOn)));

    public void LogVibrationToggled(bool isOn) => Analytics.LogEvent("VibrationToggle", Map("IsOn", Flag(isOn)));

    public void LogSoundToggled(bool isOn) => Analytics.LogEvent("SfxToggle", Map("IsOn", Flag(isOn)));

    public void LogSettingsClicked() => Analytics.LogEvent("SettingsClicked");

    public void LogAdRequested(string name) => Analytics.LogEvent("AdRequested", Map("AdType", name));

    public void LogInterstitialStarted(string levelId) => Analytics.LogAdDisplayed(AdType.INTERSTITIAL, "EndGame", levelId);

    public void LogRewardedAdStarted(string levelId) => Analytics.LogAdDisplayed(AdType.REWARDED, "Continue", levelId);

    public void LogInterstitialFinished() => Analytics.LogEvent("AdFinished", Map("AdType", "Interstitial"));

    public void LogRewardedAdFinished(bool success)
    {
        var map = Map("AdType", "Rewarded");
        map["IsRewarded"] = Flag(success);
        Analytics.LogEvent("AdFinished", map);
    }

    public void LogBannerDisplayed(bool show)
    {
        if (show) Analytics.LogAdDisplayed(AdType.BANNER, "Menu");
    }

    public void LogBannerClicked() => Analytics.LogEvent("BannerClicked");

    /// <summary>The attribution's eight values, each only when present and not empty.</summary>
    public void LogAttributionData(IReadOnlyDictionary<string, string> data) =>
        Analytics.LogAdjustAttribution(Value(data, "adid"), Value(data, "network"), Value(data, "adgroup"), Value(data, "campaign"),
            Value(data, "creative"), Value(data, "clickLabel"), Value(data, "trackerName"), Value(data, "trackerToken"));

    /// <summary>The attribution text as "data"; nothing when the service has none.</summary>
    public void LogAttribution()
    {
        var text = installAttribution.ReadAttribution();
        if (string.IsNullOrEmpty(text)) return;
        Analytics.LogEvent("attribution", Map("data", text));
    }

    private static string LevelId(int level) => level.ToString(CultureInfo.InvariantCulture);

    /// <summary>Flags travel as the numbers 1 and 0, not as booleans.</summary>
    private static int Flag(bool on) => on ? 1 : 0;

    // The client reads an event's parameters while it records the event and keeps none of them,
    // so one map serves every event of the game.
    private readonly Dictionary<string, object> eventParameters = new(StringComparer.Ordinal);

    private Dictionary<string, object> Map(string key, object value)
    {
        eventParameters.Clear();
        eventParameters[key] = value;
        return eventParameters;
    }

    private static string? Value(IReadOnlyDictionary<string, string> data, string key) =>
        data.TryGetValue(key, out var v) && !string.IsNullOrEmpty(v) ? v : null;
}
