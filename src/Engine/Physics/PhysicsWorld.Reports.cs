using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Engine.Physics;

internal sealed partial class PhysicsWorld
{
    private readonly struct Overlap(Collider a, Collider b)
    {
        public readonly Collider A = a;
        public readonly Collider B = b;
    }

    private readonly struct Contact(Collider a, Collider b, Vector3 relativeVelocity, Vector3 point, Vector3 normal)
    {
        public readonly Collider A = a;
        public readonly Collider B = b;
        /// <summary>Velocity of B relative to A at the contact.</summary>
        public readonly Vector3 RelativeVelocity = relativeVelocity;
        public readonly Vector3 Point = point;
        /// <summary>From A toward B (as measured on Jitter's contacts).</summary>
        public readonly Vector3 Normal = normal;
    }

    /// <summary>Room made once for a busy scene's reports, so the first crowded steps do not grow the buffers mid-play.</summary>
    private const int InitialReportCapacity = 256;

    private readonly object overlapLock = new();
    private readonly List<Overlap> overlapsThisStep = new(InitialReportCapacity);
    private readonly Dictionary<long, TriggerPair> pairs = new(InitialReportCapacity);
    private readonly Stack<TriggerPair> pairPool = new();
    private readonly List<TriggerPair> enters = new(InitialReportCapacity);
    private readonly List<Overlap> leaves = new(InitialReportCapacity);
    private readonly List<long> endedKeys = new(InitialReportCapacity);
    private readonly List<Contact> contacts = new(InitialReportCapacity);
    private readonly HashSet<Arbiter> arbitersSeen = new(InitialReportCapacity, ReferenceEqualityComparer.Instance);
    private readonly List<IDynamicTreeProxy> queryHits = new(InitialReportCapacity);
    private bool delivering;
    /// <summary>Whether the current step runs on worker threads (only then do the callbacks need the lock).</summary>
    private bool steppingOnWorkers;

    /// <summary>Trigger pairs, lists and lookups for as many overlaps as <paramref name="room"/> colliders can make
    /// (each new overlap takes a pair from the pool, which is filled here rather than in the step).</summary>
    private void ReserveReportRoom(int room)
    {
        pairs.EnsureCapacity(room);
        for (int n = pairs.Count + pairPool.Count; n < room; n++) pairPool.Push(new TriggerPair());
        if (overlapsThisStep.Capacity < room) overlapsThisStep.Capacity = room;
        if (enters.Capacity < room) enters.Capacity = room;
        if (leaves.Capacity < room) leaves.Capacity = room;
        if (endedKeys.Capacity < room) endedKeys.Capacity = room;
        if (listeningColliders.Capacity < room) listeningColliders.Capacity = room;
    }

    internal void RecordOverlap(Collider a, Collider b)
    {
        if (!steppingOnWorkers) { overlapsThisStep.Add(new Overlap(a, b)); return; }
        lock (overlapLock) overlapsThisStep.Add(new Overlap(a, b));
    }

    private void BeginStepReports()
    {
        overlapsThisStep.Clear();
        arbitersSeen.Clear();
    }

    /// <summary>Turns the step's overlaps into enter and leave reports. The engine tests pairs with an
    /// awake dynamic body; held (kinematic) and static triggers that moved are tested here against
    /// the other non-dynamic shapes, which the engine never pairs.</summary>
    private void CollectTriggerPairs()
    {
        QueryMovedHeldShapes();

        for (int i = 0; i < overlapsThisStep.Count; i++)
        {
            var o = overlapsThisStep[i];
            if (!o.A.registered || !o.B.registered) continue;
            var key = TriggerPair.KeyOf(o.A, o.B);
            if (pairs.TryGetValue(key, out var pair))
            {
                pair.seenStep = stepIndex;
                continue;
            }
            pair = pairPool.Count > 0 ? pairPool.Pop() : new TriggerPair();
            pair.a = o.A;
            pair.b = o.B;
            pair.seenStep = stepIndex;
            pair.delivered = false;
            pairs.Add(key, pair);
            enters.Add(pair);
        }

        // A pair not seen this step has ended, unless neither side moved (the engine skips resting
        // pairs: a body asleep inside a trigger still overlaps) or a direct test finds them overlapping.
        endedKeys.Clear();
        foreach (var (key, pair) in pairs)
        {
            if (pair.seenStep == stepIndex) continue;
            if (StillOverlapping(pair)) { pair.seenStep = stepIndex; continue; }
            endedKeys.Add(key);
        }
        for (int i = 0; i < endedKeys.Count; i++)
        {
            var pair = pairs[endedKeys[i]];
            pairs.Remove(endedKeys[i]);
            if (pair.delivered) leaves.Add(new Overlap(pair.a, pair.b));
            else enters.Remove(pair);
            Recycle(pair);
        }
    }

