namespace SkyVolley;

/// <summary>A practice board; the content model knows it, no level builds it.</summary>
public sealed class PracticeBoardController : Behaviour
{
    public bool mustBeEliminated;
    public GameObject[] typeObjects = [];
    public int activeIndex;

    public Vector3 targetPosition => typeObjects[activeIndex].transform.Find("Target")!.position;

    public void SetType(EnemyType type) { }
    public void RefreshObject() { }
    public void GetHit() { }
}
