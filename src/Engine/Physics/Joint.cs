using Jitter2.Dynamics.Constraints;

namespace Engine.Physics;

/// <summary>
/// Links the <see cref="Rigidbody"/> on this object to <see cref="connectedBody"/>, or to the world
/// when that is null. <see cref="anchor"/> and <see cref="axis"/> are in this object's local space,
/// taken when the joint enters the world. A joint whose load exceeds <see cref="breakForce"/> breaks
/// at the next step: it leaves the world and is destroyed.
/// </summary>
public abstract class Joint : Component
{
    private Rigidbody? connectedBodyValue;
    private Vector3 anchorValue;
    private Vector3 axisValue = Vector3.UnitX;
    private float breakForceValue = float.PositiveInfinity;
    private bool enableCollisionValue;

    [NotCloned] internal PhysicsWorld? world;
    [NotCloned] internal Constraint[]? constraints;
    [NotCloned] internal Rigidbody? ownBody;
    [NotCloned] internal Rigidbody? linkedBody;
    /// <summary>In the world; derived from a reference a clone never copies.</summary>
    internal bool registered => world is not null;
    internal bool broken;
    internal Vector3 load;
    /// <summary>A linked body's centre of mass moved: the constraints are set up again in place at the next resolve.</summary>
    internal bool reanchorPending;
    /// <summary>Waiting in the world's list of joints to look at; the place it joined the world in.</summary>
    [NotCloned] internal bool queued;
    [NotCloned] internal int joinOrder;

    public Rigidbody? connectedBody
    {
        get => connectedBodyValue;
        set { connectedBodyValue = value; Rebuild(); }
    }

    /// <summary>The joint point in this object's local space.</summary>
    public Vector3 anchor
    {
        get => anchorValue;
        set { anchorValue = value; Rebuild(); }
    }

    /// <summary>The joint's main axis in this object's local space (a hinge turns about it; a character joint twists about it).</summary>
    public Vector3 axis
    {
        get => axisValue;
        set
        {
            if (value.LengthSquared() < 1e-12f) throw new ArgumentException($"The joint axis on '{name}' cannot be zero.", nameof(axis));
            axisValue = value;
            Rebuild();
        }
    }

    /// <summary>Load in newtons above which the joint breaks at the next step; infinite by default, 0 breaks it at the next step.</summary>
    public float breakForce
    {
        get => breakForceValue;
        set
        {
            if (float.IsNaN(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(breakForce), value, $"The break force of the joint on '{name}' cannot be negative.");
            breakForceValue = value;
        }
    }

    /// <summary>Whether the two linked bodies collide with each other (off by default).</summary>
    public bool enableCollision
    {
        get => enableCollisionValue;
        set { enableCollisionValue = value; Rebuild(); }
    }

    /// <summary>The force the joint held in the last physics step, in newtons, world space.</summary>
    public Vector3 currentForce => load;

    /// <summary>True once the joint has broken; it is destroyed at the end of that frame.</summary>
    public bool isBroken => broken;

    /// <summary>Makes the Jitter constraints linking the two bodies; anchor and axis are in world space.</summary>
    internal abstract Constraint[] CreateConstraints(Jitter2.World world, Jitter2.Dynamics.RigidBody body1, Jitter2.Dynamics.RigidBody body2,
        Vector3 anchorWorld, Vector3 axisWorld, float fixedDeltaTime);

    /// <summary>Sets the existing constraints up again as <see cref="CreateConstraints"/> made them (same bodies,
    /// anchor and axis in world space, a cold solver start), without making new ones.</summary>
    internal abstract void ReinitializeConstraints(Vector3 anchorWorld, Vector3 axisWorld, float fixedDeltaTime);

    /// <summary>Adapts limit softness to the step: soft limits at the normal step, stiff ones in slow motion.</summary>
    internal virtual void ApplyStep(float fixedDeltaTime) { }

    /// <summary>The world-space force of the last step, from the constraint's impulse.</summary>
    internal abstract Vector3 ReadLoad(float substepDelta);

    private void Rebuild() => world?.RebuildJoint(this);

    private void RefreshRegistration()
    {
        var ctx = EngineContext.CurrentOrNull;
        if (ctx?.Physics is not PhysicsWorld w) return;
        if (owner is { activeInHierarchy: true, IsTemplate: false } && !destroyed && !broken) w.RegisterJoint(this);
        else w.UnregisterJoint(this);
    }

    protected internal override void OnAttached() => RefreshRegistration();
    protected internal override void OnHierarchyActiveChanged(bool active) => RefreshRegistration();
    protected internal override void OnRemoved() => world?.UnregisterJoint(this);

    protected internal override void OnCloned(Component source)
    {
        broken = false;
        load = Vector3.Zero;
        reanchorPending = false;
        queued = false;
    }
}
