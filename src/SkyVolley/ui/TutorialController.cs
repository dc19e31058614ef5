namespace SkyVolley.UI;

/// <summary>The reserved place for a tutorial hand; it only registers itself.</summary>
public sealed class TutorialController : Behaviour
{
    private static readonly ContextLocal<TutorialController?> current = new();

    public static TutorialController instance => current.Value ?? throw new InvalidOperationException("There is no TutorialController in the scene.");

    public CrossairController? crossair;
    public GameObject? tutorialHand;

    protected override void Awake() => current.Value = SingleInstance.Replace(current.Value, this);

    /// <summary>Nothing yet: no level shows the hand.</summary>
    public void ShowTutorial(int level) { }
}
