/*
 * Checks that collider shapes end up where their settings and transform put them. Bounds are read
 * straight after set-up, and the hull test goes on to cast a ray and let the body fall. Vectors
 * are compared by distance within a tolerance, because the physics shapes need not match to the
 * last bit.
 */
using System.Numerics;

namespace Engine.Tests.Physics;

using Physics = Engine.Physics.Physics;

public class ColliderShapeTests
{
    private static Vector3[] CubePoints(Vector3 min, float size)
    {
        var points = new List<Vector3>();
        // The three low bits of i choose min or min + size on X, Y and Z: i = 5 (binary 101) moves
        // X and Z and leaves Y.
        for (int i = 0; i < 8; i++)
            points.Add(min + new Vector3((i & 1) * size, ((i >> 1) & 1) * size, ((i >> 2) & 1) * size));
        return points.ToArray();
    }

    [Fact]
    public void A_convex_hull_fragment_sits_where_its_points_are_and_rests_on_the_ground()
    {
        Rigidbody? fragment = null;
        ConvexHullCollider? hull = null;
        using var host = PhysicsScene.Start(() =>
        {
            PhysicsScene.Ground();
            var go = new GameObject("Fragment");
            go.transform.position = new Vector3(0, 3, 0);
            hull = go.AddComponent<ConvexHullCollider>();
            hull.points = CubePoints(new Vector3(1, 0, 0), 0.5f); // off the object's origin
            fragment = go.AddComponent<Rigidbody>();
        });
        // Object at (0, 3, 0) plus points from (1, 0, 0) to (1.5, 0.5, 0.5) gives these corners,
        // before any step has run.
        var b = hull!.bounds;
        Assert.Equal(new Vector3(1, 3, 0), b.min, new Vector3Comparer(0.05f));
        Assert.Equal(new Vector3(1.5f, 3.5f, 0.5f), b.max, new Vector3Comparer(0.05f));
        Assert.True(Physics.Raycast(new Vector3(1.25f, 10, 0.25f), -Vector3.UnitY, out var hit));
        Assert.Same(hull, hit.collider);
        Assert.Equal(3.5f, hit.point.Y, 1);
        PhysicsScene.Steps(host, 150);
        Assert.InRange(hull.bounds.min.Y, -0.05f, 0.05f);
        // The hull lands at X 1 to 1.5 while the object stays near X 0: the offset of the points
        // must survive the fall and not be moved to the origin.
        Assert.InRange(fragment!.transform.position.X, -0.1f, 0.1f); // its origin stays beside the hull
        Assert.InRange(hull.bounds.min.X, 0.9f, 1.1f);
    }

    [Fact]
    public void Shapes_follow_the_object_scale_and_a_capsule_its_direction()
    {
        using var host = PhysicsScene.Start(() => { });
        var go = new GameObject("Scaled");
        go.transform.localScale = new Vector3(2, 2, 2);
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(1, 2, 3);
        box.center = new Vector3(0, 1, 0);
        // Size and centre are both multiplied by the scale of 2, so a centre at height 1 ends at
        // height 2.
        Assert.Equal(new Vector3(2, 4, 6), box.bounds.size, new Vector3Comparer(0.01f));
        Assert.Equal(new Vector3(0, 2, 0), box.bounds.center, new Vector3Comparer(0.01f));

        var capsuleObject = new GameObject("Capsule");
        capsuleObject.transform.position = new Vector3(10, 0, 0);
        var capsule = capsuleObject.AddComponent<CapsuleCollider>();
        capsule.radius = 0.25f;
        capsule.height = 2;
        capsule.direction = CapsuleDirection.X;
        // Height is the full length with the round ends, here along X; the other two sides are
        // twice the radius.
        Assert.Equal(new Vector3(2, 0.5f, 0.5f), capsule.bounds.size, new Vector3Comparer(0.02f));
        // The setter itself refuses a zero side, before any step.
        Assert.Throws<ArgumentOutOfRangeException>(() => box.size = new Vector3(0, 1, 1));
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors that differ slightly can be equal here, so they must share a hash code; a
        /// constant is what guarantees that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
