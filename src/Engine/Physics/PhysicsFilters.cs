using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Physics;

internal sealed partial class PhysicsWorld
{
    /// <summary>Whether two colliders may touch at all: the layer matrix, and jointed bodies that ignore each other.</summary>
    internal bool MayInteract(Collider a, Collider b)
    {
        if (Layers.IsIgnored(a.gameObject.layer, b.gameObject.layer)) return false;
        var ra = a.attachedBody;
        var rb = b.attachedBody;
        if (ra is not null && rb is not null && ra != rb && AreJointedWithoutCollision(ra, rb)) return false;
        return true;
    }

    /// <summary>Drops pairs of shapes that must not touch before the narrow phase tests them.</summary>
    private sealed class PairFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape sa || proxyB is not RigidBodyShape sb) return false;
            var a = owner.ColliderOf(sa.ShapeId);
            var b = owner.ColliderOf(sb.ShapeId);
            if (a is null || b is null) return true;
            if (!owner.MayInteract(a, b)) return false;
            if (!a.isTrigger && !b.isTrigger) return true;
            // A trigger pair only needs a yes or no: a boolean overlap test here is far cheaper than the
            // contact search (a body deep inside a trigger volume sends it into its slowest path).
            // Nobody hears a pair where neither side listens (a standing ragdoll's parts against the scenery).
            if ((a.listens || b.listens) && (sa.RigidBody.IsActive || sb.RigidBody.IsActive))
            {
                if (ShapesOverlap(a, b)) owner.RecordOverlap(a, b);
            }
            return false;
        }
    }

    /// <summary>Turns contacts that involve a trigger into overlap records: no contact, no push.
    /// May run on worker threads, so it only reads the shape table and appends under a lock.</summary>
    private sealed class TriggerFilter(PhysicsWorld owner) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            var a = owner.ColliderOf(shapeA.ShapeId);
            var b = owner.ColliderOf(shapeB.ShapeId);
            if (a is null || b is null) return true;
            if (!a.isTrigger && !b.isTrigger) return true;
            if (penetration >= 0) owner.RecordOverlap(a, b);
            return false;
        }
    }
}
