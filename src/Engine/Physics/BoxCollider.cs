/*
 * Holds a box's full size and turns it into a Jitter shape or half-extents, both scaled by the
 * caller's scale.
 */
using Jitter2.Collision.Shapes;

namespace Engine.Physics;

/// <summary>A box collider; <see cref="size"/> is its full size in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 sizeValue = Vector3.One;

    public Vector3 size
    {
        get => sizeValue;
        set
        {
            // Written as a negated test so that NaN is refused too; the old size then stays.
            if (!(value.X > 0 && value.Y > 0 && value.Z > 0))
                throw new ArgumentOutOfRangeException(nameof(size), value, $"A box collider on '{name}' needs a positive size.");
            sizeValue = value;
            MarkShapeDirty();
        }
    }

    internal override RigidBodyShape CreateShape(Vector3 scale) => new BoxShape(sizeValue * scale);
    internal override Vector3 LocalHalfExtents(Vector3 scale) => sizeValue * scale * 0.5f;
}
