namespace SkyVolley.Actors;

/// <summary>A practice board; the content model knows it, no level builds it.</summary>
public sealed class PracticeBoardController : Behaviour
{
    public bool mustBeEliminated;
    public GameObject[] typeObjects = [];
    public int activeIndex;

    /// <summary>The world position of the shown variant's direct child "Target".</summary>
    public Vector3 targetPosition => TargetOf(typeObjects[activeIndex]);

    public void SetType(EnemyType type)
    {
        activeIndex = (int)type;
        RefreshObject();
    }

    public void RefreshObject() => ItemController.ShowOnly(typeObjects, activeIndex);

    public void GetHit() { }

    internal static Vector3 TargetOf(GameObject variant) => (variant.transform.Find(EnemyController.TargetName)
        ?? throw new InvalidOperationException($"The variant '{variant.name}' has no direct child named \"{EnemyController.TargetName}\".")).position;
}
