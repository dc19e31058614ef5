/*
 * Keeps a cloud of local points and hands them, scaled, to Jitter as a point cloud shape. Points
 * must be assigned before a shape is requested, since the initial array is empty and shape
 * creation then throws.
 */
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>A convex collider around a cloud of points in the object's local space (fragments, rocks).</summary>
public sealed class ConvexHullCollider : Collider
{
    private Vector3[] pointsValue = Array.Empty<Vector3>();

    public Vector3[] points
    {
        get => pointsValue;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length < 4) throw new ArgumentException($"A convex hull collider on '{name}' needs at least 4 points, got {value.Length}.", nameof(points));
            // Copied, so later edits to the caller's array do not change the collider behind the
            // dirty mark.
            pointsValue = (Vector3[])value.Clone();
            MarkShapeDirty();
        }
    }

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        if (pointsValue.Length < 4) throw new InvalidOperationException($"The convex hull collider on '{name}' has no points.");
        var cloud = new JVector[pointsValue.Length];
        for (int i = 0; i < cloud.Length; i++) cloud[i] = pointsValue[i] * scale;
        return new PointCloudShape(cloud);
    }

    internal override Vector3 LocalHalfExtents(Vector3 scale)
    {
        var half = Vector3.Zero;
        // Measures from the local origin, not the cloud's middle: x values from 1 to 3 give a
        // half-extent of 3.
        foreach (var p in pointsValue) half = Vector3.Max(half, Vector3.Abs(p * scale));
        return half;
    }
}
