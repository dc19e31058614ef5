namespace Engine;

/// <summary>What a collision-enter report carries, seen from the side that receives it.</summary>
public sealed class Collision
{
    /// <summary>The other collider.</summary>
    public Collider collider = null!;
    /// <summary>Velocity of the other body relative to this one at the contact, before the impact.</summary>
    public Vector3 relativeVelocity;
    /// <summary>The contact point in world space.</summary>
    public Vector3 point;
    /// <summary>The contact normal in world space, pointing from the other collider toward this one.</summary>
    public Vector3 normal;
    public Rigidbody? rigidbody => collider.attachedRigidbody;
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
}
