namespace Engine;

/// <summary>What a collision-enter report carries.</summary>
public sealed class Collision
{
    /// <summary>The other collider.</summary>
    public Collider collider = null!;
    /// <summary>Velocity of the other body relative to this one at the contact, before the impact.</summary>
    public Vector3 relativeVelocity;
    public Vector3 point;
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
}
