/*
 * Describes a capsule by radius, full height and axis, and builds the matching Jitter shape. Each
 * setter stores its value and marks the shape dirty, so kept shapes are retired and the world is
 * told. Both the shape and the fallback half-extents take their measures from one scaling routine,
 * which keeps them in agreement.
 */
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>The local axis a capsule's length runs along.</summary>
public enum CapsuleDirection { X = 0, Y = 1, Z = 2 }

/// <summary>A capsule collider: <see cref="height"/> is the full length including both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    private float radiusValue = 0.5f;
    private float heightValue = 2f;
    private CapsuleDirection directionValue = CapsuleDirection.Y;

    public float radius
    {
        get => radiusValue;
        set
        {
            if (!(value > 0)) throw new ArgumentOutOfRangeException(nameof(radius), value, $"A capsule collider on '{name}' needs a positive radius.");
            radiusValue = value;
            MarkShapeDirty();
        }
    }

    public float height
    {
        get => heightValue;
        set
        {
            // A height below twice the radius is accepted here; Dimensions settles it when the
            // shape is made.
            if (!(value > 0)) throw new ArgumentOutOfRangeException(nameof(height), value, $"A capsule collider on '{name}' needs a positive height.");
            heightValue = value;
            MarkShapeDirty();
        }
    }

    public CapsuleDirection direction
    {
        get => directionValue;
        set { directionValue = value; MarkShapeDirty(); }
    }

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        var (r, length) = Dimensions(scale);
        var capsule = new CapsuleShape(r, length);
        // Jitter's capsule runs along Y; turn it onto the chosen axis.
        return directionValue switch
        {
            CapsuleDirection.X => new TransformedShape(capsule, JVector.Zero, JMatrix.CreateRotationZ(MathF.PI / 2)),
            CapsuleDirection.Z => new TransformedShape(capsule, JVector.Zero, JMatrix.CreateRotationX(MathF.PI / 2)),
            _ => capsule,
        };
    }

    internal override Vector3 LocalHalfExtents(Vector3 scale)
    {
        var (r, length) = Dimensions(scale);
        // Half the straight part plus one cap: with the defaults at unit scale, 0.5 + 0.5 = 1,
        // half of the full height 2.
        var along = length * 0.5f + r;
        return directionValue switch
        {
            CapsuleDirection.X => new Vector3(along, r, r),
            CapsuleDirection.Z => new Vector3(r, r, along),
            _ => new Vector3(r, along, r),
        };
    }

    /// <summary>
    /// Scales the capsule and splits off its straight part. The length follows the scale on its own
    /// axis, while the radius takes the larger of the two side scales, because a capsule's
    /// cross-section must stay round.
    /// </summary>
    private (float Radius, float Length) Dimensions(Vector3 scale)
    {
        float axisScale, sideScale;
        switch (directionValue)
        {
            case CapsuleDirection.X: axisScale = scale.X; sideScale = MathF.Max(scale.Y, scale.Z); break;
            case CapsuleDirection.Z: axisScale = scale.Z; sideScale = MathF.Max(scale.X, scale.Y); break;
            default: axisScale = scale.Y; sideScale = MathF.Max(scale.X, scale.Z); break;
        }
        // With the defaults and scale (2, 1, 1), r is 1 and the height 2 leaves nothing between
        // the caps, so the length becomes 0.0001.
        var r = radiusValue * sideScale;
        // The straight part between the caps; a capsule shorter than its diameter is a sphere.
        var length = MathF.Max(heightValue * axisScale - 2 * r, 1e-4f);
        return (r, length);
    }
}
