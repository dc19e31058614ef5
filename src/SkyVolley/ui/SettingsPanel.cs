namespace SkyVolley.UI;

/// <summary>
/// The settings overlay opened from the tap-to-jump screen or the pause panel: the sound, vibration and
/// reduce-motion switches, kept in the player's settings and reported to analytics. While it is open the
/// jump button below takes no press, not even during the overlay's fade-in. As in the pause panel, the up
/// and down keys (or the d-pad) move a ring over the switches and CLOSE, and Space, Enter or A press the
/// one it rings; Escape, Start or B close the overlay (see <see cref="PausePanel.OnPauseKey"/>).
/// </summary>
public sealed class SettingsPanel : Behaviour
{
    private static readonly ContextLocal<SettingsPanel?> current = new();

    public static SettingsPanel instance => current.Value ?? throw new InvalidOperationException("There is no SettingsPanel in the scene.");
    public static bool HasInstance => current.Value is { IsAlive: true };

    public CanvasGroup settingsGroup = null!;
    public Canvas canvas = null!;
    /// <summary>The card with everything on it; placed and scaled so that it fits the window (see <see cref="FitTo"/>).</summary>
    public RectTransform content = null!;
    /// <summary>The panel the overlay covers; it is handed back its taps on close.</summary>
    public CanvasGroup coveredGroup = null!;
    public UISwitch soundSwitch = null!;
    public UISwitch vibrationSwitch = null!;
    public UISwitch? reduceMotionSwitch;
    /// <summary>What the keys choose from, top to bottom: the switches' rows, then CLOSE.</summary>
    public RectTransform[] choices = [];
    /// <summary>The ring around the choice the keys and the d-pad have made.</summary>
    public RectTransform focusRing = null!;

    public bool isOpen { get; private set; }
    /// <summary>The choice Space, Enter or A presses; the first switch each time the overlay opens.</summary>
    public int focused { get; private set; }

    /// <summary>Room kept between the card and the window's top and bottom edges.</summary>
    private const float ScreenMargin = 16f;
    /// <summary>The ring stands out around a row, and around a button's face and its darker lower edge.</summary>
    private static readonly Vector2 RowRingMargin = new(16f, 14f);
    private static readonly Vector2 ButtonRingMargin = new(16f, 24f);
    private static readonly Vector2 ButtonRingOffset = new(0f, -4f);

    private OverlayFade fade = null!;
    private CanvasGroup? covered;
    private float laidOutForHeight = -1f;

    protected override void Awake()
    {
        current.Value = this;
        fade = new OverlayFade(settingsGroup);
    }

    protected override void LateUpdate()
    {
        if (!isOpen) return;
        float height = CanvasHeight();
        if (height != laidOutForHeight) FitTo(height);
    }

    private float CanvasHeight() => canvas.SizeFor(Input.screenWidth, Input.screenHeight).Y;

    /// <summary>
    /// The card where the scene put it, when the window has the height for it; on a low (landscape)
    /// window it is made smaller and moved down or up just enough that none of it leaves the screen.
    /// </summary>
    private void FitTo(float canvasHeight)
    {
        laidOutForHeight = canvasHeight;
        float cardHeight = content.sizeDelta.Y;
        float scale = MathF.Min(1f, (canvasHeight - 2f * ScreenMargin) / cardHeight);
        content.localScale = new Vector3(scale, scale, 1f);
        float half = cardHeight * scale * 0.5f;
        float anchorY = canvasHeight * content.anchorMin.Y;
        float centre = Math.Clamp(anchorY, half + ScreenMargin, MathF.Max(half + ScreenMargin, canvasHeight - half - ScreenMargin));
        content.anchoredPosition = new Vector2(content.anchoredPosition.X, centre - anchorY);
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
        FitTo(CanvasHeight());
        Focus(0);
        // The overlay takes taps only once faded in; until then the covered panel must not.
        panel.interactable = false;
        fade.In(Extensions.DefaultFadeSeconds);
        if (AnalyticsController.HasInstance) AnalyticsController.instance.LogSettingsClicked();
    }

    protected override void Update()
    {
        if (!isOpen || choices.Length == 0) return;
        if (MenuKeys.Up()) Focus(focused - 1);
        else if (MenuKeys.Down()) Focus(focused + 1);
        if (MenuKeys.Press() && settingsGroup.interactable) MenuKeys.Click(choices[focused].GetComponent<Button>()!);
    }

    /// <summary>Moves the focus to choice <paramref name="index"/>, round from the last to the first and back.</summary>
    public void Focus(int index)
    {
        if (choices.Length == 0) return;
        focused = (index % choices.Length + choices.Length) % choices.Length;
        var choice = choices[focused];
        // A switch's row is flat; a button stands on a darker lower edge, which the ring takes in too.
        bool row = choice.GetComponent<UISwitch>() is not null;
        focusRing.anchoredPosition = choice.anchoredPosition + (row ? Vector2.Zero : ButtonRingOffset);
        focusRing.sizeDelta = choice.sizeDelta + (row ? RowRingMargin : ButtonRingMargin);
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
