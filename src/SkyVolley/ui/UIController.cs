namespace SkyVolley;

/// <summary>The five full-screen panels, their buttons, press feedback and the call-to-action colour.</summary>
public sealed class UIController : Behaviour
{
    private static readonly ContextLocal<UIController?> current = new();

    public static UIController instance => current.Value ?? throw new InvalidOperationException("There is no UIController in the scene.");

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

    protected override void Awake() => current.Value = this;

    public void OnTapToStartClicked() => GameController.instance.OnStartClicked();
    public void OnTapToJumpClicked() => GameController.instance.OnJumpClicked();
    public void OnTapToRestartClicked() => GameController.instance.RestartScene();
    public void OnTapToProceedClicked() => GameController.instance.ProceedToNextLevel();
    public void ShowWelcome() { }
    public void HideWelcome() { }
    public void ShowTapToJump() { }
    public void HideTapToJump() { }
    public void ShowLevelPassed(int starCount) { }
    public void HideLevelPassed() { }
    public void ShowLevelFailed() { }
    public void HideLevelFailed() { }
    public void ShowLevelTransition() { }
    public void HideLevelTransition() { }
    public void OnButtonPressedDown(GameObject btn) { }
    public void OnButtonPressedUp(GameObject btn) { }
}
