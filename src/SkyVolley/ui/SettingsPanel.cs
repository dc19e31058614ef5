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

    private OverlayFade fade = null!;
    private CanvasGroup? covered;

    protected override void Awake()
    {
        current.Value = this;
        fade = new OverlayFade(settingsGroup);
    }

    protected override void Start() => Refresh();

    public void Open() => OpenOver(coveredGroup);

    /// <summary>Opens over <paramref name="panel"/> (the jump screen, or the pause panel), which gets its taps back on close.
    /// The overlay fades on real time while the game is paused.</summary>
    public void OpenOver(CanvasGroup panel)
    {
        if (isOpen) return;
        isOpen = true;
        covered = panel;
        Refresh();
        // The overlay takes taps only once faded in; until then the covered panel must not.
        panel.interactable = false;
        fade.In(Extensions.DefaultFadeSeconds);
        if (AnalyticsController.HasInstance) AnalyticsController.instance.LogSettingsClicked();
    }

    public void Close()
    {
        if (!isOpen) return;
        isOpen = false;
        fade.Out(Extensions.DefaultFadeSeconds);
        // Only a panel still fully shown gets its taps back; one fading out keeps refusing them.
        var panel = covered ?? coveredGroup;
        covered = null;
        if (panel.gameObject.activeSelf && !Tween.IsTweening(panel.gameObject)) panel.interactable = true;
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
