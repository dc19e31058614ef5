namespace Engine.Physics;

/// <summary>What a line or ray cast met first.</summary>
public readonly record struct RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
{
    public Rigidbody? rigidbody => collider.attachedRigidbody;
    public Transform transform => collider.transform;
    public GameObject gameObject => collider.gameObject;
}
