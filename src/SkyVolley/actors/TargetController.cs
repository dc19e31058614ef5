namespace SkyVolley;

/// <summary>A generic target with overridable hooks; nothing in the game creates one.</summary>
public class TargetController : Behaviour
{
    public bool mustBeEliminated;
    public GameObject[] typeObjects = [];
    public int activeIndex;

    public Vector3 targetPosition => typeObjects[activeIndex].transform.Find("Target")!.position;

    protected override void Awake() { }
    protected override void Start() { }
    public virtual void RefreshObject(int index) { }
}
