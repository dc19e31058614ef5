/*
 * Answers ray, line and sphere queries against Jitter's dynamic tree and maps the shapes found
 * back to colliders. Raycast and Linecast both end in Cast, which puts the mask and trigger choice
 * in fields for the filter callbacks to read while the tree is walked. OverlapSphere filters in
 * its own loop instead, after a coarse box query. Because queries share fields, a list and a
 * sphere, one must finish before the next starts.
 */
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Physics;

internal sealed partial class PhysicsWorld
{
    private int queryMask;
    private bool queryTriggers;
    private DynamicTree.RayCastFilterPre rayPre = null!;
    private DynamicTree.RayCastFilterPost rayPost = null!;
    private SphereShape? querySphere;

    /// <summary>
    /// Must run before the first cast: until then both filter delegates are null.
    /// </summary>
    private void InitQueries()
    {
        // Made once: the filters read the current query's mask from fields, so a cast allocates nothing.
        rayPre = AcceptForQuery;
        rayPost = AcceptHit;
    }

    private bool AcceptForQuery(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape shape) return false;
        var c = ColliderOf(shape.ShapeId);
        if (c is null) return false;
        if (!queryTriggers && c.isTrigger) return false;
        // Layer 3 tests bit value 8. Layer 31 is the sign bit, so the test is for non-zero, not
        // for greater than zero.
        return (queryMask & (1 << c.gameObject.layer)) != 0;
    }

    // A ray that starts inside a shape reports it at distance 0 with no normal: such a shape is not met.
    private static bool AcceptHit(DynamicTree.RayCastResult result) =>
        !(result.Lambda <= 0 && ((Vector3)result.Normal).LengthSquared() < 1e-12f);

    internal bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool includeTriggers, out RaycastHit hit)
    {
        hit = default;
        var length = direction.Length();
        // Written as a negation so that a NaN distance is turned away along with zero and negative
        // ones.
        if (length < 1e-12f || !(maxDistance > 0)) return false;
        var unit = direction / length;
        if (float.IsPositiveInfinity(maxDistance))
            return Cast(origin, unit, float.PositiveInfinity, 1f, layerMask, includeTriggers, out hit);
        // The whole reach goes into the direction, so lambda runs from 0 to 1. With maxDistance
        // 20, a hit at lambda 0.25 is 5 units away. An infinite reach cannot be scaled like this,
        // so there lambda is the distance itself.
        return Cast(origin, unit * maxDistance, 1f, maxDistance, layerMask, includeTriggers, out hit);
    }

    internal bool Linecast(Vector3 start, Vector3 end, int layerMask, bool includeTriggers, out RaycastHit hit)
    {
        hit = default;
        var delta = end - start;
        var length = delta.Length();
        if (length < 1e-6f) return false; // a zero-length line meets nothing
        return Cast(start, delta, 1f, length, layerMask, includeTriggers, out hit);
    }

    /// <summary>Nearest hit along origin + lambda × direction for lambda in [0, maxLambda]; distance = lambda × lengthPerLambda.</summary>
    private bool Cast(Vector3 origin, Vector3 direction, float maxLambda, float lengthPerLambda, int layerMask, bool includeTriggers, out RaycastHit hit)
    {
        hit = default;
        if (disposed) return false;
        EnsureResolved();
        queryMask = layerMask;
        queryTriggers = includeTriggers;
        bool found = float.IsPositiveInfinity(maxLambda)
            ? world.DynamicTree.RayCast(origin, direction, rayPre, rayPost, out var proxy, out var normal, out var lambda)
            : world.DynamicTree.RayCast(origin, direction, maxLambda, rayPre, rayPost, out proxy, out normal, out lambda);
        if (!found || proxy is not RigidBodyShape shape || ColliderOf(shape.ShapeId) is not { } collider) return false;
        var point = origin + direction * lambda;
        hit = new RaycastHit(collider, point, normal, lambda * lengthPerLambda);
        return true;
    }

    internal void OverlapSphere(Vector3 centre, float radius, int layerMask, bool includeTriggers, List<Collider> results)
    {
        if (disposed) return;
        // The negation makes a NaN radius throw too.
        if (!(radius > 0)) throw new ArgumentOutOfRangeException(nameof(radius), radius, "The sphere radius must be positive.");
        EnsureResolved();
        querySphere ??= new SphereShape(radius);
        // The sphere is kept between calls, so its radius must be set each time.
        querySphere.Radius = radius;
        var r = new Vector3(radius);
        var box = new JBoundingBox(centre - r, centre + r);
        queryHits.Clear();
        // The box only narrows the candidates: with radius 1, a point at (0.9, 0.9, 0.9) from the
        // centre is inside the box but about 1.56 away, so the exact overlap test below decides.
        world.DynamicTree.Query(queryHits, box);
        var identity = JQuaternion.Identity;
        JVector position = centre;
        for (int i = 0; i < queryHits.Count; i++)
        {
            if (queryHits[i] is not RigidBodyShape shape || ColliderOf(shape.ShapeId) is not { } c) continue;
            if (!includeTriggers && c.isTrigger) continue;
            if ((layerMask & (1 << c.gameObject.layer)) == 0) continue;
            var body = shape.RigidBody;
            var orientation = body.Orientation;
            var bodyPosition = body.Position;
            if (!NarrowPhase.Overlap(querySphere, shape, identity, orientation, position, bodyPosition)) continue;
            // Adds a collider once, even if more than one of its shapes is hit. The list is not
            // cleared here, so whatever the caller left in it stays.
            if (!results.Contains(c)) results.Add(c);
        }
    }
}
