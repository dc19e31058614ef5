/*
 * Gives physics a sphere and matching half extents, both from one positive radius times the same
 * scale factor, so shape and box agree.
 */
using Jitter2.Collision.Shapes;

namespace Engine.Physics;

/// <summary>A sphere collider; the radius is scaled by the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    private float radiusValue = 0.5f;

    public float radius
    {
        get => radiusValue;
        set
        {
            // Written as a negated test so that NaN, which fails every comparison, is refused
            // along with zero and negatives.
            if (!(value > 0)) throw new ArgumentOutOfRangeException(nameof(radius), value, $"A sphere collider on '{name}' needs a positive radius.");
            radiusValue = value;
            MarkShapeDirty();
        }
    }

    internal override RigidBodyShape CreateShape(Vector3 scale) => new SphereShape(radiusValue * MaxAxis(scale));
    internal override Vector3 LocalHalfExtents(Vector3 scale) => new(radiusValue * MaxAxis(scale));

    internal static float MaxAxis(Vector3 v) => MathF.Max(v.X, MathF.Max(v.Y, v.Z));
}
