namespace SkyVolley.UI;

/// <summary>The five full-screen panels, their buttons, press feedback and the call-to-action colour.</summary>
public sealed class UIController : Behaviour
{
    /// <summary>The call-to-action test's group that shows the green buttons.</summary>
    public const int GreenButtonGroup = 2;
    /// <summary>
    /// Applies to the transition cover in both directions; the other panels leave the duration to
    /// Extensions.
    /// </summary>
    private const float TransitionFadeSeconds = 0.15f;
    private const float PressScale = 0.9f;
    private const float PressSeconds = 0.1f;

    private static readonly ContextLocal<UIController?> current = new();

    public static UIController instance => current.Value ?? throw new InvalidOperationException("There is no UIController in the scene.");
    /// <summary>
    /// Also asks whether the registered controller is alive, whereas instance throws only when none
    /// is registered.
    /// </summary>
    public static bool HasInstance => current.Value is { IsAlive: true };

    public CanvasGroup welcomeGroup = null!;
    public CanvasGroup tapToJumpGroup = null!;
    public CanvasGroup levelPassedGroup = null!;
    public CanvasGroup levelFailedGroup = null!;
    public CanvasGroup levelTransitionGroup = null!;
    public UIStarDisplayer starDisplayer = null!;
    public RectTransform tapToJumpBtn = null!;
    public RectTransform tapToRestartBtn = null!;
    public GameObject tapToJumpRedBg = null!, tapToJumpRedBtn = null!;
    public GameObject tapToJumpGreenBg = null!, tapToJumpGreenBtn = null!;
    public GameObject tapToRestartRedBg = null!, tapToRestartRedBtn = null!;
    public GameObject tapToRestartGreenBg = null!, tapToRestartGreenBtn = null!;

    protected override void Awake()
    {
        current.Value = this;
        Extensions.PrepareFades(welcomeGroup);
        Extensions.PrepareFades(tapToJumpGroup);
        Extensions.PrepareFades(levelPassedGroup);
        Extensions.PrepareFades(levelFailedGroup);
        // The scene comes in from behind the cover the previous one left with.
        levelTransitionGroup.gameObject.SetActive(true);
        levelTransitionGroup.alpha = 1f;
        Extensions.FadeOut(levelTransitionGroup, TransitionFadeSeconds);
        // Without analytics the group is -1, which is not GreenButtonGroup, so the buttons stay as
        // the scene has them.
        ApplyCallToActionColor(AnalyticsController.HasInstance ? AnalyticsController.instance.callToActionButtonColorGroup : -1);
    }

    protected override void Start() => starDisplayer.Reset();

    public void OnTapToStartClicked() => GameController.instance.OnStartClicked();
    public void OnTapToJumpClicked() => GameController.instance.OnJumpClicked();
    public void OnTapToRestartClicked() => GameController.instance.RestartScene();
    public void OnTapToProceedClicked() => GameController.instance.ProceedToNextLevel();

    public void ShowWelcome() => Extensions.FadeIn(welcomeGroup);
    public void HideWelcome() => Extensions.FadeOut(welcomeGroup);

    public void ShowTapToJump()
    {
        var button = tapToJumpBtn.gameObject;
        // A scale tween still running on the button would go on writing its scale after the reset,
        // so it is cancelled first. HarmonicScale is optional: a button without one is just faded
        // in with its panel.
        Tween.Cancel(button);
        button.GetComponent<HarmonicScale>()?.Reset();
        Extensions.FadeIn(tapToJumpGroup);
    }

    public void HideTapToJump() => Extensions.FadeOut(tapToJumpGroup);

    public void ShowLevelPassed(int starCount)
    {
        Extensions.FadeIn(levelPassedGroup);
        // starCount may not exceed the length of the star row, or ShowStars throws; the panel's
        // fade has already been started by then.
        starDisplayer.ShowStars(starCount);
    }

    public void HideLevelPassed() => Extensions.FadeOut(levelPassedGroup);
    public void ShowLevelFailed() => Extensions.FadeIn(levelFailedGroup);
    public void HideLevelFailed() => Extensions.FadeOut(levelFailedGroup);
    public void ShowLevelTransition() => Extensions.FadeIn(levelTransitionGroup, TransitionFadeSeconds);
    public void HideLevelTransition() => Extensions.FadeOut(levelTransitionGroup, TransitionFadeSeconds);

    /// <summary>Shrinks the button to 0.9 of its scale at this moment, with a click.</summary>
    public void OnButtonPressedDown(GameObject btn)
    {
        GameSounds.PlayButtonPress();
        Tween.Cancel(btn);
        // A button of the pause panel answers while the game clock stands still.
        Tween.Scale(btn, btn.transform.localScale * PressScale, PressSeconds).SetRunsWhileStopped();
    }

    /// <summary>Returns the button to scale 1, whatever it was pressed from.</summary>
    public void OnButtonPressedUp(GameObject btn)
    {
        Tween.Cancel(btn);
        Tween.Scale(btn, 1f, PressSeconds).SetRunsWhileStopped();
    }

    /// <summary>Group 2 swaps both call-to-action buttons to their green variants; any other group keeps the red ones.</summary>
    internal void ApplyCallToActionColor(int group)
    {
        // Switches one way only: another group returns without touching the objects, so it does
        // not bring red back after green.
        if (group != GreenButtonGroup) return;
        tapToJumpRedBg.SetActive(false);
        tapToJumpRedBtn.SetActive(false);
        tapToJumpGreenBg.SetActive(true);
        tapToJumpGreenBtn.SetActive(true);
        tapToRestartRedBg.SetActive(false);
        tapToRestartRedBtn.SetActive(false);
        tapToRestartGreenBg.SetActive(true);
        tapToRestartGreenBtn.SetActive(true);
    }
}
