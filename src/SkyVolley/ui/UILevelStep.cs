namespace SkyVolley;

/// <summary>The level-step bar: this level, the next, and one marker per stage between them.</summary>
public sealed class UILevelStep : Behaviour
{
    private static readonly ContextLocal<UILevelStep?> current = new();

    public static UILevelStep instance => current.Value ?? throw new InvalidOperationException("There is no UILevelStep in the scene.");

    public RectTransform prevLevel = null!;
    public RectTransform nextLevel = null!;
    public RectTransform step = null!;
    public float offset = 20f;
    public CanvasGroup stepsParent = null!;
    public int currentStep;
    public List<RectTransform> stepList = new();
    public Vector3 defaultPrevLevelPosition, defaultNextLevelPosition, defaultStepPosition;

    protected override void Awake() => current.Value = this;

    public void SetLevel(int beginLevel, int stepCount) { }
    public void NextStep() { }
    public void Reset() { }
    public void Hide() { }
}
