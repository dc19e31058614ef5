using Jitter2.Collision.Shapes;

namespace Engine.Physics;

/// <summary>
/// A collision shape on an object. It belongs to the <see cref="Rigidbody"/> on its own object or
/// on the nearest ancestor that has one (several colliders make a compound body); with none it is
/// static scenery. A trigger reports overlaps (<see cref="Behaviour.OnTriggerEnter"/> and
/// <see cref="Behaviour.OnTriggerExit"/>) and pushes nothing. The object's layer and tag travel with it.
/// </summary>
public abstract class Collider : Component
{
    private bool isTriggerValue;
    private bool enabledValue = true;
    private Vector3 centerValue;

    // Live physics state: a clone or a template never shares it.
    [NotCloned] internal RigidBodyShape? shape;
    [NotCloned] internal Rigidbody? attachedBody;
    [NotCloned] internal Jitter2.Dynamics.RigidBody? staticBody;
    [NotCloned] internal PhysicsWorld? world;
    /// <summary>The transform's parent when the shape was placed: re-parenting may change the body it belongs to.</summary>
    [NotCloned] internal Transform? placedUnder;
    internal int physicsId;
    /// <summary>Pose of the shape in its body's frame (before centring on the centre of mass).</summary>
    internal Vector3 framePosition;
    internal Quaternion frameRotation = Quaternion.Identity;
    /// <summary>For static scenery: <see cref="Transform.Version"/> when the static body was last placed.</summary>
    internal int syncedVersion = -1;
    /// <summary>The physics step in which a static collider was last moved.</summary>
    internal int movedStep;
    /// <summary>The step in which it last moved as a held shape that hears no trigger calls (see QueryMovedHeldShapes).</summary>
    [NotCloned] internal int quietMovedStep;
    /// <summary>Whether a behaviour hears this collider's trigger reports, and what that answer was read from.</summary>
    [NotCloned] internal bool listens;
    [NotCloned] internal GameObject? listenCheckedFor;
    [NotCloned] internal GameObject? listenCheckedBody;
    [NotCloned] internal int listenOwnVersion = int.MinValue;
    [NotCloned] internal int listenBodyVersion = int.MinValue;
    /// <summary>In the world; derived from a reference a clone never copies.</summary>
    internal bool registered => world is not null;
    internal bool shapeDirty;
    /// <summary>Waiting in the world's list of colliders to place again.</summary>
    [NotCloned] internal bool queuedForAttachment;
    /// <summary>The shapes last made for this collider on a body, kept for the next rebuild of that body
    /// (a ragdoll part turning solid, a pooled bullet or piece joining again): see <see cref="PhysicsWorld"/>'s
    /// shape reuse. Bumping <see cref="geometryVersion"/> retires them.</summary>
    [NotCloned] internal RigidBodyShape? madeShape;
    [NotCloned] internal Vector3 madeForScale;
    [NotCloned] internal int madeForGeometry;
    [NotCloned] internal Jitter2.Collision.Shapes.TransformedShape? madePlacement;
    [NotCloned] internal int geometryVersion;

    /// <summary>A trigger reports overlaps and has no contact response; it can be switched at any time.</summary>
    public bool isTrigger
    {
        get => isTriggerValue;
        set
        {
            if (isTriggerValue == value) return;
            isTriggerValue = value;
            world?.OnColliderTriggerChanged(this);
        }
    }

    /// <summary>A disabled collider takes no part in physics; disabling it ends its overlaps.</summary>
    public bool enabled
    {
        get => enabledValue;
        set
        {
            if (enabledValue == value) return;
            enabledValue = value;
            RefreshRegistration();
        }
    }

    /// <summary>Offset of the shape's centre in the object's local space.</summary>
    public Vector3 center
    {
        get => centerValue;
        set { centerValue = value; MarkShapeDirty(); }
    }

    /// <summary>The body this collider moves with, or null for static scenery.</summary>
    public Rigidbody? attachedRigidbody
    {
        get
        {
            world?.EnsureResolved();
            return attachedBody;
        }
    }

    /// <summary>The world-space box around the shape.</summary>
    public Bounds bounds
    {
        get
        {
            world?.EnsureResolved();
            if (shape is not null)
            {
                var box = shape.WorldBoundingBox;
                return Bounds.FromMinMax(box.Min, box.Max);
            }
            return ComputeFallbackBounds();
        }
    }

    /// <summary>The Jitter shape of this collider in its own frame (centre at the origin), scaled by <paramref name="scale"/>.</summary>
    internal abstract RigidBodyShape CreateShape(Vector3 scale);

    /// <summary>Half-extents of the shape in its local frame, for bounds of a collider outside the world.</summary>
    internal abstract Vector3 LocalHalfExtents(Vector3 scale);

    internal bool ShouldBeInWorld => enabledValue && owner is { activeInHierarchy: true, IsTemplate: false } && !destroyed;

    protected void MarkShapeDirty()
    {
        shapeDirty = true;
        geometryVersion++;
        world?.OnColliderShapeChanged(this);
    }

    private Bounds ComputeFallbackBounds()
    {
        var t = transform;
        var scale = Vector3.Abs(t.lossyScale);
        var half = LocalHalfExtents(scale);
        var centreWorld = t.TransformPoint(centerValue);
        var m = Matrix4x4.CreateFromQuaternion(t.rotation);
        var ext = new Vector3(
            MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
            MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
            MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
        return new Bounds(centreWorld, ext * 2);
    }

    private void RefreshRegistration()
    {
        var ctx = EngineContext.CurrentOrNull;
        if (ctx?.Physics is not PhysicsWorld w) return;
        if (ShouldBeInWorld) w.RegisterCollider(this);
        else w.UnregisterCollider(this);
    }

    protected internal override void OnAttached() => RefreshRegistration();
    protected internal override void OnHierarchyActiveChanged(bool active) => RefreshRegistration();

    protected internal override void OnRemoved() => world?.UnregisterCollider(this);

    protected internal override void OnCloned(Component source)
    {
        physicsId = 0;
        syncedVersion = -1;
        movedStep = 0;
        shapeDirty = false;
        // The source may wait in its world's list; the copy joins that list when it registers.
        queuedForAttachment = false;
    }
}
