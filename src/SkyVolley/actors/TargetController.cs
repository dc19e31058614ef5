namespace SkyVolley.Actors;

/// <summary>A generic target with overridable hooks; nothing in the game creates one.</summary>
public class TargetController : Behaviour
{
    public bool mustBeEliminated;
    public GameObject[] typeObjects = [];
    public int activeIndex;

    /// <summary>The world position of the shown variant's direct child "Target".</summary>
    public Vector3 targetPosition => PracticeBoardController.TargetOf(typeObjects[activeIndex]);

    protected override void Awake() { }
    protected override void Start() { }

    /// <summary>Hides every variant, then shows variant <paramref name="index"/>.</summary>
    public virtual void RefreshObject(int index)
    {
        ItemController.ShowOnly(typeObjects, index);
        activeIndex = index;
    }
}