    private bool StillOverlapping(TriggerPair pair)
    {
        var a = pair.a;
        var b = pair.b;
        if (!a.isTrigger && !b.isTrigger) return false;
        if (!MayInteract(a, b)) return false;
        if (!MovedThisStep(a) && !MovedThisStep(b)) return true;
        return ShapesOverlap(a, b);
    }

    internal static bool ShapesOverlap(Collider a, Collider b)
    {
        var sa = a.shape;
        var sb = b.shape;
        if (sa?.RigidBody is not { } ba || sb?.RigidBody is not { } bb) return false;
        var oa = ba.Orientation;
        var ob = bb.Orientation;
        var pa = ba.Position;
        var pb = bb.Position;
        return NarrowPhase.Overlap(sa, sb, oa, ob, pa, pb);
    }

    /// <summary>Held and static shapes that moved this step, tested against the non-dynamic (or sleeping)
    /// shapes around them. Only pairs that something listens to count: a listening shape looks around
    /// itself in the tree; any other moved shape is checked against the (few) listening ones alone.</summary>
    private void QueryMovedHeldShapes()
    {
        if (listeningColliders.Count == 0) return;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            var shape = c.shape;
            if (shape is null || !MovedThisStep(c)) continue;
            var own = shape.RigidBody;
            if (own.MotionType == MotionType.Dynamic) continue; // the engine tests it
            if (c.listens)
            {
                queryHits.Clear();
                world.DynamicTree.Query(queryHits, shape.WorldBoundingBox);
                for (int h = 0; h < queryHits.Count; h++)
                    if (queryHits[h] is RigidBodyShape other && other.RigidBody != own && ColliderOf(other.ShapeId) is { } oc)
                        TestHeldPair(c, oc);
            }
            else
            {
                for (int l = 0; l < listeningColliders.Count; l++)
                {
                    var oc = listeningColliders[l];
                    var other = oc.shape!;
                    if (other.RigidBody != own && !JBoundingBox.Disjoint(shape.WorldBoundingBox, other.WorldBoundingBox))
                        TestHeldPair(c, oc);
                }
            }
        }
    }

    private void TestHeldPair(Collider c, Collider oc)
    {
        if (!c.isTrigger && !oc.isTrigger) return;
        var ob = oc.shape!.RigidBody;
        if (ob.MotionType == MotionType.Dynamic && ob.IsActive) return; // the engine tests it
        if (!MayInteract(c, oc)) return;
        if (ShapesOverlap(c, oc)) overlapsThisStep.Add(new Overlap(c, oc));
    }

    private void Recycle(TriggerPair pair)
    {
        pair.a = null!;
        pair.b = null!;
        pairPool.Push(pair);
    }

    /// <summary>A collider leaving the world (disabled, deactivated, destroyed) ends its overlaps; the leaves go out with the next reports.</summary>
    private void EndPairsOf(Collider c)
    {
        endedKeys.Clear();
        foreach (var (key, pair) in pairs)
            if (pair.a == c || pair.b == c) endedKeys.Add(key);
        for (int i = 0; i < endedKeys.Count; i++)
        {
            var pair = pairs[endedKeys[i]];
            pairs.Remove(endedKeys[i]);
            if (pair.delivered) leaves.Add(new Overlap(pair.a, pair.b));
            else if (!delivering) enters.Remove(pair);
            Recycle(pair);
        }
        endedKeys.Clear();
    }

    /// <summary>Raised by Jitter before the solver, so the bodies still move at their pre-impact velocities.</summary>
    private void OnBeginCollide(Arbiter arbiter)
    {
        if (!steppingOnWorkers) { OnBeginCollideLocked(arbiter); return; }
        lock (overlapLock) OnBeginCollideLocked(arbiter);
    }

    private void OnBeginCollideLocked(Arbiter arbiter)
    {
        if (!arbitersSeen.Add(arbiter)) return;
        ref var data = ref arbiter.Handle.Data;
        var a = ColliderOf(data.Key.Key1);
        var b = ColliderOf(data.Key.Key2);
        if (a is null || b is null) return;
        // The arbiter's shapes may come in either order relative to its bodies.
        var body1 = arbiter.Body1;
        var body2 = arbiter.Body2;
        if (a.shape?.RigidBody != body1) (a, b) = (b, a);

        Vector3 point;
        Vector3 normal;
        if ((data.UsageMask & ContactData.MaskContact0) != 0)
        {
            point = body1.Position + data.Contact0.RelativePosition1;
            normal = data.Contact0.Normal;
        }
        else
        {
            point = ((Vector3)body1.Position + body2.Position) * 0.5f;
            normal = Vector3.Normalize((Vector3)body2.Position - body1.Position);
        }
        var relative = PointVelocity(body2, point) - PointVelocity(body1, point);
        contacts.Add(new Contact(a, b, relative, point, normal));
    }

    private static Vector3 PointVelocity(JBody body, Vector3 point)
    {
        if (body.MotionType == MotionType.Static) return Vector3.Zero;
        var r = point - (Vector3)body.Position;
        return (Vector3)body.Velocity + Vector3.Cross(body.AngularVelocity, r);
    }

    private static readonly Comparison<Overlap> LeaveOrder = static (x, y) => TriggerPair.KeyOf(x.A, x.B).CompareTo(TriggerPair.KeyOf(y.A, y.B));
    private static readonly Comparison<TriggerPair> EnterOrder = static (x, y) => TriggerPair.KeyOf(x.a, x.b).CompareTo(TriggerPair.KeyOf(y.a, y.b));
    private static readonly Comparison<Contact> ContactOrder = static (x, y) => TriggerPair.KeyOf(x.A, x.B).CompareTo(TriggerPair.KeyOf(y.A, y.B));

    /// <summary>Leaves, enters, then collisions, to the behaviours on each collider's object and on its
    /// body's object. A receiver that went inactive, disabled or doomed meanwhile hears nothing more,
    /// also within this step; a collider that left the world reports nothing further.</summary>
    private void DeliverReports()
    {
        if (leaves.Count == 0 && enters.Count == 0 && contacts.Count == 0) return;
        // In the order the colliders joined the world, not in the order Jitter met the pairs (which
        // differs from one run to the next): a bullet touching two rope segments in one step cuts the
        // same one every time.
        if (leaves.Count > 1) leaves.Sort(LeaveOrder);
        if (enters.Count > 1) enters.Sort(EnterOrder);
        if (contacts.Count > 1) contacts.Sort(ContactOrder);
        delivering = true;
        try
        {
            for (int i = 0; i < leaves.Count; i++)
            {
                var o = leaves[i];
                SendTrigger(o.A, o.B, enter: false);
                SendTrigger(o.B, o.A, enter: false);
            }
            leaves.Clear();

            for (int i = 0; i < enters.Count; i++)
            {
                var pair = enters[i];
                // Ended (by a collider leaving the world) before its turn came.
                if (pair.a is null || !pair.a.registered || !pair.b.registered) continue;
                pair.delivered = true;
                var a = pair.a;
                var b = pair.b;
                SendTrigger(a, b, enter: true);
                if (b.registered) SendTrigger(b, a, enter: true);
            }
            enters.Clear();

            for (int i = 0; i < contacts.Count; i++)
            {
                var c = contacts[i];
                if (!c.A.registered || !c.B.registered) continue;
                SendCollision(c.A, c.B, c.RelativeVelocity, c.Point, -c.Normal);
                if (c.A.registered && c.B.registered) SendCollision(c.B, c.A, -c.RelativeVelocity, c.Point, c.Normal);
            }
            contacts.Clear();
        }
        finally
        {
            delivering = false;
        }
    }

    private void ClearReports()
    {
        foreach (var pair in pairs.Values) Recycle(pair);
        pairs.Clear();
        enters.Clear();
        leaves.Clear();
        contacts.Clear();
        overlapsThisStep.Clear();
    }

    private void SendTrigger(Collider receiver, Collider other, bool enter)
    {
        if (receiver.owner is not { } go) return;
        SendTriggerTo(go, other, enter);
        var bodyObject = receiver.attachedBody?.owner;
        if (bodyObject is not null && bodyObject != go) SendTriggerTo(bodyObject, other, enter);
    }

    private void SendTriggerTo(GameObject go, Collider other, bool enter)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !CanReceive(b)) continue;
            try
            {
                if (enter) b.OnTriggerEnter(other);
                else b.OnTriggerExit(other);
            }
            catch (Exception e) when (context.Settings.CatchBehaviourExceptions)
            {
                context.Log.Exception(e);
            }
        }
    }

    private void SendCollision(Collider receiver, Collider other, Vector3 relativeVelocity, Vector3 point, Vector3 normal)
    {
        if (receiver.owner is not { } go) return;
        var report = new Collision(other, relativeVelocity, point, normal);
        SendCollisionTo(go, report);
        var bodyObject = receiver.attachedBody?.owner;
        if (bodyObject is not null && bodyObject != go) SendCollisionTo(bodyObject, report);
    }

    private void SendCollisionTo(GameObject go, in Collision report)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !CanReceive(b)) continue;
            try
            {
                b.OnCollisionEnter(report);
            }
            catch (Exception e) when (context.Settings.CatchBehaviourExceptions)
            {
                context.Log.Exception(e);
            }
        }
    }

    private static bool CanReceive(Behaviour b) =>
        b.enabled && b.awoken && !b.IsDestroyPending && b.owner is { activeInHierarchy: true };
}
