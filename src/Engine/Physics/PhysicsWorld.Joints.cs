using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Engine.Physics;

internal sealed partial class PhysicsWorld
{
    /// <summary>Body pairs linked by a joint that does not let them collide (ragdoll neighbours, rope links).</summary>
    private readonly HashSet<(ulong, ulong)> jointedPairs = new();

    private static (ulong, ulong) PairKey(JBody a, JBody b) =>
        a.RigidBodyId < b.RigidBodyId ? (a.RigidBodyId, b.RigidBodyId) : (b.RigidBodyId, a.RigidBodyId);

    private bool AreJointedWithoutCollision(Rigidbody a, Rigidbody b) =>
        jointedPairs.Count > 0 && a.body is { } ba && b.body is { } bb && jointedPairs.Contains(PairKey(ba, bb));

    /// <summary>Creates the constraints of joints whose bodies are in the world (or re-creates those a body's removal dropped).</summary>
    /// <remarks>Visits only the joints something happened to (joined, rebuilt, a body of theirs left or its
    /// centre moved) and those still waiting for their bodies, in the order they joined the world: the
    /// order constraints are made in is the order the solver meets them.</remarks>
    private void ResolveJoints()
    {
        jointsDirty = false;
        if (jointQueue.Count > 1) jointQueue.Sort(JointJoinOrder);
        int waiting = 0;
        for (int i = 0; i < jointQueue.Count; i++)
        {
            var j = jointQueue[i];
            if (j.world != this || j.broken) { j.queued = false; continue; }
            Resolve(j);
            // Its bodies are not in the world yet: looked at again whenever one joins.
            if (j.constraints is null) jointQueue[waiting++] = j;
            else j.queued = false;
        }
        jointQueue.RemoveRange(waiting, jointQueue.Count - waiting);
    }

    private void Resolve(Joint j)
    {
        if (j.constraints is { } existing)
        {
            if (AllValid(existing) && j.ownBody?.body is not null && (j.linkedBody is null || j.linkedBody.body is not null))
            {
                if (j.reanchorPending) Reanchor(j);
                return;
            }
            RemoveConstraints(j);
        }
        j.reanchorPending = false;
        TryCreate(j);
    }

    private readonly List<Joint> jointQueue = new();
    private int nextJoinOrder;

    private static readonly Comparison<Joint> JointJoinOrder = static (a, b) => a.joinOrder.CompareTo(b.joinOrder);

    private void QueueJoint(Joint j)
    {
        jointsDirty = true;
        if (j.queued) return;
        j.queued = true;
        jointQueue.Add(j);
    }

    /// <summary>The joint's constraints set up again where its transform puts anchor and axis now, as a new
    /// joint would be (a centre of mass that moved shifts the anchors relative to the bodies), reusing the
    /// constraint objects.</summary>
    private void Reanchor(Joint j)
    {
        j.reanchorPending = false;
        var (anchorWorld, axisWorld) = WorldFrame(j);
        j.ReinitializeConstraints(anchorWorld, axisWorld, scaledFor);
        WakeJointBodies(j);
    }

    private static (Vector3 Anchor, Vector3 Axis) WorldFrame(Joint j)
    {
        var t = j.transform;
        return (t.TransformPoint(j.anchor), Vector3.Normalize(t.TransformDirection(j.axis)));
    }

    /// <summary>A body's centre of mass moved: the joints on it keep their anchors where they are in the world.</summary>
    private void ReanchorJointsOf(Rigidbody rb)
    {
        var held = rb.heldBy;
        for (int i = 0; i < held.Count; i++)
        {
            var j = held[i];
            j.reanchorPending = true;
            QueueJoint(j);
        }
    }

    private static bool AllValid(Constraint[] constraints)
    {
        foreach (var c in constraints) if (!c.IsValid) return false;
        return true;
    }

    private void TryCreate(Joint j)
    {
        var own = j.GetComponent<Rigidbody>();
        if (own is not { registered: true, body: not null }) return;
        var linked = j.connectedBody;
        if (linked is not null && (!linked.IsAlive || !linked.registered || linked.body is null)) return;
        if (linked == own) throw new InvalidOperationException($"The joint on '{j.name}' is connected to its own body.");
        var (anchorWorld, axisWorld) = WorldFrame(j);
        var body1 = own.body;
        var body2 = linked?.body ?? world.NullBody;
        j.constraints = j.CreateConstraints(world, body1, body2, anchorWorld, axisWorld, scaledFor);
        j.ownBody = own;
        j.linkedBody = linked;
        Link(own, j);
        if (linked is not null) Link(linked, j);
        if (!j.enableCollision && linked is not null) jointedPairs.Add(PairKey(body1, body2));
        body1.SetActivationState(true);
        if (body2.MotionType != MotionType.Static) body2.SetActivationState(true);
    }

    private void RemoveConstraints(Joint j)
    {
        if (j.constraints is { } constraints)
        {
            foreach (var c in constraints)
                if (c.IsValid) world.Remove(c);
            if (j.ownBody?.body is { } b1 && j.linkedBody?.body is { } b2) jointedPairs.Remove(PairKey(b1, b2));
            WakeJointBodies(j);
        }
        j.constraints = null;
        j.reanchorPending = false;
        j.ownBody?.heldBy.Remove(j);
        j.linkedBody?.heldBy.Remove(j);
        j.ownBody = null;
        j.linkedBody = null;
    }

    /// <summary>Keeps the body's joints in the order they joined the world (the order every joint was once visited in).</summary>
    private static void Link(Rigidbody rb, Joint j)
    {
        var list = rb.heldBy;
        int at = list.Count;
        while (at > 0 && list[at - 1].joinOrder > j.joinOrder) at--;
        list.Insert(at, j);
    }

    private static void WakeJointBodies(Joint j)
    {
        j.ownBody?.body?.SetActivationState(true);
        j.linkedBody?.body?.SetActivationState(true);
    }

    /// <summary>A break force of 0 frees the joint at the next step, whatever it holds (a held rope holds nothing).</summary>
    private void BreakJointsAtZeroForce()
    {
        for (int i = joints.Count - 1; i >= 0; i--)
        {
            var j = joints[i];
            if (j.breakForce <= 0 && !j.broken) Break(j);
        }
    }

    /// <summary>Reads each joint's load from the last substep's impulse and breaks those above their break force.</summary>
    private void ReadJointLoads(float dt)
    {
        var substep = dt / Substeps;
        for (int i = joints.Count - 1; i >= 0; i--)
        {
            var j = joints[i];
            if (j.constraints is null) continue;
            // A sleeping pair is not solved: it keeps holding what it held when it fell asleep.
            if (!AwakeAndDynamic(j.ownBody) && !AwakeAndDynamic(j.linkedBody)) continue;
            j.load = j.ReadLoad(substep);
            if (j.load.Length() > j.breakForce) Break(j);
        }
    }

    private static bool AwakeAndDynamic(Rigidbody? rb) =>
        rb?.body is { } b && b.IsActive && b.MotionType == MotionType.Dynamic;

    private void Break(Joint j)
    {
        j.broken = true;
        UnregisterJoint(j);
        // A broken joint is gone: the component is destroyed at the end of the frame.
        GameObject.Destroy(j);
    }
}
