namespace SkyVolley;

/// <summary>The star row of the level-passed panel.</summary>
public sealed class UIStarDisplayer : Behaviour
{
    private static readonly ContextLocal<UIStarDisplayer?> current = new();

    public static UIStarDisplayer instance => current.Value ?? throw new InvalidOperationException("There is no UIStarDisplayer in the scene.");

    public UIStarItem[] starItems = [];

    protected override void Awake() => current.Value = this;

    public void Reset() { }
    public void ShowStars(int starCount) { }
}
