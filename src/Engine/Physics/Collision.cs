namespace Engine.Physics;

/// <summary>What a collision-enter report carries, seen from the side that receives it. A value, so
/// that a report costs no allocation in the frame of an impact; a receiver may keep a copy.</summary>
public readonly struct Collision
{
    /// <summary>The other collider.</summary>
    public readonly Collider collider;
    /// <summary>Velocity of the other body relative to this one at the contact, before the impact.</summary>
    public readonly Vector3 relativeVelocity;
    /// <summary>The contact point in world space.</summary>
    public readonly Vector3 point;
    /// <summary>The contact normal in world space, pointing from the other collider toward this one.</summary>
    public readonly Vector3 normal;

    public Collision(Collider collider, Vector3 relativeVelocity, Vector3 point, Vector3 normal)
    {
        this.collider = collider;
        this.relativeVelocity = relativeVelocity;
        this.point = point;
        this.normal = normal;
    }

    public Rigidbody? rigidbody => collider.attachedRigidbody;
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
}
