namespace SkyVolley.UI;

/// <summary>
/// The settings overlay opened from the tap-to-jump screen: the sound, vibration and reduce-motion switches,
/// kept in the player's settings and reported to analytics. While it is open the jump button
/// below takes no press, not even during the overlay's fade-in.
/// </summary>
public sealed class SettingsPanel : Behaviour
{
    private static readonly ContextLocal<SettingsPanel?> current = new();

    public static SettingsPanel instance => current.Value ?? throw new InvalidOperationException("There is no SettingsPanel in the scene.");
    public static bool HasInstance => current.Value is { IsAlive: true };

    public CanvasGroup settingsGroup = null!;
    /// <summary>The panel the overlay covers; it is handed back its taps on close.</summary>
    public CanvasGroup coveredGroup = null!;
    public UISwitch soundSwitch = null!;
    public UISwitch vibrationSwitch = null!;
    public UISwitch? reduceMotionSwitch;

    public bool isOpen { get; private set; }

    protected override void Awake() => current.Value = this;

    protected override void Start() => Refresh();

    public void Open()
    {
        if (isOpen) return;
        isOpen = true;
        Refresh();
        // The overlay takes taps only once faded in; until then the covered panel must not.
        coveredGroup.interactable = false;
        Extensions.FadeIn(settingsGroup);
        if (AnalyticsController.HasInstance) AnalyticsController.instance.LogSettingsClicked();
    }

    public void Close()
    {
        if (!isOpen) return;
        isOpen = false;
        Extensions.FadeOut(settingsGroup);
        // Only a panel still fully shown gets its taps back; one fading out keeps refusing them.
        var covered = coveredGroup.gameObject;
        if (covered.activeSelf && !Tween.IsTweening(covered)) coveredGroup.interactable = true;
    }

    public void ToggleSound()
    {
        var settings = ApplicationController.instance;
        bool on = !settings.soundEnabled;
        settings.soundEnabled = on;
        soundSwitch.SetOn(settings.soundEnabled);
        if (AnalyticsController.HasInstance) AnalyticsController.instance.LogSoundToggled(on);
    }

    public void ToggleVibration()
    {
        var settings = ApplicationController.instance;
        bool on = !settings.vibrationEnabled;
        settings.vibrationEnabled = on;
        vibrationSwitch.SetOn(settings.vibrationEnabled);
        if (AnalyticsController.HasInstance) AnalyticsController.instance.LogVibrationToggled(on);
    }

    /// <summary>Shake, flashes and the slow-motion vignette on or off; stored like the other switches.</summary>
    public void ToggleReduceMotion()
    {
        var settings = ApplicationController.instance;
        settings.reduceMotion = !settings.reduceMotion;
        reduceMotionSwitch?.SetOn(settings.reduceMotion);
    }

    /// <summary>The switches show the stored values, read back from the store.</summary>
    private void Refresh()
    {
        if (!ApplicationController.HasInstance) return;
        var settings = ApplicationController.instance;
        soundSwitch.SetOn(settings.soundEnabled);
        vibrationSwitch.SetOn(settings.vibrationEnabled);
        reduceMotionSwitch?.SetOn(settings.reduceMotion);
    }
}
