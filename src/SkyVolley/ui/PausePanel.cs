namespace SkyVolley.UI;

/// <summary>
/// The pause: Escape (or a gamepad's Start) stops the game clock, so that no routine, tween,
/// animation or physics step runs, and shows a panel to resume, restart the level, pick another
/// level, open the settings or quit. The panel and what it opens fade on real time. Escape closes
/// whatever is open on top first (the settings, the level select), then resumes; a gamepad's B
/// does the same while a menu is open. With Escape
/// taken by the pause, the keyboard no longer feeds the "Cancel" button; quitting is the panel's
/// QUIT, or the window's close button.
/// </summary>
public sealed class PausePanel : Behaviour
{
    public const string CancelButton = "Cancel";
    private const float RoomyPitch = 104f;
    private const float CompactPitch = 74f;
    /// <summary>Canvas heights below this (a landscape window) get the compact column.</summary>
    private const float CompactBelowHeight = 700f;
    private const float ButtonGap = 18f;
    private const float TitleRoom = 120f;
    private const float CompactTitleRoom = 100f;
    /// <summary>The ring stands out around the button's face and its darker lower edge.</summary>
    private static readonly Vector2 FocusRingMargin = new(16f, 24f);
    private static readonly Vector2 FocusRingOffset = new(0f, -4f);

    private static readonly ContextLocal<PausePanel?> current = new();

    public static PausePanel instance => current.Value ?? throw new InvalidOperationException("There is no PausePanel in the scene.");
    public static bool HasInstance => current.Value is { IsAlive: true };

    public CanvasGroup pauseGroup = null!;
    public Canvas canvas = null!;
    public RectTransform card = null!;
    public RectTransform title = null!;
    /// <summary>The buttons top to bottom: resume, restart, levels, settings, quit.</summary>
    public RectTransform[] buttons = [];
    /// <summary>The ring around the button the keys and the d-pad have chosen.</summary>
    public RectTransform focusRing = null!;

    public bool isOpen { get; private set; }
    /// <summary>The button Space, Enter or A presses (the up and down keys move it); RESUME when the panel opens.</summary>
    public int focused { get; private set; }

    private OverlayFade fade = null!;
    private bool inputsWereAllowed;
    private float laidOutForHeight = -1f;

    protected override void Awake()
    {
        current.Value = this;
        fade = new OverlayFade(pauseGroup);
        Input.MapButton(CancelButton, Key.None);
    }

    /// <summary>A scene left while paused (a reload from outside the panel) must not leave the next one without a clock.</summary>
    protected override void OnDestroy()
    {
        if (isOpen) Clock.isStopped = false;
    }

    protected override void Update()
    {
        if (MenuKeys.PauseKey() || MenuKeys.Back() && (isOpen || OverlayAbove()))
        {
            OnPauseKey();
            return;
        }
        if (!isOpen || OverlayAbove()) return;
        if (MenuKeys.Up()) Focus(focused - 1);
        else if (MenuKeys.Down()) Focus(focused + 1);
        if (MenuKeys.Press() && pauseGroup.interactable) MenuKeys.Click(buttons[focused].GetComponent<Button>()!);
    }

    private static bool OverlayAbove() =>
        SettingsPanel.HasInstance && SettingsPanel.instance.isOpen || LevelSelectPanel.HasInstance && LevelSelectPanel.instance.isOpen;

    /// <summary>Moves the focus to button <paramref name="index"/>, round from the last to the first and back.</summary>
    public void Focus(int index)
    {
        focused = (index % buttons.Length + buttons.Length) % buttons.Length;
        PlaceFocusRing();
    }

    private void PlaceFocusRing()
    {
        var button = buttons[focused];
        focusRing.anchoredPosition = button.anchoredPosition + FocusRingOffset;
        focusRing.sizeDelta = button.sizeDelta + FocusRingMargin;
    }

    protected override void LateUpdate()
    {
        if (!isOpen) return;
        float height = canvas.SizeFor(Input.screenWidth, Input.screenHeight).Y;
        if (height != laidOutForHeight) LayOut(height);
    }

    /// <summary>Escape closes the top-most overlay, or pauses, or resumes.</summary>
    public void OnPauseKey()
    {
        if (SettingsPanel.HasInstance && SettingsPanel.instance.isOpen) SettingsPanel.instance.Close();
        else if (LevelSelectPanel.HasInstance && LevelSelectPanel.instance.isOpen) LevelSelectPanel.instance.Close();
        else if (isOpen) Resume();
        else Pause();
    }

    public void Pause()
    {
        if (isOpen || !GameController.HasInstance || Leaving()) return;
        isOpen = true;
        Clock.isStopped = true;
        var input = InputController.instance;
        inputsWereAllowed = input.allowInputs;
        input.DisableInputs();
        LayOut(canvas.SizeFor(Input.screenWidth, Input.screenHeight).Y);
        Focus(0);
        fade.In();
    }

    public void Resume()
    {
        if (!isOpen) return;
        isOpen = false;
        fade.Out();
        Clock.isStopped = false;
        if (inputsWereAllowed) InputController.instance.EnableInputs();
    }

    public void Restart()
    {
        if (!isOpen) return;
        LeaveForReload();
        GameController.instance.ReplayLevel();
    }

    public void OpenLevels()
    {
        if (isOpen) LevelSelectPanel.instance.Open(pauseGroup);
    }

    public void OpenSettings()
    {
        if (isOpen) SettingsPanel.instance.OpenOver(pauseGroup);
    }

    public void Quit() => Application.Quit();

    /// <summary>The level is left for another (a restart, a level picked): the clock runs again, at normal speed, for the transition.</summary>
    public void LeaveForReload()
    {
        if (!isOpen) return;
        Resume();
        InputController.instance.DisableInputs();
        GameController.instance.SetTimeScale(1f);
    }

    /// <summary>The transition cover is up: the scene is being left (or just came in), and a pause would hold it half-way.</summary>
    private static bool Leaving() => UIController.HasInstance && UIController.instance.levelTransitionGroup.gameObject.activeSelf;

    /// <summary>A column of buttons under the title, closer together on a low screen.</summary>
    private void LayOut(float canvasHeight)
    {
        laidOutForHeight = canvasHeight;
        bool compact = canvasHeight < CompactBelowHeight;
        float pitch = compact ? CompactPitch : RoomyPitch;
        float titleRoom = compact ? CompactTitleRoom : TitleRoom;
        float cardHeight = titleRoom + pitch * buttons.Length + ButtonGap;
        card.sizeDelta = new Vector2(card.sizeDelta.X, cardHeight);
        float top = cardHeight * 0.5f;
        title.anchoredPosition = new Vector2(0f, top - titleRoom * 0.52f);
        for (int i = 0; i < buttons.Length; i++)
        {
            var b = buttons[i];
            b.sizeDelta = new Vector2(b.sizeDelta.X, pitch - ButtonGap);
            for (int c = 0; c < b.transform.childCount; c++)
                if (b.transform.GetChild(c).GetComponent<RectTransform>() is { } layer) layer.sizeDelta = new Vector2(layer.sizeDelta.X, pitch - ButtonGap);
            b.anchoredPosition = new Vector2(0f, top - titleRoom - pitch * (i + 0.5f));
        }
        PlaceFocusRing();
    }
}
